/*
 * Checks how camera settings blend into one another and how the follow rig uses them to place and
 * aim the camera. The first class works on the variables alone, the second steps a bare rig with a
 * plain object as its bike, and the third revives a rider in a full run. The rig holds a current
 * set that moves towards a target set, either the default one or a zone's, and it does nothing
 * until Enable gives it an object to follow.
 */
using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game.Tests.Cameras;

[Collection(SingletonCollection.Name)]
public class CameraVariableTests
{
    [Theory]
    // mode, damping, dt, from, to, expected
    [InlineData(DampType.Instant, 1f, 0.01f, 0f, 5f, 5f)]
    [InlineData(DampType.lerp, 20f, 0.01f, 0f, 10f, 2f)]          // a fifth of the gap
    [InlineData(DampType.lerp, 20f, 0.02f, 0f, 10f, 4f)]          // 40 % at 0.02 s
    [InlineData(DampType.lerp, 100f, 0.01f, 0f, 10f, 10f)]        // rate × dt = 1 snaps
    [InlineData(DampType.lerp, 300f, 0.01f, 0f, 10f, 10f)]        // beyond 1 clamps, never overshoots
    [InlineData(DampType.MoveTowards, 1.5f, 0.01f, 4f, 7f, 4.015f)]
    [InlineData(DampType.MoveTowards, 1.5f, 1f, 6f, 7f, 7f)]      // lands exactly
    [InlineData((DampType)7, 1f, 0.01f, 3f, 9f, 3f)]              // unknown modes leave the value alone
    public void Float_variable_approaches_by_the_mode_of_the_variable_approached(DampType mode, float damping, float dt, float from, float to, float expected)
    {
        // The current variable gets a different mode and a damping of 999 on purpose: if GoToValue
        // used these instead of the target's, nearly all rows would end on another value.
        var current = new FloatVariable(from, 999f, "x") { damptype = DampType.lerp };
        var target = new FloatVariable(to, damping, "x") { damptype = mode };
        current.GoToValue(target, dt);
        Assert.Equal(expected, current.value, 5);
    }

    [Fact]
    public void Zoom_out_from_4_to_7_at_1_5_takes_two_seconds_and_stops_exactly()
    {
        var current = new FloatVariable(4f, 1f, "distance");
        var target = new FloatVariable(7f, 1.5f, "distance") { damptype = DampType.MoveTowards };
        int steps = 0;
        // The gap of 3 at 1.5 per second takes 2 s, or 200 steps, give or take one for rounding.
        // The loop waits for exactly 7, so the last step has to land on it; the cap of 1000 turns
        // a miss into a failed assert instead of an endless loop.
        while (current.value != 7f && steps < 1000) { current.GoToValue(target, 0.01f); steps++; }
        Assert.InRange(steps, 199, 201);
        current.GoToValue(target, 0.01f);
        Assert.Equal(7f, current.value);
    }

    [Fact]
    public void Vector_move_towards_goes_along_the_straight_line()
    {
        // The way is 5 long and the step 1, so it covers a fifth of each coordinate: (0.6, 0.8,
        // 0). Moving each axis on its own would give (1, 1, 0).
        var current = new Vector3Variable(0, 0, 0, 1f, "v");
        var target = new Vector3Variable(3, 4, 0, 1f, "v") { damptype = DampType.MoveTowards };
        current.GoToValue(target, 1f);
        Assert.True(Mathx.Approximately(new Vector3(0.6f, 0.8f, 0f), current.value));
    }

    [Fact]
    public void Fresh_set_holds_the_documented_values_and_names()
    {
        var v = new CameraVariables();
        Assert.Equal((2f, 7f, 8f, 100f, 1.5f, 20f, 90f, 100f), (v.height.value, v.distance.value, v.heightDamping.value,
            v.rotationDamping.value, v.zoomoutDamping.value, v.followDamping.value, v.rotationOffset.value, v.lookatDamping.value));
        Assert.Equal(new Vector3(0, 0, -2.76f), v.lookat_offset.value);
        Assert.Equal("zoomoutDamping", v.zoomoutDamping.name);
        // Instant mode makes a blend towards these take their value in one step, so the damping of
        // 1 has no effect until a set changes the mode.
        Assert.All(new[] { v.height, v.distance, v.followDamping }, f => Assert.Equal((1f, DampType.Instant), (f.damping, f.damptype)));
    }

    [Fact]
    public void Fixed_points_are_off_when_zero_or_when_their_world_result_is_the_origin()
    {
        using var test = new TestHost();
        var host = test.Host;
        var anchor = host.CreateObject("zone");
        anchor.Transform.Position = new Vector3(0, 0, -10);
        var v = new CameraVariables { gameobj_pos = anchor.Transform };
        // The zero vector means off, so an unset point gives zero and not the anchor's own
        // position of (0, 0, −10). Once set, the point is added to the anchor: (1, 2, 3) becomes
        // (1, 2, −7).
        Assert.Equal(Vector3.Zero, v.Get_fixedpos());
        v.fixed_pos = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, -7), v.Get_fixedpos());
        v.customlookAt = new Vector3(0, 0, 10);   // lands on the origin: reads as off
        Assert.Equal(Vector3.Zero, v.Get_CustomLookat());
    }
}

/// <summary>
/// The rig is reached through a static instance, so this class shares a collection with the others
/// that use such singletons; xUnit does not run tests of one collection side by side. It also
/// builds a new object for each test, so rig and bike start fresh every time.
/// </summary>
[Collection(SingletonCollection.Name)]
public class CameraFollowTests : IDisposable
{
    private readonly TestHost test = new(7);
    private readonly CameraFollow rig;
    private readonly SceneObject bike;
    private readonly Transform cam;

    /// <summary>
    /// The camera hangs below the rig as a child, so the rig's position and the camera's aim can be
    /// checked apart. The bike stands away from the origin, where a wrong offset cannot pass for a
    /// zero result.
    /// </summary>
    public CameraFollowTests()
    {
        var rigObj = host.CreateObject("rig");
        rig = rigObj.AddComponent<CameraFollow>();
        var camObj = host.CreateObject("camera", rigObj.Transform);
        rig.cam = camObj.AddComponent<Wheelie.Platform.Rendering.Camera>();
        cam = camObj.Transform;
        bike = host.CreateObject("bike");
        bike.Transform.Position = new Vector3(0, 1, -20);
        host.Time.FixedDeltaTime = 0.01f;
    }

    private Host host => test.Host;

    public void Dispose() => test.Dispose();

    /// <summary>
    /// The frame length equals the fixed step set in the constructor, so n frames are n physics
    /// steps.
    /// </summary>
    private void Steps(int n) => host.Step(n, 0.01f);

    [Fact]
    public void Rig_is_the_registered_instance_and_idles_without_a_target()
    {
        Assert.Same(rig, CameraFollow.instance);
        rig.Transform.Position = new Vector3(5, 5, 5);
        Steps(10);
        Assert.Equal(new Vector3(5, 5, 5), rig.Transform.Position);
    }

    [Fact]
    public void Settles_in_side_view_with_a_fresh_set_and_glides_out_from_four()
    {
        rig.Enable(bike.Transform);
        Assert.Equal(4f, rig.targetDistance);
        Steps(1);
        Assert.Equal(90f, rig.currentRotationAngle, 3);   // Instant rotation offset, rate 100 snaps the yaw
        // The distance needs 3 / 1.5 = 2 s to glide from 4 to 7. Four seconds leave time for the
        // slower-settling position as well.
        Steps(400);
        Assert.Equal(7f, rig.targetDistance);
        // With the bike at (0, 1, −20) and a yaw of 90° the rig ends at (−7, 3, −20), level with
        // the bike along the track, and looks at (0, 1, −22.76).
        Vector3 p = rig.Transform.Position, b = bike.Transform.Position;
        Assert.Equal(b.X - 7f, p.X, 2);
        Assert.Equal(b.Y + 2f, p.Y, 2);
        Assert.Equal(b.Z, p.Z, 2);
        Vector3 lookGoal = b + new Vector3(0, 0, -2.76f);
        Assert.True((rig.targetLookat - lookGoal).Length() < 1e-3f);
        // The camera aims at the look-at point.
        Vector3 toLook = Vector3.Normalize(rig.targetLookat - cam.Position);
        Assert.True(Vector3.Dot(cam.Forward, toLook) > 0.9999f);
    }

    [Fact]
    public void Settle_cuts_to_the_station_and_a_zone_entered_on_the_next_step_cuts_too()
    {
        rig.Enable(bike.Transform);
        // Left over from a zone the crash happened in: far, turned and slow to blend back.
        rig.Cur_Variables.distance.value = 22f;
        rig.Cur_Variables.rotationOffset.value = 60f;
        rig.currentRotationAngle = 60f;
        // At 1 per second the way from 22 to 7 would take 15 s, so standing at the station right
        // after Settle shows that the modes were passed over and not merely run once.
        rig.default_variables.distance = new FloatVariable(7f, 1f, "distance") { damptype = DampType.MoveTowards };
        rig.default_variables.height = new FloatVariable(2f, 0.5f, "height") { damptype = DampType.lerp };
        Vector3 b = bike.Transform.Position;
        Vector3 station = b + new Vector3(-7f, 2f, 0f);

        rig.Settle();
        Assert.True((rig.Transform.Position - station).Length() < 1e-4f);
        Assert.Equal(7f, rig.targetDistance);
        Assert.True((rig.targetLookat - (b + new Vector3(0, 0, -2.76f))).Length() < 1e-4f);
        Assert.True(Vector3.Dot(cam.Forward, Vector3.Normalize(rig.targetLookat - cam.Position)) > 0.9999f);
        // An ordinary step after Settle must leave the rig at its station, so no leftover blend
        // may pull it away.
        Steps(1);
        Assert.True((rig.Transform.Position - station).Length() < 1e-4f);

        // A zone the bike was put into reports its enter after that first step: the next step still cuts.
        var zone = new CameraVariables();
        zone.distance = new FloatVariable(12f, 0.5f, "distance") { damptype = DampType.MoveTowards };
        rig.Set_Variables(zone);
        Steps(1);
        Assert.True((rig.Transform.Position - (b + new Vector3(-12f, 2f, 0f))).Length() < 1e-4f);

        // After that the rig glides again, by the target set's own modes.
        rig.Reset_Default();
        Steps(1);
        // The step uses the default set's 1 per second, giving 12 − 0.01 = 11.99. The zone's own
        // rate of 0.5 would have given 11.995.
        Assert.Equal(12f - 0.01f, rig.Cur_Variables.distance.value, 4);
    }

    [Fact]
    public void Yaw_from_350_to_10_turns_the_short_way()
    {
        rig.Enable(bike.Transform);
        // The short way is +20°, and a rate of 10 × 0.01 covers a tenth of it, reaching 352 at
        // most. The long way of −340° would go to 316 and fall out of the range.
        rig.currentRotationAngle = 350f;
        rig.default_variables.rotationOffset.value = 10f;
        rig.default_variables.rotationDamping.value = 10f;   // the current set's rate once blended (Instant)
        Steps(1);
        Assert.InRange(rig.currentRotationAngle, 350f, 352f);
    }

    [Fact]
    public void Zone_set_with_a_fixed_position_takes_over_all_three_coordinates()
    {
        rig.Enable(bike.Transform);
        Steps(200);
        var zone = host.CreateObject("zone");
        zone.Transform.Position = new Vector3(0, 0, -30);
        // The fixed point comes to (−3, 6, −30) in the world. It differs from the usual station of
        // (−7, 3, −20) in all three coordinates, so none can match by being left alone.
        var set = new CameraVariables { fixed_pos = new Vector3(-3, 6, 0), gameobj_pos = zone.Transform };
        rig.Set_Variables(set);
        Steps(300);
        Assert.True((rig.Transform.Position - new Vector3(-3, 6, -30)).Length() < 1e-3f);
        // Back to the default set: the fixed position is off at once and the rig glides back to its station.
        rig.Reset_Default();
        Steps(1);
        Assert.Equal(Vector3.Zero, rig.Cur_Variables.fixed_pos);
    }

    [Theory]
    [InlineData(1f, 5f, 0f)]    // no duration: no displacement
    [InlineData(1f, 5f, -1f)]
    public void Shake_without_duration_moves_nothing(float mag, float speed, float dur)
    {
        rig.Shake(mag, speed, dur);
        // The offset is checked after each step, as a shake returns to zero by itself and a single
        // check at the end could miss it.
        for (int i = 0; i < 50; i++)
        {
            Steps(1);
            Assert.Equal(Vector3.Zero, rig.CurShakeOffset);
        }
    }

    [Fact]
    public void Shake_walks_in_the_y_z_plane_then_returns_and_speed_zero_freezes()
    {
        rig.Enable(bike.Transform);
        rig.Shake(0.5f, 5f, 0.5f);
        float maxAbs = 0f;
        // These 50 steps cover the shake's whole 0.5 s. The rig views the bike along x, so an
        // offset in y and z shifts the picture without changing the distance; the 100 steps after
        // it are for the way back to zero.
        for (int i = 0; i < 50; i++)
        {
            Steps(1);
            Assert.Equal(0f, rig.CurShakeOffset.X);
            maxAbs = MathF.Max(maxAbs, rig.CurShakeOffset.Length());
        }
        Assert.True(maxAbs > 0.05f);
        Steps(100);
        Assert.Equal(Vector3.Zero, rig.CurShakeOffset);

        // The offset is set by hand, and 20 steps are only 0.2 s of the 5 s shake. At speed 0 it
        // may neither wander on nor start its return, so it has to stay exactly the same.
        rig.CurShakeOffset = new Vector3(0, 0.3f, 0.1f);
        rig.Shake(1f, 0f, 5f);
        Steps(20);
        Assert.Equal(new Vector3(0, 0.3f, 0.1f), rig.CurShakeOffset);
    }

    [Fact]
    public void Destroyed_target_stops_the_rig()
    {
        rig.Enable(bike.Transform);
        Steps(5);
        host.Destroy(bike);
        // The position is read after the bike is destroyed, so the check covers just the steps in
        // which the rig still holds a dead target.
        Vector3 p = rig.Transform.Position;
        Steps(5);
        Assert.Equal(p, rig.Transform.Position);
    }
}

/// <summary>
/// Follows the whole path from a failed run through the revive, to see that the rig is settled on
/// the bike there rather than left to blend.
/// </summary>
[Collection(SingletonCollection.Name)]
public class ReviveCameraTests
{
    [Fact]
    public void A_revive_frames_the_bike_at_once_instead_of_gliding_in()
    {
        using var w = new Wheelie.Game.Tests.Run.RunWorld();
        w.Step(3f);
        w.Setup.Failed();
        w.Step(2f);
        w.Manager.RevivePlayerByAds();
        // The revive may take some frames to bring the rider back. After 100 the loop gives up,
        // and the assert below reports it.
        for (int i = 0; i < 100 && w.Bike.isdead; i++) w.Host.Frame(Wheelie.Game.Tests.Run.RunWorld.Frame);
        Assert.False(w.Bike.isdead);
        var rig = CameraFollow.instance!;
        // Measured from the bike, since the bike itself may move during the 4 s between the two
        // readings. A glide in from a distance of 4 to 7 would show up as about 3, well over the
        // 0.5 allowed.
        Vector3 Offset() => rig.Transform.Position - w.Bike.Transform.Position;
        w.Host.Frame(Wheelie.Game.Tests.Run.RunWorld.Frame);
        Vector3 first = Offset();
        w.Step(4f);
        Vector3 settled = Offset();
        Assert.True((first - settled).Length() < 0.5f, $"the view moved from {first} to {settled} after the revive");
    }
}
