/*
 * Plays levels 1 to 3 in a RunWorld and checks that their props move, switch and reset as the
 * player would see. Props that run on time alone are measured before and after w.Step, while those
 * that wait for the rider are reached by calling RideScript.Drive and then Host.Frame, once per
 * frame. The run heads towards −z while Along counts up, so a prop's negated Z can be compared
 * with the rider's distance. Each test owns its world and disposes it, and the shared collection
 * keeps tests that use static instances, such as CameraFollow.instance, from running side by side.
 */
using System.Numerics;
using Wheelie.Game.Tests.Run;
using Wheelie.Platform;
using Wheelie.Platform.Rendering;
using Xunit.Abstractions;

namespace Wheelie.Game.Tests.Props;

/// <summary>The scenery props of the first levels doing what they show, in the run as the player meets it.</summary>
[Collection(SingletonCollection.Name)]
public sealed class SceneryInPlayTests(ITestOutputHelper output)
{
    /// <summary>
    /// The child may be a path, such as "lamp/red". The null check is waived, so a renamed child
    /// fails the test at its first use.
    /// </summary>
    private static Transform Find(RunWorld w, string prop, string child) => w.Find(prop).Transform.Find(child)!;

    /// <summary>
    /// Gives the unsigned angle between two rotations, from 0 to 180°. Abs treats q and −q as the
    /// same rotation, and Clamp stops rounding from pushing the dot past 1, where Acos returns NaN.
    /// For a 30° turn the dot is cos 15° ≈ 0.966, and twice 15° gives 30.
    /// </summary>
    private static float Turned(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * Mathx.Rad2Deg;

    [Fact]
    public void Level_one_turns_its_windmill_and_sign_lets_its_balloon_drift_faces_its_billboard_and_drops_its_sign()
    {
        using var w = new RunWorld(1, 0);
        var rotor = Find(w, "Windmill", "rotor");
        var sign = Find(w, "Spin Sign", "sign");
        var balloon = Find(w, "Balloon", "balloon");
        var hung = Find(w, "Falling Sign", "sign");
        Quaternion rotor0 = rotor.Rotation, sign0 = sign.Rotation;
        float balloon0 = balloon.Position.Y, hungAt = hung.Position.Y;
        // Half a second keeps the faster prop at about 60°, well below the 180° beyond which
        // Turned would report the shorter way round.
        w.Step(0.5f);
        output.WriteLine($"in 0.5 s: rotor {Turned(rotor0, rotor.Rotation):F0}°, sign {Turned(sign0, sign.Rotation):F0}°, balloon up {balloon.Position.Y - balloon0:F2} m");
        Assert.InRange(Turned(rotor0, rotor.Rotation), 25f, 35f);     // 60° a second
        Assert.InRange(Turned(sign0, sign.Rotation), 55f, 65f);       // 120° a second
        Assert.InRange(balloon.Position.Y - balloon0, 0.1f, 0.25f);   // 0.35 m a second

        var cam = Camera.Main(w.Host)!.Transform;
        var board = Find(w, "Billboard", "board");
        var pointer = Find(w, "Billboard", "pointer");
        w.Step(0.1f);
        // The board copies the camera's rotation, while the pointer below turns its own forward
        // axis towards the camera's position, so the two need different checks.
        Assert.True(Turned(cam.Rotation, board.Rotation) < 0.5f, "the board shows the camera its face");
        Vector3 toCamera = Vector3.Normalize(cam.Position - pointer.Position);
        // A dot above 0.999 allows an error of about 2.5°.
        Assert.True(Vector3.Dot(toCamera, pointer.Forward) > 0.999f, "the pointer aims at the camera");

        // The sign drops 3 s after the load onto its slab, and is hung back 8 s after it.
        w.Step(3.4f);
        // The steps so far add up to 0.5 + 0.1 + 3.4 = 4 s, one second after the drop.
        float fallen = hung.Position.Y;
        // This brings the clock to 8.5 s, half a second after the sign is hung back.
        w.Step(4.5f);
        output.WriteLine($"falling sign: hung at {hungAt:F2} m, down at {fallen:F2} m after 4 s, back at {hung.Position.Y:F2} m after 8.5 s");
        Assert.True(hungAt - fallen > 1.5f, $"fell only {hungAt - fallen:F2} m");
        Assert.Equal(hungAt, hung.Position.Y, 2);
    }

    [Fact]
    public void Level_two_flips_its_board_shifts_its_stripes_and_its_finish_wakes_the_rumble()
    {
        using var w = new RunWorld(2, 0);
        var board = Find(w, "Flip Board", "board").SceneObject.GetComponent<MeshRenderer>()!;
        var plate = Find(w, "Flip Board", "plate").SceneObject.GetComponent<MeshRenderer>()!;
        var faces = new HashSet<string?>();
        // The set keeps each distinct texture seen over 120 frames. Comparing it whole also fails
        // the test if a third texture, or none, ever shows.
        for (int i = 0; i < 120; i++)
        {
            w.Step(RunWorld.Frame);
            faces.Add(board.Material.MainTexture);
        }
        Assert.Equal(["checker", "stripes"], faces.Order());
        Assert.Equal(0.33f, plate.Material.MainTextureOffset.Y, 3);

        var quiet = Find(w, "Finish Rumble", "quiet").SceneObject;
        var rumble = Find(w, "Finish Rumble", "rumble").SceneObject;
        var shaker = CameraShaker.Of(w.Host);
        Assert.True(quiet.ActiveSelf);
        Assert.False(rumble.ActiveSelf);
        // Counted just before the ride, so that the check at the end sees only a rise and does not
        // depend on the camera starting still.
        int before = shaker.ActiveShakes;
        new RideScript(w).Ride(120f);
        // The checks below need the finish to have been reached; asserting the win first tells a
        // failed ride from a prop that did not wake.
        Assert.True(w.Manager.isWin);
        Assert.False(quiet.ActiveSelf);
        Assert.True(rumble.ActiveSelf);
        Assert.True(shaker.ActiveShakes > before, "the rumble shakes the camera");
    }

    [Fact]
    public void Level_three_swings_its_crossing_lamp_lowers_the_arm_lifts_the_fog_and_its_downdraft_fills_the_nitro()
    {
        using var w = new RunWorld(3, 0);
        var lamp = Find(w, "Crossing", "lamp").SceneObject.GetComponent<Animator>()!;
        var red = Find(w, "Crossing", "lamp/red").SceneObject;
        var green = Find(w, "Crossing", "green").SceneObject;
        var arm = Find(w, "Crossing", "arm");
        float startAt = -Find(w, "Crossing", "start").Position.Z, stopAt = -Find(w, "Crossing", "stop").Position.Z;
        float draftAt = -Find(w, "Downdraft", "volume").Position.Z;
        Assert.True(RenderSettings.Of(w.Host).Fog, "the level opens in its fog");
        Assert.False(lamp.Enabled);
        Assert.False(red.ActiveSelf);
        Assert.False(green.ActiveSelf);
        bool swung = false, litRed = false;
        float gauge = 0f;
        Quaternion? lampWas = null;
        var script = new RideScript(w);
        // Ends 8 m past the stop volume, so the rider has left the crossing. A crash or a win ends
        // it too, which keeps a failed ride from looping on.
        while (w.Along < stopAt + 8f && !w.Bike.isdead && !w.Manager.isWin)
        {
            script.Drive();
            w.Host.Frame(RunWorld.Frame);
            // Sampled from 1 to 5 m past the downdraft. The highest reading is kept, so a gauge
            // that falls again within the stretch does not hide the fill.
            if (w.Along > draftAt + 1f && w.Along < draftAt + 5f && RunLinks.TryGetNitroGauge(out float g)) gauge = MathF.Max(gauge, g);
            // The 2 m margins keep the samples clear of the frames in which the bike is crossing
            // either volume.
            if (w.Along > startAt + 2f && w.Along < stopAt - 2f)
            {
                litRed |= red.ActiveInHierarchy && lamp.Enabled;
                // Compares neighbouring samples, so the lamp must turn more than 1° within one
                // frame. The first sample has nothing to compare with and only fills lampWas.
                if (lampWas is Quaternion q && Turned(q, lamp.Transform.LocalRotation) > 1f) swung = true;
                lampWas = lamp.Transform.LocalRotation;
            }
        }
        w.Step(1f);
        output.WriteLine($"crossing: red {litRed}, swung {swung}, arm {arm.LocalRotation}, fog {RenderSettings.Of(w.Host).Fog}; nitro gauge after the downdraft {gauge:F0}");
        // Both flags latch during the ride, because by now the lamp is off again and its end state
        // could not show that it swung.
        Assert.True(litRed && swung, "the lamp swings lit red between the volumes");
        Assert.False(lamp.Enabled);
        Assert.True(green.ActiveSelf);
        Assert.True(Turned(Quaternion.Identity, arm.LocalRotation) < 1f, "the arm is down");
        Assert.False(RenderSettings.Of(w.Host).Fog);
        Assert.Equal(AddForceToPlayer.NitroFill, gauge, 0);
    }

    [Fact]
    public void Level_one_rides_through_a_chase_view_from_behind_the_bike_and_back_to_the_follow_camera()
    {
        using var w = new RunWorld(1, 0);
        var chase = w.Find("Chase Camera").GetComponent<Camera>()!;
        var follow = CameraFollow.instance!.cam!;
        float from = float.NaN, to = float.NaN;
        var script = new RideScript(w);
        while (!w.Manager.isWin && !w.Bike.isdead && w.Along < 600f)
        {
            script.Drive();
            w.Host.Frame(RunWorld.Frame);
            // Frames seen through another camera are skipped, so from holds the distance at the
            // first chase frame and to the distance at the last.
            if (Camera.Main(w.Host) != chase) continue;
            if (float.IsNaN(from)) from = w.Along;
            to = w.Along;
            // Behind the bike along its travel (towards +z), on the track's line, aimed at it.
            Vector3 bike = w.Bike.Transform.Position, cam = chase.Transform.Position;
            // The bike travels towards −z, so a camera behind it has the larger Z.
            Assert.InRange(cam.Z - bike.Z, 5f, 9f);
            Assert.InRange(MathF.Abs(cam.X - bike.X), 0f, 1f);
            Assert.True(Vector3.Dot(Vector3.Normalize(bike - cam), chase.Transform.Forward) > 0.95f);
        }
        output.WriteLine($"chase view from {from:F1} m to {to:F1} m");
        // If the chase camera never became the main one, both ends are still NaN and the range
        // check fails.
        Assert.InRange(to - from, 35f, 45f);
        Assert.Same(follow, Camera.Main(w.Host));
    }

    [Fact]
    public void Level_two_swing_doors_burst_open_as_the_rider_pushes_through_and_a_revive_shuts_them_for_the_next_pass()
    {
        using var w = new RunWorld(2, 0);
        var doors = new[] { Find(w, "Swing Doors", "doorway/door L"), Find(w, "Swing Doors", "doorway/door R") };
        float doorAt = -doors[0].Position.Z;
        // How far each door has swung from shut, about its post.
        float[] Swung() => doors.Select(d => Turned(Quaternion.Identity, d.Rotation)).ToArray();
        var ride = new RideScript(w);
        w.ToGo();

        // Drives on from wherever the bike is, using the one script for both passes. The cap of
        // 6000 frames ends the loop when the bike is stuck or down, and the assertion then reports
        // where it stopped.
        void RidePast(float along)
        {
            for (int i = 0; i < 6000 && w.Along < along; i++)
            {
                ride.Drive();
                w.Host.Frame(RunWorld.Frame);
            }
            Assert.True(w.Along >= along, $"stopped at {w.Along:F1} m before the doors at {doorAt:F1} m");
        }

        RidePast(doorAt - 3f);
        Assert.All(Swung(), a => Assert.True(a < 0.5f, $"a door swung {a:F1}° before the rider got there"));
        RidePast(doorAt + 4f);
        output.WriteLine($"doors at {doorAt:F1} m swung {string.Join(" / ", Swung().Select(a => a.ToString("F1")))}° once the rider is through");
        Assert.All(Swung(), a => Assert.InRange(a, 75f, 85f));
        // The revive further down relies on this list to shut the doors, so they must be in it
        // once they have been pushed.
        Assert.All(doors, d => Assert.Contains(d.SceneObject, w.Manager.resetObjects));
        // Forward, away from the rider: each door's free edge now points along the run (−z).
        Assert.All(doors, d => Assert.True(d.TransformDirection(d.LocalPosition.X < 0 ? Vector3.UnitX : -Vector3.UnitX).Z < -0.9f));

        w.CrashHead();
        w.Manager.RevivePlayerByAds();
        w.Step(0.8f);
        Assert.All(Swung(), a => Assert.InRange(a, 75f, 85f));   // the reset comes 1 s after the revive
        // Now 0.8 + 0.4 = 1.2 s after the revive, just past the reset.
        w.Step(0.4f);
        Assert.All(Swung(), a => Assert.True(a < 0.01f, $"a door still stands {a:F2}° open after the revive"));

        // The revived rider meets them shut and pushes through again.
        Assert.True(w.Along < doorAt - 10f, $"revived at {w.Along:F1} m, not before the doors");
        RidePast(doorAt + 4f);
        Assert.All(Swung(), a => Assert.InRange(a, 75f, 85f));
    }
}
