using System.Numerics;

namespace Wheelie.Platform;

/// <summary>How an effect particle is drawn: a soft puff, a bright spark stretched along its velocity, a long
/// speed streak, or a flat flake.</summary>
public enum EffectShape : byte { Puff, Spark, Streak, Flake }

/// <summary>One effect particle in world space.</summary>
public struct EffectParticle
{
    public Vector3 Position, Velocity;
    public float Age, Life, StartSize, EndSize, Gravity, Drag;
    public Color StartColor, EndColor;
    public EffectShape Shape;

    public readonly float T => Life > 0f ? Mathx.Clamp01(Age / Life) : 1f;
    public readonly float Size => StartSize + (EndSize - StartSize) * T;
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

    public int Capacity => items.Length;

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
