using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Wheelie.Game;

/// <summary>
/// The level being edited, built into a host's world the way a run builds it, and kept up with the edits by making
/// again only what an edit changed. Every object the kit makes (and each ground piece's stretch of the track) is
/// kept under the text that made it, less its position: after an edit, what the kit makes the same stays, what it
/// makes the same but elsewhere (everything after a longer flat) is moved, and only the rest is made anew or
/// destroyed. What stands in the world is then what a fresh load of the level would build, the track cut at its
/// pieces' joins. The ground is drawn but holds no collider: nothing rides in the editor's world (a ride loads the
/// level afresh in the run's own scene), and moving a stretch's collider would move each of its thousands of
/// triangles in the physics world's tree (about 20-50 ms for half of level 30, where the rest of an edit takes 3).
/// </summary>
public sealed class LiveLevel
{
    private readonly Host host;
    private readonly ContentLibrary library;
    private readonly string file;
    private readonly List<Part> parts = new();
    private readonly Dictionary<string, List<int>> byKey = new(StringComparer.Ordinal);

    /// <summary>One object of the level as built: the text that made it (less its position), where it was made and
    /// the holder it stands in (moved to follow the position).</summary>
    private sealed record Part(string Key, Vector3 BuiltAt, SceneObject Holder);

    public LiveLevel(Host host, ContentLibrary library, string file = "levels/editing.json")
    {
        this.host = host;
        this.library = library;
        this.file = file;
        Root = host.CreateObject("Level (editing)");
    }

    /// <summary>The level's root; its children hold the level's objects.</summary>
    public SceneObject Root { get; }

    /// <summary>What holds each object of the level as it now stands (an object an edit took out is gone from here at
    /// once, though the host destroys it at the end of the frame).</summary>
    public IEnumerable<SceneObject> Holders
    {
        get
        {
            foreach (var p in parts) yield return p.Holder;
        }
    }

    /// <summary>The layout of the last update (as far as its pieces could be built).</summary>
    public TrackLayout? Layout { get; private set; }

    /// <summary>The problems of the last update; with any, the world keeps the last level that built.</summary>
    public IReadOnlyList<ContentError> Errors { get; private set; } = [];

    /// <summary>How many objects the last update made anew, moved, and destroyed.</summary>
    public (int Made, int Moved, int Destroyed) LastChange { get; private set; }

    /// <summary>The generated template of the last update that built, as a fresh load would build it.</summary>
    public GeneratedTemplate? Made { get; private set; }

    /// <summary>Builds the level as it now stands, changing only what differs from what stands.</summary>
    public void Update(EditorLevel level)
    {
        List<ContentError> errors;
        GeneratedTemplate? made;
        try
        {
            var parsed = LevelFile.Parse(file, level.Write());
            (made, errors, var layout) = LevelKit.Lay(file, parsed, library.TemplateExists, playerLevel: true);
            Layout = layout;
        }
        catch (ContentException e)
        {
            (made, errors) = (null, e.Errors.ToList());
        }
        Errors = errors;
        if (made == null) return;
        var wanted = Wanted(made, Layout!);
        try
        {
            Apply(wanted);
            Made = made;
        }
        catch (ContentException e)
        {
            Errors = e.Errors.ToList();
        }
    }

    /// <summary>What the level is made of: each object's key and position, the track in stretches of a ground piece.</summary>
    private List<(string Key, Vector3 At, JsonObject Node)> Wanted(GeneratedTemplate made, TrackLayout layout)
    {
        using var doc = JsonText.Parse(made.Json);
        var root = JsonObject.Create(doc.RootElement.Clone())!["root"]!;
        var children = root["children"]!.AsArray();
        var wanted = new List<(string, Vector3, JsonObject)>(children.Count + layout.Spans.Count);
        for (int i = 0; i < children.Count; i++)
        {
            var node = children[i]!.AsObject();
            if (i == 1) { AddTrack(node, layout, wanted); continue; }
            var at = node["position"] is JsonArray p ? Vec(p) : Vector3.Zero;
            node.Remove("position");
            wanted.Add((node.ToJsonString(), at, node));
            node["position"] = new JsonArray(at.X, at.Y, at.Z);
        }
        return wanted;
    }

    /// <summary>The track as stretches: the run-up before the start, then one per ground piece, each sharing its first
    /// point with the stretch before, its profile given from that point, so the same piece further along is the same
    /// stretch moved.</summary>
    private static void AddTrack(JsonObject track, TrackLayout layout, List<(string, Vector3, JsonObject)> wanted)
    {
        var surface = track["components"]![0]!.AsObject();
        double thickness = (double)surface["Thickness"]!;
        var pts = layout.Points;
        double low = pts.Min(p => p.Y);
        var cuts = new List<int> { 0 };
        foreach (var s in layout.Spans)
            if (s.EndPoint > s.FirstPoint && s.FirstPoint > cuts[^1]) cuts.Add(s.FirstPoint - 1);
        if (cuts[^1] < pts.Count - 1) cuts.Add(pts.Count - 1);
        for (int c = 0; c + 1 < cuts.Count; c++)
        {
            int a = cuts[c], b = cuts[c + 1];
            var (y0, z0) = pts[a];
            double chunkLow = double.MaxValue;
            var profile = new JsonArray();
            for (int i = a; i <= b; i++)
            {
                chunkLow = Math.Min(chunkLow, pts[i].Y);
                profile.Add(new JsonArray(Math.Round(pts[i].Y - y0, 3), Math.Round(pts[i].Z - z0, 3)));
            }
            var part = (JsonObject)surface.DeepClone();
            part["Profile"] = profile;
            // Every stretch stands down to the level's one base, as the whole track does.
            part["Thickness"] = Math.Round(thickness + chunkLow - low, 3);
            part["Collide"] = false;   // see the class notes
            var node = new JsonObject { ["name"] = "Track", ["layer"] = "ground", ["components"] = new JsonArray(part) };
            string key = node.ToJsonString();
            node["position"] = new JsonArray(0.0, y0, z0);
            wanted.Add((key, new Vector3(0f, (float)y0, (float)z0), node));
        }
    }

    private void Apply(List<(string Key, Vector3 At, JsonObject Node)> wanted)
    {
        int made = 0, moved = 0, destroyed = 0;
        var keep = new bool[parts.Count];
        var next = new List<Part>(wanted.Count);
        var pending = new List<(int Slot, JsonObject Node, string Key, Vector3 At)>();
        // First what stands where it should, then what stands elsewhere: a moved object is only taken by a key left over.
        var claimed = new int[wanted.Count];
        Array.Fill(claimed, -1);
        for (int pass = 0; pass < 2; pass++)
            for (int w = 0; w < wanted.Count; w++)
            {
                if (claimed[w] >= 0 || !byKey.TryGetValue(wanted[w].Key, out var slots)) continue;
                foreach (int s in slots)
                {
                    if (keep[s]) continue;
                    if (pass == 0 && parts[s].Holder.Transform.LocalPosition + parts[s].BuiltAt != wanted[w].At) continue;
                    keep[s] = true;
                    claimed[w] = s;
                    break;
                }
            }
        for (int i = 0; i < parts.Count; i++)
            if (!keep[i]) { host.Destroy(parts[i].Holder); destroyed++; }
        for (int w = 0; w < wanted.Count; w++)
        {
            var (key, at, node) = wanted[w];
            if (claimed[w] is int s and >= 0)
            {
                var part = parts[s];
                var offset = at - part.BuiltAt;
                if (part.Holder.Transform.LocalPosition != offset) { part.Holder.Transform.LocalPosition = offset; moved++; }
                next.Add(part);
                continue;
            }
            next.Add(Make(key, at, node));
            made++;
        }
        parts.Clear();
        parts.AddRange(next);
        byKey.Clear();
        for (int i = 0; i < parts.Count; i++)
        {
            if (!byKey.TryGetValue(parts[i].Key, out var list)) byKey[parts[i].Key] = list = new List<int>(1);
            list.Add(i);
        }
        LastChange = (made, moved, destroyed);
    }

    private Part Make(string key, Vector3 at, JsonObject node)
    {
        string json = "{\"root\": {\"name\": \"piece\", \"children\": [" + node.ToJsonString() + "]}}";
        var holder = host.Instantiate(library.TemplateFromText(file, json), parent: Root.Transform);
        return new Part(key, at, holder);
    }

    private static Vector3 Vec(JsonArray a) =>
        new((float)(double)a[0]!, (float)(double)a[1]!, (float)(double)a[2]!);

    /// <summary>Takes the level out of the world.</summary>
    public void Clear()
    {
        foreach (var p in parts) host.Destroy(p.Holder);
        parts.Clear();
        byKey.Clear();
    }

    internal static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
