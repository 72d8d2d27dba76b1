/*
 * Plants named pipes, device paths, symbolic links and folders where SafeFile, the settings store,
 * the bindings and the log expect regular files. Each test sets its obstacle in a fresh TempFolder
 * before calling the code under test, then judges by the exception, the elapsed time or the files
 * left behind. Stores are disposed before the same folder is opened again, because an open store
 * holds the folder's lock. The tests need a Unix-like system, for mkfifo and the /dev paths.
 */
using System.Diagnostics;
using System.Text;
using Wheelie.Platform.App;
using Wheelie.Platform.Input;
using Wheelie.Platform.Settings;

namespace Wheelie.Platform.Tests.Settings;

/// <summary>Files put in the data folder on purpose: pipes and devices in a file's place, links to files elsewhere, a
/// folder where the lock goes. Nothing hangs, nothing outside the folder is written, and saving stops rather than
/// run unlocked.</summary>
public class HostileFileTests
{
    /// <summary>
    /// Runs the mkfifo command and checks its exit code, so a pipe that could not be made fails
    /// here and not later as a missing file.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    // Each read is refused (or bounded) at once; none waits for a writer or reads an endless device to its end.
    public static TheoryData<string> NotRegular => new() { "fifo", "/dev/zero", "/dev/urandom", "folder" };

    [Theory]
    [MemberData(nameof(NotRegular))]
    public void Only_regular_files_are_read_and_never_past_a_limit(string what)
    {
        using var dir = new TempFolder();
        string path = what.StartsWith('/') ? what : dir.File(what);
        if (what == "fifo") MakeFifo(path);
        if (what == "folder") Directory.CreateDirectory(path);
        // Started after the setup, so the time mkfifo takes does not count against the one-second
        // limit.
        var clock = Stopwatch.StartNew();
        var e = Assert.ThrowsAny<IOException>(() => SafeFile.ReadBytes(path, 64 * 1024));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), e.Message);
        Assert.Contains(path, e.Message);

        // A link to a regular file reads it.
        File.WriteAllText(dir.File("real"), "text");
        File.CreateSymbolicLink(dir.File("link"), dir.File("real"));
        Assert.Equal("text", SafeFile.ReadText(dir.File("link"), 10));
    }

    [Fact]
    public void Settings_bindings_and_the_log_in_the_form_of_pipes_neither_hang_nor_stop_the_game()
    {
        using var dir = new TempFolder();
        // Opening a pipe normally waits for the other end, and nothing here ever opens it, so a
        // plain open of any of these three would hang.
        foreach (var name in new[] { "settings.dat", InputBindings.FileName, LogFile.FileName }) MakeFifo(dir.File(name));
        var clock = Stopwatch.StartNew();
        var log = new List<string>();
        using (var store = SettingsStore.Open(dir.Path, log.Add))
        {
            store.SetInt("coins", 5);
            store.Flush();
        }
        var bindings = InputBindings.Load(dir.File(InputBindings.FileName), out var problem);
        using (var logFile = LogFile.Open(dir.Path, DateTime.UtcNow)) logFile.Write("a line");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2));
        Assert.Contains("not a regular file", problem);
        // A refused bindings file still yields a usable set, with "jump" bound.
        Assert.NotNull(bindings.Find("jump"));
        Assert.Contains(log, l => l.Contains("settings.dat", StringComparison.Ordinal));
        Assert.Contains("a line", File.ReadAllText(dir.File(LogFile.FileName)));
        // Reading 5 back shows that the save put a real file where the pipe was.
        using (var store = SettingsStore.Open(dir.Path)) Assert.Equal(5, store.GetInt("coins", 0));
    }

    [Fact]
    public void Writes_replace_links_in_their_place_and_never_write_through_them()
    {
        using var dir = new TempFolder();
        using var outside = new TempFolder();
        string victim = outside.File("victim");
        File.WriteAllText(victim, "keep me");
        string data = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data);
        // Every name leads to the victim, so a writer that opened one and followed the link would
        // overwrite "keep me".
        foreach (var name in new[] { "settings.dat.tmp", "settings.dat.bak.tmp", LogFile.FileName, LogFile.FileName + ".tmp", "bindings.json.tmp" })
            File.CreateSymbolicLink(Path.Combine(data, name), victim);
        using (var store = SettingsStore.Open(data))
        {
            store.SetInt("coins", 1);
            store.Flush();
            // The first save has no earlier file to back up; this second one does, which brings
            // the backup's temporary name into play.
            store.SetInt("coins", 2);
            store.Flush();
        }
        using (var log = LogFile.Open(data, DateTime.UtcNow)) log.Write("a line");
        DurableFile.Replace(Path.Combine(data, "bindings.json"), Encoding.UTF8.GetBytes("{}"));

        Assert.Equal("keep me", File.ReadAllText(victim));
        // No new file may appear beside the victim either.
        Assert.Equal(["victim"], outside.Names());
        Assert.Null(new FileInfo(Path.Combine(data, LogFile.FileName)).LinkTarget);
    }

    [Fact]
    public void A_lock_that_cannot_be_taken_means_playing_without_saving()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File(SettingsStore.LockName));
        var e = Assert.ThrowsAny<IOException>(() => SettingsStore.Open(dir.Path));
        // This type is kept for a folder another store holds; a lock that fails for another reason
        // must stay distinguishable from it.
        Assert.IsNotType<SettingsFolderInUseException>(e);
        Assert.Contains("lock", e.Message);
        Assert.DoesNotContain("settings.dat", dir.Names());
    }
}
