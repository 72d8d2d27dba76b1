namespace Wheelie.Game;

/// <summary>
/// A bike and rider that only show: a copy of a bike template's objects and shapes, without bodies, colliders or any
/// behaviour, so nothing collides with it and no trigger volume sees it. A replay's state track poses it.
/// </summary>
public sealed class ReplayPuppet
{
    public SceneObject Root { get; }
    public ReplayRig Rig { get; }
    /// <summary>The bike's own name, as its template's root object is called.</summary>
    public string BikeName { get; private set; } = "";
    private readonly List<MeshRenderer> renderers;

    private ReplayPuppet(SceneObject root, ReplayRig rig, List<MeshRenderer> renderers)
    {
        Root = root;
        Rig = rig;
        this.renderers = renderers;
    }

    /// <summary>
    /// Builds the puppet of <paramref name="bike"/>; <paramref name="alpha"/> below 1 makes it translucent (a ghost).
    /// The rig's parts are chosen on the template as the recorder chose them on the bike it recorded.
    /// </summary>
    public static ReplayPuppet Build(Host host, ITemplate bike, float alpha, string name)
    {
        var source = bike.Build(host);
        var sourceRig = ReplayRig.Of(source.Transform);
        var map = new Dictionary<Transform, Transform>();
        var renderers = new List<MeshRenderer>();
        var root = Copy(host, source.Transform, null, alpha, map, renderers);
        root.Name = name;
        return new ReplayPuppet(root, sourceRig.MapTo(t => map[t]), renderers) { BikeName = source.Name };
    }

    private static SceneObject Copy(Host host, Transform src, Transform? parent, float alpha, Dictionary<Transform, Transform> map, List<MeshRenderer> renderers)
    {
        var o = host.CreateObject(src.SceneObject.Name, parent);
        map[src] = o.Transform;
        o.Transform.LocalPosition = src.LocalPosition;
        o.Transform.LocalRotation = src.LocalRotation;
        o.Transform.LocalScale = src.LocalScale;
        o.Layer = src.SceneObject.Layer;
        var shape = src.SceneObject.GetComponent<MeshRenderer>();
        if (shape != null && shape.Enabled)
        {
            var r = o.AddComponent<MeshRenderer>();
            r.Primitive = shape.Primitive;
            r.Mesh = shape.Mesh;
            var c = shape.Material.Color;
            r.Material = new Material(new Color(c.R, c.G, c.B, c.A * alpha)) { Unlit = shape.Material.Unlit, MainTexture = shape.Material.MainTexture };
            r.CastShadows = alpha >= 0.999f && shape.CastShadows;
            renderers.Add(r);
        }
        for (int i = 0; i < src.ChildCount; i++) Copy(host, src.GetChild(i), o.Transform, alpha, map, renderers);
        if (!src.SceneObject.ActiveSelf) o.SetActive(false);
        return o;
    }

    /// <summary>Shows or hides the puppet's shapes.</summary>
    public void Show(bool shown)
    {
        foreach (var r in renderers) r.Enabled = shown;
    }

    public void Destroy(Host host)
    {
        if (!Root.IsDestroyed) host.Destroy(Root);
    }
}
