using System.Numerics;

namespace Wheelie.Platform.Rendering;

/// <summary>
/// A small billboard particle effect (blasts, sparks, confetti). <see cref="Play"/> emits a burst of
/// <see cref="BurstCount"/> particles and then <see cref="Rate"/> a second for <see cref="Duration"/> seconds
/// (for ever when <see cref="Loop"/> is set); <see cref="Stop"/> ends the emission and lets the live particles run out.
/// Particles live in world space, fly out from the object's position within a cone of <see cref="Spread"/> degrees
/// around its up axis (180 throws them every way), fall with <see cref="Gravity"/> and fade from
/// <see cref="StartColor"/> to <see cref="EndColor"/> while their size goes from <see cref="StartSize"/> to
/// <see cref="EndSize"/>. The simulation runs on the host's frame clock, so it is the same headless.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Particles thrown out at once when playing starts.</summary>
    public int BurstCount = 30;
    /// <summary>Particles emitted per second while playing, after the burst.</summary>
    public float Rate;
    /// <summary>Seconds the emission lasts, unless it loops.</summary>
    public float Duration = 1f;
    /// <summary>Emits again from the start when the duration ends.</summary>
    public bool Loop;
    /// <summary>Starts playing when the component starts.</summary>
    public bool PlayOnStart;
    /// <summary>Seconds a particle lives, before jitter.</summary>
    public float Lifetime = 1f;
    /// <summary>The fraction by which each particle's life varies at random.</summary>
    public float LifetimeJitter = 0.3f;
    /// <summary>The speed particles are thrown out at, world units per second.</summary>
    public float Speed = 5f;
    /// <summary>The fraction by which each particle's speed varies at random.</summary>
    public float SpeedJitter = 0.5f;
    /// <summary>The cone's full angle in degrees around the object's up axis; 180 throws every way.</summary>
    public float Spread = 180f;
    /// <summary>A particle's size at birth, in world units.</summary>
    public float StartSize = 0.4f;
    /// <summary>A particle's size at the end of its life.</summary>
    public float EndSize = 0.05f;
    /// <summary>A particle's colour at birth.</summary>
    public Color StartColor = new(1f, 0.8f, 0.3f, 1f);
    /// <summary>A particle's colour at the end of its life.</summary>
    public Color EndColor = new(0.9f, 0.2f, 0.1f, 0f);
    /// <summary>The acceleration on every particle, world units per second squared.</summary>
    public Vector3 Gravity = new(0f, -6f, 0f);

    /// <summary>Velocity lost per second, as a fraction (air drag).</summary>
    public float Drag = 0.5f;

    /// <summary>The most particles alive at once; the storage is made once at this size.</summary>
    public int MaxParticles = 256;

    /// <summary>The layer whose camera culling applies (that of the object).</summary>
    public int Layer => SceneObject.Layer;

    private Particle[] items = [];
    private int alive;
    private bool emitting;
    private float emitTime, emitCarry;
    private Random rng = new(1);

    /// <summary>One live particle, read by the renderer.</summary>
    public struct Particle
    {
        /// <summary>Where the particle is, in world space.</summary>
        public Vector3 Position;
        /// <summary>World units per second.</summary>
        public Vector3 Velocity;
        /// <summary>Seconds since it was emitted.</summary>
        public float Age;
        /// <summary>Seconds it lives.</summary>
        public float Life;

        /// <summary>Its age as a fraction of its life, 0 to 1.</summary>
        public readonly float T => Life > 0f ? Mathx.Clamp01(Age / Life) : 1f;
    }

    /// <summary>True while emitting or while particles are alive.</summary>
    public bool IsPlaying => emitting || alive > 0;

    /// <summary>True while new particles are being emitted.</summary>
    public bool IsEmitting => emitting;

    /// <summary>How many particles are alive.</summary>
    public int AliveCount => alive;

    /// <summary>The live particles: the first <see cref="AliveCount"/> entries.</summary>
    public ReadOnlySpan<Particle> Particles => items.AsSpan(0, alive);

    /// <summary>The size at life fraction <paramref name="t"/>.</summary>
    public float SizeAt(float t) => StartSize + (EndSize - StartSize) * t;

    /// <summary>The colour at life fraction <paramref name="t"/>.</summary>
    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    /// <summary>Makes the particle storage once, at its full size, so playing never allocates.</summary>
    protected override void OnCreate()
    {
        items = new Particle[Math.Max(1, MaxParticles)];
        // Particles are looks only: their own seeded source keeps the game's random draws untouched.
        rng = new Random(Name.GetHashCode() ^ 0x5EED);
    }

    /// <summary>Registers the system with the render world, which draws its particles.</summary>
    protected override void OnEnable() => RenderWorld.Of(Host).Add(this);

    /// <summary>Takes the system out of the render world; its particles are no longer drawn.</summary>
    protected override void OnDisable() => RenderWorld.Of(Host).Remove(this);

    /// <summary>Plays at once when <see cref="PlayOnStart"/> is set.</summary>
    protected override void Start()
    {
        if (PlayOnStart) Play();
    }

    /// <summary>Starts emitting from the beginning with a burst of <see cref="BurstCount"/>; live particles carry on.</summary>
    public void Play()
    {
        if (items.Length < MaxParticles) items = new Particle[Math.Max(1, MaxParticles)];
        emitting = true;
        emitTime = 0f;
        emitCarry = 0f;
        Emit(BurstCount);
    }

    /// <summary>Stops emitting; the particles alive live out their lives.</summary>
    public void Stop() => emitting = false;

    /// <summary>Removes every particle at once and stops.</summary>
    public void Clear()
    {
        emitting = false;
        alive = 0;
    }

    /// <summary>Moves the particles on by the frame's scaled time.</summary>
    protected override void OnFrame() => Simulate(Time.FrameDeltaTime);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (emitting)
        {
            emitTime += dt;
            if (Rate > 0f)
            {
                emitCarry += Rate * dt;
                int n = (int)emitCarry;
                emitCarry -= n;
                Emit(n);
            }
            if (!Loop && emitTime >= Duration) emitting = false;
        }
        float keep = MathF.Max(0f, 1f - Drag * dt);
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
            p.Velocity = (p.Velocity + Gravity * dt) * keep;
            p.Position += p.Velocity * dt;
        }
    }

    private void Emit(int count)
    {
        if (count <= 0) return;
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        float cosMax = MathF.Cos(Mathx.Clamp(Spread, 0f, 180f) * Mathx.Deg2Rad);
        for (int k = 0; k < count && alive < items.Length; k++)
        {
            // A uniform direction within the cone around +y: uniform in cos(angle) and in the turn about the axis.
            float cos = 1f - (float)rng.NextDouble() * (1f - cosMax);
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            float phi = (float)rng.NextDouble() * MathF.Tau;
            var dir = Vector3.Transform(new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi)), rot);
            float speed = Speed * (1f + SpeedJitter * ((float)rng.NextDouble() * 2f - 1f));
            float life = Lifetime * (1f + LifetimeJitter * ((float)rng.NextDouble() * 2f - 1f));
            items[alive++] = new Particle { Position = origin, Velocity = dir * speed, Age = 0f, Life = MathF.Max(0.01f, life) };
        }
    }
}
