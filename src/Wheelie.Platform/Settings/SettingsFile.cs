using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Wheelie.Platform.Settings;

/// <summary>One stored value: an int, or a float kept as its exact bit pattern.</summary>
internal readonly record struct SettingValue(bool IsFloat, int Bits);

/// <summary>What loading found: the values to start from and the file content that may serve as the next backup.</summary>
/// <param name="Values">The loaded values, or empty when starting from defaults.</param>
/// <param name="BackupSource">Bytes of a verified file to keep as <c>settings.dat.bak</c> on the next write; null when none.</param>
/// <param name="NeedsRewrite">True when <c>settings.dat</c> itself is bad or missing and should be written again soon.</param>
/// <param name="Notice">What the player should be told about the load (a restore from the backup, a fresh start), or null.</param>
internal sealed record SettingsLoad(Dictionary<string, SettingValue> Values, byte[]? BackupSource, bool NeedsRewrite, string? Notice = null);

/// <summary>
/// The on-disk form of the settings and the crash-safe way it is replaced.
/// <para>
/// A file is one ASCII header line, <c>WHEELIE-SETTINGS &lt;version&gt; &lt;crc32 as 8 hex digits&gt; &lt;payload byte count&gt;</c>,
/// followed by a UTF-8 JSON payload <c>{"ints":{key:number,...},"floats":{key:"&lt;8 hex digits&gt;",...}}</c>.
/// Floats are stored as their IEEE-754 bit pattern so every value, negative zero and NaN payloads included, comes back
/// exactly. The checksum covers the payload bytes.
/// </para>
/// <para>
/// A write goes to <c>settings.dat.tmp</c> and is flushed to disk; the previous verified content is written the same way to
/// <c>settings.dat.bak.tmp</c> and renamed over <c>settings.dat.bak</c>; then the new file is renamed over <c>settings.dat</c>
/// and the folder is synced. Renames replace atomically, so once written, <c>settings.dat</c> always exists and is always
/// either the old or the new complete file. One process at a time owns a settings folder.
/// </para>
/// </summary>
internal static partial class SettingsFile
{
    public const string MainName = "settings.dat";
    public const string BackupName = MainName + ".bak";
    public const string Magic = "WHEELIE-SETTINGS";
    public const int Version = 1;

    private const int MaxHeaderBytes = 128;

    /// <summary>Larger files are not read: a real settings file is a few kilobytes.</summary>
    internal const int MaxFileBytes = 16 * 1024 * 1024;

    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly JsonWriterOptions writerOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Throws when <paramref name="key"/> cannot be stored as UTF-8 text (it holds an unpaired surrogate).</summary>
    public static void ValidateKey(string key)
    {
        try
        {
            strictUtf8.GetByteCount(key);
        }
        catch (EncoderFallbackException e)
        {
            throw new ArgumentException("A settings key must be valid Unicode text (it holds an unpaired surrogate).", nameof(key), e);
        }
    }

    /// <summary>Builds the complete file content for a snapshot of values.</summary>
    public static byte[] Encode(IEnumerable<KeyValuePair<string, SettingValue>> values)
    {
        var sorted = values.OrderBy(kv => kv.Key, StringComparer.Ordinal).ToArray();
        var buffer = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer, writerOptions))
        {
            json.WriteStartObject();
            json.WriteStartObject("ints");
            foreach (var (key, value) in sorted)
                if (!value.IsFloat)
                    json.WriteNumber(key, value.Bits);
            json.WriteEndObject();
            json.WriteStartObject("floats");
            foreach (var (key, value) in sorted)
                if (value.IsFloat)
                    json.WriteString(key, ((uint)value.Bits).ToString("x8", CultureInfo.InvariantCulture));
            json.WriteEndObject();
            json.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return Compose(buffer.WrittenSpan);
    }

    /// <summary>Puts the header in front of a payload.</summary>
    public static byte[] Compose(ReadOnlySpan<byte> payload)
    {
        string header = string.Create(CultureInfo.InvariantCulture, $"{Magic} {Version} {Crc32.Compute(payload):x8} {payload.Length}\n");
        var bytes = new byte[header.Length + payload.Length];
        Encoding.ASCII.GetBytes(header, bytes);
        payload.CopyTo(bytes.AsSpan(header.Length));
        return bytes;
    }

    /// <summary>Checks a whole file and reads its values; on failure <paramref name="reason"/> says what is wrong.</summary>
    public static bool TryDecode(byte[] data, out Dictionary<string, SettingValue> values, out string reason)
    {
        values = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        if (data.Length == 0)
        {
            reason = "the file is empty";
            return false;
        }

        int newline = Array.IndexOf(data, (byte)'\n', 0, Math.Min(data.Length, MaxHeaderBytes));
        if (newline < 0)
        {
            reason = "no header line";
            return false;
        }

        string[] fields = Encoding.ASCII.GetString(data, 0, newline).Split(' ');
        if (fields.Length != 4 || fields[0] != Magic)
        {
            reason = "unrecognised header";
            return false;
        }
        if (!int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version))
        {
            reason = "unrecognised header";
            return false;
        }
        if (version != Version)
        {
            reason = $"unsupported format version {version}";
            return false;
        }
        if (fields[2].Length != 8
            || !uint.TryParse(fields[2], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint expectedCrc)
            || !long.TryParse(fields[3], NumberStyles.None, CultureInfo.InvariantCulture, out long declaredLength))
        {
            reason = "unrecognised header";
            return false;
        }

        var payload = new ReadOnlyMemory<byte>(data, newline + 1, data.Length - newline - 1);
        if (payload.Length < declaredLength)
        {
            reason = $"truncated: the header declares {declaredLength} payload bytes, the file holds {payload.Length}";
            return false;
        }
        if (payload.Length > declaredLength)
        {
            reason = $"{payload.Length - declaredLength} unexpected bytes after the payload";
            return false;
        }
        uint actualCrc = Crc32.Compute(payload.Span);
        if (actualCrc != expectedCrc)
        {
            reason = $"checksum mismatch (header {expectedCrc:x8}, payload {actualCrc:x8})";
            return false;
        }

        try
        {
            using var doc = JsonText.Parse(payload);
            return TryReadValues(doc.RootElement, values, out reason);
        }
        catch (JsonException e)
        {
            reason = "the payload is " + JsonText.Explain(e);
            return false;
        }
    }

    private static bool TryReadValues(JsonElement root, Dictionary<string, SettingValue> values, out string reason)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            reason = "the payload JSON is not an object";
            return false;
        }
        if (root.TryGetProperty("ints", out var ints))
        {
            if (ints.ValueKind != JsonValueKind.Object)
            {
                reason = "the payload JSON has \"ints\" that is not an object";
                return false;
            }
            foreach (var entry in ints.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out int number))
                {
                    reason = $"the payload JSON holds int \"{entry.Name}\" that is not a 32-bit integer";
                    return false;
                }
                if (!values.TryAdd(entry.Name, new SettingValue(false, number)))
                {
                    reason = $"the payload JSON holds key \"{entry.Name}\" twice";
                    return false;
                }
            }
        }
        if (root.TryGetProperty("floats", out var floats))
        {
            if (floats.ValueKind != JsonValueKind.Object)
            {
                reason = "the payload JSON has \"floats\" that is not an object";
                return false;
            }
            foreach (var entry in floats.EnumerateObject())
            {
                string? text = entry.Value.ValueKind == JsonValueKind.String ? entry.Value.GetString() : null;
                if (text is not { Length: 8 }
                    || !uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint bits))
                {
                    reason = $"the payload JSON holds float \"{entry.Name}\" that is not an 8-digit bit pattern";
                    return false;
                }
                if (!values.TryAdd(entry.Name, new SettingValue(true, (int)bits)))
                {
                    reason = $"the payload JSON holds key \"{entry.Name}\" twice";
                    return false;
                }
            }
        }
        reason = "";
        return true;
    }

    /// <summary>
    /// Reads the settings in <paramref name="folder"/>: <c>settings.dat</c>, else <c>settings.dat.bak</c>, else defaults.
    /// Files that fail to verify are renamed aside when neither can be used; bad content never throws.
    /// </summary>
    /// <exception cref="IOException">A file exists but cannot be read.</exception>
    public static SettingsLoad Load(string folder, Action<string>? log)
    {
        string mainPath = Path.Combine(folder, MainName);
        string backupPath = Path.Combine(folder, BackupName);

        var main = Read(mainPath);
        if (main.Good)
            return new SettingsLoad(main.Values, main.Bytes, NeedsRewrite: false);

        var backup = Read(backupPath);
        if (backup.Good)
        {
            // The damaged file goes aside before anything is written over it.
            string saved = (backup.Written ?? DateTime.UtcNow).ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            if (main.Missing)
            {
                log?.Invoke($"Settings: {MainName} is missing in {folder}; loaded {BackupName}.");
                return new SettingsLoad(backup.Values, backup.Bytes, NeedsRewrite: true, $"Your progress was restored from the backup of {saved}.");
            }
            var (aside, note) = SetAside(mainPath, main.Reason);
            log?.Invoke($"Settings: {note} in {folder}; loaded {BackupName}.");
            return new SettingsLoad(backup.Values, backup.Bytes, NeedsRewrite: true,
                $"Your save was damaged and was restored from the backup of {saved}" + (aside != null ? $" (the damaged file is kept as {aside})." : "."));
        }

        var empty = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        if (main.Missing && backup.Missing)
            return new SettingsLoad(empty, null, NeedsRewrite: false);

        var notes = new List<string>(2);
        var kept = new List<string>(2);
        foreach (var (path, result) in new[] { (mainPath, main), (backupPath, backup) })
        {
            if (result.Missing) continue;
            var (aside, note) = SetAside(path, result.Reason);
            notes.Add(note);
            if (aside != null) kept.Add(aside);
        }
        log?.Invoke($"Settings in {folder} reset to defaults: {string.Join("; ", notes)}.");
        string keptText = kept.Count switch
        {
            0 => "",
            1 => $" The damaged file is kept as {kept[0]}.",
            _ => $" The damaged files are kept as {string.Join(" and ", kept)}.",
        };
        return new SettingsLoad(empty, null, NeedsRewrite: false, $"Your save could not be read, so the game started afresh.{keptText}");
    }

    /// <summary>Reads the settings of <paramref name="folder"/> as <see cref="Load"/> does but touches no file: for a
    /// store that does not save.</summary>
    public static SettingsLoad Peek(string folder)
    {
        var main = Read(Path.Combine(folder, MainName));
        if (main.Good) return new SettingsLoad(main.Values, null, false);
        var backup = Read(Path.Combine(folder, BackupName));
        return new SettingsLoad(backup.Good ? backup.Values : new(StringComparer.Ordinal), null, false);
    }

    private readonly record struct ReadResult(bool Missing, bool Good, byte[]? Bytes, Dictionary<string, SettingValue> Values, string Reason, DateTime? Written = null);

    /// <summary>Reads one settings file. A file that is missing reads as missing; one that cannot be used for any reason
    /// (a folder in its place, no permission to read, far too large, bad content) reads as bad with the real cause.</summary>
    private static ReadResult Read(string path)
    {
        var none = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        if (Directory.Exists(path))
            return new ReadResult(false, false, null, none, "a folder is in its place");
        byte[] bytes;
        DateTime written;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return new ReadResult(true, false, null, none, "");
            written = info.LastWriteTimeUtc;
            bytes = SafeFile.ReadBytes(path, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new ReadResult(true, false, null, none, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ReadResult(false, false, null, none, $"it cannot be read: {e.Message}");
        }
        bool good = TryDecode(bytes, out var values, out string reason);
        return new ReadResult(false, good, bytes, values, reason, written);
    }

    /// <summary>Renames a damaged file (or a folder in its place) aside; returns the new name (null when it could not be
    /// moved) and a log note.</summary>
    private static (string? Aside, string Note) SetAside(string path, string reason)
    {
        string name = Path.GetFileName(path);
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target);
            return (Path.GetFileName(target), $"{name} failed to verify ({reason}) and was set aside as {Path.GetFileName(target)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"{name} failed to verify ({reason}) and could not be set aside ({e.Message})");
        }
    }

    /// <summary>
    /// Replaces <c>settings.dat</c> with <paramref name="content"/>, first keeping <paramref name="backupSource"/> (the
    /// verified content being replaced) as <c>settings.dat.bak</c>.
    /// </summary>
    public static void Write(string folder, byte[] content, byte[]? backupSource)
    {
        string mainPath = Path.Combine(folder, MainName);
        string backupPath = Path.Combine(folder, BackupName);
        string mainTemp = mainPath + ".tmp";
        string backupTemp = backupPath + ".tmp";

        WriteDurably(mainTemp, content);
        if (backupSource is not null)
        {
            WriteDurably(backupTemp, backupSource);
            File.Move(backupTemp, backupPath, overwrite: true);
        }
        File.Move(mainTemp, mainPath, overwrite: true);
        SyncFolder(folder);
    }

    /// <summary>Writes a file through to the disk. On failure (a full disk) the partial file is removed, so it takes no
    /// room, and the error is passed on.</summary>
    internal static void WriteDurably(string path, byte[] content, bool ownerOnly = false)
    {
        try
        {
            using var stream = SafeFile.CreateNew(path, ownerOnly: ownerOnly);
            stream.Write(content);
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Makes the renames in <paramref name="folder"/> durable. Only Linux needs (and gets) this.</summary>
    internal static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux())
            return;
        // O_DIRECTORY differs between architectures; O_RDONLY is 0 and O_CLOEXEC is the same everywhere.
        int oDirectory = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 ? 0x4000 : 0x10000;
        const int oCloexec = 0x80000;
        int fd = LibcOpen(folder, oDirectory | oCloexec);
        if (fd < 0)
            return; // a folder we just wrote into but may not open for reading: nothing more can be done
        try
        {
            if (LibcFsync(fd) != 0)
                throw new IOException($"Syncing settings folder '{folder}' failed (errno {Marshal.GetLastPInvokeError()}).");
        }
        finally
        {
            LibcClose(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int LibcOpen(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int LibcFsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int LibcClose(int fd);
}
