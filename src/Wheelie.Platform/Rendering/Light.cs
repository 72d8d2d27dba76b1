namespace Wheelie.Platform.Rendering;

/// <summary>A directional light (the sun): it shines along its object's forward axis.</summary>
public sealed class Light : Component
{
    /// <summary>The light's colour, a warm white by default.</summary>
    public Color Color = new(1f, 0.95f, 0.85f);

    /// <summary>Multiplies the colour; 1 as given.</summary>
    public float Intensity = 1f;

    /// <summary>Registers the light with the render world, which lights the scene with it from now on.</summary>
    protected override void OnEnable() => RenderWorld.Of(Host).Add(this);

    /// <summary>Takes the light out of the render world.</summary>
    protected override void OnDisable() => RenderWorld.Of(Host).Remove(this);
}
