using System.Numerics;
using Wheelie.Platform;
using Wheelie.Platform.Input;
using Wheelie.Platform.Rendering;

namespace Wheelie.Game.Tests.Props;

/// <summary>The shipped demo scene's walk-and-look view, driven by the keys and the mouse.</summary>
[Collection(SingletonCollection.Name)]
public sealed class DemoWalkerTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly TestHost test = new();
    private Host Host => test.Host;

    public DemoWalkerTests()
    {
        ContentLibrary.FromDefaultFolder().Install(Host);
        Host.Scenes.SetBuildList([.. Host.Scenes.BuildList, "demo"]);
        Host.Scenes.Load("demo");
        Host.Frame(Frame);
    }

    public void Dispose() => test.Dispose();

    [Fact]
    public void The_keys_walk_the_demo_view_where_it_faces_the_lamp_sways_while_walking_and_the_mouse_turns_and_tilts_the_view()
    {
        var walker = Host.Find("Walker")!;
        var lamp = walker.Transform.Find("Lamp")!.SceneObject.GetComponent<Animator>()!;
        var camera = Camera.Main(Host)!;
        Assert.Same(walker.Transform.Find("Look"), camera.Transform.Parent);
        Vector3 start = walker.Transform.Position, facing = walker.Transform.Forward;
        var view = camera.Transform.Rotation;
        var input = InputSystem.Of(Host);

        input.SetKey(Key.W, true);
        for (int i = 0; i < 30; i++) Host.Frame(Frame);
        Assert.True(lamp.IsInState("walk"), "the lamp hangs still while walking");
        input.SetKey(Key.W, false);
        Host.Frame(Frame);
        Vector3 walked = walker.Transform.Position - start;
        Assert.InRange(Vector3.Dot(walked, facing), 2.3f, 2.5f);     // 0.08 m a frame for the 30 frames held
        Assert.True(Vector3.Cross(walked, facing).Length() < 0.01f, $"walked {walked}, off its facing {facing}");
        for (int i = 0; i < 30; i++) Host.Frame(Frame);
        Assert.True(lamp.IsInState("still"), "the lamp still sways after the walk");

        // From where the pointer rests, 100 px to the right turns the view 30° about the vertical; 200 px up tilts it
        // up, held at 30° by the clamp (from the demo's own 13° down to 17° up).
        input.SetMousePosition(Vector2.Zero);
        Host.Frame(Frame);
        Vector3 resting = walker.Transform.Forward;
        input.SetMousePosition(new Vector2(100, -200));
        Host.Frame(Frame);
        float turned = MathF.Asin(Vector3.Dot(Vector3.UnitY, Vector3.Cross(resting, walker.Transform.Forward))) * Mathx.Rad2Deg;
        Assert.InRange(turned, 29f, 31f);
        Assert.Equal(13f, MathF.Asin(-Vector3.Transform(Vector3.UnitZ, view).Y) * Mathx.Rad2Deg, 1);
        Assert.Equal(-17f, MathF.Asin(-camera.Transform.Forward.Y) * Mathx.Rad2Deg, 1);
    }
}
