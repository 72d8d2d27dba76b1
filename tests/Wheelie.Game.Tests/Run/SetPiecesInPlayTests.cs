/*
 * Rides whole levels with the scripted rider and checks what cameras, decks, boulders and a truck
 * do while the bike passes. Ride fails the test unless the level is won, whereas RideUntil hands
 * back control as soon as a condition holds, so that a test can crash and revive the bike in
 * mid-level. Callbacks run after each frame and latch what they see into the test's locals, where
 * NaN means "not seen yet"; the assertions read those locals after the ride. Levels run towards
 * −z, so z falls as the bike advances, and positions are negated before they are compared with
 * Along.
 */
using Wheelie.Platform;
using Wheelie.Platform.Rendering;
using Xunit.Abstractions;

namespace Wheelie.Game.Tests.Run;

/// <summary>The set pieces and alternate cameras of the levels that place them, ridden by the scripted rider: each
/// does its part in play, and the ride still reaches the finish.</summary>
[Collection(SingletonCollection.Name)]
public sealed class SetPiecesInPlayTests(ITestOutputHelper output)
{
    /// <summary>Rides a level to its end, calling <paramref name="watch"/> after every frame.</summary>
    private void Ride(RunWorld w, int level, Action watch)
    {
        var script = new RideScript(w);
        float t = 0f;
        // The limit is 120 s of game time, about 12,000 frames of 0.01 s, so a slow machine does
        // not change the outcome.
        while (t < 120f && !w.Manager.isWin && !w.Bike.isdead)
        {
            // The controls are set before the frame that uses them, and watch then sees the state
            // that frame left behind.
            script.Drive();
            w.Host.Frame(RunWorld.Frame);
            t += RunWorld.Frame;
            watch();
        }
        // Written before the assertion, so a failed ride still leaves its time and distance in the
        // output.
        output.WriteLine($"level {level}: {t:F2} s, reached {w.Along:F1} m, won {w.Manager.isWin}");
        Assert.True(w.Manager.isWin, $"stopped at {w.Along:F1} m after {t:F1} s (dead: {w.Bike.isdead})");
    }

    /// <summary>Rides on until <paramref name="stop"/> holds (false when the run ended first).</summary>
    private static bool RideUntil(RunWorld w, Func<bool> stop)
    {
        // A new script takes over from wherever the bike is now, so this can be called again on
        // the same world after a revive, with a fresh 120 s.
        var script = new RideScript(w);
        for (float t = 0f; t < 120f && !w.Manager.isWin && !w.Bike.isdead; t += RunWorld.Frame)
        {
            script.Drive();
            w.Host.Frame(RunWorld.Frame);
            // Tested before the loop looks at the end of the run again, so a condition that comes
            // true in the very frame of the finish or crash still counts.
            if (stop()) return true;
        }
        return false;
    }

    private static SceneObject Find(RunWorld w, string name) => w.Find(name);

    private static IEnumerable<SceneObject> Descendants(SceneObject o) => RunWorld.Descendants(o);

    [Fact]
    public void Past_a_landing_zone_the_camera_comes_back_to_the_scene_default_view()
    {
        using var w = new RunWorld(2, 0);
        var rig = CameraFollow.instance!;
        var home = rig.default_variables;
        float zoneFrom = float.NaN, backAt = float.NaN;
        Ride(w, 2, () =>
        {
            // Latches the first frame with another view as the target. The next line waits for
            // that, or the default view at the start would already count as a return.
            if (float.IsNaN(zoneFrom) && rig.target_variables != home) zoneFrom = w.Along;
            if (!float.IsNaN(zoneFrom) && float.IsNaN(backAt) && rig.target_variables == home) backAt = w.Along;
        });
        output.WriteLine($"level 2: zone set from {zoneFrom:F1} m, default again from {backAt:F1} m; at the finish distance {rig.Cur_Variables.distance.value:F2}, look-ahead {rig.Cur_Variables.lookat_offset.value.Z:F2}");
        Assert.False(float.IsNaN(zoneFrom), "no camera zone took over");
        Assert.False(float.IsNaN(backAt), "the default view never came back");
        // backAt holds only the first return, so this checks that no later zone still has the view
        // at the finish.
        Assert.Same(home, rig.target_variables);
        // The values in use must have arrived as well, not just the target; they are compared to
        // one decimal place.
        Assert.Equal(home.distance.value, rig.Cur_Variables.distance.value, 1);
        Assert.Equal(home.lookat_offset.value.Z, rig.Cur_Variables.lookat_offset.value.Z, 1);
    }

    [Fact]
    public void The_swing_camera_shows_the_jump_and_hands_the_view_back()
    {
        using var w = new RunWorld(21, 1);
        var swing = Find(w, "Swing Camera").GetComponent<Camera>()!;
        var main = CameraFollow.instance!.cam!;
        float swingFrom = float.NaN, swingTo = float.NaN;
        Ride(w, 21, () =>
        {
            // Frames under another camera are skipped, so swingTo ends as the distance in the last
            // frame the swing camera was the main one.
            if (Camera.Main(w.Host) != swing) return;
            if (float.IsNaN(swingFrom)) swingFrom = w.Along;
            swingTo = w.Along;
            // The swing camera keeps the bike in its sights.
            var toBike = System.Numerics.Vector3.Normalize(w.Bike.Transform.Position - swing.Transform.Position);
            // For unit vectors a dot product of 0.99 is an angle of about 8 degrees, so the bike
            // has to stay near the middle of the view.
            float dot = System.Numerics.Vector3.Dot(toBike, swing.Transform.Forward);
            Assert.True(dot > 0.99f, $"dot {dot} at {w.Along:F1}");
        });
        output.WriteLine($"swing camera from {swingFrom:F1} m to {swingTo:F1} m");
        // If the camera never came on, both ends are NaN, which sorts below every number, and the
        // range check fails.
        Assert.InRange(swingTo - swingFrom, 30f, 45f);
        Assert.False(swing.SceneObject.ActiveSelf);
        Assert.True(main.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_revive_under_the_swing_camera_brings_the_follow_camera_back()
    {
        using var w = new RunWorld(21, 1);
        var swing = Find(w, "Swing Camera").GetComponent<Camera>()!;
        var main = CameraFollow.instance!.cam!;
        // Stops in the first frame under the swing camera, so that the crash below happens while
        // it has the view.
        Assert.True(RideUntil(w, () => Camera.Main(w.Host) == swing), "the swing camera never came on");
        w.Setup.Failed();
        w.Step(2f);
        Assert.Same(swing, Camera.Main(w.Host));   // the crash is seen from where it happened
        w.Manager.RevivePlayerByAds();
        w.Step(1f);
        Assert.False(w.Bike.isdead);
        Assert.Same(main, Camera.Main(w.Host));
        Assert.False(swing.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Crumble_decks_hold_a_fast_rider_and_fall_behind_him_and_a_revive_puts_them_back()
    {
        using var w = new RunWorld(22, 2);
        // The child at "crumble/deck" is what goes inactive, so it is tracked instead of its
        // parent. ToList keeps the same objects for the checks after the ride.
        var decks = Descendants(w.Level).Where(o => o.Name == "Crumble Deck").Select(o => o.Transform.Find("crumble/deck")!.SceneObject).ToList();
        Assert.Equal(2, decks.Count);
        float firstDeck = -decks[0].Transform.Position.Z;
        float fellAt = float.NaN;
        Ride(w, 22, () =>
        {
            if (float.IsNaN(fellAt) && !decks[0].ActiveSelf) fellAt = w.Along;
        });
        output.WriteLine($"first deck at {firstDeck:F1} m fell with the bike at {fellAt:F1} m");
        // The deck was there while the bike crossed it, and went once the bike was over.
        Assert.InRange(fellAt - firstDeck, 4f, 40f);
        // Shows that the decks are still down at the finish; otherwise finding them active after
        // the reset would prove nothing.
        Assert.All(decks, d => Assert.False(d.ActiveSelf));
        // No frame is stepped after this call, so the reset itself has to bring the decks back.
        w.Manager.ResetPosition();
        Assert.All(decks, d => Assert.True(d.ActiveSelf));
    }

    [Fact]
    public void A_rider_revived_before_a_fallen_crumble_deck_finds_it_back_and_crosses_it()
    {
        using var w = new RunWorld(22, 2);
        var deck = Descendants(w.Level).First(o => o.Name == "Crumble Deck");
        var plate = deck.Transform.Find("crumble/deck")!.SceneObject;
        float z0 = deck.Transform.Position.Z;
        Assert.True(RideUntil(w, () => !plate.ActiveSelf), "the deck never fell");
        w.Setup.Failed();
        w.Step(2f);
        w.Manager.RevivePlayerByAds();
        w.Step(0.1f);
        // A larger z is earlier in the level. With the deck at z −100, the bike must be above −80,
        // more than 20 m before it.
        Assert.True(w.Bike.Transform.Position.Z > z0 + 20f, "the revive did not put the bike before the deck");
        bool atLip = false, atFarEnd = false;
        Assert.True(RideUntil(w, () =>
        {
            float z = w.Bike.Transform.Position.Z;
            // Both flags are overwritten each frame until the bike passes their mark, so they keep
            // the last state before it. With z0 at −100, atLip freezes at −100, atFarEnd at −108,
            // and the ride stops past −112.
            if (z > z0) atLip = plate.ActiveSelf;
            if (z > z0 - 8f) atFarEnd = plate.ActiveSelf;
            return z < z0 - 12f;
        }), $"stopped at {w.Along:F1} m");
        // The deck was back when the bike came to it, and the rider got over it before it went again.
        Assert.True(atLip, "the deck was not back when the bike reached it");
        Assert.True(atFarEnd, "the deck fell under the revived rider");
    }

    [Fact]
    public void Boulders_roll_into_the_furnace_and_start_again_and_the_crane_camera_sweeps_over_the_big_jump()
    {
        using var w = new RunWorld(23, 3);
        var boulders = Descendants(w.Level).Where(o => o.GetComponent<Spawner>() != null).Select(o => o.Transform).ToList();
        Assert.Equal(6, boulders.Count);
        var last = boulders.Select(b => b.Position.Y).ToArray();
        var restarts = new int[boulders.Count];
        var crane = Find(w, "Crane Camera").GetComponent<Camera>()!;
        float craneFrom = float.NaN, craneTo = float.NaN;
        Ride(w, 23, () =>
        {
            for (int i = 0; i < boulders.Count; i++)
            {
                float y = boulders[i].Position.Y;
                // Rising more than 3 units within one 0.01 s frame is no rolling motion, so it
                // counts as the boulder being put back at its start.
                if (y > last[i] + 3f) restarts[i]++;
                last[i] = y;
            }
            // This return has to come after the loop, since the boulders are counted in all frames
            // and not only under the crane camera.
            if (Camera.Main(w.Host) != crane) return;
            if (float.IsNaN(craneFrom)) craneFrom = w.Along;
            craneTo = w.Along;
        });
        output.WriteLine($"restarts {string.Join(", ", restarts)}; crane camera from {craneFrom:F1} m to {craneTo:F1} m");
        Assert.All(restarts, r => Assert.True(r >= 3, $"a boulder started again only {r} times"));
        // Between restarts each boulder is back on its chute, not lost below it.
        Assert.All(boulders, b => Assert.True(b.Position.Y > b.SceneObject.GetComponent<Spawner>()!.underY));
        Assert.InRange(craneTo - craneFrom, 35f, 50f);
        Assert.True(CameraFollow.instance!.cam!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_truck_falls_into_its_yard_and_blows_up_and_the_clock_deck_goes_on_its_time()
    {
        using var w = new RunWorld(24, 0);
        var set = Find(w, "Truck Drop").Transform;
        var truck = set.Find("falling")!.SceneObject;
        var pad = set.Find("pad")!.SceneObject;
        var clock = Find(w, "Clock Deck");
        var deck = clock.Transform.Find("deck")!.SceneObject;
        float deckAt = -clock.Transform.Position.Z, deckTime = clock.GetComponent<OnAnObjectWithTime>()!.objTime;
        // Starts at one frame because RunWorld has already run one after loading, so t is the time
        // since the load. lowest starts at the maximum so that the first height seen replaces it.
        float t = RunWorld.Frame, gone = float.NaN, bikeAtDeck = float.NaN, lowest = float.MaxValue;
        bool blast = false;
        Ride(w, 24, () =>
        {
            t += RunWorld.Frame;
            if (float.IsNaN(gone) && !deck.ActiveSelf) gone = t;
            if (float.IsNaN(bikeAtDeck) && w.Along > deckAt) bikeAtDeck = t;
            // Heights count only while the truck is active, so lowest is how far it fell before it
            // went.
            if (truck.ActiveInHierarchy) lowest = MathF.Min(lowest, truck.Transform.Position.Y);
            // Latched, because the explosion need not still exist at the finish.
            if (!blast) blast = w.Host.Roots().Any(o => o.GetComponent<ExplosionEffect>() != null);
        });
        output.WriteLine($"clock deck at {deckAt:F0} m: bike there {bikeAtDeck:F2} s after the load, deck gone at {gone:F2} s (clock {deckTime})");
        Assert.False(pad.ActiveSelf);
        Assert.True(blast, "no explosion");
        Assert.InRange(lowest, pad.Transform.Position.Y - 1f, pad.Transform.Position.Y + 2f);
        // The deck falls a second after its clock runs out (the lamps blink for the three before).
        Assert.InRange(gone - deckTime, 0.95f, 1.1f);
    }

    [Fact]
    public void The_loose_board_comes_down_during_the_count_down()
    {
        using var w = new RunWorld(21, 0);
        var board = Find(w, "board");
        float top = board.Transform.Position.Y;
        // Steps to the start of the run and throws if that takes over 2000 frames, 20 s of game
        // time.
        w.ToGo();
        Assert.NotNull(board.GetComponent<Rigidbody>());
        Assert.True(board.GetComponent<MovementPhatta>()!.ismovement);
        Assert.InRange(top - board.Transform.Position.Y, 2.5f, 4.5f);   // on the slab under it
    }
}
