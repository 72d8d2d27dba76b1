using System.Numerics;

namespace Wheelie.Platform;

/// <summary>How an effect particle is drawn: a soft puff, a bright spark stretched along its velocity, a long
/// speed streak, or a flat flake.</summary>
public enum EffectShape : byte
{
    /// <summary>A soft round puff (dust, smoke, exhaust).</summary>
    Puff,
    /// <summary>A bright spark stretched along its velocity.</summary>
    Spark,
    /// <summary>A long thin speed streak.</summary>
    Streak,
    /// <summary>A flat flake.</summary>
    Flake,
}

/// <summary>One effect particle in world space.</summary>
public struct EffectParticle
{
    /// <summary>Where the particle is, in world space.</summary>
    public Vector3 Position;
    /// <summary>World units per second.</summary>
    public Vector3 Velocity;
    /// <summary>Seconds since it was emitted.</summary>
    public float Age;
    /// <summary>Seconds it lives; emitting sets at least 0.01.</summary>
    public float Life;
    /// <summary>The size at emission, in world units.</summary>
    public float StartSize;
    /// <summary>The size at the end of its life.</summary>
    public float EndSize;
    /// <summary>Downward acceleration, world units per second squared; negative rises.</summary>
    public float Gravity;
    /// <summary>The fraction of its speed lost per second.</summary>
    public float Drag;
    /// <summary>The colour at emission.</summary>
    public Color StartColor;
    /// <summary>The colour at the end of its life.</summary>
    public Color EndColor;
    /// <summary>How it is drawn.</summary>
    public EffectShape Shape;

    /// <summary>The particle's age as a fraction of its life, 0 to 1.</summary>
    public readonly float T => Life > 0f ? Mathx.Clamp01(Age / Life) : 1f;
    /// <summary>The size now, between the start and end sizes by <see cref="T"/>.</summary>
    public readonly float Size => StartSize + (EndSize - StartSize) * T;
    /// <summary>The colour now, between the start and end colours by <see cref="T"/>.</summary>
    public readonly Color Color => Color.Lerp(StartColor, EndColor, T);
}

/// <summary>
/// The pooled particles of the ride's feedback (dust, puffs, sparks, exhaust, flame, streaks). The storage is made
/// once; a full pool drops new particles rather than growing, so emitting and simulating never allocate.
/// </summary>
public sealed class EffectParticles(int capacity)
{
    private readonly EffectParticle[] items = new EffectParticle[Math.Max(1, capacity)];
    private int alive;

    /// <summary>The most particles the pool holds at once.</summary>
    public int Capacity => items.Length;

    /// <summary>How many particles are alive.</summary>
    public int Count => alive;

    /// <summary>The live particles: the first <see cref="Count"/> entries.</summary>
    public ReadOnlySpan<EffectParticle> Live => items.AsSpan(0, alive);

    /// <summary>Adds a particle; false when the pool is full.</summary>
    public bool Emit(in EffectParticle p)
    {
        if (alive >= items.Length) return false;
        items[alive] = p;
        items[alive].Age = 0f;
        if (items[alive].Life <= 0f) items[alive].Life = 0.01f;
        alive++;
        return true;
    }

    /// <summary>Removes every particle at once.</summary>
    public void Clear() => alive = 0;

    /// <summary>Ages, moves and retires the particles by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref items[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                items[i] = items[--alive];
                i--;
                continue;
            }
            float keep = MathF.Max(0f, 1f - p.Drag * dt);
            p.Velocity = new Vector3(p.Velocity.X, p.Velocity.Y - p.Gravity * dt, p.Velocity.Z) * keep;
            p.Position += p.Velocity * dt;
        }
    }
}
