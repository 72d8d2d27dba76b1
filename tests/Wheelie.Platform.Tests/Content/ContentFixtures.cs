/*
 * Supplies the component types and library builders that the content tests load their JSON into.
 * Tests name Probe and Marker as component types in JSON, get a library from ContentFixtures,
 * build a scene or template and read the public fields back.
 */
using System.Numerics;

namespace Wheelie.Platform.Tests.Content;

public enum ProbeMode { Slow, Fast }

public sealed class ProbeTuning
{
    public float spring;
    public Vector3 offset;
    public List<int> steps = new();
}

public struct ProbeRange
{
    public float min;
    public float max;
}

/// <summary>A component with one field of every kind content can set.</summary>
public sealed class Probe : Component
{
    public float motortorque;
    /// <summary>
    /// A single bound is a minimum with no upper limit: -0.33 is refused with "expected 0.01 or
    /// more".
    /// </summary>
    [Bounds(0.01)] public float radius = 1f;
    /// <summary>
    /// On an array the bounds hold per item, so [0.5, 2] fails at shares[1] and not at the field.
    /// </summary>
    [Bounds(0, 1)] public float[] shares = [];
    public int count;
    public bool flag;
    public string label = "";
    public ProbeMode mode;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public int groundMask;
    public float[] values = [];
    public List<string> names = new();
    public ProbeTuning tuning = new();
    public ProbeRange range;
    public SceneObject? target;
    public Transform? anchor;
    public Probe? other;
    public Marker? marker;
    public List<Probe> others = new();
    public ITemplate? spawn;
    public HandlerList onClick = new();
    public HandlerList<float> onValue = new();
    public int Level { get; set; }

    /// <summary>
    /// Add accumulates here, so a handler that ran twice gives a different number from one that ran
    /// once.
    /// </summary>
    public int clicks;
    public float lastValue;
    public void Add(int n) => clicks += n;
    public void SetValue(float v) => lastValue = v;
}

public sealed class Marker : Component
{
    public int value;
}

internal static class ContentFixtures
{
    /// <summary>
    /// Runs before the first static call on this class, so the components are registered by the
    /// time a library from here reads JSON that names them.
    /// </summary>
    static ContentFixtures() => ComponentTypes.RegisterAssembly(typeof(Probe).Assembly);

    /// <summary>
    /// Keys are paths relative to the content root, such as scenes/s.json; a repeated path makes
    /// ToDictionary throw.
    /// </summary>
    public static ContentLibrary Library(params (string Path, string Json)[] files) =>
        ContentLibrary.FromFiles(files.ToDictionary(f => f.Path, f => f.Json));

    /// <summary>Content from a folder on disk, with the fixture components known.</summary>
    public static ContentLibrary Folder(string root) => new(root);
}
