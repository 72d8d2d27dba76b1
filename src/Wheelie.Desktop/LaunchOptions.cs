using System.Globalization;
using Wheelie.Platform;

namespace Wheelie.Desktop;

/// <summary>The command line of the game.</summary>
internal sealed record LaunchOptions
{
    /// <summary>The scene opened at start until the game's own start scene takes over.</summary>
    public const string DefaultScene = "splash";

    public bool Headless { get; init; }
    public string Scene { get; init; } = DefaultScene;

    /// <summary>Quit after this many frames (0: run until closed).</summary>
    public int Frames { get; init; }

    public string? Screenshot { get; init; }
    public int? Quality { get; init; }
    public bool VSync { get; init; } = true;

    /// <summary>Measure for this many seconds, uncapped, then print the figures and quit (0: no measuring).</summary>
    public double BenchSeconds { get; init; }

    /// <summary>Print the seconds from launch to the first frame and to the menu on screen, then quit.</summary>
    public bool BenchStartup { get; init; }

    /// <summary>The level a run opened straight from the command line rides (0: the menu's choice).</summary>
    public int StartLevel { get; init; }

    /// <summary>A level file of the player's own that the gameplay scene plays (none: the level list's).</summary>
    public string? Level { get; init; }
    /// <summary>The run rides itself with the scripted rider of the level rides (for measuring the window).</summary>
    public bool AutoRide { get; init; }

    /// <summary>Opens the track editor first; with a file, on that level file (--edit [file]).</summary>
    public bool Edit { get; init; }

    public string? EditFile { get; init; }

    /// <summary>A ride the fuzzer reported, played again: level (from 1), bike (from 0) and the random rider's seed.</summary>
    public (int Level, int Bike, int Seed)? Ride { get; init; }

    /// <summary>The random seed of the launch (none: one from the clock, so each launch plays out differently).</summary>
    public int? Seed { get; init; }

    /// <summary>The largest window asked for with --size (an 8K screen); larger ones fail in the display server.</summary>
    public const int MaxWidth = 7680, MaxHeight = 4320;

    /// <summary>The online server for this launch (--server URL), in place of the saved address; never saved.</summary>
    public string? Server { get; init; }

    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    public const string Usage = """
        Usage: Wheelie [options]
          --headless            run the game without a window
          --scene <name>        open this scene first (default: splash, the start of the game)
          --frames <n>          quit after n frames
          --screenshot <path>   save a PNG of the last frame (with --frames) or of frame 120
          --quality <0|1|2>     graphics quality for this run (default: the saved setting)
          --no-vsync            draw as fast as possible
          --size <W>x<H>        window size (default 1280x720)
          --bench <seconds>     draw uncapped for that long, print frame figures and quit
          --data-dir <folder>   keep the saved settings in this folder
          --start-level <n>     the level that --scene gameplay rides
          --level <file>        play a level file of your own (see content/levels/README.md); records nothing
          --edit [file]         open the track editor (on that level file, when one is given)
          --bench-startup       print the seconds to the first frame and to the menu, then quit
          --seed <n>            the random seed of this launch (default: from the clock; the log names it)
          --ride <l>,<b>,<s>    ride level l with bike b under the ride fuzzer's random rider of seed s
          --autoride            the run rides itself as the level rides were recorded (for measuring)
          --server <url>        the online server for this launch (http:// or https://; Settings > ONLINE keeps one)
        """;

    /// <summary>What an option that is given but can do nothing in this launch does instead ("--screenshot without a window"), or none.</summary>
    public string? Notice => Screenshot != null && Headless ? "--screenshot does nothing with --headless: there is no window to take a picture of." : null;

    /// <summary>Reads the arguments; throws <see cref="ArgumentException"/> naming the bad one.</summary>
    public static LaunchOptions Parse(string[] args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{JsonChecker.Shown(a)} needs a value.");
                return args[++i];
            }
            int Int(int min, int max)
            {
                string v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                    throw new ArgumentException($"{a} wants a whole number from {min} to {max}, not '{JsonChecker.Shown(v)}'.");
                return n;
            }
            switch (a)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--scene": o = o with { Scene = Value() }; break;
                case "--frames": o = o with { Frames = Int(1, int.MaxValue) }; break;
                case "--screenshot": o = o with { Screenshot = Value() }; break;
                case "--quality": o = o with { Quality = Int(0, 2) }; break;
                case "--no-vsync": o = o with { VSync = false }; break;
                case "--start-level": o = o with { StartLevel = Int(1, 999) }; break;
                case "--level": o = o with { Level = Value() }; break;
                case "--edit":
                    o = o with { Edit = true, EditFile = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null };
                    break;
                case "--seed": o = o with { Seed = Int(int.MinValue, int.MaxValue) }; break;
                case "--ride":
                {
                    string v = Value();
                    var parts = v.Split(',');
                    if (parts.Length != 3 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out int l) || l < 1
                        || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out int b) || b < 0
                        || !int.TryParse(parts[2], CultureInfo.InvariantCulture, out int s))
                        throw new ArgumentException($"--ride wants LEVEL,BIKE,SEED (level from 1, bike from 0), not '{JsonChecker.Shown(v)}'.");
                    o = o with { Ride = (l, b, s), StartLevel = l };
                    break;
                }
                case "--bench-startup": o = o with { BenchStartup = true, VSync = false }; break;
                case "--autoride": o = o with { AutoRide = true }; break;
                case "--server":
                {
                    string v = Value();
                    if (Wheelie.Game.OnlineAddress.Parse(v, out string? problem) == null)
                        throw new ArgumentException($"--server wants an http:// or https:// address, not '{JsonChecker.Shown(v, 80)}': {problem}.");
                    o = o with { Server = v };
                    break;
                }
                case "--data-dir": Value(); break;   // read by the settings store
                case "--size":
                {
                    string v = Value();
                    var parts = v.Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h)
                        || w < 160 || h < 120 || w > MaxWidth || h > MaxHeight)
                        throw new ArgumentException($"--size wants WIDTHxHEIGHT from 160x120 to {MaxWidth}x{MaxHeight}, not '{JsonChecker.Shown(v)}'.");
                    o = o with { Width = w, Height = h };
                    break;
                }
                case "--bench":
                {
                    string v = Value();
                    // NaN passes every comparison as false, so it is refused by name (it made the bench run for ever).
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s <= 0 || s > 3600)
                        throw new ArgumentException($"--bench wants a number of seconds from above 0 to 3600, not '{JsonChecker.Shown(v)}'.");
                    o = o with { BenchSeconds = s, VSync = false };
                    break;
                }
                default:
                    if (a.StartsWith("--data-dir=", StringComparison.Ordinal)) break;
                    throw new ArgumentException($"Unknown option '{JsonChecker.Shown(a)}'.");
            }
        }
        if (o.BenchStartup && o.Headless) throw new ArgumentException("--bench-startup measures the window's start and cannot run with --headless.");
        if (o.Screenshot != null && o.Frames == 0) o = o with { Frames = 120 };
        if ((o.Level != null || o.Ride != null || o.AutoRide) && !args.Contains("--scene")) o = o with { Scene = "gameplay" };
        if (o.Edit && !args.Contains("--scene")) o = o with { Scene = Wheelie.Game.TrackEditor.SceneName };
        // A fuzzed ride is played again with the fuzzer's host seed, its run seeded with the rider's.
        if (o.Ride != null && o.Seed == null) o = o with { Seed = Wheelie.Game.RandomRider.HostSeed };
        return o;
    }
}
