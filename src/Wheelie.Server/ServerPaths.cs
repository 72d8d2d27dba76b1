namespace Wheelie.Server;

/// <summary>The server's folders: its data folder (the SQLite database) and a scratch folder for the rides.</summary>
public sealed record ServerPaths(string Data, string Scratch)
{
    /// <summary>The default data folder: $XDG_DATA_HOME/wheelie-server or ~/.local/share/wheelie-server.</summary>
    public static string DefaultData()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "wheelie-server");
    }
}
