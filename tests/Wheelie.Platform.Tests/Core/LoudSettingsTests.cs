/*
 * Checks that bad engine settings throw at the assignment and leave the earlier values in force,
 * that a host with a disposed physics world refuses to run a frame, and that the physics library's
 * log lines arrive in the host's log. One theory covers the settings: each row names a setting and
 * a bad value, and a switch turns the name into an assignment. The collection declared at the end
 * keeps these tests apart from the others, as they share a process-wide logger.
 */
using Wheelie.Platform;

namespace Wheelie.Platform.Tests.Core;

/// <summary>Engine settings refuse what they cannot work with at the line that sets them.</summary>
[Collection(LoudSettingsTests.Alone)]
public sealed class LoudSettingsTests
{
    /// <summary>The physics library's logger is one per process: the test that reads it runs with nothing beside it.</summary>
    public const string Alone = "Process-wide physics logger";

    /// <summary>
    /// The values are all floats so that one theory can serve every setting; those that are whole
    /// numbers are cast back, 17f becoming 17.
    /// </summary>
    public static TheoryData<string, float> BadValues => new()
    {
        { nameof(GameTime.FixedDeltaTime), 0f },
        { nameof(GameTime.FixedDeltaTime), -0.01f },
        { nameof(GameTime.FixedDeltaTime), float.NaN },
        { nameof(GameTime.FixedDeltaTime), float.PositiveInfinity },
        { nameof(GameTime.MaxFrameTime), 0f },
        { nameof(GameTime.MaxFrameTime), float.NaN },
        { nameof(GameTime.MaxFrameTime), float.PositiveInfinity },
        { nameof(GameTime.MaxStepsPerFrame), 0f },
        { nameof(GameTime.MaxStepsPerFrame), -1f },
        { nameof(PhysicsWorld.Substeps), 0f },
        { nameof(PhysicsWorld.Substeps), 17f },
        { nameof(PhysicsWorld.Gravity), float.NaN },
        { nameof(PhysicsWorld.Gravity), float.NegativeInfinity },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_engine_setting_throws_and_the_host_runs_on_as_before(string setting, float value)
    {
        using var t = new TestHost();
        var time = t.Host.Time;
        var physics = PhysicsWorld.Of(t.Host);
        var ball = t.Host.CreateObject("ball");
        ball.AddComponent<SphereCollider>();
        var body = ball.AddComponent<Rigidbody>();
        // Wrapped in an action so that nothing is assigned until Assert.Throws runs it. Gravity is
        // the fallback arm: a row for a new setting needs its own arm, or it would test gravity
        // instead.
        Action set = setting switch
        {
            nameof(GameTime.FixedDeltaTime) => () => time.FixedDeltaTime = value,
            nameof(GameTime.MaxFrameTime) => () => time.MaxFrameTime = value,
            nameof(GameTime.MaxStepsPerFrame) => () => time.MaxStepsPerFrame = (int)value,
            nameof(PhysicsWorld.Substeps) => () => physics.Substeps = (int)value,
            _ => () => physics.Gravity = new System.Numerics.Vector3(0f, value, 0f),
        };
        Assert.Throws<ArgumentOutOfRangeException>(set);
        // These are the values a fresh test host starts with, so equality shows that the refused
        // one was not stored.
        Assert.Equal((0.01f, 0.25f, 4, 2), (time.FixedDeltaTime, time.MaxFrameTime, time.MaxStepsPerFrame, physics.Substeps));
        Assert.Equal(new System.Numerics.Vector3(0f, -9.81f, 0f), physics.Gravity);

        // Physics still steps: the ball falls.
        t.Host.Step(10, 0.01f);
        Assert.Equal(10, time.PhysicsStepCount);
        // Ten steps of 0.01 s make 0.1 s of falling, about -0.98 at a gravity of -9.81, which
        // clears the bound of -0.5 with room to spare.
        Assert.True(body.Velocity.Y < -0.5f);
    }

    [Fact]
    public void Stepping_a_disposed_world_throws()
    {
        // Has no using, because disposing of the host before the frame is the point of the test.
        var t = new TestHost();
        PhysicsWorld.Of(t.Host);
        t.Dispose();
        Assert.Throws<ObjectDisposedException>(() => t.Host.Frame(0.02f));
    }

    [Fact]
    public void The_physics_librarys_own_log_lines_reach_the_host_log()
    {
        using var t = new TestHost();
        PhysicsWorld.Of(t.Host);
        // Goes to the library's static logger, which names no host, and must arrive in this host's
        // log with the "physics warning: " prefix.
        Jitter2.Logger.Warning("probe from a test");
        Assert.Contains("physics warning: probe from a test", t.Log);
    }
}

/// <summary>
/// An empty class that carries the attribute: xUnit matches it to the test class by the shared name
/// and runs the collection without others in parallel.
/// </summary>
[CollectionDefinition(LoudSettingsTests.Alone, DisableParallelization = true)]
public sealed class PhysicsLoggerCollection;
