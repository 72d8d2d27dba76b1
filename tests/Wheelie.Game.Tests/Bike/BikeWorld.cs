using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game.Tests.Bike;

/// <summary>
/// A headless world with one shipped bike on a long flat strip of ground (or the test track), stepped at 100 frames
/// a second so every frame is one physics step.
/// </summary>
public sealed class BikeWorld : IDisposable
{
    public const float Frame = 0.01f;
    public static readonly Quaternion Facing = Mathx.Euler(0f, 180f, 0f);

    private static readonly Lazy<ContentLibrary> content = new(ContentLibrary.FromDefaultFolder);

    public readonly TestHost Test = new(1234);
    public Host Host => Test.Host;
    public BikeController Bike = null!;
    public _Input Input => Bike.input ?? Bike.GetComponent<_Input>()!;
    public Rigidbody Body => Bike.rgdbdy!;

    public BikeWorld(string bike = "dirt", bool flatGround = true)
    {
        AnimationSystem.Of(Host).Library = AnimationLibrary.FromFolder(Path.Combine(content.Value.Root!, "animation"));
        PhysicsWorld.Of(Host);
        if (flatGround)
        {
            var ground = Host.CreateObject("Ground");
            ground.Layer = Layers.NameToLayer("ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, -150f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 400f);
        }
        if (bike.Length > 0) Spawn(bike, new Vector3(0f, 0.05f, 0f));
    }

    public List<string> Log => Test.Log;

    public TestTrackDriver? Driver;

    /// <summary>The shipped test track with its driver placing bike <paramref name="index"/> (0 trials, 1 dirt, 2 heavy, 3 stunt); the keyboard is left out.</summary>
    public static BikeWorld OnTrack(int index)
    {
        var w = new BikeWorld("", flatGround: false);
        Content.Install(w.Host);
        w.Host.Scenes.SetBuildList([.. w.Host.Scenes.BuildList, "testtrack"]);
        w.Host.Scenes.Load("testtrack");
        w.Host.Frame(Frame);
        w.Driver = w.Host.FindObjectOfType<TestTrackDriver>()!;
        w.Driver.scripted = true;
        w.Driver.Swap(index);
        w.Host.Frame(Frame);
        w.Host.Frame(Frame);
        w.Bike = BikeController.instance!;
        return w;
    }

    /// <summary>Distance travelled along the track (the bike rides towards −z).</summary>
    public float Along => -Bike.Transform.Position.Z;

    public static ContentLibrary Content => content.Value;

    public void Spawn(string bike, Vector3 at)
    {
        var obj = Host.Instantiate(Content.GetTemplate("bikes/" + bike), at, Facing);
        Bike = obj.GetComponent<BikeController>()!;
        Bike.Enable(at, Facing, false);
    }

    public void Step(float seconds)
    {
        int n = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < n; i++) Host.Frame(Frame);
    }

    /// <summary>Steps until the condition holds or the time runs out; returns the time taken, or +∞.</summary>
    public float StepUntil(Func<bool> condition, float maxSeconds)
    {
        for (float t = 0f; t <= maxSeconds; t += Frame)
        {
            if (condition()) return t;
            Host.Frame(Frame);
        }
        return float.PositiveInfinity;
    }

    public float Speed => Body.Velocity.Length();

    /// <summary>Nose-up pitch in degrees (the bike faces −z).</summary>
    public float Pitch
    {
        get
        {
            Vector3 f = Bike.Transform.Forward;
            return MathF.Atan2(f.Y, -f.Z) * Mathx.Rad2Deg;
        }
    }

    public void Dispose() => Test.Dispose();
}
