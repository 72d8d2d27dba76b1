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
/// Only one process may have a given folder open.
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
    private readonly Thread writer;

    // Guarded by sync.
    private bool dirty;
    private long dirtySince;
    private bool disposed;

    // Guarded by saveGate: the verified content now in settings.dat, which becomes the backup on the next save.
    private byte[]? backupSource;

    // Used by the writer thread only.
    private bool failing;

    private SettingsStore(string folder, Action<string>? log, SettingsLoad load)
    {
        this.folder = folder;
        this.log = log;
        values = load.Values;
        backupSource = load.BackupSource;
        if (load.NeedsRewrite)
        {
            dirty = true;
            dirtySince = Stopwatch.GetTimestamp();
        }
        writer = new Thread(WriterLoop) { IsBackground = true, Name = "Settings writer" };
        writer.Start();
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
    /// <exception cref="IOException">The folder cannot be created or a settings file in it cannot be read.</exception>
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
        return new SettingsStore(full, log, SettingsFile.Load(full, log));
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
            return Path.GetFullPath(fromArgs);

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
    public void Flush() => SavePending();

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
        writer.Join();
        try
        {
            SavePending();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"Settings could not be saved to {folder}: {e.Message}");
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
                    log?.Invoke($"Settings could not be saved to {folder} (will retry): {e.Message}");
                failing = true;
                delay = retryDelayTicks;
            }
        }
    }
}
