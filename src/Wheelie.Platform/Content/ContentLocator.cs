namespace Wheelie.Platform;

/// <summary>Finds the content folder at run time.</summary>
public static class ContentLocator
{
    /// <summary>The environment variable that names the content folder, overriding the search.</summary>
    public const string EnvironmentVariable = "WHEELIE_CONTENT";

    /// <summary>
    /// The content folder: the one named by <see cref="EnvironmentVariable"/>, else the first folder named
    /// "content" holding a "scenes" folder found walking up from the program's folder (a copy beside the
    /// program wins over the repository's). Throws <see cref="DirectoryNotFoundException"/> when there is none.
    /// </summary>
    public static string FindRoot()
    {
        var fromEnv = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            if (Directory.Exists(fromEnv)) return Path.GetFullPath(fromEnv);
            throw new DirectoryNotFoundException($"{EnvironmentVariable} names '{fromEnv}', which is not a folder.");
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
        }
        throw new DirectoryNotFoundException(
            $"No content folder (content/scenes) found above '{AppContext.BaseDirectory}'; set {EnvironmentVariable} to it.");
    }
}
