using System.Numerics;

namespace Wheelie.Game;

/// <summary>Scrolls its material's main texture steadily; the offsets grow without wrapping.</summary>
public class tazo_UVScroller : Component
{
    /// <summary>Scene data only.</summary>
    public int targetMaterialSlot;
    public MeshRenderer? myrender;
    public float speedY = 0.5f;
    public float speedX;
    public float timeWentX;
    public float timeWentY;

    protected override void Start() => myrender = GetComponent<MeshRenderer>();

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        timeWentY += dt * speedY;
        timeWentX += dt * speedX;
        myrender?.Material.SetTextureOffset(Material.MainTextureSlot, new Vector2(timeWentX, timeWentY));
    }
}
