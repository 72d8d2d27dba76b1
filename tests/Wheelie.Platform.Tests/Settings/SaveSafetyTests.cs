/*
 * Drives SettingsStore through a rival store, a blocked main file, failing writes and sums past
 * the int range, checking values in memory against the bytes on disk. A store holds its folder
 * from opening until dispose, so every successful reopening for saving comes after a dispose.
 * Changes reach the disk through Flush or through a save the store starts by itself, which the
 * failing-save test waits for by polling. DurableFile and the store write to the target name plus
 * ".tmp", so a folder planted there makes a write fail.
 */
using Wheelie.Platform.App;
using Wheelie.Platform.Settings;

namespace Wheelie.Platform.Tests.Settings;

/// <summary>Saves under trouble: a second copy on the folder, unusable files, failing writes, counters at their limit.</summary>
public sealed class SaveSafetyTests
{
    [Fact]
    public void A_second_store_on_the_folder_is_refused_until_the_first_closes_and_may_play_on_without_saving()
    {
        using var dir = new TempFolder();
        using (var first = SettingsStore.Open(dir.Path))
        {
            first.SetInt("coins", 750);
            first.Flush();
            var e = Assert.Throws<SettingsFolderInUseException>(() => SettingsStore.Open(dir.Path));
            Assert.Contains(dir.Path, e.Message);

            // Taken after the flush, so any later difference in the file would come from the
            // second store.
            byte[] before = File.ReadAllBytes(dir.File("settings.dat"));
            using (var second = SettingsStore.OpenWithoutSaving(dir.Path))
            {
                Assert.False(second.Saving);
                Assert.Equal(750, second.GetInt("coins"));
                // Changing and flushing are accepted without an error, but 1500 must not reach the
                // file.
                second.SetInt("coins", 1500);
                second.Flush();
            }
            Assert.Equal(before, File.ReadAllBytes(dir.File("settings.dat")));
        }
        using var again = SettingsStore.Open(dir.Path);
        Assert.Equal(750, again.GetInt("coins"));
    }

    public static TheoryData<string> Unusable => new() { "a folder in its place", "over 2 GB" };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void The_store_opens_from_the_backup_whatever_blocks_the_main_file_and_the_player_is_told(string trouble)
    {
        using var dir = new TempFolder();
        using (var store = SettingsStore.Open(dir.Path))
        {
            // The backup trails the main file by one save: 1 is flushed, then closing the store
            // with 2 pending saves again and leaves 1 as the backup. That is why 1 is expected
            // below, not 2.
            store.SetInt("coins", 1);
            store.Flush();
            store.SetInt("coins", 2);
        }
        string main = dir.File("settings.dat");
        File.Delete(main);
        // The big file is 3 × 2^30 = 3,221,225,472 bytes, more than int.MaxValue, so its length
        // fits no int. The L matters: 3 << 30 in int arithmetic is negative.
        if (trouble == "a folder in its place")
            Directory.CreateDirectory(main);
        else
            using (var big = new FileStream(main, FileMode.Create)) big.SetLength(3L << 30);   // sparse: takes no room

        var log = new List<string>();
        var host = new TestHost();
        using (host)
        using (var store = SettingsStore.Open(dir.Path, log.Add))
        {
            Assert.Equal(1, store.GetInt("coins"));
            host.Host.Settings = store;
            host.Host.AddSystem(new SettingsNotices(host.Host));
            // One frame is enough for the restore notice to travel from the store through
            // SettingsNotices to the toast.
            host.Host.Frame(0.02f);
            Assert.Contains("restored from the backup", ApplicationSystem.Of(host.Host).Toast);
            store.Flush();
        }
        Assert.Contains(log, l => l.Contains(trouble == "a folder in its place" ? "a folder is in its place" : "larger than 16,384 KB"));
        // The obstacle is moved aside under a new name, not deleted. It may be a folder, which
        // TempFolder.Names would leave out, so all entries are listed.
        Assert.Contains(Directory.GetFileSystemEntries(dir.Path), p => Path.GetFileName(p).StartsWith("settings.dat.corrupt-"));
        Assert.True(SettingsFile.TryDecode(File.ReadAllBytes(main), out var values, out _));
        Assert.Equal(1, values["coins"].Bits);
    }

    [Fact]
    public void A_failing_save_is_told_once_keeps_the_old_file_and_is_retried_quietly()
    {
        using var dir = new TempFolder();
        using var store = SettingsStore.Open(dir.Path);
        store.SetInt("coins", 1);
        store.Flush();
        byte[] saved = File.ReadAllBytes(dir.File("settings.dat"));

        // A folder where the next file must be written makes every write fail, as a full disk does.
        string blocker = dir.File("settings.dat.tmp");
        Directory.CreateDirectory(blocker);
        // No Flush follows, so the failure has to come from the store's own save; the loop below
        // gives it about two seconds (100 × 20 ms).
        store.SetInt("coins", 2);
        string? notice = null;
        for (int i = 0; i < 100 && notice == null; i++) { Thread.Sleep(20); notice = store.TakeNotice(); }
        Assert.Contains("could not be saved", notice);
        Thread.Sleep(1300);   // one more failed retry
        Assert.Null(store.TakeNotice());
        Assert.Equal(saved, File.ReadAllBytes(dir.File("settings.dat")));

        // With the way clear, a retry must write 2 without another SetInt or Flush; the loop
        // allows about three seconds and stops early once the file holds it.
        Directory.Delete(blocker);
        for (int i = 0; i < 150; i++)
        {
            Thread.Sleep(20);
            if (SettingsFile.TryDecode(File.ReadAllBytes(dir.File("settings.dat")), out var v, out _) && v["coins"].Bits == 2) break;
        }
        Assert.True(SettingsFile.TryDecode(File.ReadAllBytes(dir.File("settings.dat")), out var now, out _));
        Assert.Equal(2, now["coins"].Bits);
        // Recovery is as quiet as the retries: the first notice stays the only one.
        Assert.Null(store.TakeNotice());
    }

    [Fact]
    public void A_durable_replace_that_fails_leaves_the_old_file_whole()
    {
        using var dir = new TempFolder();
        string path = dir.File("bindings.json");
        DurableFile.Replace(path, "old"u8.ToArray());
        Directory.CreateDirectory(path + ".tmp");
        // Any exception type will do; what counts is that the caller hears of the failure and the
        // old contents survive.
        Assert.ThrowsAny<Exception>(() => DurableFile.Replace(path, "new"u8.ToArray()));
        Assert.Equal("old", File.ReadAllText(path));
        Directory.Delete(path + ".tmp");
        // The same call now succeeds, so the failed attempt left nothing that blocks a later one.
        DurableFile.Replace(path, "new"u8.ToArray());
        Assert.Equal("new", File.ReadAllText(path));
    }

    /// <summary>
    /// In the first row 2,147,483,000 + 750 = 2,147,483,750, which is 103 past int.MaxValue and
    /// would wrap to -2,147,483,546. The second row passes the limit by exactly one, the third does
    /// the same at the lower end, and the last stays in range and adds normally.
    /// </summary>
    [Theory]
    [InlineData(2_147_483_000, 750, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(-2_147_483_000, -750, int.MinValue)]
    [InlineData(100, -30, 70)]
    public void Adding_to_a_counter_stops_at_the_limits_instead_of_wrapping(int start, long add, int expected)
    {
        using var dir = new TempFolder();
        using var store = SettingsStore.Open(dir.Path);
        store.SetInt("total", start);
        Assert.Equal(expected, store.AddInt("total", add));
        Assert.Equal(expected, store.GetInt("total"));
    }
}
