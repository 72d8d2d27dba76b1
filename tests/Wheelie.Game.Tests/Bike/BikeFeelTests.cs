/*
 * Rides the bikes through whole manoeuvres in simulated time and holds the measured distances,
 * times, speeds and pitches to bounds, first on flat ground and simple obstacles, then on the
 * track, in the air and through crashes. Each test builds its own BikeWorld, sets the controls on
 * its Input as a rider would and advances it with Step, StepUntil or Host.Frame; nothing moves
 * between those calls. StepUntil returns the time its condition took, up to a limit, and many
 * bounds are on that result. Loop counts stand for time: BikeWorld.Frame is 0.01 s, so 100 rounds
 * make a second.
 */
using System.Numerics;
using Wheelie.Platform;
using Xunit.Abstractions;

namespace Wheelie.Game.Tests.Bike;

/// <summary>How each shipped bike rides, measured on flat ground with the real templates.</summary>
[Collection(SingletonCollection.Name)]
public class BikeFeelTests(ITestOutputHelper output)
{
    public static TheoryData<string> Bikes => new() { "trials", "dirt", "heavy", "stunt" };

    [Theory]
    [MemberData(nameof(Bikes))]
    public void Standing_ten_seconds_moves_less_than_a_centimetre_without_jitter(string bike)
    {
        using var w = new BikeWorld(bike);
        w.Step(1f);
        Vector3 start = w.Bike.Transform.Position;
        float maxStep = 0f;
        Vector3 last = start;
        for (int i = 0; i < 1000; i++)
        {
            w.Step(BikeWorld.Frame);
            Vector3 p = w.Bike.Transform.Position;
            // Drift alone would miss a bike that shakes and comes back: 1 mm to and fro can end at
            // zero drift but breaks the 0.5 mm limit on one frame's move.
            maxStep = MathF.Max(maxStep, (p - last).Length());
            last = p;
        }
        float drift = (last - start).Length();
        output.WriteLine($"{bike}: drift {drift * 100:F2} cm, largest step {maxStep * 1000:F3} mm");
        Assert.True(drift < 0.01f, $"drifted {drift * 100:F2} cm");
        Assert.True(maxStep < 0.0005f, $"jitter step {maxStep * 1000:F3} mm");
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void The_jump_rises_about_sixty_centimetres_at_any_frame_rate(string bike)
    {
        var apexes = new List<string>();
        foreach (int fps in (int[])[30, 60, 144, 400])
        {
            using var w = new BikeWorld(bike);
            w.Step(1f);
            float rest = w.Bike.Transform.Position.Y, apex = rest;
            w.Bike.Jump_Up();
            // These frames make 1.5 s at each rate: 45 of them at 30 fps, 600 at 400. Host.Frame
            // is called directly because the frame length is what varies here.
            for (int i = 0; i < fps * 3 / 2; i++)
            {
                w.Host.Frame(1f / fps);
                apex = MathF.Max(apex, w.Bike.Transform.Position.Y);
            }
            float rise = apex - rest;
            apexes.Add($"{fps} fps {rise:F2} m");
            Assert.True(MathF.Abs(rise - 0.6f) <= 0.09f, $"{bike} at {fps} fps rose {rise:F2} m");
        }
        output.WriteLine($"{bike}: jump apex " + string.Join(", ", apexes));
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void A_held_lean_back_from_cruising_takes_its_time_to_loop_and_a_feathered_one_holds_a_wheelie(string bike)
    {
        float loop;
        using (var w = new BikeWorld(bike))
        {
            w.Step(0.5f);
            w.Input.forward = true;
            w.StepUntil(() => w.Speed >= Cruise, 6f);
            w.Input.backlean = true;
            loop = w.StepUntil(() => w.Pitch > 90f || w.Bike.isdead, 5f);
        }
        // The first world is already disposed by its block, so two bikes are not alive together;
        // BikeController keeps the current one in a static instance.
        using var f = new BikeWorld(bike);
        f.Step(0.5f);
        f.Input.forward = true;
        f.StepUntil(() => f.Speed >= Cruise, 6f);
        // A tap, then feathering: lean while the nose, looking a little ahead, is below the balance point.
        f.Input.backlean = true;
        f.Step(0.3f);
        int up = 0;
        float maxPitch = -90f, last = f.Pitch;
        for (int i = 0; i < 500; i++)
        {
            float rate = (f.Pitch - last) / BikeWorld.Frame;
            last = f.Pitch;
            // Judges the pitch expected 0.3 s from now: at 20° and rising 40°/s that is 32°, so
            // the lean is let go; rising 20°/s it is 26° and the lean stays. Looking ahead
            // releases the lean before the nose has passed the mark.
            f.Input.backlean = f.Pitch + 0.3f * rate < 30f;
            f.Input.forward = f.Speed < Cruise;
            f.Step(BikeWorld.Frame);
            if (!f.Bike.Front_wheel!.grounded && f.Bike.Rear_wheel!.grounded) up++;
            maxPitch = MathF.Max(maxPitch, f.Pitch);
        }
        output.WriteLine($"{bike}: held lean back loops after {loop:F2} s; feathered wheelie {up / 100f:F2} of 5 s, highest pitch {maxPitch:F0}°");
        Assert.True(loop >= 0.8f, $"looped after {loop:F2} s");
        Assert.True(up >= 480, $"front up {up / 100f:F2} of 5 s");
        Assert.True(maxPitch < 80f, $"pitched to {maxPitch:F0}°");
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void A_stick_feathering_the_lean_holds_a_wheelie_for_five_seconds(string bike)
    {
        using var f = new BikeWorld(bike);
        f.Step(0.5f);
        f.Input.forward = true;
        f.StepUntil(() => f.Speed >= Cruise, 6f);
        // The stick is pushed in proportion to how far the nose, looking a little ahead, is below the balance point.
        // Counted over the 5 s after the front first lifts.
        int up = 0, counted = 0;
        float maxPitch = -90f, last = f.Pitch, pushed = 0f;
        // Up to 2 s may pass before the front lifts: 700 frames are allowed and 500 must be
        // counted. A later lift leaves the count short and fails the check on counted.
        for (int i = 0; i < 700 && counted < 500; i++)
        {
            float rate = (f.Pitch - last) / BikeWorld.Frame;
            last = f.Pitch;
            // The push falls from full at an expected pitch of 10° or less to none at 30°: 14°
            // rising at 20°/s is expected at 20° and gives 0.5. The clamp keeps the stick within 0
            // to 1.
            float stick = Math.Clamp((30f - (f.Pitch + 0.3f * rate)) / 20f, 0f, 1f);
            f.Input.SetStickLean(stick, 0f);
            f.Input.forward = f.Speed < Cruise;
            f.Step(BikeWorld.Frame);
            if (counted == 0 && f.Bike.Front_wheel!.grounded) continue;
            counted++;
            if (!f.Bike.Front_wheel!.grounded && f.Bike.Rear_wheel!.grounded) up++;
            maxPitch = MathF.Max(maxPitch, f.Pitch);
            pushed += stick;
        }
        output.WriteLine($"{bike}: stick-feathered wheelie {up / 100f:F2} of 5 s, highest pitch {maxPitch:F0}°, mean push {pushed / 500f:F2}");
        Assert.Equal(500, counted);
        Assert.True(up >= 480, $"front up {up / 100f:F2} of 5 s");
        Assert.True(maxPitch < 80f, $"pitched to {maxPitch:F0}°");
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void Leaning_forward_on_the_throttle_from_a_nose_high_stand_brings_the_nose_down_and_drives_on(string bike)
    {
        // A nose-high landing that has settled on the flat, rear spring deep, front light: the rider leans forward to
        // bring the front down until it looks level (within 6°). While the rear is pushed up it has no drive, so the
        // lean must bring the nose below that, or the bike sits nose-up on its springs and rolls back.
        using var w = new BikeWorld(bike);
        w.Step(1f);
        // The product tilts about the bike's own right axis first and then faces it down the
        // strip. The minus sign raises the nose, which the range check confirms, and body and
        // transform are written together so that they agree when the next step runs.
        w.Body.Rotation = BikeWorld.Facing * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -8f * Mathx.Deg2Rad);
        w.Bike.Transform.Rotation = w.Body.Rotation;
        Assert.InRange(w.Pitch, 7f, 9f);
        float start = w.Along, least = start;
        w.Input.forward = true;
        for (int i = 0; i < 300; i++)
        {
            w.Input.frontlean = w.Pitch > 6f;
            w.Step(BikeWorld.Frame);
            // Keeps the rearmost point reached, so a roll back that is later made good still
            // counts.
            least = MathF.Min(least, w.Along);
        }
        output.WriteLine($"{bike}: {w.Along - start:F1} m on in 3 s, rolled back at most {start - least:F2} m, pitch {w.Pitch:F1}°");
        Assert.True(start - least < 0.2f, $"rolled back {start - least:F2} m");
        Assert.True(w.Along - start > 5f, $"went on only {w.Along - start:F1} m");
    }

    /// <summary>Cruising speed on the flat, m/s.</summary>
    private const float Cruise = 12f;

    [Theory]
    [MemberData(nameof(Bikes))]
    public void A_sharp_step_face_at_full_throttle_does_not_fling_the_bike(string bike)
    {
        using var w = new BikeWorld(bike);
        // A block 0.3 m high across the strip, its face square to the ride.
        var step = w.Host.CreateObject("Step");
        step.Layer = Layers.NameToLayer("ground");
        // The block runs from z -50 to -70 with its top at 0.3, so its face stands 50 m along, the
        // distance checked after the loop. The ride ends at 75 m, past the far edge, or after 8 s.
        step.Transform.Position = new Vector3(0f, 0.15f, -60f);
        step.AddComponent<BoxCollider>().Size = new Vector3(20f, 0.3f, 20f);
        w.Step(0.5f);
        w.Input.forward = true;
        float top = 0f, fastest = 0f, fastestUp = 0f;
        for (int i = 0; i < 800 && w.Along < 75f; i++)
        {
            w.Step(BikeWorld.Frame);
            top = MathF.Max(top, w.Bike.Transform.Position.Y);
            fastest = MathF.Max(fastest, w.Speed);
            fastestUp = MathF.Max(fastestUp, w.Body.Velocity.Y);
        }
        output.WriteLine($"{bike}: over a 0.3 m step at full throttle: highest {top:F2} m, fastest {fastest:F1} m/s, rising at most {fastestUp:F1} m/s");
        Assert.True(w.Along >= 50f, "the bike reached the step");
        // Striking the face bumps the bike up and slows it, as a square edge would; it does not launch it.
        Assert.True(top < 0.3f + 1.5f, $"flung to {top:F2} m");
        Assert.True(fastestUp < 8f, $"rising at {fastestUp:F1} m/s");
        Assert.True(fastest < w.Bike.maxVelocityMagnitude * 1.2f, $"{fastest:F1} m/s");
    }

    [Fact]
    public void A_bottomed_out_spring_pushes_four_times_as_hard_up_a_climb_face()
    {
        // A face rising at 40° ahead, met at full throttle: the front spring bottoms out as it climbs the face.
        using var w = new BikeWorld("trials");
        var face = w.Host.CreateObject("Face");
        face.Layer = Layers.NameToLayer("ground");
        face.Transform.Position = new Vector3(0f, 0f, -40f);
        // The turn lifts the far end, so the bike meets a ramp. The ramp's normal has a Z part of
        // sin 40°, about 0.64, while flat ground has 0, and the limit of 0.3 in the loop tells
        // them apart.
        face.Transform.Rotation = Mathx.Euler(40f, 0f, 0f);
        face.AddComponent<BoxCollider>().Size = new Vector3(20f, 0.5f, 20f);
        w.Step(0.5f);
        w.Input.forward = true;
        // The most a bottomed-out wheel rising up the face gave as a multiple of its own spring and damper (y parts;
        // the front wheel has no drive, and nothing leans or brakes).
        float most = 0f;
        var front = w.Bike.Front_wheel!;
        for (int i = 0; i < 400; i++)
        {
            w.Step(BikeWorld.Frame);
            // Keeps only the frames where the rule applies: wheel on the ground, spring clamped
            // exactly to min_length, wheel not sinking, and the contact on the face, not on the
            // flat.
            if (!front.grounded || front.spring_length != front.min_length || front.wheel_velocity.Y < 0f || front.hit.Normal.Z < 0.3f) continue;
            // The wheel's own push is spring plus damper along its axis, shifted by
            // suspension_force_offset, and only the Y part is compared. It becomes a divisor, so
            // frames where it is not positive are left out.
            float own = (front.spring_force + front.damper_force) * (front.Transform.Up + front.suspension_force_offset).Y;
            if (own > 0f) most = MathF.Max(most, front.Final_Force.Y / own);
        }
        output.WriteLine($"trials: bottomed out up a 40° face: × {most:F2} of its own push");
        Assert.InRange(most, 3.9f, 4.3f);
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void Throttle_reaches_top_speed_and_the_brake_stops_it(string bike)
    {
        using var w = new BikeWorld(bike);
        w.Step(0.5f);
        w.Input.forward = true;
        // Waits for 98 % because the throttle gives no drive at the cap itself. The time limits of
        // 8 s and 5 s lie above the accepted ranges, so a bike that does not get there fails.
        float top = w.StepUntil(() => w.Speed >= 0.98f * w.Bike.maxVelocityMagnitude, 8f);
        w.Step(0.5f);
        w.Input.forward = false;
        w.Input.brake = true;
        float stop = w.StepUntil(() => w.Speed < 0.5f, 5f);
        output.WriteLine($"{bike}: 0 to 98 % of top speed {top:F2} s, braking to a stop {stop:F2} s");
        Assert.InRange(top, 2.5f, 4f);
        Assert.InRange(stop, 0.2f, 2.2f);
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void Leaning_back_lifts_the_front_and_a_modulated_lean_holds_a_wheelie(string bike)
    {
        using var w = new BikeWorld(bike);
        w.Step(0.5f);
        w.Input.forward = true;
        w.StepUntil(() => w.Speed >= 8f, 5f);
        w.Input.backlean = true;
        float lift = w.StepUntil(() => !w.Bike.Front_wheel!.grounded, 1f);
        // The rider holds the balance point: lean while the nose, looking a little ahead, is low; let go when high.
        int wheelieFrames = 0;
        float minPitch = 90f, maxPitch = -90f, last = w.Pitch;
        for (int i = 0; i < 300; i++)
        {
            float rate = (w.Pitch - last) / BikeWorld.Frame;
            last = w.Pitch;
            // The throttle stays on throughout, so the lean alone has to control the pitch.
            w.Input.backlean = w.Pitch + 0.3f * rate < 25f;
            w.Step(BikeWorld.Frame);
            if (!w.Bike.Front_wheel!.grounded && w.Bike.Rear_wheel!.grounded) wheelieFrames++;
            // The first 51 frames are left out of the range, so the climb to the balance point
            // does not show as the lowest pitch.
            if (i > 50) { minPitch = MathF.Min(minPitch, w.Pitch); maxPitch = MathF.Max(maxPitch, w.Pitch); }
        }
        output.WriteLine($"{bike}: front up after {lift:F2} s; wheelie {wheelieFrames / 100f:F2} of 3 s, pitch {minPitch:F0}° to {maxPitch:F0}°");
        Assert.True(lift <= 0.5f, $"front lifted after {lift:F2} s");
        Assert.True(wheelieFrames >= 250, $"on the back wheel for {wheelieFrames / 100f:F2} s");
        Assert.InRange(maxPitch, 5f, 80f);
    }
}

/// <summary>Jumps, flips and crashes on the shipped test track and over flat ground.</summary>
[Collection(SingletonCollection.Name)]
public class BikeTrackTests(ITestOutputHelper output)
{
    /// <summary>
    /// The order must agree with the bike numbers given to OnTrack; the flip test also spawns its
    /// bikes by these names.
    /// </summary>
    private static readonly string[] names = ["trials", "dirt", "heavy", "stunt"];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_kicker_at_full_throttle_gives_a_long_flight_and_a_clean_landing(int bike)
    {
        using var w = BikeWorld.OnTrack(bike);
        w.Input.forward = true;
        w.StepUntil(() => w.Along > 70f, 20f);
        // Counts from the 70 m mark. The wait is limited to 3 s, so the later check for less than
        // 3 shows that the bike did leave the ground.
        float takeoff = w.StepUntil(() => w.Bike.In_Air, 3f);
        float takeoffSpeed = w.Speed;
        float air = w.StepUntil(() => w.Bike.Front_wheel!.grounded || w.Bike.Rear_wheel!.grounded, 4f);
        float landingPitch = w.Pitch;
        w.Step(1.5f);
        output.WriteLine($"{names[bike]}: off the lip at {takeoffSpeed:F1} m/s, {air:F2} s in the air, landing {landingPitch:F0}° nose-up, then pitch {w.Pitch:F1}°, alive {!w.Bike.isdead}");
        Assert.True(takeoff < 3f);
        Assert.True(air >= 1.5f, $"{air:F2} s of air");
        Assert.InRange(landingPitch, -10f, 30f);
        Assert.False(w.Bike.isdead);
        Assert.True(w.Bike.Front_wheel!.grounded && w.Bike.Rear_wheel!.grounded);
        Assert.InRange(w.Pitch, -8f, 8f);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(1, false)]
    public void A_held_lean_in_the_air_turns_a_full_flip(int bike, bool back)
    {
        using var w = new BikeWorld("");
        // The world starts empty so that the bike can be spawned 40 m up, with room to turn clear
        // of the ground.
        w.Spawn(names[bike], new Vector3(0f, 40f, -20f));
        w.Step(0.1f);
        if (back) w.Input.backlean = true; else w.Input.frontlean = true;
        float turned = 0f, last = w.Pitch;
        float t = w.StepUntil(() =>
        {
            float p = w.Pitch, d = p - last;
            // Pitch wraps at ±180°, so a small turn can look like a jump: from 179° to -179° the
            // difference is -358°, corrected to 2°. Adding up the corrected steps lets the total
            // reach 360° and keeps its sign, positive for a back flip.
            if (d > 180f) d -= 360f;
            if (d < -180f) d += 360f;
            turned += d;
            last = p;
            return MathF.Abs(turned) >= 360f;
        }, 3f);
        output.WriteLine($"{names[bike]}: full {(back ? "back" : "front")} flip in {t:F2} s");
        Assert.InRange(t, 0.8f, 1.5f);
        Assert.Equal(back ? 1f : -1f, MathF.Sign(turned));
    }

    [Fact]
    public void Placed_again_from_the_end_of_the_track_the_bike_settles_at_the_start()
    {
        using var w = BikeWorld.OnTrack(1);
        w.Input.forward = true;
        w.StepUntil(() => w.Along > 375f, 30f);
        w.Input.forward = false;
        w.Input.brake = true;
        w.StepUntil(() => w.Speed < 1f, 5f);
        // The brake is still held here, so the check that follows, before any step, shows that
        // Place itself lets it go.
        w.Driver!.Place();
        Assert.False(w.Input.brake);   // placing releases the controls
        w.Step(2f);
        output.WriteLine($"after placing: at {w.Bike.Transform.Position}, moving {w.Speed:F3} m/s");
        Assert.True(w.Bike.Transform.Position.Length() < 0.3f);
        Assert.True(w.Speed < 0.1f);
        Assert.False(w.Bike.isdead);
    }

    [Fact]
    public void A_crashed_bike_with_the_throttle_held_and_a_jump_pressed_comes_to_rest_on_its_line()
    {
        using var w = new BikeWorld("dirt");
        w.Step(0.5f);
        w.Input.forward = true;
        w.StepUntil(() => w.Speed > 10f, 5f);
        // Jump and death come without a step between them, so Death has to cancel a jump that has
        // not yet begun to push. The throttle also stays held for the whole tumble.
        w.Bike.Jump_Up();
        w.Bike.Death();
        Assert.False(w.Bike.jumping);
        w.Step(5f);
        Vector3 at = w.Bike.Transform.Position;
        w.Step(1f);
        float moved = (w.Bike.Transform.Position - at).Length();
        output.WriteLine($"crashed bike moved {moved:F3} m in its sixth second, x {w.Bike.Transform.Position.X:F3}");
        Assert.True(moved < 0.05f, $"moved {moved:F2} m");
        // The mass centre is measured, not the transform: a dead bike is held only in X position
        // and may turn freely, which can carry its origin sideways while the mass centre stays on
        // the line.
        Assert.InRange(w.Body.WorldCenterOfMass.X, -0.01f, 0.01f);      // it tumbled on the line it rode
    }

    [Fact]
    public void After_a_crash_a_bike_swap_and_a_new_placing_only_the_new_rider_is_left()
    {
        using var w = BikeWorld.OnTrack(1);
        w.Step(0.5f);
        w.Bike.Death();
        w.Step(0.5f);
        // Death has detached the rider from the bike, so replacing the bike does not by itself
        // take the ragdoll along. The search below includes hidden objects, so a rider that was
        // merely hidden would still be counted.
        w.Driver!.Swap(2);
        w.Step(0.1f);
        w.Driver.Place();
        w.Step(0.5f);
        var riders = w.Host.FindObjectsOfType<RiderIK>(includeHidden: true);
        Assert.Single(riders);
        Assert.Same(BikeController.instance, riders[0].bike);
    }

    [Fact]
    public void Landing_on_the_head_touches_the_head_sensor()
    {
        using var w = new BikeWorld("");
        w.Spawn("dirt", new Vector3(0f, 2.4f, -10f));
        // Upside down, the head half a metre above the ground: turned half a turn about the bike's own right axis.
        w.Bike.Transform.Rotation = BikeWorld.Facing * Wheelie.Platform.Mathx.Euler(180f, 0f, 0f);
        var sensors = w.Bike.GetComponentsInChildren<RiderSensor>();
        var head = sensors.Single(s => s.kind == "head");
        float t = w.StepUntil(() => head.touches > 0, 3f);
        output.WriteLine($"head sensor touched ground after {t:F2} s");
        Assert.True(t < 3f);
        Assert.IsType<BoxCollider>(head.lastGround);
    }

    [Fact]
    public void Death_drops_a_tumbling_ragdoll_and_enable_puts_the_rider_back()
    {
        using var w = new BikeWorld("dirt");
        w.Step(0.5f);
        w.Input.forward = true;
        w.StepUntil(() => w.Speed > 12f, 5f);
        var rider = w.Bike.riderIk!;
        var hips = rider.Transform;
        // Read before Death, while the rider still sits on the bike, as the height from which the
        // fall is measured.
        float hipsY = hips.Position.Y;
        w.Bike.Death();
        w.Bike.Death();   // a second call changes nothing
        Assert.True(w.Bike.isdead);
        Assert.Null(hips.Parent);
        Assert.Equal(RigidbodyConstraints.FreezePositionX, w.Body.Constraints);
        Assert.All(rider.ragdoll_rigidbodies, b => Assert.False(b.IsKinematic));
        Assert.Equal(11, rider.ragdoll_rigidbodies.Length);
        float maxSpin = 0f;
        for (int i = 0; i < 200; i++)
        {
            w.Step(BikeWorld.Frame);
            foreach (var b in rider.ragdoll_rigidbodies) maxSpin = MathF.Max(maxSpin, b.AngularVelocity.Length());
        }
        float fallen = hipsY - hips.Position.Y;
        float spread = rider.ragdoll_rigidbodies.Max(b => (b.Transform.Position - hips.Position).Length());
        output.WriteLine($"hips fell {fallen:F2} m; limbs spun up to {maxSpin:F1} rad/s; farthest limb {spread:F2} m from the hips");
        Assert.True(fallen > 0.6f, $"hips fell {fallen:F2} m");
        Assert.True(maxSpin > 1f);
        Assert.True(spread < 1.2f, "the ragdoll stays in one piece");

        // Taken before Enable and checked to be non-zero afterwards; otherwise the zero angular
        // velocity could come from a bike that was not turning.
        Vector3 spin = w.Body.AngularVelocity;
        w.Bike.Enable(new Vector3(0f, 0.05f, -200f), BikeWorld.Facing, false);
        Assert.False(w.Bike.isdead);
        Assert.Same(w.Bike.Transform, hips.Parent);
        Assert.True(spin != Vector3.Zero);
        Assert.Equal(Vector3.Zero, w.Body.Velocity);           // revived at rest: the tumble's spin stays behind
        Assert.Equal(Vector3.Zero, w.Body.AngularVelocity);
        Assert.Equal(w.Bike.default_constraints, w.Body.Constraints);
        // The first body stays dynamic while riding and the others go back to kinematic, so the
        // order of this array matters.
        Assert.False(rider.ragdoll_rigidbodies[0].IsKinematic);
        Assert.All(rider.ragdoll_rigidbodies.Skip(1), b => Assert.True(b.IsKinematic));
        w.Step(2f);
        Assert.True(w.Bike.Front_wheel!.grounded && w.Bike.Rear_wheel!.grounded);
        // The resting place default_pos is in the bike's space, so it is turned into a world point
        // before comparing. The 0.1 m leaves room for the hinge's spring to give.
        Assert.InRange((hips.Position - w.Bike.Transform.TransformPoint(rider.default_pos)).Length(), 0f, 0.1f);
    }
}
