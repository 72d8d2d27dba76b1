namespace Wheelie.Platform.Rendering;

/// <summary>
/// What a host has to show, kept for the renderer: the effective mesh renderers, cameras, lights and particle
/// systems (each joins when it becomes effective and leaves when it stops), the render settings and the quality
/// level. Headless hosts keep it too, so the game's rules that read cameras and settings run without a window.
/// </summary>
public sealed class RenderWorld : HostSystem
{
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<MeshRenderer> staticRenderers = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Light> lights = new();
    private readonly List<ParticleSystem> particles = new();
    private int staticMembership;
    private int[] staticStamps = [];
    private int staticVersion;

    /// <summary>The render world of <paramref name="host"/>; components reach it through its <c>Of</c>.</summary>
    public RenderWorld(Host host) => Host = host;

    /// <summary>The host whose world this draws.</summary>
    public Host Host { get; }

    /// <summary>The render world of a host, created on first use.</summary>
    public static RenderWorld Of(Host host) => host.GetSystem(static h => new RenderWorld(h));

    /// <summary>Fog, ambient light and sky.</summary>
    public RenderSettings Settings { get; } = new();

    /// <summary>The quality level chosen.</summary>
    public QualitySettings Quality { get; } = new();

    /// <summary>The pooled effect particles of the game's feedback, drawn with the particle systems; none until used.</summary>
    public EffectParticles? Effects { get; set; }

    /// <summary>The size of the window's drawing area in pixels; the presenter keeps it current (1280 × 720 headless).</summary>
    public int ScreenWidth { get; set; } = 1280;

    /// <summary>The height of the window's drawing area in pixels.</summary>
    public int ScreenHeight { get; set; } = 720;

    /// <summary>Moving (non-static) renderers, in the order they became effective.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    /// <summary>Static renderers: merged by the renderer into few meshes.</summary>
    public IReadOnlyList<MeshRenderer> StaticRenderers => staticRenderers;

    /// <summary>The effective cameras.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;
    /// <summary>The effective lights.</summary>
    public IReadOnlyList<Light> Lights => lights;
    /// <summary>The effective particle systems.</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => particles;

    /// <summary>
    /// The camera the world is seen through: the first effective camera on an object tagged "MainCamera", else the
    /// first effective camera; null when there is none.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].CompareTag(Camera.MainCameraTag)) return cameras[i];
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>The first effective light, which is the sun.</summary>
    public Light? Sun => lights.Count > 0 ? lights[0] : null;

    /// <summary>
    /// Changes whenever the static geometry would look different: a static renderer came or went, or one of them
    /// moved, changed its mesh or material. Checking costs one pass over the static renderers.
    /// </summary>
    public int StaticVersion
    {
        get
        {
            if (staticStamps.Length != staticRenderers.Count) Array.Resize(ref staticStamps, staticRenderers.Count);
            bool changed = false;
            for (int i = 0; i < staticRenderers.Count; i++)
            {
                int stamp = staticRenderers[i].Stamp();
                if (staticStamps[i] != stamp) { staticStamps[i] = stamp; changed = true; }
            }
            if (changed) staticVersion++;
            return staticVersion * 7919 + staticMembership;
        }
    }

    internal void Add(MeshRenderer r)
    {
        if (r.Static) { staticRenderers.Add(r); staticMembership++; }
        else renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        if (staticRenderers.Remove(r)) staticMembership++;
        else renderers.Remove(r);
    }

    internal void Add(Camera c) => cameras.Add(c);
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(Light l) => lights.Add(l);
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(ParticleSystem p) => particles.Add(p);
    internal void Remove(ParticleSystem p) => particles.Remove(p);
}
