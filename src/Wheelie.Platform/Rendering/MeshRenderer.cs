namespace Wheelie.Platform.Rendering;

/// <summary>
/// Shows a mesh with a material: a built-in <see cref="Primitive"/>, or a generated <see cref="Mesh"/>, which wins
/// when set. A <see cref="Static"/> renderer promises not to move; the renderer merges all static geometry of alike
/// materials into few meshes, which keeps draw calls down (re-merging when one of them does change).
/// </summary>
public sealed class MeshRenderer : Component
{
    /// <summary>The built-in shape shown when no <see cref="Mesh"/> is set.</summary>
    public PrimitiveType Primitive = PrimitiveType.Box;

    /// <summary>Generated geometry; when set it is shown instead of the primitive.</summary>
    public MeshData? Mesh;

    /// <summary>How the mesh is coloured and textured.</summary>
    public Material Material = new();

    private bool isStatic;

    /// <summary>Takes part in static merging.</summary>
    public bool Static
    {
        get => isStatic;
        set
        {
            if (isStatic == value) return;
            bool effective = IsActiveAndEnabled;
            if (effective) RenderWorld.Of(Host).Remove(this);
            isStatic = value;
            if (effective) RenderWorld.Of(Host).Add(this);
        }
    }

    /// <summary>Casts a shadow where the quality level draws shadows.</summary>
    public bool CastShadows = true;

    /// <summary>The material's colour (for content that sets only a colour).</summary>
    public Color Color
    {
        get => Material.Color;
        set => Material.Color = value;
    }

    /// <summary>The material's unlit flag.</summary>
    public bool Unlit
    {
        get => Material.Unlit;
        set => Material.Unlit = value;
    }

    /// <summary>The material's main texture by name.</summary>
    public string? MainTexture
    {
        get => Material.MainTexture;
        set => Material.MainTexture = value;
    }

    /// <summary>The mesh that is shown: <see cref="Mesh"/>, else the primitive's shared mesh; null shows nothing.</summary>
    public MeshData? SharedMesh => Mesh ?? Primitives.Get(Primitive);

    /// <summary>Registers the renderer with the render world, which draws it from now on.</summary>
    protected override void OnEnable()
    {
        RenderWorld.Of(Host).Add(this);
    }

    /// <summary>Takes the renderer out of the render world; it is no longer drawn.</summary>
    protected override void OnDisable() => RenderWorld.Of(Host).Remove(this);

    /// <summary>A number that changes when the pose, mesh or material changes (for static re-merging).</summary>
    internal int Stamp()
    {
        var mesh = SharedMesh;
        unchecked
        {
            int h = Transform.Version.GetHashCode();
            h = h * 31 + (mesh == null ? 0 : mesh.GetHashCode() * 17 + mesh.Version);
            h = h * 31 + Material.GetHashCode() * 13 + Material.Version;
            h = h * 31 + SceneObject.Layer;
            return h;
        }
    }
}
