using System.Diagnostics;

namespace Wheelie.Platform.Settings;

/// <summary>
/// Persistent key-value settings: 32-bit ints and floats under case-sensitive string keys, kept in
/// <c>&lt;folder&gt;/settings.dat</c> with a checksum and a backup.
/// <para>
/// Reads and writes work on memory and are visible at once. A write marks the store dirty; a background thread saves a
/// snapshot of all values about 100 ms after the first unsaved write, so a burst of writes costs one save and a process
/// killed at any moment leaves every value written more than half a second earlier on disk. <see cref="Flush"/> saves at
/// once; <see cref="Dispose"/> saves and stops the background thread.
/// </para>
/// <para>
/// Each key holds one value of one type. Writing an int to a key replaces any float under it and the other way round;
/// reading a key as the type it does not hold returns the default, exactly as for a missing key.
/// </para>
/// <para>
/// The store is meant to be used from one thread (the game's); the background writer is the only other thread touching it.
/// Only one process may have a given folder open: <see cref="Open"/> holds an operating-system lock on
/// <c>&lt;folder&gt;/wheelie.lock</c> while the store is open (released when the process ends, however it ends), and a
/// second copy gets <see cref="SettingsFolderInUseException"/>; it may then play on with <see cref="OpenWithoutSaving"/>.
/// </para>
/// <para>
/// What the player should be told (a save restored from its backup or started afresh, saves failing) waits in
/// <see cref="TakeNotice"/> for the game to show.
/// </para>
/// </summary>
public sealed class SettingsStore : IDisposable
{
    private static readonly long writeDelayTicks = Stopwatch.Frequency / 10;  // 100 ms
    private static readonly long retryDelayTicks = Stopwatch.Frequency;       // 1 s after a failed save

    private readonly string folder;
    private readonly Action<string>? log;
    private readonly object sync = new();
    private readonly object saveGate = new();
    private readonly Dictionary<string, SettingValue> values;
    private readonly Thread? writer;
    private readonly FileStream? folderLock;
    private readonly Queue<string> notices = new();

    // Guarded by sync.
    private bool dirty;
    private long dirtySince;
    private bool disposed;

    // Guarded by saveGate: the verified content now in settings.dat, which becomes the backup on the next save.
    private byte[]? backupSource;

    // Used by the writer thread only.
    private bool failing;

    private SettingsStore(string folder, Action<string>? log, SettingsLoad load, FileStream? folderLock, bool saving)
    {
        this.folder = folder;
        this.log = log;
        this.folderLock = folderLock;
        Saving = saving;
        values = load.Values;
        backupSource = load.BackupSource;
        if (load.Notice != null) notices.Enqueue(load.Notice);
        if (!saving) return;
        if (load.NeedsRewrite)
        {
            dirty = true;
            dirtySince = Stopwatch.GetTimestamp();
        }
        writer = new Thread(WriterLoop) { IsBackground = true, Name = "Settings writer" };
        writer.Start();
    }

    /// <summary>The name of the lock file in the settings folder.</summary>
    public const string LockName = "wheelie.lock";

    /// <summary>False for a store that keeps its values in memory only (<see cref="OpenWithoutSaving"/>).</summary>
    public bool Saving { get; }

    /// <summary>The oldest message for the player not yet taken, or null. Safe from any thread.</summary>
    public string? TakeNotice()
    {
        lock (notices)
            return notices.Count > 0 ? notices.Dequeue() : null;
    }

    /// <summary>Queues a message for the player (see <see cref="TakeNotice"/>).</summary>
    public void Notify(string message)
    {
        lock (notices) notices.Enqueue(message);
    }

    /// <summary>The folder holding <c>settings.dat</c>, as a full path.</summary>
    public string Folder => folder;

    /// <summary>
    /// Opens the settings kept in <paramref name="folder"/>, creating the folder if needed.
    /// <para>
    /// If <c>settings.dat</c> fails to verify (header, format version, length, checksum or JSON), <c>settings.dat.bak</c> is
    /// used instead. If neither can be used, the bad files are renamed to <c>&lt;name&gt;.corrupt-&lt;UTC timestamp&gt;</c>, the
    /// store starts empty, and one line naming the files and the reason goes to <paramref name="log"/>. Bad content never
    /// makes this method throw.
    /// </para>
    /// </summary>
    /// <param name="folder">The settings folder, usually from <see cref="ResolveFolder(string[])"/>.</param>
    /// <param name="log">Receives one line per notable event (a fallback, a reset, a failed save); may be null.</param>
    /// <exception cref="SettingsFolderInUseException">Another open store (another copy of the game) holds the folder.</exception>
    /// <exception cref="IOException">The folder cannot be created.</exception>
    public static SettingsStore Open(string folder, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        string full = Path.GetFullPath(folder);
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new IOException($"Settings folder '{full}' cannot be created or opened: {e.Message}", e);
        }
        var held = Lock(full, log);
        try
        {
            return new SettingsStore(full, log, SettingsFile.Load(full, log), held, saving: true);
        }
        catch
        {
            held?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Reads the settings of <paramref name="folder"/> (if it can) but never writes anything there: every value lives
    /// in memory and is gone when the store closes. For playing on while another copy holds the folder, or when the
    /// folder cannot be made at all.
    /// </summary>
    public static SettingsStore OpenWithoutSaving(string folder, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        string full = Path.GetFullPath(folder);
        var load = Directory.Exists(full) ? SettingsFile.Peek(full) : new SettingsLoad(new(StringComparer.Ordinal), null, false);
        return new SettingsStore(full, log, load, null, saving: false);
    }

    /// <summary>
    /// Takes the folder's lock file. A lock that cannot be taken at all (a read-only folder, a folder or a pipe in
    /// the lock file's place) is an <see cref="IOException"/>: saving without the lock would let two copies write
    /// over each other's progress, so the game then plays without saving and says so, as for a second copy.
    /// </summary>
    private static FileStream Lock(string folder, Action<string>? log)
    {
        string path = Path.Combine(folder, LockName);
        try
        {
            // A link in the lock's place would make the lock file wherever it points.
            if (new FileInfo(path).LinkTarget != null) File.Delete(path);
            if (File.Exists(path) && !SafeFile.IsRegular(path)) throw new IOException($"{path} is no regular file");
            // FileShare.None takes an exclusive operating-system lock on the open file (flock on Unix), which the
            // system drops with the process.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (IOException e) when (File.Exists(path) && SafeFile.IsRegular(path))
        {
            throw new SettingsFolderInUseException(folder, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The player is told in one short line; the log keeps the whole reason.
            log?.Invoke($"Settings: the lock file {path} cannot be taken ({e.Message}).");
            throw new IOException($"the data folder's lock file ({LockName}) cannot be taken.", e);
        }
    }

    /// <summary>
    /// Picks the settings folder: <c>--data-dir &lt;path&gt;</c> (or <c>--data-dir=&lt;path&gt;</c>) on the command line, then
    /// the <c>WHEELIE_DATA_DIR</c> environment variable, then <c>$XDG_DATA_HOME/wheelie</c> (when that is an absolute
    /// path), else <c>~/.local/share/wheelie</c>. Empty values count as unset; the last <c>--data-dir</c> wins.
    /// </summary>
    /// <param name="args">The command-line arguments.</param>
    /// <returns>A full path; the folder need not exist yet.</returns>
    /// <exception cref="ArgumentException"><c>--data-dir</c> is given without a path.</exception>
    public static string ResolveFolder(string[] args) =>
        ResolveFolder(args, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string ResolveFolder(string[] args, Func<string, string?> environment, string home)
    {
        ArgumentNullException.ThrowIfNull(args);
        const string option = "--data-dir";
        string? fromArgs = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? value = null;
            if (args[i] == option)
                value = i + 1 < args.Length ? args[++i] : "";
            else if (args[i].StartsWith(option + "=", StringComparison.Ordinal))
                value = args[i][(option.Length + 1)..];
            else
                continue;
            if (value.Length == 0)
                throw new ArgumentException($"{option} needs a folder path after it.", nameof(args));
            fromArgs = value;
        }
        if (fromArgs is not null)
        {
            // A shell leaves "~" alone after "=", and some launchers pass it quoted: "~" and "~/..." mean the home folder.
            if (fromArgs == "~" || fromArgs.StartsWith("~/", StringComparison.Ordinal))
            {
                if (string.IsNullOrEmpty(home))
                    throw new InvalidOperationException($"No home folder is known to expand '{fromArgs}'; pass a full path.");
                fromArgs = fromArgs.Length == 1 ? home : Path.Combine(home, fromArgs[2..]);
            }
            return Path.GetFullPath(fromArgs);
        }

        string? fromEnv = environment("WHEELIE_DATA_DIR");
        if (!string.IsNullOrEmpty(fromEnv))
            return Path.GetFullPath(fromEnv);

        string? dataHome = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(dataHome) && Path.IsPathFullyQualified(dataHome))
            return Path.GetFullPath(Path.Combine(dataHome, "wheelie"));

        if (string.IsNullOrEmpty(home))
            throw new InvalidOperationException("No home folder is known; pass --data-dir <path> or set WHEELIE_DATA_DIR.");
        return Path.GetFullPath(Path.Combine(home, ".local", "share", "wheelie"));
    }

    /// <summary>Whether <paramref name="key"/> holds a value of either type.</summary>
    public bool HasKey(string key)
    {
        lock (sync)
            return values.ContainsKey(key);
    }

    /// <summary>The int under <paramref name="key"/>, or 0 if the key is missing or holds a float.</summary>
    public int GetInt(string key) => GetInt(key, 0);

    /// <summary>The int under <paramref name="key"/>, or <paramref name="defaultValue"/> if the key is missing or holds a float.</summary>
    public int GetInt(string key, int defaultValue)
    {
        lock (sync)
            return values.TryGetValue(key, out var v) && !v.IsFloat ? v.Bits : defaultValue;
    }

    /// <summary>Stores an int under <paramref name="key"/>, replacing whatever the key held.</summary>
    /// <exception cref="ArgumentException">The key holds an unpaired surrogate and cannot be saved as text.</exception>
    /// <exception cref="ObjectDisposedException">The store has been disposed.</exception>
    public void SetInt(string key, int value) => Set(key, new SettingValue(false, value));

    /// <summary>
    /// The float under <paramref name="key"/>, bit for bit as stored, or <paramref name="defaultValue"/> if the key is
    /// missing or holds an int.
    /// </summary>
    public float GetFloat(string key, float defaultValue)
    {
        lock (sync)
            return values.TryGetValue(key, out var v) && v.IsFloat ? BitConverter.Int32BitsToSingle(v.Bits) : defaultValue;
    }

    /// <summary>Stores a float under <paramref name="key"/>, replacing whatever the key held. Every bit pattern is kept exactly.</summary>
    /// <exception cref="ArgumentException">The key holds an unpaired surrogate and cannot be saved as text.</exception>
    /// <exception cref="ObjectDisposedException">The store has been disposed.</exception>
    public void SetFloat(string key, float value) => Set(key, new SettingValue(true, BitConverter.SingleToInt32Bits(value)));

    /// <summary>Adds <paramref name="amount"/> to the int under <paramref name="key"/> (or to <paramref name="defaultValue"/>
    /// when it holds none), stopping at <see cref="int.MaxValue"/> and <see cref="int.MinValue"/> instead of wrapping;
    /// returns the stored value.</summary>
    public int AddInt(string key, long amount, int defaultValue = 0)
    {
        int sum = (int)Math.Clamp(GetInt(key, defaultValue) + amount, int.MinValue, int.MaxValue);
        SetInt(key, sum);
        return sum;
    }

    private void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (sync)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (values.TryGetValue(key, out var old))
            {
                if (old == value)
                    return;
            }
            else
            {
                SettingsFile.ValidateKey(key);
            }
            values[key] = value;
            if (!dirty)
            {
                dirty = true;
                dirtySince = Stopwatch.GetTimestamp();
                Monitor.Pulse(sync);
            }
        }
    }

    /// <summary>Saves unsaved values now and returns once they are on disk. Does nothing when all is saved.</summary>
    /// <exception cref="IOException">Saving failed; the values stay unsaved and the background writer keeps retrying.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or a file in it may not be written.</exception>
    public void Flush()
    {
        if (Saving) SavePending();
    }

    /// <summary>Saves unsaved values and stops the background writer. A failed save is reported to the log, not thrown.</summary>
    public void Dispose()
    {
        lock (sync)
        {
            if (disposed)
                return;
            disposed = true;
            Monitor.PulseAll(sync);
        }
        if (!Saving) return;
        writer!.Join();
        try
        {
            SavePending();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"Settings could not be saved to {folder}: {e.Message}");
        }
        finally
        {
            folderLock?.Dispose();
        }
    }

    private void SavePending()
    {
        lock (saveGate)
        {
            KeyValuePair<string, SettingValue>[] snapshot;
            lock (sync)
            {
                if (!dirty)
                    return;
                snapshot = [.. values];
                dirty = false;
            }
            byte[] content = SettingsFile.Encode(snapshot);
            try
            {
                SettingsFile.Write(folder, content, backupSource);
                backupSource = content;
            }
            catch
            {
                lock (sync)
                {
                    if (!dirty)
                    {
                        dirty = true;
                        dirtySince = Stopwatch.GetTimestamp();
                    }
                }
                throw;
            }
        }
    }

    private void WriterLoop()
    {
        long delay = writeDelayTicks;
        while (true)
        {
            lock (sync)
            {
                while (!dirty && !disposed)
                    Monitor.Wait(sync);
                while (dirty && !disposed)
                {
                    long remaining = dirtySince + delay - Stopwatch.GetTimestamp();
                    if (remaining <= 0)
                        break;
                    Monitor.Wait(sync, TimeSpan.FromSeconds((double)remaining / Stopwatch.Frequency));
                }
                if (disposed)
                    return; // Dispose saves whatever is left
                if (!dirty)
                    continue; // a Flush got there first
            }

            try
            {
                SavePending();
                if (failing)
                    log?.Invoke($"Settings saved to {folder} again.");
                failing = false;
                delay = writeDelayTicks;
            }
            catch (Exception e)
            {
                if (!failing)
                {
                    log?.Invoke($"Settings could not be saved to {folder} (will retry): {e.Message}");
                    Notify($"Your progress could not be saved ({e.Message.TrimEnd('.')}). The last save is kept and the game keeps trying.");
                }
                failing = true;
                delay = retryDelayTicks;
            }
        }
    }
}

/// <summary>Another open store (usually another copy of the game) holds the settings folder.</summary>
public sealed class SettingsFolderInUseException(string folder, Exception inner)
    : IOException($"The data folder {folder} is in use by another copy of the game.", inner)
{
    /// <summary>The settings folder that another copy holds.</summary>
    public string Folder { get; } = folder;
}
