using System.Numerics;

namespace Wheelie.Game;

/// <summary>Flip-book water: shows <see cref="Textures"/> one after another at <see cref="fps"/> frames a second,
/// with matching normal maps when <see cref="NormalMapOn"/> is set.</summary>
public class WaterAnim2 : Component
{
    public const string NormalMapSlot = "_BumpMap";

    public List<string> Textures = new();
    public List<string> NormalTextures = new();
    public bool NormalMapOn;
    public int fps;

    /// <summary>The frame shown.</summary>
    public int counter;

    private MeshRenderer? surface;
    private bool placed;

    protected override void Start()
    {
        if (fps <= 0 || Textures.Count == 0)
        {
            Host.Log($"{SceneObject.Name}/WaterAnim2: needs a positive fps and at least one texture (has fps {fps}, {Textures.Count} textures); the water stays still.");
            return;
        }
        if (NormalMapOn && NormalTextures.Count < Textures.Count)
        {
            Host.Log($"{SceneObject.Name}/WaterAnim2: {Textures.Count} textures but {NormalTextures.Count} normal maps; normal maps are left out.");
            NormalMapOn = false;
        }
        surface = GetComponent<MeshRenderer>();
        placed = true;
        ScheduleRepeating(Increment, 0f, 1f / fps);
    }

    public void Increment()
    {
        counter++;
        if (counter == Textures.Count) counter = 0;
    }

    protected override void OnFrame()
    {
        if (!placed || surface == null) return;
        // A list edited at run time may have shrunk under the counter.
        if ((uint)counter >= (uint)Textures.Count) counter = 0;
        surface.Material.MainTexture = Textures[counter];
        if (NormalMapOn && counter < NormalTextures.Count) surface.Material.SetTexture(NormalMapSlot, NormalTextures[counter]);
    }
}
