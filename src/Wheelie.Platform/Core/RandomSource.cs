using System.Numerics;

namespace Wheelie.Platform;

/// <summary>A seeded random source, one per host, so headless runs reproduce exactly.</summary>
public sealed class RandomSource
{
    private Random rng;

    /// <summary>A source whose sequence is fixed by <paramref name="seed"/>.</summary>
    public RandomSource(int seed)
    {
        rng = new Random(seed);
        Seed = seed;
    }

    /// <summary>The seed the current sequence started from: given again to <see cref="Reseed"/>, it replays it.</summary>
    public int Seed { get; private set; }

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public void Reseed(int seed)
    {
        rng = new Random(seed);
        Seed = seed;
    }

    /// <summary>A seed for a new sequence drawn from this one (any int but 0).</summary>
    public int NextSeed()
    {
        int s = rng.Next(int.MinValue, int.MaxValue);
        return s == 0 ? 1 : s;
    }

    /// <summary>A seed from the clock, for a launch whose sequence should differ from the last one's.</summary>
    public static int ClockSeed()
    {
        long t = DateTime.UtcNow.Ticks ^ System.Diagnostics.Stopwatch.GetTimestamp();
        int s = (int)(t ^ (t >> 32));
        return s == 0 ? 1 : s;
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        // Draw from 2^24 + 1 equally spaced points so that both ends can come up.
        const int steps = 1 << 24;
        int k = rng.Next(steps + 1);
        if (k == steps) return max;
        float v = min + (max - min) * (k / (float)steps);
        // The sum can round past an end (0.1 + (0.3 - 0.1) is above 0.3 in floats); keep it inside.
        return min <= max ? Math.Clamp(v, min, max) : Math.Clamp(v, max, min);
    }

    /// <summary>An integer in [min, max): min included, max excluded; min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);

    /// <summary>A point inside the unit ball, uniformly.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    /// <summary>A point inside the unit disc, uniformly.</summary>
    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
