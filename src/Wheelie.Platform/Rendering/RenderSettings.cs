namespace Wheelie.Platform.Rendering;

/// <summary>
/// The look of a host's world as a whole: fog, the ambient light from the sky and from the ground, and the sky
/// backdrop, a vertical gradient from <see cref="SkyTopColor"/> through <see cref="SkyHorizonColor"/> to
/// <see cref="SkyBottomColor"/>. Fog thickens linearly from <see cref="FogStart"/> to <see cref="FogEnd"/>, or
/// exponentially by <see cref="FogDensity"/> when that is above zero.
/// </summary>
public sealed class RenderSettings
{
    /// <summary>The render settings of a host.</summary>
    public static RenderSettings Of(Host host) => RenderWorld.Of(host).Settings;

    /// <summary>Whether fog is drawn.</summary>
    public bool Fog = true;
    /// <summary>The colour distant things fade to.</summary>
    public Color FogColor = new(0.78f, 0.84f, 0.92f);
    /// <summary>The distance at which linear fog begins.</summary>
    public float FogStart = 40f;
    /// <summary>The distance at which linear fog is complete.</summary>
    public float FogEnd = 260f;
    /// <summary>Above zero, fog thickens exponentially by this density instead of linearly.</summary>
    public float FogDensity;

    /// <summary>The ambient light from above (also called the ambient light colour).</summary>
    public Color AmbientSkyColor = new(0.55f, 0.62f, 0.75f);

    /// <summary>The ambient light from below.</summary>
    public Color AmbientGroundColor = new(0.35f, 0.30f, 0.26f);

    /// <summary>The sky's colour straight up.</summary>
    public Color SkyTopColor = new(0.30f, 0.52f, 0.86f);
    /// <summary>The sky's colour at the horizon.</summary>
    public Color SkyHorizonColor = new(0.86f, 0.90f, 0.95f);
    /// <summary>The sky's colour straight down.</summary>
    public Color SkyBottomColor = new(0.80f, 0.84f, 0.88f);

    /// <summary>Draws the sky gradient; off leaves the camera's clear colour.</summary>
    public bool Sky = true;

    /// <summary>The ambient light colour: another name for <see cref="AmbientSkyColor"/>.</summary>
    public Color AmbientLight
    {
        get => AmbientSkyColor;
        set => AmbientSkyColor = value;
    }

    /// <summary>How much fog a point at <paramref name="distance"/> has, 0 (none) to 1 (all fog).</summary>
    public float FogAmount(float distance)
    {
        if (!Fog) return 0f;
        if (FogDensity > 0f) return 1f - MathF.Exp(-FogDensity * MathF.Max(0f, distance));
        if (FogEnd <= FogStart) return distance >= FogEnd ? 1f : 0f;
        return Mathx.Clamp01((distance - FogStart) / (FogEnd - FogStart));
    }

    /// <summary>Takes every value from <paramref name="o"/>.</summary>
    public void CopyFrom(RenderSettings o)
    {
        Fog = o.Fog; FogColor = o.FogColor; FogStart = o.FogStart; FogEnd = o.FogEnd; FogDensity = o.FogDensity;
        AmbientSkyColor = o.AmbientSkyColor; AmbientGroundColor = o.AmbientGroundColor;
        SkyTopColor = o.SkyTopColor; SkyHorizonColor = o.SkyHorizonColor; SkyBottomColor = o.SkyBottomColor; Sky = o.Sky;
    }
}

/// <summary>
/// The three quality presets, 0 (low), 1 (medium) and 2 (high). What each level draws is the renderer's business;
/// components only choose the level.
/// </summary>
public sealed class QualitySettings
{
    /// <summary>The cheapest level, for weak devices.</summary>
    public const int Low = 0;
    /// <summary>The middle level.</summary>
    public const int Medium = 1;
    /// <summary>The richest level.</summary>
    public const int High = 2;

    /// <summary>The quality settings of a host.</summary>
    public static QualitySettings Of(Host host) => RenderWorld.Of(host).Quality;

    /// <summary>The current level, 0 to 2.</summary>
    public int Level { get; private set; } = Low;

    /// <summary>Raised with the new level when it changes.</summary>
    public event Action<int>? Changed;

    /// <summary>Sets the level, clamped to 0–2.</summary>
    public void SetQualityLevel(int level)
    {
        level = Mathx.Clamp(level, Low, High);
        if (level == Level) return;
        Level = level;
        Changed?.Invoke(level);
    }
}

/// <summary>
/// Scene data for the render settings: when it becomes effective it writes its fields into the host's
/// <see cref="RenderSettings"/>, so a scene (or scenery scene) brings its own fog, ambient light and sky.
/// </summary>
public sealed class RenderEnvironment : Component
{
    /// <summary>Whether fog is drawn.</summary>
    public bool Fog = true;
    /// <summary>The colour distant things fade to.</summary>
    public Color FogColor = new(0.78f, 0.84f, 0.92f);
    /// <summary>The distance at which linear fog begins.</summary>
    public float FogStart = 40f;
    /// <summary>The distance at which linear fog is complete.</summary>
    public float FogEnd = 260f;
    /// <summary>Above zero, fog thickens exponentially by this density instead of linearly.</summary>
    public float FogDensity;
    /// <summary>The ambient light from above.</summary>
    public Color AmbientSkyColor = new(0.55f, 0.62f, 0.75f);
    /// <summary>The ambient light from below.</summary>
    public Color AmbientGroundColor = new(0.35f, 0.30f, 0.26f);
    /// <summary>The sky's colour straight up.</summary>
    public Color SkyTopColor = new(0.30f, 0.52f, 0.86f);
    /// <summary>The sky's colour at the horizon.</summary>
    public Color SkyHorizonColor = new(0.86f, 0.90f, 0.95f);
    /// <summary>The sky's colour straight down.</summary>
    public Color SkyBottomColor = new(0.80f, 0.84f, 0.88f);
    /// <summary>Whether the sky gradient is drawn.</summary>
    public bool Sky = true;

    /// <summary>Writes the scene's look into the host's render settings as it becomes effective.</summary>
    protected override void OnEnable() => Apply();

    /// <summary>Writes the fields into the host's render settings.</summary>
    public void Apply()
    {
        var s = RenderSettings.Of(Host);
        s.Fog = Fog; s.FogColor = FogColor; s.FogStart = FogStart; s.FogEnd = FogEnd; s.FogDensity = FogDensity;
        s.AmbientSkyColor = AmbientSkyColor; s.AmbientGroundColor = AmbientGroundColor;
        s.SkyTopColor = SkyTopColor; s.SkyHorizonColor = SkyHorizonColor; s.SkyBottomColor = SkyBottomColor; s.Sky = Sky;
    }
}
