using System.Numerics;

namespace Wheelie.Game;

/// <summary>Sets its material's texture offset to one step's worth of its speeds: a fixed offset, not a scroll.</summary>
public class New_UVScroller : Component
{
    public float speedy = 0.5f;
    public float speedx;

    private MeshRenderer? surface;

    protected override void Start() => surface = GetComponent<MeshRenderer>();

    protected override void OnPhysicsStep()
    {
        if (surface == null) return;
        float dt = Time.DeltaTime;
        surface.Material.MainTextureOffset = new Vector2(dt * speedx, dt * speedy);
    }
}
