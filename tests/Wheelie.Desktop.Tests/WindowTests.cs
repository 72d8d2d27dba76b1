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
            using var game = display.Start("--scene", "demo", "--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"));
            int code = game.WaitForExit(TimeSpan.FromSeconds(60));
            Assert.True(code == 0, $"exit code {code}. Output:\n{game.Output}");
            Assert.True(File.Exists(shot), "no screenshot. Output:\n" + game.Output);

            var png = Png.Read(shot);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            var colours = new HashSet<(byte, byte, byte)>();
            for (int y = 0; y < png.Height; y += 8)
                for (int x = 0; x < png.Width; x += 8) colours.Add(png[x, y]);
            Assert.True(colours.Count > 200, $"only {colours.Count} colours: not a drawn scene");

            // Sky: blue across the top.
            foreach (int x in new[] { 100, 640, 1180 })
            {
                var (r, g, b) = png[x, 12];
                Assert.True(b > 150 && b > r + 40, $"sky at ({x}, 12) is ({r}, {g}, {b})");
            }
            // The track's near side: a warm brown band across the lower middle, below the sky.
            foreach (int x in new[] { 200, 640, 1000 })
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
    public void An_unknown_scene_is_reported_by_name_and_the_game_exits_with_an_error()
    {
        string dir = Path.Combine(Path.GetTempPath(), "wheelie-window-" + Guid.NewGuid().ToString("N"));
        try
        {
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
}
