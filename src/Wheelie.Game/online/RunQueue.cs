using System.Globalization;

namespace Wheelie.Game;

/// <summary>
/// Runs waiting to be submitted, in the data folder's <c>online-queue/</c>: one replay file each, written
/// crash-safely, named by the time it was queued so they go out in order. A run leaves the queue once the server
/// has taken it (or refused it for good); it survives a closed game or a server that is down. At most
/// <see cref="MaxRuns"/> wait: the oldest gives way to a new one. Files of another kind in the folder are ignored.
/// </summary>
public sealed class RunQueue
{
    public const string FolderName = "online-queue";
    public const string Extension = ".replay";

    /// <summary>Most runs kept waiting.</summary>
    public const int MaxRuns = 50;

    private readonly object gate = new();
    private long last;

    public RunQueue(string dataFolder) => Folder = Path.Combine(dataFolder, FolderName);

    public string Folder { get; }

    /// <summary>The waiting runs' files, oldest first.</summary>
    public List<string> Waiting()
    {
        if (!Directory.Exists(Folder)) return new List<string>();
        var files = Directory.EnumerateFiles(Folder, "run-*" + Extension).ToList();
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>Queues a run's replay file; returns its path. When the queue is full the oldest run is dropped (named in <paramref name="dropped"/>).</summary>
    public string Add(byte[] replayFile, out string? dropped)
    {
        dropped = null;
        Directory.CreateDirectory(Folder);
        var waiting = Waiting();
        if (waiting.Count >= MaxRuns)
        {
            dropped = waiting[0];
            Remove(dropped);
        }
        long stamp;
        lock (gate)
        {
            stamp = Math.Max(DateTime.UtcNow.Ticks, last + 1);
            if (waiting.Count > 0 && StampOf(waiting[^1]) is { } newest) stamp = Math.Max(stamp, newest + 1);
            last = stamp;
        }
        string path = Path.Combine(Folder, string.Create(CultureInfo.InvariantCulture, $"run-{stamp:D19}{Extension}"));
        DurableFile.Replace(path, replayFile);
        return path;
    }

    /// <summary>A queued run's file, or null when it is gone or unreadable (then it is removed: it could never be sent).</summary>
    public byte[]? Read(string path, Action<string> log)
    {
        try
        {
            return SafeFile.ReadBytes(path, ReplayCodec.MaxFileBytes);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Queued run {Path.GetFileName(path)} cannot be read and is dropped: {JsonChecker.Shown(e.Message, 200)}");
            Remove(path);
            return null;
        }
    }

    public void Remove(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static long? StampOf(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        return name.Length > 4 && long.TryParse(name.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out long s) ? s : null;
    }
}
