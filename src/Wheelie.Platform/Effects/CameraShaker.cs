using System.Numerics;

namespace Wheelie.Platform;

/// <summary>
/// Camera shake: one-shot shakes (magnitude, roughness, fade-in, fade-out) and sustained shakes (magnitude,
/// roughness, fade-in) acting on the main camera. The offset is applied right before drawing and taken off again
/// after it, so the camera never drifts and the simulation never sees the shake.
/// </summary>
public sealed class CameraShaker : HostSystem
{
    private readonly Host host;
    private readonly List<ShakeInstance> shakes = new();
    private Transform? applied;
    private Transform? taggedCamera;
    private Vector3 appliedPosition;
    private Quaternion appliedRotation;
    private Vector3 kickOffset, kickVelocity;

    // The shakes' noise seeds come from here, never from the host's stream: a ride must not change with the camera.
    private readonly RandomSource random = new(0x5EED);

    private CameraShaker(Host host) => this.host = host;

    /// <summary>The host's camera shaker, created on first use.</summary>
    public static CameraShaker Of(Host host) => host.GetSystem(h => new CameraShaker(h));

    /// <summary>How far one unit of magnitude moves the camera, in world units, and turns it, in degrees.</summary>
    public Vector3 PositionInfluence { get; set; } = new(0.15f, 0.15f, 0.15f);

    /// <summary>How far one unit of magnitude turns the camera about each axis, in degrees.</summary>
    public Vector3 RotationInfluence { get; set; } = new(1f, 1f, 1f);

    /// <summary>The transform shaken; when none is set, the object tagged "MainCamera".</summary>
    public Transform? Target { get; set; }

    /// <summary>How many shakes are running, one-shot and sustained.</summary>
    public int ActiveShakes => shakes.Count;

    /// <summary>How much of every shake and kick reaches the camera: 1 in full, 0 none (reduced motion).</summary>
    public float Strength { get; set; } = 1f;

    /// <summary>The kick's offset in world units now (a landing dips the camera and it springs back).</summary>
    public Vector3 KickOffset => kickOffset;

    /// <summary>Throws the camera by <paramref name="offset"/> (world units); it springs back within half a second.
    /// Kicks add up, so two landings in a row dip further.</summary>
    public void Kick(Vector3 offset) => kickVelocity += offset * 30f;

    /// <summary>A shake that fades in, then out, and ends by itself.</summary>
    public ShakeInstance ShakeOnce(float magnitude, float roughness, float fadeInTime, float fadeOutTime)
    {
        var s = new ShakeInstance(magnitude, roughness, fadeInTime, fadeOutTime, random.Range(0f, 1000f));
        shakes.Add(s);
        return s;
    }

    /// <summary>A shake that fades in and lasts until <see cref="ShakeInstance.StartFadeOut"/>.</summary>
    public ShakeInstance StartShake(float magnitude, float roughness, float fadeInTime)
    {
        var s = new ShakeInstance(magnitude, roughness, fadeInTime, null, random.Range(0f, 1000f));
        shakes.Add(s);
        return s;
    }

    /// <summary>Adds the kick and the shakes to the camera for this frame's drawing, remembering its own pose.</summary>
    public override void BeforeDraw()
    {
        float dt = host.Time.FrameDeltaTime;
        StepKick(dt);
        bool kicking = kickOffset != Vector3.Zero;
        if (shakes.Count == 0 && !kicking) return;
        Vector3 offset = Vector3.Zero;
        for (int i = shakes.Count - 1; i >= 0; i--)
        {
            offset += shakes[i].Update(dt);
            if (shakes[i].IsDone) shakes.RemoveAt(i);
        }
        var t = Live.IsAlive(Target) ? Target : TaggedCamera();
        if (t == null || Strength <= 0f) return;
        offset *= Strength;
        applied = t;
        appliedPosition = t.LocalPosition;
        appliedRotation = t.LocalRotation;
        t.LocalPosition += Mathx.Scale(offset, PositionInfluence) + kickOffset * Strength;
        Vector3 r = Mathx.Scale(offset, RotationInfluence);
        t.LocalRotation *= Mathx.Euler(r.X, r.Y, r.Z);
    }

    // A stiff, well-damped spring back to rest, stepped in small pieces so a long frame stays stable.
    private void StepKick(float dt)
    {
        if (kickOffset == Vector3.Zero && kickVelocity == Vector3.Zero) return;
        const float stiffness = 260f, damping = 26f, piece = 1f / 240f;
        while (dt > 0f)
        {
            float h = MathF.Min(dt, piece);
            kickVelocity += (-stiffness * kickOffset - damping * kickVelocity) * h;
            kickOffset += kickVelocity * h;
            dt -= h;
        }
        if (kickOffset.LengthSquared() < 1e-8f && kickVelocity.LengthSquared() < 1e-6f)
        {
            kickOffset = Vector3.Zero;
            kickVelocity = Vector3.Zero;
        }
    }

    // Searching the scene by tag walks every object and allocates; the camera found is kept while it stays the one.
    private Transform? TaggedCamera()
    {
        var c = taggedCamera;
        if (Live.IsAlive(c) && c!.SceneObject.ActiveInHierarchy && c.SceneObject.CompareTag(MainCameraTag)) return c;
        return taggedCamera = host.FindWithTag(MainCameraTag)?.Transform;
    }

    private const string MainCameraTag = "MainCamera";

    /// <summary>Puts the camera back where it was before drawing, so neither the camera nor the simulation keeps the shake.</summary>
    public override void EndFrame()
    {
        if (applied == null) return;
        if (Live.IsAlive(applied))
        {
            applied.LocalPosition = appliedPosition;
            applied.LocalRotation = appliedRotation;
        }
        applied = null;
    }
}

/// <summary>One running shake: smooth noise scaled by a fade envelope.</summary>
public sealed class ShakeInstance
{
    private readonly float roughness;
    private readonly float fadeInTime;
    private float fadeOutTime;
    private float fade;
    private bool fadingOut;
    private float tick;

    internal ShakeInstance(float magnitude, float roughness, float fadeInTime, float? fadeOutTime, float seed)
    {
        Magnitude = magnitude;
        this.roughness = roughness;
        this.fadeInTime = fadeInTime;
        tick = seed;
        fade = fadeInTime > 0f ? 0f : 1f;
        if (fadeOutTime.HasValue)
        {
            this.fadeOutTime = fadeOutTime.Value;
            OneShot = true;
        }
    }

    /// <summary>The shake's strength before its fade; it can be changed while the shake runs.</summary>
    public float Magnitude { get; set; }

    /// <summary>True for a shake that fades out by itself once it has faded in.</summary>
    public bool OneShot { get; }

    /// <summary>True once the shake has faded out; the shaker then drops it.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Lets a sustained shake fade out over <paramref name="time"/> seconds.</summary>
    public void StartFadeOut(float time)
    {
        fadeOutTime = time;
        fadingOut = true;
    }

    internal Vector3 Update(float dt)
    {
        if (OneShot && fade >= 1f) fadingOut = true;
        if (fadingOut)
        {
            fade = fadeOutTime > 0f ? fade - dt / fadeOutTime : 0f;
            if (fade <= 0f) { fade = 0f; IsDone = true; }
        }
        else if (fade < 1f)
        {
            fade = fadeInTime > 0f ? MathF.Min(1f, fade + dt / fadeInTime) : 1f;
        }
        tick += dt * roughness;
        var n = new Vector3(Noise(tick, 0f), Noise(tick, 17.3f), Noise(tick, 41.9f));
        return n * (Magnitude * fade);
    }

    // Smooth value noise in [-1, 1], one dimension, offset per axis.
    private static float Noise(float x, float offset)
    {
        x += offset;
        float i = MathF.Floor(x), f = x - i;
        float a = Hash(i), b = Hash(i + 1f);
        float u = f * f * (3f - 2f * f);
        return a + (b - a) * u;
    }

    private static float Hash(float n)
    {
        float s = MathF.Sin(n * 127.1f) * 43758.547f;
        return (s - MathF.Floor(s)) * 2f - 1f;
    }
}
