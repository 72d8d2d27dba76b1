using System.Numerics;

namespace Wheelie.Platform;

public sealed partial class PhysicsWorld
{
    private static Task? warmingUp;

    /// <summary>Starts <see cref="WarmUp"/> on a worker thread, once a process; later calls return the same task.</summary>
    public static Task WarmUpInBackground()
    {
        var started = new Task(WarmUp);
        var running = Interlocked.CompareExchange(ref warmingUp, started, null);
        if (running != null) return running;
        started.Start(TaskScheduler.Default);
        return started;
    }

    /// <summary>
    /// Runs a throwaway world of its own for a few steps: a grid of static triangles, a falling box and ball joined
    /// by a hinge, casts and an overlap. Run on a worker thread while nothing waits for it (the menu), it compiles the
    /// physics code the first ride would otherwise compile while the player waits. Touches nothing outside itself.
    /// </summary>
    public static void WarmUp()
    {
        using var host = new Host(1) { Logger = static _ => { } };
        var physics = Of(host);
        var ground = host.CreateObject("ground");
        var verts = new List<Vector3>();
        var idx = new List<int>();
        const int cells = 8;
        for (int i = 0; i <= cells; i++)
            for (int j = 0; j <= cells; j++)
                verts.Add(new Vector3(i - cells / 2f, 0.1f * ((i + j) % 2), j - cells / 2f));
        for (int i = 0; i < cells; i++)
            for (int j = 0; j < cells; j++)
            {
                int a = i * (cells + 1) + j, b = a + 1, c = a + cells + 1, d = c + 1;
                idx.AddRange([a, b, c, b, d, c]);
            }
        ground.AddComponent<MeshCollider>().SetMesh([.. verts], [.. idx]);

        var box = host.CreateObject("box");
        box.Transform.Position = new Vector3(0.2f, 1.5f, 0.3f);
        box.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.5f, 0.8f);
        var boxBody = box.AddComponent<Rigidbody>();
        var ball = host.CreateObject("ball");
        ball.Transform.Position = new Vector3(1.2f, 1.5f, 0.3f);
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        ball.AddComponent<Rigidbody>();
        var hinge = ball.AddComponent<HingeJoint>();
        hinge.ConnectedBody = boxBody;
        var trigger = host.CreateObject("trigger");
        trigger.AddComponent<BoxCollider>().IsTrigger = true;

        var found = new List<Collider>();
        for (int step = 0; step < 30; step++)
        {
            host.Frame(1f / 60f);
            physics.Raycast(new Vector3(0.3f, 3f, 0.2f), -Vector3.UnitY, out _, 5f);
            physics.SphereCast(new Vector3(-1.3f, 3f, 0.2f), 0.25f, -Vector3.UnitY, out _, 5f);
            physics.OverlapSphere(new Vector3(0f, 0.5f, 0f), 1f, found);
            found.Clear();
        }
    }
}
