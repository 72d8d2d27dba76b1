using System.Text;

namespace Wheelie.Game;

/// <summary>
/// The player's own levels: ordinary level files in the data folder's levels/, written whole or not at all (a crash
/// leaves the old file or the new one), never through a link, and read back with a size limit and every problem told
/// at its file and place.
/// </summary>
public sealed class LevelShelf(string dataFolder)
{
    public const string FolderName = "levels";
    public const string Extension = ".json";

    /// <summary>Longest file name (without the extension) a level is saved under.</summary>
    public const int MaxNameLength = 48;

    public string Folder { get; } = Path.Combine(dataFolder, FolderName);

    /// <summary>The shelf of the host's data folder; none without a settings store.</summary>
    public static LevelShelf? Of(Host host) => host.Settings is { } s ? new LevelShelf(s.Folder) : null;

    /// <summary>A file name for a title: letters, digits, '-' and '_' (others become '_'), never empty.</summary>
    public static string NameFor(string title)
    {
        var sb = new StringBuilder(Math.Min(title.Length, MaxNameLength));
        foreach (char c in title.Trim())
        {
            if (sb.Length == MaxNameLength) break;
            sb.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? char.ToLowerInvariant(c) : '_');
        }
        return sb.Length == 0 ? "my_track" : sb.ToString();
    }

    public string PathOf(string name) => Path.Combine(Folder, NameFor(name) + Extension);

    /// <summary>Writes a level under a name; returns the file. Throws <see cref="IOException"/> when the folder or the
    /// file is a link (the editor writes only inside the data folder).</summary>
    public string Save(string name, EditorLevel level) => Write(PathOf(name), Encoding.UTF8.GetBytes(level.Write()));

    internal string Write(string path, byte[] content)
    {
        Directory.CreateDirectory(Folder);
        if (new DirectoryInfo(Folder).LinkTarget != null) throw new IOException($"{Folder} is a link; levels are only written into the data folder itself");
        var info = new FileInfo(path);
        if (info.LinkTarget != null) throw new IOException($"{path} is a link; it is not written through");
        DurableFile.Replace(path, content);
        return path;
    }

    /// <summary>The folder of the published levels: each level file with its proving ride and its best run beside it.</summary>
    public string PublishedFolder => Path.Combine(Folder, "published");

    /// <summary>Stores a level with the ride from its start that proves it can be finished; returns the level's file.</summary>
    public string Publish(string name, EditorLevel level, Replay proof)
    {
        string baseName = NameFor(name);
        Directory.CreateDirectory(PublishedFolder);
        if (new DirectoryInfo(PublishedFolder).LinkTarget != null) throw new IOException($"{PublishedFolder} is a link; levels are only written into the data folder itself");
        Write(Path.Combine(PublishedFolder, baseName + ".proof" + ReplayStore.Extension), ReplayCodec.Encode(proof));
        return Write(Path.Combine(PublishedFolder, baseName + Extension), Encoding.UTF8.GetBytes(level.Write()));
    }

    /// <summary>The published levels' names, in order.</summary>
    public IReadOnlyList<string> Published() => LevelsIn(PublishedFolder);

    public string PublishedPath(string name) => Path.Combine(PublishedFolder, NameFor(name) + Extension);

    private string BestPath(string name) => Path.Combine(PublishedFolder, NameFor(name) + ".best" + ReplayStore.Extension);

    /// <summary>The best run of a published level, or none (also when its file cannot be read).</summary>
    public Replay? Best(string name) => ReadReplay(BestPath(name));

    /// <summary>The ride from the start a published level was stored with.</summary>
    public Replay? Proof(string name) => ReadReplay(Path.Combine(PublishedFolder, NameFor(name) + ".proof" + ReplayStore.Extension));

    private static Replay? ReadReplay(string path)
    {
        if (!File.Exists(path) || new FileInfo(path).LinkTarget != null) return null;
        // Through the one bounded reader of regular files: a pipe or an endless device in its place costs nothing.
        try { return ReplayCodec.Decode(SafeFile.ReadBytes(path, ReplayCodec.MaxFileBytes)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayFormatException) { return null; }
    }

    /// <summary>Keeps a clean finish as a published level's best run when it is faster than the one kept, or when that
    /// one was ridden on other content (the level's own fingerprint, not its name, is what a best belongs to).</summary>
    public bool OfferBest(string name, Replay run)
    {
        if (!run.Clean) return false;
        var old = Best(name);
        if (old != null && old.ContentHash == run.ContentHash && old.FinishTime <= run.FinishTime) return false;
        Write(BestPath(name), ReplayCodec.Encode(run));
        return true;
    }

    /// <summary>The names of the levels on the shelf, in order.</summary>
    public IReadOnlyList<string> Names() => LevelsIn(Folder);

    private static List<string> LevelsIn(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        return Directory.EnumerateFiles(folder, "*" + Extension)
            .Where(f => new FileInfo(f).LinkTarget == null)
            .Select(f => Path.GetFileNameWithoutExtension(f)!)
            .Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Reads a level file for editing (from the shelf or anywhere the player names). Throws
    /// <see cref="ContentException"/> naming the file and the place: missing, not a regular file, too big, not a
    /// level, or with details or pieces that cannot be read.
    /// </summary>
    public static EditorLevel Open(string path)
    {
        string shown = Path.GetFileName(path);
        string text;
        try
        {
            text = SafeFile.ReadText(path, PlayerLevelRules.MaxBytes);
        }
        catch (FileNotFoundException)
        {
            throw new ContentException(shown, "$", "no such level file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ContentException(shown, "$", e.Message);
        }
        return EditorLevel.Read(shown, text);
    }
}
