using System.Text.Json;
using Wheelie.Platform.Content;

namespace Wheelie.Platform;

/// <summary>
/// The game's content: scenes (content/scenes/NAME.json, listed in order in content/scenes/build.json) and
/// templates (content/templates/PATH.json). Parsed descriptions are checked once and cached; every build makes
/// fresh objects. Broken files raise <see cref="ContentException"/> with every problem found.
/// </summary>
public sealed class ContentLibrary : ISceneSource
{
    private const string ScenesFolder = "scenes/";
    private const string TemplatesFolder = "templates/";
    private const string BuildListFile = "scenes/build.json";

    private readonly IContentStore store;
    private readonly object gate = new();
    private readonly Dictionary<string, FileDesc> cache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> handles = new(StringComparer.Ordinal);
    private readonly List<string> compiling = new();
    private readonly Dictionary<string, string> added = new(StringComparer.Ordinal);
    private IReadOnlyList<string>? buildList;
    private Dictionary<string, ITemplateGenerator>? generators;

    /// <summary>Content from a folder (the one holding scenes/ and templates/).</summary>
    public ContentLibrary(string root)
    {
        Root = Path.GetFullPath(root);
        store = new DirectoryStore(Root);
    }

    private ContentLibrary(IContentStore store)
    {
        this.store = store;
    }

    /// <summary>The content folder, or null for content held in memory.</summary>
    public string? Root { get; }

    /// <summary>Content from the folder found by <see cref="ContentLocator.FindRoot"/>.</summary>
    public static ContentLibrary FromDefaultFolder() => new(ContentLocator.FindRoot());

    /// <summary>Content held in memory, by path relative to the content folder ("templates/a.json").</summary>
    public static ContentLibrary FromFiles(IReadOnlyDictionary<string, string> files) => new(new MemoryStore(files));

    /// <summary>The scene names in build order, from scenes/build.json.</summary>
    public IReadOnlyList<string> BuildList
    {
        get
        {
            lock (gate)
            {
                if (buildList != null) return buildList;
                var errors = new List<ContentError>();
                var list = ReadBuildList(errors);
                if (errors.Count > 0) throw new ContentException(errors);
                return buildList = list;
            }
        }
    }

    /// <summary>Makes this the host's scene source and sets its build list; animators name controllers from <see cref="Animations"/>.</summary>
    public void Install(Host host)
    {
        host.Scenes.SetBuildList(BuildList);
        host.Scenes.Source = this;
        AnimationSystem.Of(host).Library = Animations;
        InstallAdConfig(host);
    }

    // Adverts are not worth refusing to start over: a broken advert file is reported and the networks run unconfigured.
    private void InstallAdConfig(Host host)
    {
        var text = store.Read(Ads.AdConfig.FileName);
        if (text == null) return;
        try { Ads.AdSystem.Of(host).Configure(Ads.AdConfig.Parse(text)); }
        catch (ContentException e) { host.Log(e.Message); }
    }

    private AnimationLibrary? animations;

    /// <summary>The animation controllers of the content (animation/NAME.json).</summary>
    public AnimationLibrary Animations => animations ??= AnimationLibrary.FromSource(
        name => store.Read(AnimationLibrary.Folder + name + ".json"),
        () => store.Files()
            .Where(f => f.StartsWith(AnimationLibrary.Folder, StringComparison.Ordinal) && f.EndsWith(".json", StringComparison.Ordinal))
            .Select(f => f[AnimationLibrary.Folder.Length..^5]));

    /// <inheritdoc />
    public IReadOnlyList<SceneObject> Build(Host host, string sceneName)
    {
        string rel = ScenesFolder + sceneName + ".json";
        FileDesc desc;
        lock (gate)
        {
            if (!IsSafePath(sceneName)) throw new ContentException(rel, "$", $"scene name '{sceneName}' must stay inside scenes/ (no '..', no leading '/')");
            if (!store.Exists(rel)) throw new ContentException(rel, "$", $"scene '{sceneName}' not found");
            desc = Compile(rel, isTemplate: false);
        }
        if (desc.AllErrors.Count > 0) throw new ContentException(desc.AllErrors);
        return ContentBuilder.Build(desc, host, this, out _);
    }

    /// <summary>
    /// Reads and checks a scene and some templates (paths as <see cref="GetTemplate"/> takes them) on a worker thread
    /// ahead of their first use: the menu prepares the ride while the player chooses, and the load then finds them
    /// done (or waits for the worker to finish). What is broken is left for the load to report.
    /// </summary>
    public Task PrepareInBackground(string sceneName, params string[] templatePaths) => Task.Run(() =>
    {
        try
        {
            string rel = ScenesFolder + sceneName + ".json";
            lock (gate)
                if (IsSafePath(sceneName) && store.Exists(rel)) Compile(rel, isTemplate: false);
            foreach (var path in templatePaths)
                lock (gate)
                    if (IsSafePath(path) && TemplateFile(path, out _) is { } file) Compile(file, isTemplate: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    });

    /// <summary>A checked template by path relative to templates/ without ".json" ("bikes/bike0").</summary>
    public Template GetTemplate(string path)
    {
        CheckedTemplate(path, TemplatesFolder + path + ".json", "$");
        return TemplateHandle(path);
    }

    /// <summary>Whether templates/PATH.json exists.</summary>
    public bool TemplateExists(string path) => IsSafePath(path) && TemplateFile(path, out _) != null;

    /// <summary>Every template path (relative to templates/, or a generator's file as "FOLDER/NAME"; without ".json").</summary>
    public IEnumerable<string> TemplatePaths() =>
        store.Files().Where(f => f.StartsWith(TemplatesFolder, StringComparison.Ordinal) && f.EndsWith(".json", StringComparison.Ordinal))
            .Select(f => f[TemplatesFolder.Length..^5])
            .Concat(store.Files().Where(f => GeneratorOf(f) != null).Select(f => f[..^5]));

    /// <summary>A file of the content by path relative to its folder, or null when there is none or the path leaves it.</summary>
    public string? ReadFile(string rel)
    {
        if (!IsSafePath(rel)) return null;
        lock (gate) return Read(rel);
    }

    /// <summary>The folder under a generator's folder that holds the files added from outside the content.</summary>
    public const string AddedFolder = "~added";

    /// <summary>True for a file added from outside the content by <see cref="AddGeneratedFile"/> ("FOLDER/~added/NAME.json").</summary>
    public static bool IsAddedFile(string rel)
    {
        int slash = rel.IndexOf('/');
        return slash > 0 && rel.AsSpan(slash + 1).StartsWith(AddedFolder + "/", StringComparison.Ordinal);
    }

    /// <summary>
    /// Adds a file of a generator's folder from outside the content (a level a player made) as the template
    /// "FOLDER/~added/NAME"; it is checked like the shipped ones and can only place templates of the content.
    /// </summary>
    public Template AddGeneratedFile(string folder, string name, string text)
    {
        if (!Generators.ContainsKey(folder)) throw new ArgumentException($"no template generator for '{folder}'", nameof(folder));
        if (!IsSafePath(name) || name.Contains('/')) throw new ArgumentException($"'{name}' is not a plain file name", nameof(name));
        string path = folder + "/" + AddedFolder + "/" + name;
        lock (gate)
        {
            added[path + ".json"] = text;
            cache.Remove(path + ".json");
        }
        return TemplateHandle(path);
    }

    /// <summary>
    /// A template made by game code from its text, checked and built like a file of the content but never kept:
    /// for objects made again and again as their author changes them (a level being edited), which would otherwise
    /// fill the cache. <paramref name="file"/> names it in problems.
    /// </summary>
    public ITemplate TemplateFromText(string file, string json) => new TextTemplate(this, file, json);

    private sealed class TextTemplate(ContentLibrary library, string file, string json) : ITemplate
    {
        public string Name => file;

        public SceneObject Build(Host host)
        {
            FileDesc desc;
            lock (library.gate) desc = ContentCompiler.Compile(library, file, json, isTemplate: true);
            if (desc.AllErrors.Count > 0) throw new ContentException(desc.AllErrors);
            return ContentBuilder.Build(desc, host, library, out _)[0];
        }
    }

    private Dictionary<string, ITemplateGenerator> Generators => generators ??= ComponentTypes.Generators();

    /// <summary>The generator whose folder holds <paramref name="rel"/> (a ".json" file path), or none.</summary>
    private ITemplateGenerator? GeneratorOf(string rel)
    {
        int slash = rel.IndexOf('/');
        if (slash <= 0 || !rel.EndsWith(".json", StringComparison.Ordinal)) return null;
        return Generators.TryGetValue(rel[..slash], out var g) ? g : null;
    }

    /// <summary>The file a template path is read from: templates/PATH.json, else a generator's PATH.json.</summary>
    private string? TemplateFile(string path, out ITemplateGenerator? generator)
    {
        generator = null;
        string rel = TemplatesFolder + path + ".json";
        if (store.Exists(rel)) return rel;
        rel = path + ".json";
        generator = GeneratorOf(rel);
        return generator != null && (added.ContainsKey(rel) || store.Exists(rel)) ? rel : null;
    }

    private string? Read(string rel) => added.TryGetValue(rel, out var t) ? t : store.Read(rel);

    /// <summary>
    /// Checks every file under the content folder: scenes and templates fully (and by building each once into a
    /// scratch host), the build list, the animation controllers, the configuration files by their own readers, and
    /// that every other JSON file parses. Returns every problem found.
    /// </summary>
    public IReadOnlyList<ContentError> ValidateAll()
    {
        var errors = new List<ContentError>();
        var seen = new HashSet<ContentError>();
        void Add(IEnumerable<ContentError> es)
        {
            foreach (var e in es) if (seen.Add(e)) errors.Add(e);
        }
        var scratch = new Host();
        scratch.Logger = static _ => { };
        AnimationSystem.Of(scratch).Library = Animations;
        foreach (var rel in store.Files().Where(f => f.EndsWith(".json", StringComparison.Ordinal)).OrderBy(f => f, StringComparer.Ordinal))
        {
            if (rel == BuildListFile)
            {
                var es = new List<ContentError>();
                ReadBuildList(es);
                Add(es);
                continue;
            }
            bool isScene = rel.StartsWith(ScenesFolder, StringComparison.Ordinal);
            bool isTemplate = rel.StartsWith(TemplatesFolder, StringComparison.Ordinal) || GeneratorOf(rel) != null;
            if (rel.StartsWith(AnimationLibrary.Folder, StringComparison.Ordinal))
            {
                try { Animations.Get(rel[AnimationLibrary.Folder.Length..^5]); }
                catch (ContentException e) { Add(e.Errors); }
                continue;
            }
            if (configReaders.TryGetValue(rel, out var readConfig))
            {
                Add(readConfig(store.Read(rel) ?? "", rel));
                continue;
            }
            if (!isScene && !isTemplate)
            {
                Add(ParseOnly(rel));
                continue;
            }
            FileDesc desc;
            lock (gate) desc = Compile(rel, isTemplate);
            if (desc.AllErrors.Count > 0) { Add(desc.AllErrors); continue; }
            try
            {
                var roots = ContentBuilder.Build(desc, scratch, this, out _);
                Add(DanglingControllers(rel, roots));
            }
            catch (ContentException e) { Add(e.Errors); }
        }
        return errors;
    }

    // The configuration files and the readers that check them, as the game reads them.
    private static readonly Dictionary<string, Func<string, string, IReadOnlyList<ContentError>>> configReaders = new(StringComparer.Ordinal)
    {
        [Ads.AdConfig.FileName] = Ads.AdConfig.Validate,
        [App.AppLinks.File] = App.AppLinks.Validate,
    };

    /// <summary>Animators that name a controller the content does not have.</summary>
    private IEnumerable<ContentError> DanglingControllers(string rel, List<SceneObject> roots)
    {
        foreach (var root in roots)
            foreach (var a in root.GetComponentsInChildren<Animator>(includeHidden: true))
                if (a.Controller.Length > 0 && !Animations.Contains(a.Controller))
                    yield return new ContentError(rel, ObjectPath(a.SceneObject) + "/Animator.Controller",
                        $"no animation controller '{a.Controller}' ({AnimationLibrary.Folder}{a.Controller}.json)");
    }

    private static string ObjectPath(SceneObject o) =>
        o.Transform.Parent == null ? o.Name : ObjectPath(o.Transform.Parent.SceneObject) + "/" + o.Name;

    /// <summary>Counts the clearings of the cache: what is read from the content and kept elsewhere is read again
    /// when this changes.</summary>
    public int Generation { get; private set; }

    /// <summary>Forgets every parsed file (after content changed on disk).</summary>
    public void ClearCache()
    {
        lock (gate)
        {
            Generation++;
            cache.Clear();
            buildList = null;
            animations = null;
        }
    }

    // ---- internals used by the compiler, the builder and templates ----

    /// <summary>A template handle by path; checked only when it is built.</summary>
    internal Template TemplateHandle(string path)
    {
        lock (gate)
        {
            if (!handles.TryGetValue(path, out var t)) handles[path] = t = new Template(this, path);
            return t;
        }
    }

    /// <summary>The description of a template, throwing with every error of it and the templates it places.</summary>
    internal FileDesc CheckedTemplate(string path, string fromFile, string jsonPath)
    {
        FileDesc? desc;
        var errors = new List<ContentError>();
        lock (gate) desc = CompileTemplateFor(path, fromFile, jsonPath, errors);
        if (desc == null) throw new ContentException(errors);
        if (desc.AllErrors.Count > 0) throw new ContentException(desc.AllErrors);
        return desc;
    }

    internal SceneObject BuildTemplate(string path, Host host)
    {
        var desc = CheckedTemplate(path, TemplateFile(path, out _) ?? TemplatesFolder + path + ".json", "$");
        var roots = ContentBuilder.Build(desc, host, this, out _);
        return roots[0];
    }

    /// <summary>Compiles a template placed from <paramref name="fromFile"/>; not found and cycles are noted in <paramref name="errors"/>.</summary>
    internal FileDesc? CompileTemplateFor(string path, string fromFile, string jsonPath, List<ContentError> errors)
    {
        if (!IsSafePath(path))
        {
            errors.Add(new ContentError(fromFile, jsonPath, $"template path '{path}' must be relative to templates/ (no '..', no leading '/')"));
            return null;
        }
        string? found = TemplateFile(path, out _);
        string rel = found ?? TemplatesFolder + path + ".json";
        if (found == null)
        {
            var close = Names.Close(path, TemplatePaths());
            errors.Add(new ContentError(fromFile, jsonPath, $"template not found: '{JsonChecker.Shown(path)}' ({JsonChecker.Shown(rel)})" + (close.Count > 0 ? $"; did you mean {string.Join(", ", close)}?" : "")));
            return null;
        }
        int at = compiling.IndexOf(rel);
        if (at >= 0)
        {
            var loop = compiling.Skip(at).Append(rel).Select(f => f.StartsWith(TemplatesFolder, StringComparison.Ordinal) ? f[TemplatesFolder.Length..^5] : f[..^5]);
            errors.Add(new ContentError(fromFile, jsonPath, $"template cycle: {string.Join(" -> ", loop)}"));
            return null;
        }
        return Compile(rel, isTemplate: true);
    }

    private FileDesc Compile(string rel, bool isTemplate)
    {
        if (cache.TryGetValue(rel, out var d)) return d;
        compiling.Add(rel);
        try
        {
            var generator = GeneratorOf(rel);
            d = generator == null ? ContentCompiler.Compile(this, rel, Read(rel) ?? "", isTemplate) : CompileGenerated(rel, generator);
        }
        finally
        {
            compiling.RemoveAt(compiling.Count - 1);
        }
        cache[rel] = d;
        return d;
    }

    private FileDesc CompileGenerated(string rel, ITemplateGenerator generator)
    {
        GeneratedTemplate made;
        try
        {
            made = generator.Generate(rel, Read(rel) ?? "", p => IsSafePath(p) && TemplateFile(p, out _) != null);
        }
        catch (ContentException e)
        {
            var failed = new FileDesc(rel, isTemplate: true);
            failed.Errors.AddRange(e.Errors);
            failed.AllErrors = e.Errors;
            return failed;
        }
        var d = ContentCompiler.Compile(this, rel, made.Json, isTemplate: true);
        if (d.AllErrors.Count == 0) return d;
        // Problems in the made text are told at the place of the source that made it.
        ContentError Map(ContentError e)
        {
            const string Prefix = "$.root.children[";
            if (e.File != rel || !e.Path.StartsWith(Prefix, StringComparison.Ordinal)) return e;
            int close = e.Path.IndexOf(']', Prefix.Length);
            if (close < 0 || !int.TryParse(e.Path.AsSpan(Prefix.Length, close - Prefix.Length), out int i) || i >= made.ChildSources.Count) return e;
            return e with { Path = made.ChildSources[i] + e.Path[(close + 1)..] };
        }
        var mapped = d.Errors.Select(Map).ToList();
        d.Errors.Clear();
        d.Errors.AddRange(mapped);
        d.AllErrors = d.AllErrors.Select(Map).ToList();
        return d;
    }

    private IReadOnlyList<string> ReadBuildList(List<ContentError> errors)
    {
        var text = store.Read(BuildListFile);
        if (text == null)
        {
            errors.Add(new ContentError(BuildListFile, "$", "the build list is missing"));
            return [];
        }
        var names = new List<string>();
        try
        {
            using var doc = JsonText.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                errors.Add(new ContentError(BuildListFile, "$", "expected an array of scene names"));
                return [];
            }
            int i = 0;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String) errors.Add(new ContentError(BuildListFile, $"$[{i}]", "expected a scene name"));
                else if (!IsSafePath(e.GetString()!))
                    errors.Add(new ContentError(BuildListFile, $"$[{i}]", $"scene name '{e.GetString()}' must stay inside scenes/ (no '..', no leading '/')"));
                else if (!store.Exists(ScenesFolder + e.GetString() + ".json"))
                    errors.Add(new ContentError(BuildListFile, $"$[{i}]", $"scene '{e.GetString()}' not found (scenes/{e.GetString()}.json)"));
                else names.Add(e.GetString()!);
                i++;
            }
        }
        catch (JsonException e)
        {
            errors.Add(new ContentError(BuildListFile, JsonText.Place(e), JsonText.Describe(e)));
        }
        return names;
    }

    private IEnumerable<ContentError> ParseOnly(string rel)
    {
        try
        {
            using var _ = JsonText.Parse(store.Read(rel) ?? "");
            return [];
        }
        catch (JsonException e)
        {
            return [new ContentError(rel, JsonText.Place(e), JsonText.Describe(e))];
        }
    }

    /// <summary>
    /// Whether a name from content (a scene, a template path, a controller) stays inside its folder: relative, with
    /// '/' between parts, and no empty, "." or ".." part, no '\\' and no ':' (a drive on some systems).
    /// </summary>
    internal static bool IsSafePath(string path) =>
        path.Length > 0 && !path.StartsWith('/') && !path.Contains('\\') && !path.Contains(':') && !path.Split('/').Any(s => s is "" or "." or "..");

    // ---- where the files come from ----

    private interface IContentStore
    {
        string? Read(string rel);
        bool Exists(string rel);
        IEnumerable<string> Files();
    }

    private sealed class DirectoryStore(string root) : IContentStore
    {
        public string? Read(string rel) => File.Exists(Full(rel)) ? File.ReadAllText(Full(rel)) : null;
        public bool Exists(string rel) => File.Exists(Full(rel));

        public IEnumerable<string> Files() =>
            Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'));

        private string Full(string rel) => Path.Combine(root, rel);
    }

    private sealed class MemoryStore(IReadOnlyDictionary<string, string> files) : IContentStore
    {
        public string? Read(string rel) => files.TryGetValue(rel, out var t) ? t : null;
        public bool Exists(string rel) => files.ContainsKey(rel);
        public IEnumerable<string> Files() => files.Keys;
    }
}

/// <summary>A template from content: every <see cref="Build"/> makes a fresh staged copy with fresh references inside it.</summary>
public sealed class Template : ITemplate
{
    private readonly ContentLibrary library;

    internal Template(ContentLibrary library, string path)
    {
        this.library = library;
        Path = path;
    }

    /// <summary>The path relative to templates/, without ".json".</summary>
    public string Path { get; }

    /// <summary>The last part of the path.</summary>
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>Builds a staged copy; throws <see cref="ContentException"/> when the template is broken.</summary>
    public SceneObject Build(Host host) => library.BuildTemplate(Path, host);

    /// <summary>The template's path, marked as a template, for logs.</summary>
    public override string ToString() => "template:" + Path;
}
