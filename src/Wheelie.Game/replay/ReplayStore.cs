using System.Globalization;

namespace Wheelie.Game;

/// <summary>
/// The replay files under the data folder's <c>replays/</c>: one best run per level and bike ("best-L01-B0.replay",
/// only clean finishes, kept automatically when faster) and the runs the player chose to keep ("kept-…"). Files are
/// written crash-safely; a file that cannot be read is refused with a message naming it and the reason.
/// </summary>
public sealed class ReplayStore
{
    public const string FolderName = "replays";
    public const string Extension = ".replay";

    public string Folder { get; }

    public ReplayStore(string dataFolder) => Folder = Path.Combine(dataFolder, FolderName);

    /// <summary>The store of the host's data folder; none without a settings store.</summary>
    public static ReplayStore? Of(Host host) => host.Settings is { } s ? new ReplayStore(s.Folder) : null;

    public string BestPath(int level, int bike) =>
        Path.Combine(Folder, string.Create(CultureInfo.InvariantCulture, $"best-L{level:00}-B{bike}{Extension}"));

    /// <summary>Reads a replay file; refuses it (with the file named) when it is damaged, truncated, of an unknown
    /// version, or of a level outside 1..<paramref name="levelCount"/>.</summary>
    public static Replay Load(string path, int levelCount)
    {
        string name = Path.GetFileName(path);
        byte[] data;
        try
        {
            data = SafeFile.ReadBytes(path, ReplayCodec.MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"Replay {JsonChecker.Shown(name)} cannot be read: {JsonChecker.Shown(e.Message, 200)}");
        }
        Replay r;
        try
        {
            r = ReplayCodec.Decode(data);
        }
        catch (ReplayFormatException e)
        {
            throw new ReplayFormatException($"Replay {JsonChecker.Shown(name)} cannot be shown: {e.Message}.");
        }
        if (r.Level < 1 || r.Level > levelCount)
            throw new ReplayFormatException($"Replay {JsonChecker.Shown(name)} cannot be shown: its level {r.Level} no longer exists.");
        return r;
    }

    /// <summary>The best run of a level and bike, or none (also when its file is refused: <paramref name="error"/>).</summary>
    public Replay? LoadBest(int level, int bike, int levelCount, out string? error)
    {
        error = null;
        string path = BestPath(level, bike);
        if (!File.Exists(path)) return null;
        try
        {
            return Load(path, levelCount);
        }
        catch (ReplayFormatException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The ghost source of a level: the best run with this bike, or with any bike when there is none
    /// (the fastest of them); only clean finishes count.</summary>
    public Replay? LoadGhost(int level, int bike, int bikeCount, int levelCount, out string? error)
    {
        var own = LoadBest(level, bike, levelCount, out error);
        if (own is { Clean: true }) return own;
        Replay? best = null;
        for (int b = 0; b < bikeCount; b++)
        {
            if (b == bike) continue;
            var r = LoadBest(level, b, levelCount, out var e);
            error ??= e;
            if (r is { Clean: true } && (best == null || r.FinishTime < best.FinishTime)) best = r;
        }
        return best;
    }

    /// <summary>Keeps a clean finish as the best run of its level and bike when it is faster than the one kept (or
    /// there is none, or that one cannot be read); true when it became the best.</summary>
    public bool OfferBest(Replay r, int levelCount)
    {
        if (!r.Clean) return false;
        var old = LoadBest(r.Level, r.Bike, levelCount, out _);
        if (old != null && old.FinishTime <= r.FinishTime) return false;
        Write(BestPath(r.Level, r.Bike), r);
        return true;
    }

    /// <summary>Keeps any run the player asks for; returns its file.</summary>
    public string Keep(Replay r)
    {
        string stamp = r.Date.ToUniversalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string baseName = string.Create(CultureInfo.InvariantCulture, $"kept-L{r.Level:00}-B{r.Bike}-{stamp}");
        string path = Path.Combine(Folder, baseName + Extension);
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(Folder, $"{baseName}-{i}{Extension}");
        Write(path, r);
        return path;
    }

    /// <summary>The replay files kept, newest first.</summary>
    public List<string> List()
    {
        if (!Directory.Exists(Folder)) return new List<string>();
        return Directory.GetFiles(Folder, "*" + Extension).OrderByDescending(File.GetLastWriteTimeUtc).ToList();
    }

    /// <summary>Deletes a kept or best replay of this store; any other path is left alone.</summary>
    public bool Delete(string path)
    {
        string full = Path.GetFullPath(path);
        if (!string.Equals(Path.GetDirectoryName(full), Path.GetFullPath(Folder), StringComparison.Ordinal)
            || !full.EndsWith(Extension, StringComparison.Ordinal) || !File.Exists(full)) return false;
        File.Delete(full);
        return true;
    }

    private static void Write(string path, Replay r) => DurableFile.Replace(path, ReplayCodec.Encode(r));
}
