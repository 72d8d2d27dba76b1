namespace Wheelie.Game;

/// <summary>
/// A level file a player made, given on the command line, played in the gameplay scene in place of the level list's
/// level. It is untrusted: read with a size limit, checked whole before the run, and it can only place templates of
/// the content. Its run tells its own three-star time, pays no coins and records nothing (no progress, stats or best time);
/// "next" leads back to the menu, which then plays the shipped levels again.
/// </summary>
public static class PlayerLevel
{
    /// <summary>The player's level while one is being played, else none.</summary>
    public static ITemplate? Template { get; private set; }

    public static bool IsActive => Template != null;

    /// <summary>Where the run puts the bike instead of the level's start point (the editor's ride from the cursor), or none.</summary>
    public static System.Numerics.Vector3? StartAt { get; private set; }

    /// <summary>The three-star time of a level given as a template rather than a file (the editor's), or none.</summary>
    public static float? StarTime { get; private set; }

    /// <summary>The best run of the player's level, ridden beside the run as its ghost, or none.</summary>
    public static Replay? Ghost { get; set; }

    /// <summary>Makes a level the editor built the one the gameplay scene plays, from <paramref name="startAt"/> (none:
    /// its start point), under the rules of any player's level.</summary>
    public static void Ride(ITemplate template, System.Numerics.Vector3? startAt, float threeStarTime)
    {
        Template = template;
        StartAt = startAt;
        StarTime = threeStarTime;
    }

    /// <summary>
    /// False while a player's level is played, however it was opened: a level anyone can write (a 300 m flat lined with
    /// coins) pays nothing, neither its pickups, nor its result sheet, nor the sheet's doubling reward.
    /// </summary>
    public static bool PaysCoins => !IsActive;

    /// <summary>Reads and checks <paramref name="file"/> and makes it the level the gameplay scene plays; returns
    /// null, or every problem found with the file's own name in place of the content's.</summary>
    public static string? Load(ContentLibrary library, string file)
    {
        string text;
        string shown = JsonChecker.Shown(file, 200);
        try
        {
            text = SafeFile.ReadText(file, PlayerLevelRules.MaxBytes);
        }
        catch (FileNotFoundException)
        {
            return $"{shown}: no such level file";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{shown}: {(e.Message.Contains("larger than", StringComparison.Ordinal) ? $"a level file is at most {PlayerLevelRules.MaxBytes / 1024} KB" : JsonChecker.Shown(e.Message, 300))}";
        }
        return LoadText(library, Path.GetFileNameWithoutExtension(file), text, shown);
    }

    /// <summary>
    /// Checks a level file's <paramref name="text"/> that came from elsewhere than a file (a level downloaded from
    /// the online service) under the same rules, and makes it the level the gameplay scene plays; returns null, or
    /// every problem found, told of <paramref name="shown"/>.
    /// </summary>
    public static string? LoadText(ContentLibrary library, string name, string text, string shown)
    {
        if (System.Text.Encoding.UTF8.GetByteCount(text) > PlayerLevelRules.MaxBytes)
            return $"{shown}: a level file is at most {PlayerLevelRules.MaxBytes / 1024} KB";
        name = new string(name.Select(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '_').ToArray());
        var template = library.AddGeneratedFile(LevelGenerator.FolderName, name.Length > 0 ? name : "level", text);
        try
        {
            library.GetTemplate(template.Path);
        }
        catch (ContentException e)
        {
            return string.Join(Environment.NewLine, e.Errors.Select(x => x with { File = shown }));
        }
        Template = template;
        (StartAt, StarTime) = (null, null);
        return null;
    }

    /// <summary>Back to the shipped levels.</summary>
    public static void Reset()
    {
        Template = null;
        StartAt = null;
        StarTime = null;
        Ghost = null;
    }
}
