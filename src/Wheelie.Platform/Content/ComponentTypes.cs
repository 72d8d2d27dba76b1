using System.Reflection;

namespace Wheelie.Platform;

/// <summary>
/// Component types by simple name, as content names them: every public, non-abstract component class of the
/// loaded Wheelie assemblies (Platform, Game, Desktop when present) and of assemblies registered by hand (tests).
/// </summary>
public static class ComponentTypes
{
    private static readonly object gate = new();
    private static readonly HashSet<Assembly> extra = new();
    private static Dictionary<string, List<Type>>? byName;
    private static Dictionary<string, List<Type>>? abstractNames;

    /// <summary>Adds an assembly whose components content may name (test assemblies are not scanned by themselves).</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (gate)
        {
            if (extra.Add(assembly)) byName = abstractNames = null;
        }
    }

    /// <summary>Finds a component type by simple name; <paramref name="problem"/> says why when it cannot.</summary>
    public static Type? Find(string name, out string? problem)
    {
        var (map, abstracts) = Maps();
        problem = null;
        if (map.TryGetValue(name, out var list))
        {
            if (list.Count == 1) return list[0];
            problem = $"component type '{name}' is ambiguous: {string.Join(" and ", list.Select(t => t.FullName))}";
            return null;
        }
        if (abstracts.TryGetValue(name, out var kinds))
        {
            problem = $"component type '{name}' is abstract; use one of: {string.Join(", ", kinds.Select(k => k.Name).Distinct().Order(StringComparer.Ordinal))}";
            return null;
        }
        var close = Names.Close(name, map.Keys);
        problem = $"unknown component type '{JsonChecker.Shown(name)}'" + (close.Count > 0 ? $"; did you mean {string.Join(", ", close)}?" : "");
        return null;
    }

    /// <summary>All known simple names.</summary>
    public static IReadOnlyCollection<string> KnownNames => Maps().Concrete.Keys;

    private static (Dictionary<string, List<Type>> Concrete, Dictionary<string, List<Type>> Abstract) Maps()
    {
        lock (gate)
        {
            if (byName != null) return (byName, abstractNames!);
            var assemblies = Assemblies();
            var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            var abstracts = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            foreach (var a in assemblies)
            {
                Type[] types;
                try { types = a.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
                foreach (var t in types)
                {
                    if (t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                    if (!t.IsVisible && !extra.Contains(a)) continue;
                    if (t.IsAbstract)
                    {
                        abstracts.TryAdd(t.Name, new List<Type>());
                        continue;
                    }
                    if (!map.TryGetValue(t.Name, out var list)) map[t.Name] = list = new List<Type>();
                    if (!list.Contains(t)) list.Add(t);
                }
            }
            // Which concrete kinds stand for each abstract one, for the message that names them.
            foreach (var (abstractName, kinds) in abstracts)
                foreach (var list in map.Values)
                    foreach (var t in list)
                        for (var b = t.BaseType; b != null; b = b.BaseType)
                            if (b.Name == abstractName && b.IsAbstract) { kinds.Add(t); break; }
            abstractNames = abstracts;
            byName = map;
            return (map, abstracts);
        }
    }

    /// <summary>The assemblies content may name types from: Platform, Game and Desktop when loaded, and registered ones.</summary>
    private static HashSet<Assembly> Assemblies()
    {
        var assemblies = new HashSet<Assembly>(extra) { typeof(Component).Assembly };
        foreach (var name in new[] { "Wheelie.Game", "Wheelie" })
        {
            try { assemblies.Add(Assembly.Load(new AssemblyName(name))); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
        }
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            string n = a.GetName().Name ?? "";
            if ((n == "Wheelie" || n.StartsWith("Wheelie.", StringComparison.Ordinal)) && !n.EndsWith(".Tests", StringComparison.Ordinal))
                assemblies.Add(a);
        }
        return assemblies;
    }

    /// <summary>One instance of every public, concrete <see cref="ITemplateGenerator"/> of those assemblies, by folder.</summary>
    internal static Dictionary<string, ITemplateGenerator> Generators()
    {
        var found = new Dictionary<string, ITemplateGenerator>(StringComparer.Ordinal);
        HashSet<Assembly> assemblies;
        lock (gate) assemblies = Assemblies();
        foreach (var a in assemblies)
        {
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
                if (t is { IsAbstract: false, IsInterface: false, IsGenericTypeDefinition: false } && typeof(ITemplateGenerator).IsAssignableFrom(t)
                    && (t.IsVisible || extra.Contains(a)) && t.GetConstructor(Type.EmptyTypes) != null)
                {
                    var g = (ITemplateGenerator)Activator.CreateInstance(t)!;
                    found.TryAdd(g.Folder, g);
                }
        }
        return found;
    }
}
