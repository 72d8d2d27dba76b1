/*
 * Starts the game as a separate process and judges it from outside, by its exit code, its output
 * and the pixels of screenshots. Tests that pass --frames wait for the process to end by itself;
 * the interface test leaves that out, drives the window with xdotool and takes the picture with
 * ImageMagick's import. Each test works in a temp folder with a fresh name and deletes it in a
 * finally block. WaitFor polls for what has no fixed moment, and Run starts the outside tools on
 * the fixture's display.
 */
namespace Wheelie.Desktop.Tests;

[Collection(DisplayCollection.Name)]
public class WindowTests(DisplayFixture display)
{
    [Fact]
    public void The_demo_scene_opens_draws_a_lit_world_and_closes_after_its_frames()
    {
        string dir = Path.Combine(Path.GetTempPath(), "wheelie-window-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(dir, "demo.png");
        try
        {
            // Declared inside the try, so the game is disposed before the finally block deletes
            // the folder it writes to.
            using var game = display.Start("--scene", "demo", "--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"));
            int code = game.WaitForExit(TimeSpan.FromSeconds(60));
            Assert.True(code == 0, $"exit code {code}. Output:\n{game.Output}");
            Assert.True(File.Exists(shot), "no screenshot. Output:\n" + game.Output);

            var png = Png.Read(shot);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            var colours = new HashSet<(byte, byte, byte)>();
            // Every eighth pixel each way gives 160 * 90 = 14400 samples, plenty to tell a shaded
            // scene from a blank or flat picture.
            for (int y = 0; y < png.Height; y += 8)
                for (int x = 0; x < png.Width; x += 8) colours.Add(png[x, y]);
            Assert.True(colours.Count > 200, $"only {colours.Count} colours: not a drawn scene");

            // Sky: blue across the top.
            foreach (int x in new[] { 100, 640, 1180 })
            {
                var (r, g, b) = png[x, 12];
                // The gap between blue and red matters as much as the brightness: white or grey
                // would pass the first condition alone.
                Assert.True(b > 150 && b > r + 40, $"sky at ({x}, 12) is ({r}, {g}, {b})");
            }
            // The track's near side: a warm brown band across the lower middle, below the sky.
            // (Left of the demo's interface card, which covers the lower-left corner.)
            foreach (int x in new[] { 560, 640, 1000 })
            {
                var (r, g, b) = png[x, 560];
                Assert.True(r > b + 30 && r > g, $"track side at ({x}, 560) is ({r}, {g}, {b})");
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void High_contrast_backs_the_texts_that_components_draw_over_the_picture()
    {
        string dir = Path.Combine(Path.GetTempPath(), "wheelie-window-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(dir, "contrast.png"), data = Path.Combine(dir, "data");
        try
        {
            Directory.CreateDirectory(data);
            // The settings must be written, and the store disposed at the end of this block,
            // before the game starts: a folder still held by another store would not be the game's
            // to use.
            using (var store = Wheelie.Platform.Settings.SettingsStore.Open(data, _ => { }))
            {
                store.SetInt(Wheelie.Game.SaveKeys.HighContrast, 1);
                store.SetInt(Wheelie.Game.SaveKeys.ShowFps, 1);   // the frame counter: drawn in the overlay pass, over the scenery
            }
            using var game = display.Start("--scene", "gameplay", "--frames", "150", "--screenshot", shot, "--data-dir", data);
            int code = game.WaitForExit(TimeSpan.FromSeconds(60));
            Assert.True(code == 0, $"exit code {code}. Output:\n{game.Output}");
            var png = Png.Read(shot);
            // The counter's text starts at x 8 along the bottom edge; its backing reaches a few pixels left of it.
            bool text = false;
            // One near-white pixel in this 52 by 20 box is enough. It shows the text is there at
            // all, so that the dark pixels checked next mean something.
            for (int x = 8; x < 60; x++)
                for (int y = 692; y < 712; y++)
                    if (png[x, y] is var (r, g, b) && r > 200 && g > 200 && b > 200) text = true;
            Assert.True(text, "no frame counter drawn at the bottom left");
            // At x 4 no letter can cover the backing, so a dark colour here comes from the backing
            // and not from the text.
            foreach (var (x, y) in new[] { (4, 696), (4, 706) })
            {
                var (r, g, b) = png[x, y];
                Assert.True(r < 30 && g < 30 && b < 40, $"left of the counter ({x}, {y}) is ({r}, {g}, {b}), not its dark backing");
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_demo_scene_runs_headless_for_its_frames_and_exits_cleanly()
    {
        string dir = Path.Combine(Path.GetTempPath(), "wheelie-headless-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var game = display.Start("--headless", "--scene", "demo", "--frames", "120", "--data-dir", dir);
            int code = game.WaitForExit(TimeSpan.FromSeconds(30));
            // There is no picture to look at without a window, so the exit code alone decides.
            Assert.True(code == 0, $"exit code {code}. Output:\n{game.Output}");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void An_unknown_scene_is_reported_by_name_and_the_game_exits_with_an_error()
    {
        string dir = Path.Combine(Path.GetTempPath(), "wheelie-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The single frame keeps the run short even if the scene name were accepted.
            using var game = display.Start("--headless", "--scene", "no-such-scene", "--frames", "1", "--data-dir", dir);
            int code = game.WaitForExit(TimeSpan.FromSeconds(30));
            Assert.Equal(1, code);
            Assert.Contains("no-such-scene", game.Output);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    // The demo card at 1280×720 (its 1920×1080 layout scaled by 2/3): the button spans x 53–253, y 547–607 with its
    // label in the middle; the 0–1 slider spans x 53–453 around y 648.
    [Fact]
    public void A_synthetic_click_fires_the_button_a_drag_moves_the_slider_and_the_button_shows_its_colour()
    {
        string dir = Path.Combine(Path.GetTempPath(), "wheelie-window-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(dir, "ui.png");
        Directory.CreateDirectory(dir);
        try
        {
            // No frame count is given, so the game stays up for as long as the clicks take.
            using var game = display.Start("--scene", "demo", "--data-dir", Path.Combine(dir, "data"));
            // The search prints one window id per line and nothing while there is no window;
            // FirstOrDefault then gives null, which makes WaitFor try again.
            string window = WaitFor(() => X("search", "--name", "^Wheelie$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(),
                game, "the window");

            // Held for a moment: the game reads the button's state once a frame, as a finger's press lasts. The window
            // can be mapped before the scene has loaded (slow under load), so a click that finds nothing is repeated.
            WaitFor(() =>
            {
                X("mousemove", "--window", window, "80", "577", "mousedown", "1");
                Thread.Sleep(150);
                X("mouseup", "1");
                Thread.Sleep(850);
                // WaitFor tests only for null, so the empty string counts as success.
                return game.Output.Contains("ui: clicked play") ? "" : null;
            }, game, "the click to reach the button");

            // On the slider's 400 pixels, x 93 is (93 - 53) / 400 = 0.1, 250 is about 0.49 and 413
            // is 0.9. The pauses let the game see the pointer at each place while the button is
            // down.
            X("mousemove", "--window", window, "93", "648", "mousedown", "1");
            Thread.Sleep(150);
            X("mousemove", "--window", window, "250", "652");
            Thread.Sleep(150);
            X("mousemove", "--window", window, "413", "660");
            Thread.Sleep(150);
            X("mouseup", "1");
            // The limit passes over values logged earlier in the drag, such as 0.49.
            var last = WaitFor(() => LastValue(game.Output) is float v && v > 0.85f ? v.ToString() : null, game, "the slider to follow the drag");
            Assert.InRange(float.Parse(last, System.Globalization.CultureInfo.InvariantCulture), 0.85f, 0.95f);

            // Away from the controls, so no hover look is left on the button, then a picture of the screen.
            X("mousemove", "--window", window, "900", "200");
            // Leaves time for frames without the hover look to be drawn.
            Thread.Sleep(400);
            // PNG24 forces plain 8-bit RGB, which Png.Read accepts; a palette image would be
            // refused. The whole screen is captured, so the window positions used below hold only
            // with the window at the screen's top-left corner.
            Run("import", "-display", display.Display, "-window", "root", "PNG24:" + shot);
            var png = Png.Read(shot);
            // Near the button's left and right ends, clear of the label in the middle.
            foreach (var (x, y) in new[] { (66, 558), (66, 596), (240, 577) })
            {
                var (r, g, b) = png[x, y];
                Assert.True(Math.Abs(r - 0xFF) < 24 && Math.Abs(g - 0x8A) < 24 && Math.Abs(b - 0x1F) < 24, $"button at ({x}, {y}) is ({r}, {g}, {b})");
            }
            // The slider's fill (the same accent) now reaches past where it started (0.65 of the way, x ≈ 313).
            var (fr, fg, fb) = png[380, 648];
            // x 380 is (380 - 53) / 400, about 0.82 of the way: past the start at 0.65 and short
            // of the 0.9 where the drag ended.
            Assert.True(fr > 200 && fb < 90, $"slider fill at (380, 648) is ({fr}, {fg}, {fb})");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Takes the latest logged slider value, or null when there is none yet or it is not a number.
    /// After "ui: value 0.49" and "ui: value 0.9" on two lines it gives 0.9; if no line break
    /// follows, the text runs to the end of the output.
    /// </summary>
    private static float? LastValue(string output)
    {
        const string tag = "ui: value ";
        int i = output.LastIndexOf(tag, StringComparison.Ordinal);
        if (i < 0) return null;
        int end = output.IndexOf('\n', i);
        var text = output[(i + tag.Length)..(end < 0 ? output.Length : end)].Trim();
        return float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    /// <summary>
    /// Calls the probe until it returns something other than null, pausing 100 ms between tries. A
    /// game that has exited fails the test at once with its output instead of using up the 30
    /// seconds. The time is checked only between tries, so a slow probe can overrun it.
    /// </summary>
    private static string WaitFor(Func<string?> probe, GameProcess game, string what)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (game.Process.HasExited) throw new Xunit.Sdk.XunitException($"The game ended while waiting for {what}. Output:\n{game.Output}");
            var r = probe();
            if (r != null) return r;
            Thread.Sleep(100);
        }
        throw new TimeoutException($"Timed out waiting for {what}. Output:\n{game.Output}");
    }

    private string X(params string[] args) => Run("xdotool", args);

    private string Run(string program, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Passed one by one, the arguments need no quoting, so a path with spaces stays whole.
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        using var p = System.Diagnostics.Process.Start(psi)!;
        // The output is read to its end before waiting; the other way round, a tool that filled
        // the pipe would never exit.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10000);
        return output;
    }
}
