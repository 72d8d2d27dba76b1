using System.Numerics;

namespace Wheelie.Game;

/// <summary>
/// Merges the meshes of its hierarchy into its own, once, at load, so that static scenery costs one draw. The merged
/// vertices are in world space, so the object must sit at the origin unrotated at unit scale.
/// </summary>
public class MeshCombine : Component
{
    protected override void Start()
    {
        var own = GetComponent<MeshRenderer>();
        if (own == null)
        {
            Host.Log($"{SceneObject.Name}/MeshCombine: needs a mesh renderer on its own object; nothing merged.");
            return;
        }
        var holders = GetComponentsInChildren<MeshRenderer>();
        var parts = new List<(MeshData Mesh, Matrix4x4 Transform)>(holders.Count);
        // Each piece keeps its colour in the merged mesh, as the single merged material cannot carry them all.
        var tints = new List<Color>(holders.Count);
        foreach (var h in holders)
        {
            var mesh = h.SharedMesh;
            if (mesh != null)
            {
                parts.Add((mesh, h.Transform.LocalToWorldMatrix));
                tints.Add(h.Material.Color);
            }
            h.SceneObject.SetActive(false);
        }
        own.Mesh = MeshData.Combine(parts, tints);
        own.Material.Color = Color.White;
        SceneObject.SetActive(true);
    }
}
