namespace Wheelie.Platform.Rendering;

/// <summary>A directional light (the sun): it shines along its object's forward axis.</summary>
public sealed class Light : Component
{
    public Color Color = new(1f, 0.95f, 0.85f);

    public float Intensity = 1f;

    protected override void OnEnable() => RenderWorld.Of(Host).Add(this);

    protected override void OnDisable() => RenderWorld.Of(Host).Remove(this);
}
