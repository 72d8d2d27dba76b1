/*
 * Fixes the numeric conventions of the Mathx helpers and RandomSource: signs, clamping, angle
 * wrapping, rotation order, equality thresholds and range ends. Scalar results are mostly compared
 * directly or to a few decimals, while vectors usually go through Near, which allows a small
 * distance. Rotations are mostly judged by where they send a known axis, since a quaternion and
 * its negation describe the same rotation. The tests share no state, and random ones use fixed
 * seeds so that a run can be repeated.
 */
using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Platform.Tests.Core;

public class MathxTests
{
    /// <summary>
    /// The tolerance applies to the length of the difference, not to separate components. A NaN in
    /// either vector makes the comparison false, so it fails the test.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-5f) =>
        Assert.True((expected - actual).Length() <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The difference is wrapped but the result is not. From 350 to 10 the raw difference of -340
    /// becomes +20, giving 370 at t = 1 and 360 at t = 0.5; from 10 to 350 it becomes -20, giving
    /// -10.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 1f, 370f)]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 1f, -10f)]
    [InlineData(0f, 180f, 1f, 180f)]    // 180 stays +180: the wrap is into (-180, 180]
    [InlineData(0f, -180f, 1f, 180f)]
    [InlineData(0f, 90f, 2f, 90f)]      // t is clamped
    [InlineData(0f, 90f, -1f, 0f)]
    public void LerpAngle_goes_the_short_way(float a, float b, float t, float expected) =>
        Assert.Equal(expected, Mathx.LerpAngle(a, b, t), 3);

    /// <summary>
    /// There is no dead zone around zero: even -1e-30 gives -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1e-30f, 1f)]
    [InlineData(-1e-30f, -1f)]
    [InlineData(-5f, -1f)]
    public void Sign_counts_zero_as_positive(float s, float expected) => Assert.Equal(expected, Mathx.Sign(s));

    [Theory]
    [InlineData(5f, 10f, 0f, 10f)]    // lo is tested first, so lo wins when lo > hi
    [InlineData(-1f, 10f, 0f, 10f)]
    [InlineData(20f, 10f, 0f, 0f)]
    [InlineData(-1f, 0f, 1f, 0f)]
    [InlineData(2f, 0f, 1f, 1f)]
    [InlineData(0.5f, 0f, 1f, 0.5f)]
    public void Clamp_tests_lo_then_hi(float v, float lo, float hi, float expected)
    {
        Assert.Equal(expected, Mathx.Clamp(v, lo, hi));
        // The int overload must follow the same order of tests. Truncation turns the 0.5 row into
        // 0 with a range of 0 to 1, which still expects 0.
        Assert.Equal((int)expected, Mathx.Clamp((int)v, (int)lo, (int)hi));
    }

    [Theory]
    [InlineData(2f, 4f, 0.5f, 3f)]
    [InlineData(2f, 4f, 1.5f, 4f)]
    [InlineData(2f, 4f, -0.5f, 2f)]
    public void Lerp_clamps_t(float a, float b, float t, float expected)
    {
        Assert.Equal(expected, Mathx.Lerp(a, b, t));
        // The vector overload must clamp t too: 1.5 gives the end point, not a point beyond it.
        Near(new Vector3(expected), Mathx.Lerp(new Vector3(a), new Vector3(b), t));
    }

    /// <summary>
    /// Compared without tolerance, because a step that covers the remaining distance must return
    /// the target itself, not a rounded sum.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.3f, 0.3f)]
    [InlineData(0.9f, 1f, 0.3f, 1f)]     // within reach: lands exactly
    [InlineData(0.1f, 0.3f, 0.2f, 0.3f)] // exact even where 0.1 + 0.2 is not 0.3 in floats
    [InlineData(1f, 0f, 0.25f, 0.75f)]
    [InlineData(5f, 5f, 0f, 5f)]
    public void MoveTowards_float_lands_exactly(float current, float target, float step, float expected) =>
        Assert.Equal(expected, Mathx.MoveTowards(current, target, step));

    [Fact]
    public void MoveTowards_vector_moves_on_the_line_and_lands_exactly()
    {
        var target = new Vector3(0.1f, 0.2f, 0.3f);
        Assert.Equal(target, Mathx.MoveTowards(Vector3.Zero, target, 1f));
        // Zero distance and zero step together must not end in a division by zero.
        Assert.Equal(target, Mathx.MoveTowards(target, target, 0f));
        // The target lies 5 units away, so one unit along the line is (3/5, 4/5, 0).
        var p = Mathx.MoveTowards(Vector3.Zero, new Vector3(3f, 4f, 0f), 1f);
        Near(new Vector3(0.6f, 0.8f, 0f), p);
        // Stepping repeatedly reaches the target bit-exactly.
        var q = new Vector3(-1.3f, 2.7f, 0.9f);
        // The start is about 2.93 units away and a step covers 0.07, so some 42 steps suffice; the
        // rest check that it stays on the target.
        for (int i = 0; i < 100; i++) q = Mathx.MoveTowards(q, target, 0.07f);
        Assert.Equal(target, q);
    }

    /// <summary>
    /// The size is the angle between the first two vectors and the sign is that of dot(cross(a, b),
    /// n), with zero counted as positive. In the first row the cross product is -x, its dot product
    /// with +x is -1, and the result is -90.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, float> SignedAngles => new()
    {
        { Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, -90f },   // cross(z, y) = -x
        { Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, 90f },
        { Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX, 90f },
        { Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, 180f },  // cross is zero: sign(0) = +1
        { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitX, 0f },
        { Vector3.Zero, Vector3.UnitY, Vector3.UnitX, 0f },       // a zero vector gives 0
        { Vector3.UnitZ, Vector3.Zero, Vector3.UnitX, 0f },
        { Vector3.UnitZ, Vector3.UnitY, Vector3.Zero, 90f },      // zero normal: dot is 0, sign +1
    };

    [Theory, MemberData(nameof(SignedAngles))]
    public void SignedAngle_sign_rule(Vector3 a, Vector3 b, Vector3 n, float expected) =>
        Assert.Equal(expected, Mathx.SignedAngle(a, b, n), 3);

    /// <summary>
    /// Worked out: 2*6 - 3*5 = -3, 3*4 - 1*6 = 6, 1*5 - 2*4 = -3.
    /// </summary>
    [Fact]
    public void Cross_matches_the_component_definition() =>
        Assert.Equal(new Vector3(-3f, 6f, -3f), Mathx.Cross(new Vector3(1, 2, 3), new Vector3(4, 5, 6)));

    [Fact]
    public void Vector_equality_threshold_is_strict_at_single_precision()
    {
        // The largest offset whose squared length is still below 9.9999994e-11, and the next float above it.
        float z = MathF.Sqrt(Mathx.VectorEqualityThreshold);
        while (z * z >= Mathx.VectorEqualityThreshold) z = MathF.BitDecrement(z);
        while (MathF.BitIncrement(z) * MathF.BitIncrement(z) < Mathx.VectorEqualityThreshold) z = MathF.BitIncrement(z);
        // Measuring from the origin keeps the subtraction exact, so the squared length is z * z
        // and the two neighbouring floats fall on opposite sides of the threshold.
        var a = new Vector3(0f, 0f, 0f);
        Assert.True(Mathx.Approximately(a, new Vector3(0f, 0f, z)));
        Assert.False(Mathx.Approximately(a, new Vector3(0f, 0f, MathF.BitIncrement(z))));
        Assert.Equal(9.9999994e-11f, Mathx.VectorEqualityThreshold);
        Assert.True(Mathx.Approximately(new Vector3(1f, 2f, 3f), new Vector3(1f, 2f, 3f)));
        // An offset of 0.001 has a squared length near 1e-6, far above the threshold.
        Assert.False(Mathx.Approximately(new Vector3(1f, 2f, 3f), new Vector3(1f, 2f, 3.001f)));
    }

    [Fact]
    public void Rotation_equality_by_dot_product()
    {
        var q = Mathx.Euler(10f, 20f, 30f);
        Assert.True(Mathx.Approximately(q, q));
        // At 0.1° the dot product falls short of 1 by about 3.8e-7, inside the 1e-6 limit; at
        // 0.25° it is about 2.4e-6, outside it.
        Assert.True(Mathx.Approximately(q, q * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.1f * Mathx.Deg2Rad)));
        // 1 - cos(θ/2) = 1e-6 at θ ≈ 0.162°: a quarter degree apart is not equal.
        Assert.False(Mathx.Approximately(q, q * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f * Mathx.Deg2Rad)));
        // The rule is the plain dot product: the negated quaternion (same rotation) is not equal.
        Assert.False(Mathx.Approximately(q, Quaternion.Negate(q)));
    }

    [Fact]
    public void Positive_rotation_about_x_turns_forward_towards_down()
    {
        // Forward ends up near (0, -0.5, 0.87), so a positive x angle pitches down.
        var f = Vector3.Transform(Vector3.UnitZ, Mathx.Euler(30f, 0f, 0f));
        Assert.True(f.Y < 0f && f.Z > 0f);
        Near(Vector3.Transform(Vector3.UnitZ, Mathx.Euler(90f, 0f, 0f)), -Vector3.UnitY);
        // Clockwise looking along +y: forward turns to +x.
        Near(Vector3.Transform(Vector3.UnitZ, Mathx.Euler(0f, 90f, 0f)), Vector3.UnitX);
        // Clockwise looking along +z: right turns to up.
        Near(Vector3.Transform(Vector3.UnitX, Mathx.Euler(0f, 0f, 90f)), Vector3.UnitY);
    }

    [Fact]
    public void Spawn_rotation_faces_minus_z() =>
        Near(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, Mathx.Euler(0f, 180f, 0f)));

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 20f * Mathx.Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30f * Mathx.Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 40f * Mathx.Deg2Rad);
        var v = new Vector3(0.3f, -0.5f, 0.8f);
        // The innermost call acts first: z, then x, then y. Three different angles and an uneven
        // vector make another order give another result.
        var stepwise = Vector3.Transform(Vector3.Transform(Vector3.Transform(v, qz), qx), qy);
        Near(stepwise, Vector3.Transform(v, Mathx.Euler(20f, 30f, 40f)));
    }

    /// <summary>
    /// Angles come back in the 0 to 360 range, so 350 is not returned as -10. The x values stay
    /// within 90° of level, because a pitch beyond that has an equivalent triple with a smaller one
    /// and would not come back as given.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 180f, 5f)]
    [InlineData(80f, 270f, 300f)]
    [InlineData(300f, 45f, 135f)]
    public void ToEuler_round_trips(float x, float y, float z)
    {
        var e = Mathx.ToEuler(Mathx.Euler(x, y, z));
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
    }

    /// <summary>
    /// With x at ±90 the y and z turns share an axis, so many triples describe one rotation. The
    /// test therefore compares the rebuilt rotation, not the angles, and takes the absolute dot
    /// product because q and -q are the same rotation.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 40f)]
    [InlineData(-90f, 30f, 40f)]
    [InlineData(90f, 0f, 0f)]
    public void ToEuler_at_the_pole_gives_the_same_rotation(float x, float y, float z)
    {
        var q = Mathx.Euler(x, y, z);
        var back = Mathx.Euler(Mathx.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{Mathx.ToEuler(q)}");
    }

    /// <summary>
    /// Includes forwards that are not of unit length, which LookRotation must normalize.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Looks => new()
    {
        { Vector3.UnitZ, Vector3.UnitY },
        { -Vector3.UnitZ, Vector3.UnitY },
        { new Vector3(1f, 2f, -3f), Vector3.UnitY },
        { Vector3.UnitY, Vector3.UnitY },     // forward parallel to up
        { new Vector3(0f, 0f, 2f), Vector3.UnitX },
    };

    [Theory, MemberData(nameof(Looks))]
    public void LookRotation_points_forward_with_up_kept_near(Vector3 forward, Vector3 up)
    {
        var q = Mathx.LookRotation(forward, up);
        Near(Vector3.Normalize(forward), Vector3.Transform(Vector3.UnitZ, q));
        var u = Vector3.Transform(Vector3.UnitY, q);
        var f = Vector3.Normalize(forward);
        // Removes the part of up that lies along forward, which leaves the direction the rotated y
        // axis should take. When the two are parallel nothing is left to normalize, so the next
        // line skips that check and just the forward axis and unit length are tested.
        var upOrtho = up - Vector3.Dot(up, f) * f;
        if (upOrtho.LengthSquared() > 1e-6f) Near(Vector3.Normalize(upOrtho), u);
        Assert.Equal(1f, q.Length(), 4);
    }

    /// <summary>
    /// Either sign is accepted because Approximately treats q and -q as different.
    /// </summary>
    [Fact]
    public void LookRotation_of_minus_z_is_the_spawn_rotation() =>
        Assert.True(Mathx.Approximately(Mathx.Euler(0f, 180f, 0f), Mathx.LookRotation(-Vector3.UnitZ, Vector3.UnitY))
                    || Mathx.Approximately(Mathx.Euler(0f, 180f, 0f), Quaternion.Negate(Mathx.LookRotation(-Vector3.UnitZ, Vector3.UnitY))));

    [Fact]
    public void FromToRotation_maps_direction_including_opposite()
    {
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Mathx.FromToRotation(Vector3.UnitX, Vector3.UnitY)));
        // Opposite vectors have a zero cross product and so give no axis; the half turn must use
        // some perpendicular one. Two different axes are tried, here and below.
        Near(-Vector3.UnitX, Vector3.Transform(Vector3.UnitX, Mathx.FromToRotation(Vector3.UnitX, -Vector3.UnitX)));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitY, Mathx.FromToRotation(Vector3.UnitY, -Vector3.UnitY)));
    }

    [Fact]
    public void Random_float_range_includes_both_ends()
    {
        // The fixed seed makes the 200 draws repeatable, so seeing both ends does not depend on
        // luck.
        var r = new RandomSource(7);
        // One float step wide: every draw is one of the two ends, and both come up.
        float lo = 1f, hi = MathF.BitIncrement(1f);
        bool sawLo = false, sawHi = false;
        for (int i = 0; i < 200; i++)
        {
            float v = r.Range(lo, hi);
            Assert.True(v == lo || v == hi);
            sawLo |= v == lo;
            sawHi |= v == hi;
        }
        Assert.True(sawLo && sawHi);
        // Ends that do not sum exactly in floats still never fall outside the range.
        for (int i = 0; i < 10_000; i++)
        {
            float v = r.Range(0.1f, 0.3f);
            Assert.InRange(v, 0.1f, 0.3f);
        }
        // A range of zero width returns its one value.
        Assert.Equal(5f, r.Range(5f, 5f));
    }

    [Fact]
    public void Random_int_range_excludes_max()
    {
        var r = new RandomSource(7);
        var seen = new HashSet<int>();
        // With 2000 draws over four values all of them should turn up, and a 4 would break the set
        // comparison.
        for (int i = 0; i < 2000; i++) seen.Add(r.Range(0, 4));
        Assert.Equal(new HashSet<int> { 0, 1, 2, 3 }, seen);
        for (int i = 0; i < 50; i++) Assert.Equal(3, r.Range(3, 4));
    }

    [Fact]
    public void Random_source_reproduces_from_a_seed()
    {
        var a = new RandomSource(99);
        var b = new RandomSource(99);
        // The sources are drawn in step, since the nth value depends on the seed and the calls
        // made before it.
        for (int i = 0; i < 20; i++) Assert.Equal(a.Range(-5f, 5f), b.Range(-5f, 5f));
        Assert.InRange(a.InsideUnitSphere().Length(), 0f, 1f);
    }
}
