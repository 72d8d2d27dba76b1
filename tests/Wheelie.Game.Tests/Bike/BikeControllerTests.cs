/*
 * Checks the bike's drive, stunt, jump, suspension and rider-hinge rules, then how touch controls
 * reach its input, then the engine sound's rev and cross-fade. xUnit builds a new class instance
 * for each case, so each case rides in its own BikeWorld, which Dispose tears down. A test either
 * writes grounding, velocity and input by hand and calls one method, or steps the world and reads
 * what the simulation left. Hand-set grounding holds only until the next step, which works it out
 * again. The classes share one xUnit collection, so they run one after another.
 */
using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game.Tests.Bike;

/// <summary>The bike's rules driven one call at a time on a real bike (flat ground, no steps unless stated).</summary>
[Collection(SingletonCollection.Name)]
public class BikeControllerTests : IDisposable
{
    private readonly BikeWorld w = new("dirt");
    private BikeController B => w.Bike;
    private Wheel F => w.Bike.Front_wheel!;
    private Wheel R => w.Bike.Rear_wheel!;

    public BikeControllerTests() => w.Step(0.5f);

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Puts the bike in a chosen state without stepping, so the next call sees these values. In_Air
    /// is derived from the two wheels to keep the three flags in agreement, and speed goes in as
    /// negative Z because the bike faces that way. Leaving out throttle or brake releases it.
    /// </summary>
    private void Set(bool front, bool rear, float speed, bool throttle = false, bool brake = false)
    {
        F.grounded = front;
        R.grounded = rear;
        B.In_Air = !front && !rear;
        w.Body.Velocity = new Vector3(0f, 0f, -speed);
        w.Input.forward = throttle;
        w.Input.brake = brake;
    }

    [Fact]
    public void Drive_and_brake_strengths_follow_the_rules_and_persist()
    {
        Set(true, true, 10f, throttle: true);
        B.AccelerationAndbraking();
        Assert.Equal((B.motortorque, 0f, 0f), (R.motor_torque, R.brake_torque, F.brake_torque));

        // Braking on both wheels keeps the drive strength an earlier step set.
        Set(true, true, 10f, brake: true);
        // The throttle is released here, yet the drive expected is the one the first call wrote,
        // so the order of these two cases matters.
        B.AccelerationAndbraking();
        Assert.Equal((B.motortorque, B.braketorque, B.braketorque), (R.motor_torque, R.brake_torque, F.brake_torque));

        // The brake needs both wheels: with only the front down it falls through to "nothing held".
        Set(true, false, 10f, brake: true);
        B.AccelerationAndbraking();
        Assert.Equal((0f, 0f, 0f, 0f), (R.motor_torque, F.motor_torque, R.brake_torque, F.brake_torque));

        // At the cap exactly the throttle gives no drive.
        Set(true, true, B.maxVelocityMagnitude, throttle: true);
        // The speed equals maxVelocityMagnitude, which pins the edge: drive is given below the cap
        // but not at it.
        B.AccelerationAndbraking();
        Assert.Equal(0f, R.motor_torque);
    }

    [Fact]
    public void A_stunt_boosts_both_wheels_on_the_ground_and_the_front_keeps_it_after()
    {
        B.Trigger_Stunt(2, 0.5f, 400f, 30f);
        Assert.Equal(2, B.riderIk!.anim!.GetInteger("stunt"));
        Set(true, true, 10f, throttle: true);
        B.AccelerationAndbraking();
        Assert.Equal((B.motortorque + 400f, B.motortorque + 400f), (F.motor_torque, R.motor_torque));

        // In the air no boost is handed out, but the timer runs.
        Set(false, false, 10f, throttle: true);
        float before = B.stuntDuration;
        B.Stunt(0.01f);
        Assert.Equal(before - 0.01f, B.stuntDuration, 5);

        // Ended: everything zero, the animation back to 0; the front wheel keeps the boosted strength under throttle.
        B.stuntDuration = 0f;
        // With the time already at zero this call takes the ending path: it clears the stunt
        // fields and the animator, but leaves the front wheel's strength alone.
        B.Stunt(0.01f);
        Assert.Equal((0, 0f, 0f, 0f), (B.stuntId, B.stuntDuration, B.stuntBoost, B.stuntMaxVelocity));
        Assert.Equal(0, B.riderIk.anim.GetInteger("stunt"));
        Set(true, true, 10f, throttle: true);
        B.AccelerationAndbraking();
        Assert.Equal(B.motortorque + 400f, F.motor_torque);
    }

    [Fact]
    public void A_stunt_running_at_death_is_frozen_and_resumes_after_placing()
    {
        B.Trigger_Stunt(1, 1f, 100f, 30f);
        w.Step(0.2f);
        // About 0.8 s of the 1 s stunt is left. The comparison after Death is exact, so half a
        // second of steps may take nothing from it.
        float left = B.stuntDuration;
        B.Death();
        w.Step(0.5f);
        Assert.Equal(left, B.stuntDuration);
        B.Enable(new Vector3(0f, 0.05f, -20f), BikeWorld.Facing, false);
        w.Step(0.2f);
        Assert.True(B.stuntDuration < left - 0.15f);
    }

    [Theory]
    [InlineData(30f, 25f)]   // above the cap: cut to exactly the cap
    [InlineData(10f, 10f)]   // below: unchanged
    public void Stop_caps_the_speed_and_zeroes_the_stored_speed(float speed, float expected)
    {
        // Dividing by √1.09 makes the slanted vector's length equal to speed: for 30 it is (0,
        // 8.62, -28.73). The vertical part shows that the whole velocity is capped, not just the
        // part along the ground.
        w.Body.Velocity = new Vector3(0f, 0.3f * speed, -speed) / MathF.Sqrt(1.09f);
        F.brake_torque = R.brake_torque = -100f;
        B.Normalized_speed();
        B.Stop();
        Assert.Equal(expected, w.Body.Velocity.Length(), 3);
        Assert.Equal((0f, 0f, 0f), (B.speed, F.brake_torque, R.brake_torque));
    }

    [Fact]
    public void The_jump_pushes_each_physics_step_until_the_bike_is_in_the_air_and_then_ends()
    {
        B.Jump_Up();
        Assert.True(B.jumping);
        w.Step(BikeWorld.Frame);
        float pushed = B.jumpTime;
        B.Jump_Up();                                  // ignored while it runs
        Assert.Equal(pushed, B.jumpTime);
        // StepUntil returns the simulated seconds until the condition held, at most the limit, so
        // a result near 2 would mean that the jump did not end.
        float t = w.StepUntil(() => !B.jumping, 2f);
        Assert.True(B.In_Air, "the jump ends when a step finds the bike in the air");
        Assert.InRange(t, 0.01f, 0.3f);
        B.Jump_Up();                                  // in the air: ignored
        Assert.False(B.jumping);
    }

    [Fact]
    public void A_jump_that_never_leaves_the_ground_ends_after_its_time_and_the_next_one_works()
    {
        // With its height frozen the bike cannot leave the ground, so only the time limit can end
        // the jump. The |= keeps the constraints already set.
        w.Body.Constraints |= RigidbodyConstraints.FreezePositionY;
        B.Jump_Up();
        float t = w.StepUntil(() => !B.jumping, 2f);
        Assert.False(B.In_Air);
        Assert.InRange(t, BikeController.JumpMaxTime - 0.02f, BikeController.JumpMaxTime + 0.02f);
        B.Jump_Up();
        Assert.True(B.jumping);
    }

    [Fact]
    public void Normalized_speed_and_ground_forward()
    {
        w.Body.Velocity = Vector3.Zero;
        Assert.Equal(0f, B.Normalized_speed());
        // On this bike the speed is divided by 25 plus cur_nos_boost: 12.5 / 25 gives 0.5, and
        // with a boost of 25 it is 12.5 / 50 = 0.25.
        w.Body.Velocity = new Vector3(0f, 0f, -12.5f);
        B.cur_nos_boost = 0f;
        Assert.Equal(0.5f, B.Normalized_speed(), 4);
        B.cur_nos_boost = 25f;
        Assert.Equal(0.25f, B.Normalized_speed(), 4);
        Assert.True(Mathx.Approximately(new Vector3(0, 0, -1), B.GetGroundForward()));
    }

    [Fact]
    public void The_rider_hinge_takes_its_spring_damper_anchor_and_tilt_from_the_controls_and_speed()
    {
        var rider = B.riderIk!;
        var joint = rider.joint!;
        w.Step(2f);
        Assert.True(joint.UseSpring);                       // switched on by placing without the start animation
        Assert.Equal(70f, joint.Spring.Spring, 1);
        Assert.Equal(12f, joint.Spring.Damper, 1);
        Assert.Equal(1.27f, joint.ConnectedAnchor.Y, 2);
        Assert.Equal(15f, rider.jointAngle, 1);
        w.Input.backlean = true;
        w.Step(BikeWorld.Frame);
        Assert.Equal(500f, joint.Spring.Spring);
        w.Input.backlean = false;
        w.Input.forward = true;
        w.StepUntil(() => w.Speed > 20f, 5f);
        // Another second past 20 m/s gives the hinge time to reach its riding values. The spring
        // then follows speed, 154 at 22 m/s, and the anchor sinks from 1.27 towards 1.10 as the
        // normalized speed nears 1.
        w.Step(1f);
        float ns = B.Normalized_speed();
        Assert.Equal(7f * w.Speed, joint.Spring.Spring, 0);
        Assert.Equal(1.5f, joint.Spring.Damper, 2);
        Assert.Equal(1.27f - 0.17f * ns, joint.ConnectedAnchor.Y, 2);
        Assert.Equal(30f, rider.jointAngle, 0);
    }

    [Theory]
    [InlineData(1, "stunt1")]
    [InlineData(2, "stunt2")]
    [InlineData(3, "stunt3")]
    public void Each_stunt_plays_its_pose_and_the_ride_pose_comes_back_after(int id, string state)
    {
        var anim = B.riderIk!.anim!;
        Assert.True(anim.IsInState("ride"));
        B.Trigger_Stunt(id, 0.3f, 0f, 0f);
        w.Step(0.1f);
        Assert.True(anim.IsInState(state));
        w.Step(0.5f);
        Assert.True(anim.IsInState("ride"));
    }

    [Fact]
    public void A_missing_wheel_stretches_out_pushes_nothing_and_its_spin_decays()
    {
        float last = F.last_length;
        // Twenty metres up the wheel's cast finds no ground. The planted 10 then decays in one
        // 0.01 s step to 10 × 0.975 = 9.75.
        B.Transform.Position += new Vector3(0f, 20f, 0f);
        F.wheel_velocity = new Vector3(0f, 0f, 10f);
        w.Step(BikeWorld.Frame);
        Assert.False(F.grounded);
        Assert.Equal(F.max_length, F.spring_length);
        Assert.Equal((Vector3.Zero, 0f), (F.Final_Force, F.spring_velocity));
        Assert.Null(F.hit.Collider);
        Assert.Equal(Vector3.Zero, F.hit.Normal);
        Assert.Equal(10f * (1f - 2.5f * BikeWorld.Frame), F.wheel_velocity.Z, 4);
        Assert.NotEqual(last, F.spring_length);
    }

    [Fact]
    public void A_face_the_suspension_axis_does_not_face_leaves_no_contact_behind()
    {
        w.Step(0.5f);
        Assert.True(F.grounded);
        Assert.NotNull(F.hit.Collider);
        // Lifted over a steep face (70°) crossing the front wheel's cast: the cast meets it, the spring does not stand
        // on it. The face crosses the cast's line below where the sphere, sweeping down, first touches it.
        B.Transform.Position += new Vector3(0f, 20f, 0f);
        var face = w.Host.CreateObject("Steep face");
        face.Layer = Layers.NameToLayer("ground");
        // A sphere sinking onto a 70° plane touches it with its centre radius / cos 70°, about
        // 2.92 radii, above the plane along the cast. The extra 0.3 m leaves free travel; the
        // box's upper side takes back 0.05 / cos 70°, about 0.15 m, so the sphere meets it after
        // roughly 0.15 m.
        float depth = F.radius / MathF.Cos(70f * Mathx.Deg2Rad) + 0.3f;
        face.Transform.Position = F.Transform.Position + new Vector3(0f, F.radius - depth, 0f);
        face.Transform.Rotation = Mathx.Euler(70f, 0f, 0f);
        face.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.1f, 4f);
        var world = PhysicsWorld.Of(w.Host);
        Vector3 up = F.Transform.Up;
        // Repeats the cast by hand to prove the set-up: the sphere does hit the face, and its
        // normal has a dot product of about cos 70° = 0.34 with the axis. Otherwise a cast that
        // missed would pass the checks below too.
        Assert.True(world.SphereCast(F.Transform.Position + up * F.radius, F.radius, -up, out var seen, F.max_length + F.radius, F.detectionlayer));
        Assert.True(Vector3.Dot(seen.Normal, up) < Wheel.MinAxisFacing, $"normal {seen.Normal}");
        w.Step(BikeWorld.Frame);
        Assert.False(F.grounded);
        Assert.Null(F.hit.Collider);
        Assert.Equal((Vector3.Zero, Vector3.Zero, 0f), (F.hit.Point, F.hit.Normal, F.hit.Distance));
    }

    [Fact]
    public void The_rear_wheel_on_a_moving_platform_parents_the_bike_and_solid_ground_frees_it()
    {
        var platform = w.Host.CreateObject("platform");
        platform.Tag = "groundMoveable";
        platform.Layer = Layers.NameToLayer("ground");
        // The bike faces negative Z, so its rear wheel is at positive Z, over a deck that covers
        // 0.2 to 1.2. The deck's top is at 0.07, just above the flat ground.
        platform.Transform.Position = new Vector3(0f, 0.02f, 0.7f);
        var deck = platform.AddComponent<BoxCollider>();
        deck.Size = new Vector3(2f, 0.1f, 1f);
        platform.AddComponent<Rigidbody>().IsKinematic = true;
        w.Step(0.1f);
        Assert.Same(platform.Transform, B.Transform.Parent);
        // Only the collider goes, the platform object stays, so the parent has to be cleared by
        // the wheel's new contact with the ground below.
        deck.Enabled = false;
        w.Step(0.1f);
        Assert.Null(B.Transform.Parent);
    }

    [Fact]
    public void The_swing_arm_aims_at_its_target()
    {
        w.Step(BikeWorld.Frame);
        var fork = B.rear_fork!;
        // Subtracting local positions gives a direction in the parent's space, so this holds only
        // while fork and target have the same parent.
        Vector3 aim = Vector3.Normalize(B.rear_fork_target!.LocalPosition - fork.LocalPosition);
        Assert.True(Mathx.Approximately(aim, Vector3.Transform(Vector3.UnitZ, fork.LocalRotation)) || Vector3.Distance(aim, Vector3.Transform(Vector3.UnitZ, fork.LocalRotation)) < 1e-4f);
    }
}

/// <summary>The ride controls against a stand-in run manager.</summary>
[Collection(SingletonCollection.Name)]
public class RideControlTests : IDisposable
{
    private sealed class FakeRun : Component, IRunControls
    {
        /// <summary>
        /// Keys stay in the order in which areas were first bound, and removing handlers leaves the
        /// key, so the keys show which areas the ride controls asked for.
        /// </summary>
        public readonly Dictionary<string, (List<Action> Down, List<Action> Up)> Areas = new();
        public readonly List<Action>[] Jump = [new(), new()];
        public bool isWin { get; set; }
        public bool isStart { get; set; } = true;

        public void AddTouchHandlers(string area, Action down, Action up)
        {
            if (!Areas.TryGetValue(area, out var l)) Areas[area] = l = (new(), new());
            l.Down.Add(down);
            l.Up.Add(up);
        }

        public void AddJumpHandler(int index, Action click) => Jump[index].Add(click);

        public void RemoveTouchHandlers(string area, Action down, Action up)
        {
            if (!Areas.TryGetValue(area, out var l)) return;
            l.Down.Remove(down);
            l.Up.Remove(up);
        }

        public void RemoveJumpHandler(int index, Action click) => Jump[index].Remove(click);

        /// <summary>
        /// Plays a finger going down by calling the handlers in binding order. An area nobody bound
        /// throws, so a missing binding fails the test.
        /// </summary>
        public void Down(string area) { foreach (var a in Areas[area].Down) a(); }

        public void Up(string area) { foreach (var a in Areas[area].Up) a(); }
    }

    private readonly BikeWorld w = new("");
    private readonly FakeRun run;

    public RideControlTests()
    {
        // The run has to be in the world before the bike: the world starts empty, and the controls
        // bind to the run once the bike is spawned and stepped.
        run = w.Host.CreateObject("run").AddComponent<FakeRun>();
        w.Spawn("dirt", new Vector3(0f, 0.05f, 0f));
        w.Step(0.05f);
    }

    public void Dispose() => w.Dispose();

    [Fact]
    public void Touch_areas_write_only_their_flags_in_the_documented_way()
    {
        var i = w.Input;
        Assert.Equal(new[] { "accelerate", "brake", "left", "right", "nitro" }, run.Areas.Keys);
        run.Down("brake");
        run.Down("accelerate");            // pressing accelerate releases the held brake
        Assert.Equal((true, false), (i.forward, i.brake));
        run.Up("accelerate");              // and letting go does not bring it back
        Assert.Equal((false, false), (i.forward, i.brake));
        run.Down("accelerate");
        run.Down("brake");                 // brake pressed last: both on
        Assert.Equal((true, true), (i.forward, i.brake));
        run.Down("left");
        run.Down("right");
        Assert.Equal((true, true), (i.backlean, i.frontlean));
        run.Down("nitro");
        Assert.True(i.nitro);
        i.Reset();
        Assert.Equal((false, false, false, false, false), (i.forward, i.brake, i.backlean, i.frontlean, i.nitro));
    }

    [Fact]
    public void Both_jump_buttons_jump_and_the_win_holds_the_brake()
    {
        run.Jump[1][0]();
        Assert.True(w.Bike.jumping);
        run.Down("accelerate");
        run.Down("left");
        // No area is released, so the win alone has to override the held throttle and lean within
        // a frame.
        run.isWin = true;
        w.Step(BikeWorld.Frame);
        var i = w.Input;
        Assert.Equal((false, true, false, false), (i.forward, i.brake, i.backlean, i.frontlean));
    }

    [Fact]
    public void Before_the_run_starts_held_controls_drive_nothing_and_a_press_held_through_the_start_drives_from_it()
    {
        var i = w.Input;
        run.isStart = false;
        run.Down("accelerate");
        run.Down("left");
        run.Jump[0][0]();
        Assert.False(w.Bike.jumping);
        Assert.Equal((false, false, false, false), (i.forward, i.brake, i.backlean, i.frontlean));
        w.Step(0.5f);
        Assert.True(w.Bike.rgdbdy!.Velocity.Length() < 0.05f, "the bike stands ready");
        run.isStart = true;
        // No step lies between the start flag and this check, so the input must combine the
        // remembered press with isStart when it is read. Brake and right were not pressed and stay
        // off.
        Assert.Equal((true, false, true, false), (i.forward, i.brake, i.backlean, i.frontlean));
        run.Up("left");
        Assert.False(i.backlean);
    }

    [Fact]
    public void Without_a_run_manager_nothing_is_bound()
    {
        using var bare = new BikeWorld("dirt");
        bare.Step(0.05f);
        Assert.Equal((false, false, false, false), (bare.Input.forward, bare.Input.brake, bare.Input.backlean, bare.Input.frontlean));
    }
}

/// <summary>The engine sound's two update passes on the shipped layers.</summary>
[Collection(SingletonCollection.Name)]
public class EngineSoundTests : IDisposable
{
    private readonly BikeWorld w = new("dirt");
    private Bikesound S => w.Bike.GetComponent<Bikesound>()!;

    public EngineSoundTests()
    {
        S.followThrottle = false;   // the passes one at a time
        w.Step(0.2f);
    }

    public void Dispose() => w.Dispose();

    [Fact]
    public void Releasing_the_throttle_lets_the_rev_fall_by_one_per_second_and_pitches_follow()
    {
        var s = S;
        s.normalizedTime = 0.8f;
        w.Input.forward = false;
        w.Body.Velocity = new Vector3(0f, 0f, -20f);
        // The frame comes first because the pass uses the time that frame took. Ten passes take 10
        // × 0.01 = 0.1 from the 0.8 set above.
        for (int k = 0; k < 10; k++) { w.Host.Frame(0.01f); s.SetBikeRevSfx(); }
        Assert.Equal(0.7f, s.normalizedTime, 4);   // ten frames of 0.01 s at one per second, whatever the speed
        Assert.Equal(s.normalizedTime + 0.1f, s.enginesounds[0].source!.Pitch, 4);
        Assert.Equal(1f, s.enginesounds[3].source!.Pitch);                               // the last layer's pitch is left alone
    }

    [Theory]
    [InlineData(0.1f, 0)]
    [InlineData(0.5f, 1)]
    [InlineData(0.95f, 2)]
    [InlineData(1.3f, 3)]   // faster than top speed, as in a boosted stunt
    public void The_cross_fade_brings_up_the_layer_of_the_speed_band(float speed, int loudest)
    {
        var s = S;
        s.revWithThrottle = false;
        s.crossFadeBySpeed = true;
        for (int k = 0; k < 100; k++)
        {
            // Written again before each pass because a frame also runs the bike, which may replace
            // it. A hundred rounds give the volumes a full second to fade.
            w.Bike.speed = speed;
            s.SetBikeSoundVeriation();
            w.Host.Frame(0.01f);
        }
        w.Bike.speed = speed;
        s.SetBikeSoundVeriation();
        var volumes = s.enginesounds.Select(e => e.source!.Volume).ToArray();
        // IndexOf gives the first of equal maxima, so a tie would count as the lower layer; the
        // check for full volume shows that the fade has finished.
        Assert.Equal(loudest, Array.IndexOf(volumes, volumes.Max()));
        Assert.Equal(1f, volumes[loudest], 3);
    }
}
