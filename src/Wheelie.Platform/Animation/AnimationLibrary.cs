using System.Reflection;
using System.Text.Json;

namespace Wheelie.Platform;

/// <summary>
/// The animation controllers of the content, by name: each is a JSON file of the animation folder
/// ("checkpoint" is animation/checkpoint.json). Files are read and checked on first use and kept; a broken file
/// gives a <see cref="ContentException"/> naming the file, the JSON path and the problem. The format is described
/// in the content folder's README.
/// </summary>
public sealed partial class AnimationLibrary
{
    /// <summary>The folder prefix used in error messages.</summary>
    public const string Folder = "animation/";

    private readonly Func<string, string?> read;
    private readonly Func<IEnumerable<string>> list;
    private readonly Dictionary<string, AnimatorController> loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ContentException> failed = new(StringComparer.Ordinal);

    /// <summary>An empty library; add controllers from code with <see cref="Add"/>.</summary>
    public AnimationLibrary() : this(static _ => null, static () => []) { }

    private AnimationLibrary(Func<string, string?> read, Func<IEnumerable<string>> list)
    {
        this.read = read;
        this.list = list;
    }

    /// <summary>The controllers in a folder (content/animation): every *.json below it, named by relative path without ".json".</summary>
    public static AnimationLibrary FromFolder(string folder) => new(
        name =>
        {
            var path = Path.Combine(folder, name + ".json");
            return File.Exists(path) ? File.ReadAllText(path) : null;
        },
        () => Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')[..^5]).OrderBy(n => n, StringComparer.Ordinal)
            : []);

    /// <summary>Controllers read through functions: the text of a controller by name (null when absent) and the names there are.</summary>
    public static AnimationLibrary FromSource(Func<string, string?> read, Func<IEnumerable<string>> names) => new(read, names);

    /// <summary>Controllers from texts in memory, by name (for tests and tools).</summary>
    public static AnimationLibrary FromFiles(IReadOnlyDictionary<string, string> files) => new(
        name => files.TryGetValue(name, out var t) ? t : null,
        () => files.Keys.OrderBy(n => n, StringComparer.Ordinal));

    /// <summary>Adds or replaces a controller built in code.</summary>
    public void Add(string name, AnimatorController controller)
    {
        if (controller.Name.Length == 0) controller.Name = name;
        loaded[name] = controller;
        failed.Remove(name);
    }

    /// <summary>Whether a clip or controller of this name is loaded or can be read from content.</summary>
    public bool Contains(string name) => loaded.ContainsKey(name) || (ContentLibrary.IsSafePath(name) && read(name) != null);

    /// <summary>The names of the controllers in the folder and those added in code.</summary>
    public IEnumerable<string> Names() => list().Concat(loaded.Keys).Distinct().OrderBy(n => n, StringComparer.Ordinal);

    /// <summary>The controller of that name, loaded and checked on first use.</summary>
    public AnimatorController Get(string name)
    {
        if (loaded.TryGetValue(name, out var c)) return c;
        if (failed.TryGetValue(name, out var known)) throw known;
        string file = Folder + name + ".json";
        try
        {
            if (!ContentLibrary.IsSafePath(name)) throw new ContentException(file, "$", $"'{name}' is not a controller name");
            var text = read(name) ?? throw new ContentException(file, "$", "no such animation controller file");
            c = Parse(text, file);
            c.Name = name;
            loaded[name] = c;
            return c;
        }
        catch (ContentException e)
        {
            failed[name] = e;
            throw;
        }
    }

    /// <summary>Loads every controller of the folder and returns every problem found.</summary>
    public IReadOnlyList<ContentError> ValidateAll()
    {
        var errors = new List<ContentError>();
        foreach (var name in list())
        {
            try { Get(name); }
            catch (ContentException e) { errors.AddRange(e.Errors); }
        }
        return errors;
    }

    /// <summary>Reads a controller from its JSON text; every problem is reported with <paramref name="file"/> and its JSON path.</summary>
    public static AnimatorController Parse(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonText.Parse(json);
        }
        catch (JsonException e)
        {
            throw new ContentException(file, JsonText.Place(e), JsonText.Describe(e));
        }
        using (doc)
        {
            var reader = new Reader(file);
            var c = reader.Controller(doc.RootElement);
            bool singleLayer = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("states", out _);
            if (reader.Errors.Count == 0)
                foreach (var (path, problem) in c.Validate(singleLayer ? static _ => "$" : null)) reader.Errors.Add(new ContentError(file, path, problem));
            if (reader.Errors.Count > 0) throw new ContentException(reader.Errors);
            return c;
        }
    }

    /// <summary>State behaviour classes by name, from every loaded assembly that can hold one (this one and those
    /// that reference it). Each assembly is read once, when it is first seen.</summary>
    private static class BehaviourTypes
    {
        private static readonly object gate = new();
        private static readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
        private static readonly HashSet<Assembly> seen = new();
        private static int assemblyCount;

        public static Type? Find(string name)
        {
            lock (gate)
            {
                var assemblies = AppDomain.CurrentDomain.GetAssemblies();
                if (assemblies.Length != assemblyCount)
                {
                    assemblyCount = assemblies.Length;
                    foreach (var asm in assemblies)
                        if (seen.Add(asm) && CanHoldBehaviours(asm)) Add(asm);
                }
                return byName.TryGetValue(name, out var found) ? found : null;
            }
        }

        private static readonly string platformName = typeof(StateBehaviour).Assembly.GetName().Name!;

        // Reading every type of the runtime's own libraries costs far more than the few game assemblies; a
        // behaviour class can only live in an assembly that references this one.
        private static bool CanHoldBehaviours(Assembly asm)
        {
            if (asm == typeof(StateBehaviour).Assembly) return true;
            if (asm.IsDynamic) return false;
            foreach (var r in asm.GetReferencedAssemblies())
                if (r.Name == platformName) return true;
            return false;
        }

        private static void Add(Assembly asm)
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(StateBehaviour).IsAssignableFrom(t)) continue;
                byName.TryAdd(t.Name, t);
                if (t.FullName != null) byName.TryAdd(t.FullName, t);
            }
        }
    }
}
