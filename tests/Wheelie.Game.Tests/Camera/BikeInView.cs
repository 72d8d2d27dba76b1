using System.Numerics;
using Wheelie.Platform;
using Wheelie.Platform.Rendering;

namespace Wheelie.Game.Tests.Cameras;

/// <summary>
/// Watches the bike and its rider through whichever camera shows the world (the follow camera, or a swing, crane or
/// chase view that has taken over) on a 1280 × 720 screen: after each frame, how far the corners of their meshes'
/// bounds stay inside the screen's edges, as a fraction of its width or height (negative: outside, or behind the
/// camera). Keeps the worst frame and the first one closer to an edge than the margin.
/// </summary>
public sealed class BikeInView(Host host, SceneObject bike, float margin = 0.05f)
{
    private static readonly Vector2 screen = new(1280f, 720f);
    private readonly List<MeshRenderer> parts = bike.GetComponentsInChildren<MeshRenderer>(includeHidden: true);

    public float Worst { get; private set; } = 1f;
    public string WorstAt { get; private set; } = "";
    public string? FirstMiss { get; private set; }
    public int Misses { get; private set; }

    /// <summary>Measures this frame; <paramref name="when"/> says when it is, for the report.</summary>
    public void Look(string when)
    {
        var cam = Camera.Main(host);
        float inside = cam == null ? -1f : Inside(cam);
        string at = $"{when} through {cam?.SceneObject.Name ?? "no camera"} ({inside:P1} inside)";
        if (inside < Worst) (Worst, WorstAt) = (inside, at);
        if (inside >= margin) return;
        Misses++;
        FirstMiss ??= at;
    }

    private float Inside(Camera cam)
    {
        float inside = 1f;
        foreach (var r in parts)
        {
            if (!r.Enabled || !r.SceneObject.ActiveInHierarchy || r.SharedMesh is not { } mesh) continue;
            foreach (var corner in Corners(r, mesh))
            {
                Vector3 s = cam.WorldToScreenPoint(corner, screen);
                float x = s.X / screen.X, y = s.Y / screen.Y;
                float edge = s.Z <= 0f ? -1f : MathF.Min(MathF.Min(x, 1f - x), MathF.Min(y, 1f - y));
                inside = MathF.Min(inside, edge);
            }
        }
        return inside;
    }

    /// <summary>The eight corners of a mesh's bounds, where its renderer's object puts them in the world.</summary>
    public static IEnumerable<Vector3> Corners(MeshRenderer r, MeshData mesh)
    {
        var (lo, hi) = mesh.Bounds;
        var toWorld = r.Transform.LocalToWorldMatrix;
        for (int c = 0; c < 8; c++)
            yield return Vector3.Transform(new Vector3((c & 1) != 0 ? hi.X : lo.X, (c & 2) != 0 ? hi.Y : lo.Y, (c & 4) != 0 ? hi.Z : lo.Z), toWorld);
    }
}
