namespace Wheelie.Game;

/// <summary>
/// The level list of the game is <see cref="DataContainerBikeStunt.levelRefferences"/>: how many levels there are and
/// what each tells about itself (its title, line and three-star time) come from it and from the level files it names.
/// </summary>
public static class LevelList
{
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
        for (int i = 1; i < times.Length; i++) times[i] = Read(host, data!.levelRefferences[i - 1])?.ThreeStarTime ?? 0f;
        return times;
    }
}
