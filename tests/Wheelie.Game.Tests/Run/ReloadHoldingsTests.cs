using Wheelie.Platform;

namespace Wheelie.Game.Tests.Run;

/// <summary>
/// A scene loaded again, by a restart or back through the menu, leaves the host and its physics world holding what
/// one load of it holds: anything kept from an earlier load shows here as a count that grows, long before it slows
/// a long play down.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class ReloadHoldingsTests
{
    private static string Holdings(Host host)
    {
        var physics = PhysicsWorld.Of(host);
        var world = physics.JitterWorld;
        return $"objects {host.AllObjects().Count()}, routines {host.Scheduler.RunningRoutines}, calls {host.Scheduler.PendingCalls}, " +
            $"bodies {physics.BodyCount} ({world.RigidBodies.Count} in the library), broad-phase proxies {world.DynamicTree.Proxies.Count}, " +
            $"ignored pairs {physics.IgnoredPairCount}";
    }

    [Fact]
    public void Loading_a_level_again_and_again_holds_what_one_load_holds()
    {
        // Level 14 places breakable half-rounds among its props.
        using var w = new RunWorld(level: 14);
        var seen = new List<string>();
        for (int round = 0; round < 4; round++)
        {
            if (round % 2 == 1)
            {
                w.Host.Scenes.Load(SceneIndex.Menu);
                w.Step(0.05f);
            }
            if (round > 0) w.Host.Scenes.Load(SceneIndex.Gameplay);
            w.Step(0.3f);
            seen.Add(Holdings(w.Host));
        }
        // The first load may make what every later one shares.
        Assert.All(seen.Skip(2), s => Assert.Equal(seen[1], s));
    }
}
