namespace Wheelie.Game;

/// <summary>
/// The level list of the game is <see cref="DataContainerBikeStunt.levelRefferences"/>: how many levels there are and
/// what each tells about itself (its title, line and three-star time) come from it and from the level files it names.
/// </summary>
public static class LevelList
{
    /// <summary>The template of the game's lists.</summary>
    public const string DataTemplate = "data/DataContainerBikeStunt";

    /// <summary>
    /// What is wrong with riding level <paramref name="level"/> (from 1) on bike <paramref name="bike"/> (from 0, or
    /// none) of the content's lists, or null when both exist: a launch told to ride a level or bike that is not there
    /// is refused before it starts.
    /// </summary>
    public static string? CheckChoice(ContentLibrary library, int level, int? bike)
    {
        var scratch = new Host { Logger = _ => { } };
        var data = library.GetTemplate(DataTemplate).Build(scratch).GetComponent<DataContainerBikeStunt>();
        int levels = Count(data), bikes = data?.bikeRefferences.Length ?? 0;
        if (level > levels) return $"there is no level {level}: the game has {levels} levels";
        if (bike is int b && b >= bikes) return $"there is no bike {b}: the game has bikes 0 to {bikes - 1}";
        return null;
    }

    /// <summary>The number of levels of the list, or 0 without one.</summary>
    public static int Count(DataContainerBikeStunt? data) => data?.levelRefferences.Length ?? 0;

    /// <summary>The level file behind a level template, or null when the template is not one of the level folder's.</summary>
    public static LevelFile? Read(Host host, ITemplate? level)
    {
        if (level is not Template { Path: var path } || host.Scenes.Source is not ContentLibrary library) return null;
        if (!path.StartsWith(LevelGenerator.FolderName + "/", StringComparison.Ordinal)) return null;
        string file = path + ".json";
        var text = library.ReadFile(file);
        if (text == null) return null;
        try { return LevelFile.Parse(file, text) is { Errors.Count: 0 } read ? read : null; }
        catch (ContentException) { return null; }
    }

    /// <summary>Three-star time of each level of the list, indexed by level number (entry 0 is no level's; 0 where a
    /// level tells none).</summary>
    public static float[] ThreeStarTimes(Host host, DataContainerBikeStunt? data)
    {
        var times = new float[Count(data) + 1];
        for (int i = 1; i < times.Length; i++) times[i] = ThreeStarTime(host, data!.levelRefferences[i - 1]);
        return times;
    }

    // A shipped level file does not change while its content is loaded, and every run asks for the table: each
    // level's time is read once per content (again after the content's cache is cleared).
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ContentLibrary, TimesRead> threeStarTimes = new();

    private sealed class TimesRead
    {
        public int Generation;
        public readonly Dictionary<string, float> ByPath = new(StringComparer.Ordinal);
    }

    private static float ThreeStarTime(Host host, ITemplate level)
    {
        if (level is not Template { Path: var path } || host.Scenes.Source is not ContentLibrary library) return 0f;
        var read = threeStarTimes.GetOrCreateValue(library);
        lock (read)
        {
            if (read.Generation != library.Generation) { read.ByPath.Clear(); read.Generation = library.Generation; }
            if (!read.ByPath.TryGetValue(path, out float time)) read.ByPath[path] = time = Read(host, level)?.ThreeStarTime ?? 0f;
            return time;
        }
    }
}
