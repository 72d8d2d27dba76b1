/*
 * Calls the static rules for wheels, drag, attitude, flips, rider hinges and engine sound directly
 * with plain numbers, so no bike, world or physics step is involved. Mostly each theory row is one
 * situation with its hand-worked result. Rules that remember something between steps get their
 * state from the test, either as a ref argument or as the previous value passed in, and the loops
 * here stand in for the frame loop by carrying it along. Vectors have y up and the bike facing −z,
 * so a negative z is forward.
 */
using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game.Tests.Bike;

/// <summary>
/// The force on one wheel comes in two stages: Suspension turns the spring's push into a force,
/// then Step adds drive and brake to that force. The two are tested apart, so Step starts from a
/// ready-made push of 1000 up.
/// </summary>
public class WheelForceTests
{
    private static readonly Vector3 Up = Vector3.UnitY;

    /// <summary>
    /// The stop force of 1e9 is far above anything these rows can reach, so the bound never bites
    /// and the rows using it show the bare landing and slope factors.
    /// </summary>
    private static readonly WheelForces.BottomStop Free = new(10f, 1e9f, 0f);

    /// <summary>
    /// In the landing rows the factor and the halving of negative parts both apply. Fast landing: y
    /// is 800 × 1.1 × 10 = 8800, while z is −600 × 1.1 × 20 = −13200, halved to −6600. In the
    /// bounded rows the stop is approach speed, stop force and weight: the climb's 4000 is cut to
    /// 100 + 20 × 150 = 3100, and the tumble's 1000 × 1.1 × 12 = 13200 is cut to the stop's 2000.
    /// </summary>
    public static TheoryData<string, float, Vector3, Vector3, bool, Vector3, Vector3, WheelForces.BottomStop, Vector3> SuspensionCases => new()
    {
        // name, spring+damper, direction, other wheel's lift, bottomed, wheel velocity, normal, bottomed-out stop, expected
        { "plain push", 1000f, Up, Vector3.Zero, false, Vector3.Zero, Up, default, new(0, 1000, 0) },
        { "stretched spring pulls at half strength", -300f, Up, Vector3.Zero, false, Vector3.Zero, Up, default, new(0, -150, 0) },
        { "only the negative part is halved", 1000f, new(0, 0.8f, -0.6f), Vector3.Zero, false, Vector3.Zero, Up, default, new(0, 800, -300) },
        { "other wheel's lift ÷ 1.3 comes off", 1000f, Up, new(0, 1300, 0), false, Vector3.Zero, Up, default, new(0, 0, 0) },
        { "slow landing multiplies y and z by 5", 1000f, new(0, 0.8f, -0.6f), Vector3.Zero, true, new(0, -2, -3), Up, Free, new(0, 4000, -1500) },
        { "fast landing multiplies each by 1.1 × its speed", 1000f, new(0, 0.8f, -0.6f), Vector3.Zero, true, new(0, -10, -20), Up, Free, new(0, 8800, -6600) },
        { "bottomed and rising on a slope facing back: y × 4", 1000f, Up, Vector3.Zero, true, new(0, 1, 0), new(0, 0.8f, 0.6f), Free, new(0, 4000, 0) },
        { "bottomed, zero vertical speed counts as not falling", 1000f, Up, Vector3.Zero, true, new(0, 0, -5), new(0, 0.8f, 0.6f), Free, new(0, 4000, 0) },
        { "bottomed on a slope facing forward: unchanged", 1000f, Up, Vector3.Zero, true, new(0, 1, 0), new(0, 0.8f, -0.6f), Free, new(0, 1000, 0) },
        { "bottomed on the flat: cross is zero, unchanged", 1000f, Up, Vector3.Zero, true, new(0, 1, 0), Up, Free, new(0, 1000, 0) },
        // The bound: the stop plus 20 weights, or the stop alone where the fall read is mostly not the body's approach.
        { "the climb's × 4 within the stop and 20 weights", 1000f, Up, Vector3.Zero, true, new(0, 1, 0), new(0, 0.8f, 0.6f), new(0f, 100f, 150f), new(0, 3100, 0) },
        { "a slow landing's × 5 when the fall is the approach", 1000f, Up, Vector3.Zero, true, new(0, -0.4f, -8), Up, new(0.4f, 2000f, 150f), new(0, 5000, 0) },
        { "a fall read from a tumble's spin gets only the stop", 1000f, Up, Vector3.Zero, true, new(0, -12, 0), Up, new(1f, 2000f, 150f), new(0, 2000, 0) },
        { "nor softer than the spring itself", 1000f, Up, Vector3.Zero, true, new(0, -12, 0), Up, new(1f, 10f, 150f), new(0, 1000, 0) },
    };

    [Theory]
    [MemberData(nameof(SuspensionCases))]
    public void Suspension_force(string name, float springPlusDamper, Vector3 direction, Vector3 otherUp, bool bottomed, Vector3 wheelVelocity, Vector3 normal, WheelForces.BottomStop stop, Vector3 expected)
    {
        // The second force argument is zero, so the first carries the whole spring and damper sum.
        // The tolerance is on the distance between vectors, as forces in the thousands pick up
        // float rounding.
        Vector3 f = WheelForces.Suspension(springPlusDamper, 0f, direction, otherUp, bottomed, wheelVelocity, Up, normal, stop);
        Assert.True(Vector3.Distance(expected, f) < 1e-2f, $"{name}: {f}");
    }

    /// <summary>
    /// Each row starts from 1000 up, a drive of 200 and a brake of −500. Rolling forward gives y =
    /// 1000 − 500 = 500 and z = −200 + 500 = 300; rolling back gives 1500 and −700. A lifted wheel
    /// keeps just its 1000.
    /// </summary>
    [Theory]
    // bottomed, pushUp, wheel velocity z, expected y, expected z, pushUp after
    // A negative brake strength on a wheel rolling forward (local z > 0) pushes back along +z and down.
    [InlineData(false, false, 3f, 1000f - 500f, -200f + 500f, false)]
    [InlineData(false, true, 3f, 1000f, 0f, true)]                     // lifted wheel: no drive, no brake
    [InlineData(true, true, 3f, 1000f - 500f, -200f + 500f, false)]    // bottomed: lift dropped, drive back on
    [InlineData(false, false, 0f, 1000f - 500f, -200f + 500f, false)]  // zero counts as forward
    [InlineData(false, false, -3f, 1000f + 500f, -200f - 500f, false)] // rolling back flips the brake
    public void Step_force_with_drive_and_brake(bool bottomed, bool pushUp, float vz, float y, float z, bool pushAfter)
    {
        bool push = pushUp;
        // On flat ground the forward direction is exactly −z, which is why a drive of 200 shows up
        // as −200 in the expected z. The assert below pins that sign first, since the other
        // expectations rest on it.
        Vector3 g = WheelForces.GroundForward(Up);
        Vector3 s = WheelForces.Step(new Vector3(0, 1000, 0), bottomed, ref push, 200f, -500f, new Vector3(0, 0, vz), g, Up);
        Assert.Equal(new Vector3(0, 0, -1), g);
        Assert.Equal(y, s.Y, 3);
        Assert.Equal(z, s.Z, 3);
        Assert.Equal(pushAfter, push);
    }
}

/// <summary>
/// Drag slows the bike through two separate values. The ground drag depends on its own previous
/// value while braking, so that value goes in and the new one comes back; the angular drag depends
/// on the present inputs alone.
/// </summary>
public class BikeDragTests
{
    /// <summary>
    /// At this step the brake's climb of 20 per second is 0.2 a call, which is where 0.8 → 1.0 and
    /// 3 → 3.2 come from.
    /// </summary>
    private const float Dt = 0.01f;

    /// <summary>
    /// Under throttle or nitro the drag is 1.2 × the upward share of the velocity: at 45° that is
    /// 1.2 × 0.7071 = 0.8485, and straight up it is 1.2. Coasting gives 0.8 whatever the drag was
    /// before, so a built-up brake drag is dropped at once.
    /// </summary>
    [Theory]
    // throttle, rear, nos, brake, front, velocity, targetdrag before, expected
    [InlineData(true, true, 0f, false, true, 0f, 0f, -10f, 0.5f, 0f)]            // level: no drag
    [InlineData(true, true, 0f, false, true, 0f, 5f, -5f, 0.5f, 0.848528f)]      // 45° uphill
    [InlineData(true, true, 0f, false, true, 0f, 0f, 0f, 0.5f, 0f)]              // standing: zero velocity gives 0
    [InlineData(true, true, 0f, false, true, 0f, -5f, -5f, 0.5f, 0f)]            // downhill never negative
    [InlineData(true, true, 0f, true, true, 0f, 5f, -5f, 0.5f, 0.848528f)]       // throttle beats brake
    [InlineData(false, false, 2f, false, true, 0f, 10f, 0f, 0.5f, 1.2f)]         // nitro uses the throttle rule
    [InlineData(false, true, 0f, true, true, 0f, 0f, -10f, 0.8f, 1.0f)]          // brake climbs 20/s
    [InlineData(false, true, 0f, true, true, 0f, 0f, -10f, 9.9f, 10f)]           // lands on 10
    [InlineData(true, false, 0f, true, true, 0f, 0f, -10f, 3f, 3.2f)]            // throttle without rear: brake rule
    [InlineData(false, true, 0f, true, false, 0f, 0f, -10f, 5f, 0.8f)]           // brake needs the front wheel down
    [InlineData(false, true, 0f, false, true, 0f, 0f, -10f, 5f, 0.8f)]           // coasting
    public void Ground_drag_rules_in_precedence(bool throttle, bool rear, float nos, bool brake, bool front,
        float vx, float vy, float vz, float before, float expected)
    {
        float d = BikeRules.GroundDrag(throttle, rear, nos, brake, front, new Vector3(vx, vy, vz), before, Dt);
        Assert.Equal(expected, d, 4);
    }

    [Fact]
    public void Brake_drag_reaches_10_in_half_a_second_from_0()
    {
        float d = 0f;
        // 49 steps of 0.2 make 9.8, still short of the limit; the fiftieth call below must bring
        // it to 10.
        for (int i = 0; i < 49; i++) d = BikeRules.GroundDrag(false, true, 0f, true, true, -Vector3.UnitZ, d, Dt);
        Assert.True(d < 10f);
        d = BikeRules.GroundDrag(false, true, 0f, true, true, -Vector3.UnitZ, d, Dt);
        Assert.Equal(10f, d, 4);
    }

    /// <summary>
    /// While leaning, the pitch rate of 3 plays no part and only air or ground decides. Without a
    /// lean the size of the rate is used, so −2.5 gives 2.5 and the drag is not negative.
    /// </summary>
    [Theory]
    [InlineData(true, true, 3f, 0.1f)]     // lean in the air
    [InlineData(true, false, 3f, 18f)]     // lean on the ground: damped
    [InlineData(false, true, -2.5f, 2.5f)] // no lean: the pitch rate
    [InlineData(false, false, 0f, 0f)]
    public void Angular_drag(bool lean, bool inAir, float pitchRate, float? expected)
    {
        Assert.Equal(expected, BikeRules.AngularDrag(lean, inAir, pitchRate));
    }
}

/// <summary>
/// Attitude and flips both read the bike's forward vector, here built by NoseUp instead of taken
/// from a bike. A slope goal has the opposite sign to the nose's angle: −0.3 stands for nose up.
/// </summary>
public class BikeAttitudeAndFlipTests
{
    /// <summary>
    /// Gives a unit forward vector in the y-z plane: 0° is (0, 0, −1), 90° is straight up, and
    /// negative angles point below the horizon.
    /// </summary>
    private static Vector3 NoseUp(float degrees)
    {
        float r = degrees * Mathx.Deg2Rad;
        return new Vector3(0f, MathF.Sin(r), -MathF.Cos(r));
    }

    [Fact]
    public void Attitude_goal_swings_once_from_up_to_down_and_stays()
    {
        // The value moves at 1 per second, so 0 to 0.3 takes 30 steps of 0.01 and 0.3 to −0.3
        // takes 60. The ranges below allow one step more for float rounding.
        float cur = 0f, target = 0.3f;
        var seen = new List<(int, float, float)>();
        for (int step = 1; step <= 200; step++)
        {
            BikeRules.AttitudeStep(ref cur, ref target, -Vector3.UnitZ, 0.01f);
            seen.Add((step, cur, target));
        }
        // The searches compare floats exactly, so they depend on the value landing on its goal
        // rather than passing near it. Indexes start at 0, hence the + 1 to get step numbers.
        int up = seen.FindIndex(s => s.Item2 == 0.3f);
        int swing = seen.FindIndex(s => s.Item3 == -0.3f);
        int down = seen.FindIndex(s => s.Item2 == -0.3f);
        Assert.InRange(up + 1, 30, 31);                  // +0.3 after 0.3 s
        Assert.Equal(up + 1, swing);                      // the goal swings on the next step
        Assert.InRange(down - swing + 1, 60, 61);         // −0.3 another 0.6 s later
        Assert.All(seen.Skip(down), s => Assert.Equal((-0.3f, -0.3f), (s.Item2, s.Item3))); // and stays
    }

    [Theory]
    // cur_dir goal, nose-up attitude in degrees, expected correction sign (negative turns the nose up)
    [InlineData(-0.3f, 0f, -1)]
    [InlineData(-0.3f, 16.699f, 0)]   // atan 0.3: the goal itself
    [InlineData(-0.3f, 40f, 1)]
    [InlineData(0.3f, -16.699f, 0)]   // +0.3 is as far nose-down
    public void Attitude_correction_pulls_towards_the_goal_slope(float goal, float attitude, int sign)
    {
        // With a time step of 0 the goal stays where the row put it, so the returned angle is the
        // correction for that goal alone.
        float cur = goal, target = -0.3f;
        float deg = BikeRules.AttitudeStep(ref cur, ref target, NoseUp(attitude), 0f);
        // At the goal a tiny rounding remainder may be left with either sign, so that case checks
        // for nearly zero instead of taking the sign.
        if (sign == 0) Assert.Equal(0f, deg, 3);
        else Assert.Equal(sign, MathF.Sign(deg));
    }

    /// <summary>
    /// Level reads as 360, not 0, and nose-down angles count back from there, so −30° is 330. Code
    /// that keeps the last angle therefore starts it at 360.
    /// </summary>
    [Theory]
    [InlineData(0f, 360f)]
    [InlineData(30f, 30f)]
    [InlineData(-30f, 330f)]
    [InlineData(90f, 90f)]
    [InlineData(180f, 180f)]
    public void Flip_angle_of_an_attitude(float noseUp, float expected)
    {
        Assert.Equal(expected, BikeRules.FlipAngle(NoseUp(noseUp)), 2);
    }

    /// <summary>
    /// 72 steps of 5° make the full turn. The total ends 10° away from zero on the side opposite to
    /// the turn, so the expected value is −10 for nose-up and +10 for nose-down.
    /// </summary>
    [Theory]
    // direction of turn (+ nose-up), expected total after a full turn from level in 5° steps, wraps seen
    [InlineData(1, -10f, 1)]
    [InlineData(-1, 10f, 1)]
    public void Full_turn_wraps_once_at_320(int direction, float expectedTotal, int expectedWraps)
    {
        float last = 360f, total = 0f;
        int wraps = 0;
        for (int k = 1; k <= 72; k++)
        {
            float before = total;
            BikeRules.FlipStep(NoseUp(direction * 5f * k), ref last, ref total);
            // The nose turns just 5° between calls, so a change of over 100 in the total is
            // counted as a wrap.
            if (MathF.Abs(total - before) > 100f) wraps++;
        }
        Assert.Equal(expectedWraps, wraps);
        Assert.Equal(expectedTotal, total, 1);
    }

    [Fact]
    public void Wobbling_across_the_seam_adds_nothing()
    {
        float last = 360f, total = 0f;
        // Around level the flip angle jumps between its ends: 2° then −2° reads as 2 then 358, a
        // raw difference of 356. None of these jumps may reach the total as a turn.
        foreach (float a in new[] { 2f, -2f, 1f, -1f, 3f, -3f, 0f })
            BikeRules.FlipStep(NoseUp(a), ref last, ref total);
        Assert.InRange(total, -6f, 6f);
    }
}

/// <summary>
/// The rider hangs on a hinge whose spring, damper and tilt goal come from speed and input, with a
/// small random sway on top.
/// </summary>
public class RiderRuleTests
{
    /// <summary>
    /// Leaning back gives 500 at any speed. Otherwise the spring is 70 until 11 × speed passes it,
    /// then 7 × speed, so it drops abruptly before rising again to 140 at 20.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 500f)]
    [InlineData(true, 30f, 500f)]
    [InlineData(false, 0f, 70f)]
    [InlineData(false, 6.36f, 70f)]    // 11 × 6.36 is just under 70
    [InlineData(false, 6.37f, 44.59f)] // then 7 × s: the drop to about 44.5
    [InlineData(false, 20f, 140f)]
    public void Hinge_spring(bool backlean, float speed, float expected) =>
        Assert.Equal(expected, RiderRules.JointSpring(backlean, speed), 2);

    /// <summary>
    /// The damper is 12 × (1 − speed share) with a floor of 1.5, met at 0.875. Without the floor a
    /// share of 1.4 would give −4.8.
    /// </summary>
    [Theory]
    [InlineData(0f, 12f)]
    [InlineData(0.5f, 6f)]
    [InlineData(0.875f, 1.5f)]
    [InlineData(1f, 1.5f)]
    [InlineData(1.4f, 1.5f)]
    public void Hinge_damper(float ns, float expected) => Assert.Equal(expected, RiderRules.JointDamper(ns), 4);

    [Theory]
    [InlineData(true, false, false, false, 40f)]
    [InlineData(true, true, false, false, 40f)]   // both leans on the ground: forward wins
    [InlineData(true, false, true, true, 30f)]    // forward in the air falls through to the throttle
    [InlineData(true, true, false, true, 10f)]
    [InlineData(false, false, false, false, 15f)]
    public void Hinge_tilt_goal(bool front, bool back, bool throttle, bool inAir, float expected) =>
        Assert.Equal(expected, RiderRules.TiltGoal(front, back, throttle, inAir));

    [Fact]
    public void Anchor_height_falls_from_1_27_to_1_10() =>
        Assert.Equal((1.27f, 1.10f), (RiderRules.AnchorHeight(0f), MathF.Round(RiderRules.AnchorHeight(1f), 4)));

    [Fact]
    public void Sway_goes_out_and_back_to_the_centre_within_the_speed_radius()
    {
        // A fixed seed repeats the same walk on each run, so the count of returns below does not
        // vary.
        var random = new RandomSource(7);
        Vector3 offset = Vector3.Zero, target = Vector3.Zero;
        int returns = 0;
        for (int i = 0; i < 2000; i++)
        {
            Vector3 o = RiderRules.Sway(ref offset, ref target, 0.01f, random, 1f);
            Assert.True(o.Length() <= 0.11f + 1e-5f);
            // Counts steps spent exactly on the centre, which requires the sway to land there and
            // not just pass by. The first step is left out, as the walk starts at the centre.
            if (i > 0 && o == Vector3.Zero) returns++;
        }
        Assert.True(returns >= 10, $"returned to centre {returns} times");
    }

    /// <summary>
    /// The radius shrinks with speed to nothing at 0, so no random target can lie off the centre.
    /// </summary>
    [Fact]
    public void Sway_at_a_standstill_stays_in_the_centre()
    {
        var random = new RandomSource(7);
        Vector3 offset = Vector3.Zero, target = Vector3.Zero;
        for (int i = 0; i < 100; i++) RiderRules.Sway(ref offset, ref target, 0.01f, random, 0f);
        Assert.Equal(Vector3.Zero, offset);
    }
}

public class EngineBandTests
{
    /// <summary>
    /// Each upper edge belongs to the lower band: 0.2 is still band 0, 0.9 still band 1 and 1 still
    /// band 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.2f, 0)]
    [InlineData(0.2001f, 1)]
    [InlineData(0.9f, 1)]
    [InlineData(0.9001f, 2)]
    [InlineData(1f, 2)]
    [InlineData(1.0001f, 3)]   // faster than top speed: the top layer
    public void Speed_bands(float s, int band) => Assert.Equal(band, EngineBands.Band(s));

    /// <summary>
    /// The four pairs are goal and rate for layers 0 to 3. The layer numbered like the speed's band
    /// has goal 1 and the rest have 0: at 0.5 that is layer 1, while layer 0 has an infinite rate
    /// and so no fade.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, 10f, 0f, 3f, 0f, 3f, 0f, 10f)]
    [InlineData(0.5f, 0f, float.PositiveInfinity, 1f, 20f, 0f, 3f, 0f, 3f)]
    [InlineData(0.95f, 0f, 1f, 0f, 1f, 1f, 10f, 0f, 20f)]
    [InlineData(1.5f, 0f, 3f, 0f, 3f, 0f, 3f, 1f, 20f)]
    public void Layer_goals_and_rates(float s, float g0, float r0, float g1, float r1, float g2, float r2, float g3, float r3)
    {
        Assert.Equal(new[] { (g0, r0), (g1, r1), (g2, r2), (g3, r3) },
            Enumerable.Range(0, 4).Select(i => EngineBands.Target(s, i)).ToArray());
    }
}
