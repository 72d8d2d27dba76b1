/*
 * Tests the settings store against real files in a temporary folder: values read back after
 * reopening, the backup kept between saves, recovery from damaged files, and the choice of data
 * folder. The round-trip and recovery tests change a store, dispose it and open the same folder
 * again, so disposal has to leave the last values on disk. The recovery test takes its damage from
 * a table of functions and looks for a word of the reason in the log, so the table's keys and the
 * inline data must stay in step. A log that stays empty means the load found nothing to report.
 */
using System.Text;
using Wheelie.Platform.Settings;

namespace Wheelie.Platform.Tests.Settings;

public class SettingsStoreTests
{
    /// <summary>
    /// The three spellings of "speed" hold different values, so a store that ignored case would
    /// fail. The empty, non-ASCII and quoted keys test the escaping in the file.
    /// </summary>
    private static readonly (string Key, int Value)[] Ints =
    [
        ("", 7),
        ("speed", int.MaxValue),
        ("Speed", int.MinValue),
        ("SPEED", 0),
        ("ünïcødé 🏍", -1),
        ("quote\" back\\slash new\nline", 42),
    ];

    /// <summary>
    /// Kept as bit patterns because comparing floats by value can't tell one NaN payload from
    /// another, and == treats 0 and -0 as equal.
    /// </summary>
    private static readonly (string Key, uint Bits)[] Floats =
    [
        ("zero", 0x00000000),
        ("negative zero", 0x80000000),
        ("nan with payload", 0x7FC12345),
        ("negative nan", 0xFFC00001),
        ("smallest subnormal", 0x00000001),
        ("-infinity", 0xFF800000),
        ("max", 0x7F7FFFFF),
        ("tenth", (uint)BitConverter.SingleToInt32Bits(0.1f)),
    ];

    [Fact]
    public void Values_survive_closing_and_reopening_bit_for_bit()
    {
        using var dir = new TempFolder();
        using (var store = SettingsStore.Open(dir.Path))
        {
            foreach (var (key, value) in Ints)
                store.SetInt(key, value);
            foreach (var (key, bits) in Floats)
                store.SetFloat(key, BitConverter.Int32BitsToSingle((int)bits));
            // Setting a key again with the other type must replace the first entry: the key then
            // reads as its last type, and the old type gives the default.
            store.SetInt("int then float", 5);
            store.SetFloat("int then float", 2.5f);
            store.SetFloat("float then int", 1.5f);
            store.SetInt("float then int", 3);
            // A lone surrogate has no valid UTF-8 form, so the key is refused up front. The values
            // set before it must still be saved.
            Assert.Throws<ArgumentException>(() => store.SetInt("lone \ud800 surrogate", 1));
        }

        var log = new List<string>();
        using (var store = SettingsStore.Open(dir.Path, log.Add))
        {
            foreach (var (key, value) in Ints)
            {
                Assert.Equal(value, store.GetInt(key, 99));
                Assert.Equal(-9f, store.GetFloat(key, -9f)); // an int key read as float gives the default
            }
            foreach (var (key, bits) in Floats)
            {
                // The bits are compared, not the floats, so a changed NaN payload or a lost minus
                // sign shows up.
                Assert.Equal(bits, (uint)BitConverter.SingleToInt32Bits(store.GetFloat(key, -9f)));
                Assert.Equal(99, store.GetInt(key, 99)); // and the other way round
            }
            Assert.Equal(2.5f, store.GetFloat("int then float", 0f));
            Assert.Equal(0, store.GetInt("int then float"));
            Assert.Equal(3, store.GetInt("float then int"));
            Assert.Equal(-9f, store.GetFloat("float then int", -9f));

            Assert.True(store.HasKey(""));
            Assert.False(store.HasKey("sPeed"));
            // Asking about a key that can't be stored answers false, where setting it throws.
            Assert.False(store.HasKey("lone \ud800 surrogate"));
            Assert.Equal(0, store.GetInt("missing"));
        }
        Assert.Empty(log);
    }

    [Fact]
    public void Flush_writes_before_returning_and_keeps_the_previous_file_as_backup()
    {
        using var dir = new TempFolder();
        using var store = SettingsStore.Open(dir.Path);
        store.SetInt("a", 1);
        store.Flush();
        store.SetInt("a", 2);
        store.Flush();

        // Read while the store is still open, so only Flush can be relied on to have written the
        // files. The second flush turns the file with a = 1 into the backup and leaves a = 2 in
        // the main one.
        Assert.True(SettingsFile.TryDecode(File.ReadAllBytes(dir.File("settings.dat")), out var main, out _));
        Assert.True(SettingsFile.TryDecode(File.ReadAllBytes(dir.File("settings.dat.bak")), out var backup, out _));
        Assert.Equal(2, main["a"].Bits);
        Assert.Equal(1, backup["a"].Bits);
        // The exact list also proves that no temporary file is left behind. Names come in ordinal
        // order, and the lock file is there because the store is still open.
        Assert.Equal(["settings.dat", "settings.dat.bak", SettingsStore.LockName], dir.Names());
    }

    /// <summary>
    /// Wraps the JSON in a matching header, so decoding gets past the length and checksum tests and
    /// fails on the content itself.
    /// </summary>
    private static byte[] Payload(string json) => SettingsFile.Compose(Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Each function takes the bytes of a good file and returns a damaged version. Those that
    /// ignore their input return the same bytes for the main file and the backup.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[], byte[]>> Corruptions = new()
    {
        ["empty"] = _ => [],
        ["cut inside header"] = good => good[..10],
        ["truncated payload"] = good => good[..^3],
        ["extra bytes"] = good => [.. good, .. "xx"u8],
        ["flipped payload bit"] = good =>
        {
            var bad = (byte[])good.Clone();
            // One flipped bit keeps the length the same, so the checksum has to catch it.
            bad[^8] ^= 0x04;
            return bad;
        },
        ["wrong checksum"] = good =>
        {
            string text = Encoding.UTF8.GetString(good);
            // Split at spaces, the header gives its name, the version and then the checksum, hence
            // index 2.
            string crc = text.Split(' ')[2];
            // The replacement differs from the stored checksum even when that is 00000000, and has
            // the same length, so the header still parses.
            return Encoding.UTF8.GetBytes(text.Replace(crc, crc == "00000000" ? "00000001" : "00000000"));
        },
        ["future version"] = good => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(good).Replace("WHEELIE-SETTINGS 1 ", "WHEELIE-SETTINGS 2 ")),
        ["foreign file"] = _ => "just some text\nthat is not ours\n"u8.ToArray(),
        ["invalid JSON"] = _ => Payload("{\"ints\":{\"a\":1"),
        ["int too large"] = _ => Payload("{\"ints\":{\"a\":3000000000},\"floats\":{}}"),
        ["float not a bit pattern"] = _ => Payload("{\"ints\":{},\"floats\":{\"f\":1.5}}"),
        ["key under both types"] = _ => Payload("{\"ints\":{\"a\":1},\"floats\":{\"a\":\"3f800000\"}}"),
    };

    [Theory]
    [InlineData("empty", "empty")]
    [InlineData("cut inside header", "header")]
    [InlineData("truncated payload", "truncated")]
    [InlineData("extra bytes", "after the payload")]
    [InlineData("flipped payload bit", "checksum")]
    [InlineData("wrong checksum", "checksum")]
    [InlineData("future version", "version 2")]
    [InlineData("foreign file", "header")]
    [InlineData("invalid JSON", "JSON")]
    [InlineData("int too large", "32-bit")]
    [InlineData("float not a bit pattern", "bit pattern")]
    [InlineData("key under both types", "twice")]
    public void Bad_file_falls_back_to_backup_then_to_defaults(string corruption, string reason)
    {
        var corrupt = Corruptions[corruption];
        using var dir = new TempFolder();
        string main = dir.File("settings.dat"), backup = dir.File("settings.dat.bak");
        using (var store = SettingsStore.Open(dir.Path))
        {
            // The flush saves a = 1 and disposal saves a = 2, which moves the 1 into the backup.
            // Reading 1 later therefore proves that the backup was used.
            store.SetInt("a", 1);
            store.Flush();
            store.SetInt("a", 2);
        }

        // Only the main file is bad: it is set aside as it was, the backup's values load, the player is told, and
        // the main file is written again.
        byte[] damaged = corrupt(File.ReadAllBytes(main));
        File.WriteAllBytes(main, damaged);
        var log = new List<string>();
        using (var store = SettingsStore.Open(dir.Path, log.Add))
        {
            Assert.Equal(1, store.GetInt("a"));
            string notice = store.TakeNotice()!;
            Assert.Contains("restored from the backup of", notice);
            Assert.Contains("settings.dat.corrupt-", notice);
        }
        string line = Assert.Single(log);
        // The trailing space matters: it keeps "settings.dat.bak" or a ".corrupt-" name from
        // matching.
        Assert.Contains("settings.dat ", line);
        Assert.Contains(reason, line);
        // Checked after the store is closed, when the restored values must be back in the main
        // file.
        Assert.True(SettingsFile.TryDecode(File.ReadAllBytes(main), out var restored, out _));
        Assert.Equal(1, restored["a"].Bits);
        string keptMain = dir.File(Assert.Single(dir.Names(), n => n.StartsWith("settings.dat.corrupt-")));
        Assert.Equal(damaged, File.ReadAllBytes(keptMain));
        // Removed so that the second half finds exactly one set-aside main file, its own.
        File.Delete(keptMain);

        // Both bad: both are set aside untouched, the store starts empty, and one line says so.
        byte[] badMain = corrupt(File.ReadAllBytes(main)), badBackup = corrupt(File.ReadAllBytes(backup));
        File.WriteAllBytes(main, badMain);
        File.WriteAllBytes(backup, badBackup);
        log.Clear();
        using (var store = SettingsStore.Open(dir.Path, log.Add))
        {
            Assert.False(store.HasKey("a"));
            // The default of 1 comes back because "a" is gone, as HasKey has just shown, not
            // because an old value survived.
            Assert.Equal(1, store.GetInt("a", 1));
            Assert.Contains("started afresh", store.TakeNotice());
            store.SetInt("b", 3);
        }
        line = Assert.Single(log);
        Assert.Contains("settings.dat.corrupt-", line);
        Assert.Contains("settings.dat.bak.corrupt-", line);
        Assert.Contains(reason, line);
        string[] names = dir.Names();
        // The prefix "settings.dat.corrupt-" doesn't match "settings.dat.bak.corrupt-", so each
        // search finds a single file.
        Assert.Equal(badMain, File.ReadAllBytes(dir.File(Assert.Single(names, n => n.StartsWith("settings.dat.corrupt-")))));
        Assert.Equal(badBackup, File.ReadAllBytes(dir.File(Assert.Single(names, n => n.StartsWith("settings.dat.bak.corrupt-")))));

        // The fresh start is saved normally.
        log.Clear();
        using (var store = SettingsStore.Open(dir.Path, log.Add))
            Assert.Equal(3, store.GetInt("b"));
        Assert.Empty(log);
    }

    [Fact]
    public void A_folder_that_cannot_be_used_gives_a_clear_error()
    {
        using var dir = new TempFolder();
        string notAFolder = dir.File("plain-file");
        // An ordinary file takes up the path, so no folder can be made there. The error must name
        // the path.
        File.WriteAllText(notAFolder, "");
        var e = Assert.Throws<IOException>(() => SettingsStore.Open(notAFolder));
        Assert.Contains(notAFolder, e.Message);
    }

    /// <summary>
    /// 0xCBF43926 is the well-known check value of CRC-32 for these nine ASCII digits.
    /// </summary>
    [Fact]
    public void Checksum_is_the_common_crc32() => Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));

    /// <summary>
    /// The last --data-dir wins, and "~" stands for home only alone or before a slash, so "~x"
    /// stays a relative name. An empty variable counts as unset and a relative XDG path is ignored.
    /// "wheelie" is added under the XDG and home defaults, but not to a folder given outright.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "/arg" }, "/env", "/xdg", "/arg")]
    [InlineData(new[] { "--data-dir=/arg" }, "/env", "/xdg", "/arg")]
    [InlineData(new[] { "--data-dir", "/one", "--fullscreen", "--data-dir", "/two" }, "/env", null, "/two")]
    [InlineData(new[] { "--data-dir=~/x" }, "/env", "/xdg", "/home/rider/x")]
    [InlineData(new[] { "--data-dir", "~" }, null, null, "/home/rider")]
    [InlineData(new[] { "--data-dir", "~x" }, null, null, "~x")]
    [InlineData(new[] { "--fullscreen" }, "/env", "/xdg", "/env")]
    [InlineData(new string[0], "", "/xdg", "/xdg/wheelie")]
    [InlineData(new string[0], null, "relative/dir", "/home/rider/.local/share/wheelie")]
    [InlineData(new string[0], null, null, "/home/rider/.local/share/wheelie")]
    public void Folder_comes_from_args_then_environment_then_xdg_then_home(string[] args, string? dataDir, string? xdgDataHome, string expected)
    {
        // Stands in for the real environment, so the cases don't depend on the machine or change
        // the process.
        string? Env(string name) => name switch
        {
            "WHEELIE_DATA_DIR" => dataDir,
            "XDG_DATA_HOME" => xdgDataHome,
            _ => null,
        };
        // Expected paths are made absolute too, which "~x" needs because it resolves against the
        // current folder.
        Assert.Equal(Path.GetFullPath(expected), SettingsStore.ResolveFolder(args, Env, "/home/rider"));
    }

    /// <summary>
    /// A flag without a path is an error, not a reason to fall back to the environment or home.
    /// </summary>
    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--data-dir=")]
    public void Data_dir_without_a_path_is_rejected(string arg) =>
        Assert.Throws<ArgumentException>(() => SettingsStore.ResolveFolder([arg], _ => null, "/home/rider"));
}
