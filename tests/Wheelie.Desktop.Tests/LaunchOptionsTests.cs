/*
 * Tests how a launch reads its arguments, ends and reports its outcome. The parser is checked
 * directly through LaunchOptions.Parse, the headless loop through Launcher.RunHeadless with a
 * component that quits, and whole launches through Launcher.Run, whose return value is the exit
 * code. Those launches run inside the test process, headless and with a count of 3 frames, so that
 * one which gets past its set-up still comes to an end.
 */
namespace Wheelie.Desktop.Tests;

public class LaunchOptionsTests
{
    [Fact]
    public void Reads_the_options_and_defaults_the_rest()
    {
        var o = LaunchOptions.Parse(["--scene", "menu", "--frames", "30", "--screenshot", "a.png", "--quality", "2", "--data-dir", "/tmp/x", "--size", "800x600"]);
        Assert.Equal(("menu", 30, "a.png", 2, 800, 600, true), (o.Scene, o.Frames, o.Screenshot, o.Quality, o.Width, o.Height, o.VSync));
        var d = LaunchOptions.Parse([]);
        Assert.Equal((LaunchOptions.DefaultScene, 0, false, (int?)null, 1280, 720), (d.Scene, d.Frames, d.Headless, d.Quality, d.Width, d.Height));
        // A screenshot without a frame count gets 120 frames, where the plain default above is 0.
        Assert.Equal(120, LaunchOptions.Parse(["--screenshot", "b.png"]).Frames);
        // A bench run turns VSync off, which the first case shows on when nothing asks otherwise;
        // the data folder is given here in the joined name=value form.
        var b = LaunchOptions.Parse(["--bench", "20", "--headless", "--data-dir=/tmp/y"]);
        Assert.Equal((20.0, false, true), (b.BenchSeconds, b.VSync, b.Headless));
        Assert.Equal((-5, (int?)null), (LaunchOptions.Parse(["--seed", "-5"]).Seed, d.Seed));   // none: from the clock
        // The 77 stays inside Ride as the ride's own seed, while Seed comes from RandomRider and
        // StartLevel follows the first number, 12.
        var r = LaunchOptions.Parse(["--ride", "12,3,77"]);          // a fuzzed ride: gameplay, the fuzzer's host seed
        Assert.Equal(("gameplay", 12, (12, 3, 77), (int?)Wheelie.Game.RandomRider.HostSeed), (r.Scene, r.StartLevel, r.Ride!.Value, r.Seed));
        var auto = LaunchOptions.Parse(["--autoride", "--start-level", "30"]);    // a run that rides itself
        Assert.Equal(("gameplay", 30, true, false), (auto.Scene, auto.StartLevel, auto.AutoRide, d.AutoRide));
    }

    /// <summary>
    /// A null value leaves the option last on the line with nothing after it. "nan" and "Infinity"
    /// are valid text for a double, so a number parse alone would let them through; "2,0" lacks the
    /// third number.
    /// </summary>
    [Theory]
    [InlineData("--frames", "zero", "--frames")]
    [InlineData("--frames", "0", "--frames")]
    [InlineData("--quality", "3", "--quality")]
    [InlineData("--size", "big", "--size")]
    [InlineData("--size", "99999x99999", "--size wants WIDTHxHEIGHT from 160x120 to 7680x4320")]
    [InlineData("--bench", "nan", "--bench wants a number of seconds")]
    [InlineData("--bench", "Infinity", "--bench wants a number of seconds")]
    [InlineData("--seed", "1.5", "--seed")]
    [InlineData("--ride", "2,0", "--ride wants LEVEL,BIKE,SEED")]
    [InlineData("--ride", "0,1,5", "--ride wants LEVEL,BIKE,SEED")]
    [InlineData("--scene", null, "--scene needs a value")]
    [InlineData("--fullscreen", null, "Unknown option '--fullscreen'")]
    public void Bad_arguments_are_named(string option, string? value, string message)
    {
        string[] args = value == null ? [option] : [option, value];
        var e = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args));
        Assert.Contains(message, e.Message);
    }
}

public class HeadlessRunTests
{
    private sealed class QuitAt : Platform.Component
    {
        public int Frame;
        public int Seen;

        protected override void OnFrame()
        {
            // Testing for equality sends the quit request once, while Seen goes on counting, so a
            // frame run after the quit would show up as a count above 5.
            if (++Seen == Frame) Platform.App.ApplicationSystem.Of(Host).Quit();
        }
    }

    // Without a window nothing else would end a run without a frame count; with one, the quit comes first.
    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    public async Task The_games_quit_ends_a_headless_run(int frames)
    {
        using var test = new TestHost();
        var host = test.Host;
        var quit = (QuitAt)host.CreateObject("quitter").AddComponent(new QuitAt { Frame = 5 });
        // RunHeadless returns only when the run ends, so it goes on another thread; racing it
        // against a delay turns a quit that is ignored into a failure instead of a hang.
        var run = Task.Run(() => Launcher.RunHeadless(host, new LaunchOptions { Headless = true, Frames = frames }));
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(20))) == run, "the run did not end on the game's quit");
        Assert.Equal(0, await run);
        Assert.Equal(5, quit.Seen);
    }
}

public class LaunchSettingsTests
{
    // The game starts whatever its data folder holds: held by another copy it plays without saving, and a folder
    // that cannot be made (a file stands in its place) gives the defaults; neither ends the game as it used to.
    [Theory]
    [InlineData("held by another copy")]
    [InlineData("cannot be made")]
    [InlineData("lock cannot be taken")]
    public void The_game_starts_on_a_data_folder_it_cannot_save_in_and_leaves_it_untouched(string trouble)
    {
        using var t = new TestHost();
        string dir = Path.Combine(t.TempFolder(), "data");
        Platform.Settings.SettingsStore? other = null;
        if (trouble == "held by another copy")
        {
            // This store stays open during the launch, which keeps the folder held, and the flush
            // puts the coins on disk so that the snapshot has saved data to protect.
            other = t.Own(Platform.Settings.SettingsStore.Open(dir));
            other.SetInt("TotalCoins", 750);
            other.Flush();
        }
        else if (trouble == "lock cannot be taken") Directory.CreateDirectory(Path.Combine(dir, Platform.Settings.SettingsStore.LockName));
        else File.WriteAllText(dir, "not a folder");
        // Taken once the trouble is in place, so the comparison shows only what the launch
        // changed. With a directory standing where the lock belongs the snapshot is empty, and a
        // settings file written by the launch would break the equality.
        var before = Snapshot(dir);

        Assert.Equal(0, Launcher.Run(["--headless", "--frames", "3", "--data-dir", dir]));
        Assert.Equal(before, Snapshot(dir));
    }

    // Each is refused at once with a non-zero exit, before anything is built.
    [Theory]
    [InlineData("--start-level 999", 1)]
    [InlineData("--ride 1,99,5", 1)]
    [InlineData("--bench-startup", 2)]
    [InlineData("--level BOMB", 1)]
    public void A_launch_whose_set_up_fails_exits_non_zero(string args, int code)
    {
        using var t = new TestHost();
        string dir = t.TempFolder();
        string bomb = Path.Combine(dir, "bomb.json");
        // A small file that asks for a very large level: 200 pieces of 200 bumps each, 40,000 in
        // all, before the finish.
        File.WriteAllText(bomb, "{ \"title\": \"B\", \"threeStarTime\": 9, \"pieces\": [ " + string.Join(", ", Enumerable.Repeat(
            "{ \"piece\": \"bumps\", \"count\": 200, \"amplitude\": 1, \"period\": 50, \"step\": 0.1 }", 200)) + ", { \"piece\": \"finish\" } ] }");
        // Started after the level file is written, so the ten seconds cover the launch alone; a
        // refusal that came only after long building would fail here despite the right exit code.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // In the last row BOMB becomes the level file's path before the row is split into
        // arguments; the other rows pass through the replacement unchanged.
        Assert.Equal(code, Launcher.Run(["--headless", "--frames", "3", "--data-dir", Path.Combine(dir, "data"), .. args.Replace("BOMB", bomb).Split(' ')]));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"{clock.Elapsed.TotalSeconds:F1} s");
    }

    /// <summary>
    /// Gives the text when the path is a file, otherwise name:hex for the files directly inside,
    /// sorted because a directory listing promises no order. The lock file is left out, so taking
    /// the lock does not count as a change. The path must exist, or listing it throws.
    /// </summary>
    private static string Snapshot(string path) => File.Exists(path)
        ? File.ReadAllText(path)
        : string.Join("|", Directory.GetFiles(path).Where(f => !f.EndsWith(Platform.Settings.SettingsStore.LockName)).Order(StringComparer.Ordinal).Select(f => Path.GetFileName(f) + ":" + Convert.ToHexString(File.ReadAllBytes(f))));
}
