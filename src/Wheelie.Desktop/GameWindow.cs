using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Wheelie.Desktop.Drawing;
using Wheelie.Desktop.Rendering;
using Wheelie.Platform;
using Wheelie.Platform.Rendering;

namespace Wheelie.Desktop;

/// <summary>
/// The window and its loop: one host frame per drawn frame, fed the real time of the last frame; F11 toggles
/// full screen; closing the window (or a quit request) ends the loop, and everything native is released in order.
/// </summary>
internal sealed class GameWindow
{
    public const string Title = "Wheelie";

    private readonly Host host;
    private readonly LaunchOptions options;
    private readonly string? contentRoot;

    public GameWindow(Host host, LaunchOptions options, string? contentRoot)
    {
        this.host = host;
        this.options = options;
        this.contentRoot = contentRoot;
    }

    /// <summary>Asked once per frame; true ends the loop (the application's quit).</summary>
    public Func<bool>? ShouldQuit { get; set; }

    /// <summary>The typefaces' glyphs, rasterised ahead on a worker thread (null: rasterised when the window opens).</summary>
    public Task<(FontRaster? Regular, FontRaster? Bold)>? FontsRasterised { get; set; }

    /// <summary>
    /// Loads the content and the first scene; run on a worker thread while the window opens, after the window has
    /// read what it needs of the host. Returns an exit code when the game cannot start, else null.
    /// </summary>
    public Func<int?>? LoadFirstScene { get; set; }

    /// <summary>Called once the window and presenter exist, before the first frame (for the UI and devices).</summary>
    public Action<Presenter>? Started { get; set; }

    /// <summary>Set when another copy of the game holds the data folder: before the game starts the player is asked
    /// whether to quit or to play without saving.</summary>
    public string? FolderInUse { get; set; }

    /// <summary>Runs until the window closes; returns the process exit code.</summary>
    public int Run()
    {
        var quality = QualitySettings.Of(host);
        var flags = ConfigFlags.ResizableWindow;
        var display = Platform.App.DisplayOptions.Of(host);
        if (options.VSync && display.VSync) flags |= ConfigFlags.VSyncHint;
        // Multisampling is chosen with the window; a later change of quality keeps what the window started with.
        if (quality.Level >= QualitySettings.High) flags |= ConfigFlags.Msaa4xHint;
        appliedVSync = options.VSync && display.VSync;
        // From here until the load is waited for, the worker owns the host.
        var loading = LoadFirstScene is { } load ? Task.Run(load) : null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, Title);
        StartupTrace.Mark("window");
        if (!Raylib.IsWindowReady())
        {
            loading?.Wait();
            Console.Error.WriteLine("The window could not be opened (is there a display? try --headless).");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);   // Escape is the game's back key, not a way out
        Raylib.SetWindowMinSize(480, 270);
        Raylib.SetTargetFPS(0);

        int code = 0;
        var textures = new TextureCache(contentRoot, host.Log);
        var fonts = new Fonts(host.Log, FontsRasterised);
        StartupTrace.Mark("fonts");
        Presenter? presenter = null;
        try
        {
            if (loading?.GetAwaiter().GetResult() is { } failed) return failed;
            presenter = new Presenter(new WorldRenderer(textures), fonts);
            host.Presenter = presenter;
            PoseSmoothing.Of(host);   // bodies and the camera drawn between their last two steps
            StartupTrace.Mark("presenter");
            Started?.Invoke(presenter);
            if (FolderInUse != null && !options.BenchStartup && options.BenchSeconds <= 0 && !AskToPlayWithoutSaving(fonts, FolderInUse))
            {
                host.Log("The player chose to quit: the data folder is in use by another copy.");
                return 0;
            }
            code = options.BenchStartup ? StartupBench() : options.BenchSeconds > 0 ? Bench(presenter) : Loop(presenter);
        }
        finally
        {
            host.Presenter = null;
            presenter?.Dispose();
            fonts.Dispose();
            textures.Dispose();
            Raylib.CloseWindow();
        }
        return code;
    }

    private int Loop(Presenter presenter)
    {
        long frames = 0;
        bool shotPending = options.Screenshot != null;
        while (!Raylib.WindowShouldClose())
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullScreenOption();
            ApplyDisplay();
            bool last = options.Frames > 0 && frames + 1 >= options.Frames;
            if (last && shotPending)
            {
                presenter.RequestScreenshot(options.Screenshot!);
                shotPending = false;
            }
            host.Frame(Raylib.GetFrameTime());
            frames++;
            if (Platform.App.ApplicationSystem.Of(host).FatalError is { } fatal) return ShowFatal(presenter.Fonts, fatal, options.Frames > 0);
            if (last || (ShouldQuit?.Invoke() ?? false)) break;
        }
        return 0;
    }

    /// <summary>Shows why the game cannot go on until the player presses a key or closes the window; the exit code is 1.</summary>
    private static int ShowFatal(Fonts fonts, string message, bool once)
    {
        ShowMessage(fonts, "The game cannot go on:", message, "Press any key to quit.",
            () => once || Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left));
        return 1;
    }

    /// <summary>Tells the player the data folder is in use and waits for the answer: true to play without saving
    /// (Enter, P, Space or a click), false to quit (Q, Escape or closing the window).</summary>
    private bool AskToPlayWithoutSaving(Fonts fonts, string folder)
    {
        bool? play = null;
        ShowMessage(fonts, "Another copy of Wheelie is using the data folder:",
            $"{folder}\n\nPlaying here as well would lose progress. You can play without saving, or quit.",
            "Enter: play without saving      Q or Escape: quit",
            () =>
            {
                if (options.Frames > 0) play = true;   // a scripted run does not wait for an answer
                else if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.P)
                    || Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsMouseButtonPressed(MouseButton.Left)) play = true;
                else if (Raylib.IsKeyPressed(KeyboardKey.Q) || Raylib.IsKeyPressed(KeyboardKey.Escape)) play = false;
                return play.HasValue;
            });
        return play ?? false;
    }

    /// <summary>Draws a full-window message (title in the accent colour, the text wrapped, a footer) until
    /// <paramref name="done"/> says so after the first frame, or the window closes.</summary>
    private static void ShowMessage(Fonts fonts, string title, string message, string footer, Func<bool> done)
    {
        var lines = new List<string> { title, "" };
        foreach (var line in message.Split('\n'))
            for (string rest = line.TrimEnd('\r'); ;)
            {
                if (rest.Length <= 100) { lines.Add(rest); break; }
                int cut = rest.LastIndexOf(' ', 100);
                if (cut <= 0) cut = 100;
                lines.Add(rest[..cut]);
                rest = rest[cut..].TrimStart();
            }
        lines.Add("");
        lines.Add(footer);
        bool shown = false;
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(27, 35, 48, 255));
            float size = Math.Clamp(Raylib.GetScreenHeight() / 36f, 12f, 28f);
            float y = size * 2f;
            foreach (var l in lines)
            {
                if (l.Length > 0) fonts.Draw(l, new System.Numerics.Vector2(size * 2f, y), size, ReferenceEquals(l, lines[0]) ? new Raylib_cs.Color(255, 138, 31, 255) : Raylib_cs.Color.White);
                y += size * 1.3f;
            }
            Raylib.EndDrawing();
            if (shown && done()) break;
            shown = true;
        }
    }

    /// <summary>
    /// Runs until the menu scene has been drawn once, then prints the seconds from the process's start to the first
    /// drawn frame and to the menu on screen, and quits.
    /// </summary>
    private int StartupBench()
    {
        double firstFrame = -1;
        while (!Raylib.WindowShouldClose())
        {
            host.Frame(Raylib.GetFrameTime());
            double since = StartupTrace.SinceProcessStart();
            if (firstFrame < 0) { firstFrame = since; StartupTrace.Mark("frame"); }
            if (host.Scenes.ActiveScene.Name == "menu")
            {
                // Then the first level, as PLAY opens it: the first load of the gameplay scene in the process, up to its
                // first frame drawn.
                long t0 = Stopwatch.GetTimestamp();
                host.Scenes.Load("gameplay");
                host.Frame(Raylib.GetFrameTime());
                double levelMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"STARTUP first_frame_s={firstFrame:F3} menu_s={since:F3} level_ms={levelMs:F1}"));
                Console.WriteLine("STEPS " + StartupTrace.Text());
                return 0;
            }
            if (since > 60) break;
        }
        Console.Error.WriteLine("The menu never came on screen.");
        return 1;
    }

    private bool appliedVSync;
    private int appliedCap;

    // The player's display options, as the game last set them: what changed is applied before the frame. A
    // command-line --no-vsync keeps vsync off whatever is chosen.
    private void ApplyDisplay()
    {
        var d = Platform.App.DisplayOptions.Of(host);
        if (d.FullScreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) ToggleFullScreen();
        bool vsync = options.VSync && d.VSync;
        if (vsync != appliedVSync)
        {
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            appliedVSync = vsync;
        }
        if (d.FrameCap != appliedCap)
        {
            Raylib.SetTargetFPS(d.FrameCap);
            appliedCap = d.FrameCap;
        }
    }

    private static void ToggleFullScreen()
    {
        // Borderless full screen keeps the desktop's mode, which behaves everywhere (also with no window manager).
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>F11: full screen on or off, kept as the stored option the options page shows.</summary>
    private void ToggleFullScreenOption()
    {
        var display = Platform.App.DisplayOptions.Of(host);
        display.FullScreen = !display.FullScreen;
        Wheelie.Game.SaveKeys.FullScreen.Write(host.Settings, display.FullScreen ? 1 : 0);
    }

    /// <summary>
    /// Draws uncapped for the given time after a short warm-up and prints the figures. In a scene with a bike the
    /// warm-up also waits for the ride to be under way (the count-down over, the bike 1 m on), so that the measured
    /// time is riding.
    /// </summary>
    private int Bench(Presenter presenter)
    {
        double warmup = 2.0;
        var freq = (double)Stopwatch.Frequency;
        var startWarm = Stopwatch.GetTimestamp();
        Vector3? parked = null;
        while (!Raylib.WindowShouldClose())
        {
            host.Frame(Raylib.GetFrameTime());
            double warmed = (Stopwatch.GetTimestamp() - startWarm) / freq;
            var rider = Wheelie.Game.BikeController.instance;
            if (rider != null && !Live.IsAlive(rider)) rider = null;
            parked ??= rider?.Transform.Position;
            bool riding = rider != null && parked is { } at && Vector3.Distance(rider.Transform.Position, at) > 1f;
            // A scene that has shown no bike for a while has none to wait for.
            bool bikeless = parked == null && warmed > 5;
            if (warmed >= warmup && (riding || bikeless || warmed > 30)) break;
        }

        var update = new List<double>(1 << 16);
        var draw = new List<double>(1 << 16);
        var swap = new List<double>(1 << 16);
        long drawCalls = 0, vertices = 0, drawAllocated = 0;
        var proc = Process.GetCurrentProcess();
        proc.Refresh();
        var cpu0 = proc.TotalProcessorTime;
        long start = Stopwatch.GetTimestamp();
        long frames = 0;
        long gc0 = GC.CollectionCount(0);
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        // Five equal stretches of the measured time, with their bytes and frames: the fewest bytes per frame among them
        // is the steady frame's, apart from one-off events (a count-down, an advert loading, a checkpoint).
        const int stretches = 5;
        Span<long> stretchBytes = stackalloc long[stretches], stretchFrames = stackalloc long[stretches];
        long lastAllocated = alloc0;
        // How far the player's bike (if the scene has one) goes while measured: a ride that stands still times nothing.
        var bikeStart = Wheelie.Game.BikeController.instance?.Transform.Position;
        while (!Raylib.WindowShouldClose())
        {
            long f0 = Stopwatch.GetTimestamp();
            host.Frame(Raylib.GetFrameTime());
            long f1 = Stopwatch.GetTimestamp();
            frames++;
            double total = (f1 - f0) / freq * 1000.0;
            double d = presenter.LastDrawTicks / freq * 1000.0;
            double s = presenter.LastSwapTicks / freq * 1000.0;
            update.Add(total - d - s);
            draw.Add(d);
            swap.Add(s);
            drawCalls += presenter.LastDrawCalls;
            vertices += presenter.LastVertices;
            long allocatedNow = GC.GetAllocatedBytesForCurrentThread();
            int stretch = Math.Clamp((int)((f1 - start) / freq / options.BenchSeconds * stretches), 0, stretches - 1);
            stretchBytes[stretch] += allocatedNow - lastAllocated;
            stretchFrames[stretch]++;
            lastAllocated = allocatedNow;
            drawAllocated += presenter.LastDrawAllocated;
            if ((f1 - start) / freq >= options.BenchSeconds) break;
        }
        double seconds = (Stopwatch.GetTimestamp() - start) / freq;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        double steadyBytes = double.MaxValue;
        for (int i = 0; i < stretches; i++)
            if (stretchFrames[i] > 0) steadyBytes = Math.Min(steadyBytes, stretchBytes[i] / (double)stretchFrames[i]);
        if (steadyBytes == double.MaxValue) steadyBytes = 0;
        long gcs = GC.CollectionCount(0) - gc0;
        double travel = bikeStart is { } from && Wheelie.Game.BikeController.instance is { } bike && Live.IsAlive(bike)
            ? Math.Abs(bike.Transform.Position.Z - from.Z) : 0;
        proc.Refresh();
        double cpuMs = (proc.TotalProcessorTime - cpu0).TotalMilliseconds;
        var r = new BenchFigures(
            Width: Raylib.GetScreenWidth(), Height: Raylib.GetScreenHeight(), Quality: QualitySettings.Of(host).Level,
            Seconds: seconds, Frames: frames, FramesPerSecond: frames / seconds, CpuMsPerFrame: cpuMs / Math.Max(1, frames),
            UpdateMedianMs: Median(update), DrawMedianMs: Median(draw), SwapMedianMs: Median(swap),
            DrawCallsPerFrame: drawCalls / (double)Math.Max(1, frames), VerticesPerFrame: vertices / (double)Math.Max(1, frames), AllocatedBytesPerFrame: allocated / (double)Math.Max(1, frames),
            DrawAllocatedBytesPerFrame: drawAllocated / (double)Math.Max(1, frames), SteadyAllocatedBytesPerFrame: steadyBytes,
            Gen0Collections: gcs, PeakMegabytes: PeakResidentMegabytes(), TravelMetres: travel);
        Console.WriteLine(r.ToText());
        return 0;
    }

    /// <summary>The process's peak resident memory so far (the kernel's high-water mark), in megabytes.</summary>
    private static double PeakResidentMegabytes()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        using var p = Process.GetCurrentProcess();
        return p.PeakWorkingSet64 / (1024.0 * 1024.0);
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        values.Sort();
        int n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2.0;
    }
}

/// <summary>The figures of a render benchmark run, printed as readable lines and one line for tools.</summary>
internal readonly record struct BenchFigures(
    int Width, int Height, int Quality, double Seconds, long Frames, double FramesPerSecond, double CpuMsPerFrame,
    double UpdateMedianMs, double DrawMedianMs, double SwapMedianMs, double DrawCallsPerFrame, double VerticesPerFrame, double AllocatedBytesPerFrame,
    double DrawAllocatedBytesPerFrame, double SteadyAllocatedBytesPerFrame,
    long Gen0Collections, double PeakMegabytes, double TravelMetres)
{
    public string ToText() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"""
        render: {Width}x{Height}, quality {Quality}, vsync off, {Seconds:F1} s, {Frames} frames
          frames per second          {FramesPerSecond:F1}
          CPU per frame (user+sys)   {CpuMsPerFrame:F2} ms
          update per frame, median   {UpdateMedianMs:F3} ms
          draw submission, median    {DrawMedianMs:F3} ms
          buffer swap, median        {SwapMedianMs:F3} ms
          draw calls per frame       {DrawCallsPerFrame:F1}
          vertices per frame         {VerticesPerFrame:F0}
          managed bytes per frame    {AllocatedBytesPerFrame:F1} ({Gen0Collections} gen-0 collections), of which drawing {DrawAllocatedBytesPerFrame:F1}; steadiest fifth {SteadyAllocatedBytesPerFrame:F1}
          peak resident memory       {PeakMegabytes:F0} MB
          the bike rode              {TravelMetres:F0} m
        BENCH fps={FramesPerSecond:F2} cpu_ms={CpuMsPerFrame:F3} update_ms={UpdateMedianMs:F4} draw_ms={DrawMedianMs:F4} swap_ms={SwapMedianMs:F4} draws={DrawCallsPerFrame:F1} verts={VerticesPerFrame:F0} alloc_bytes={AllocatedBytesPerFrame:F1} draw_alloc_bytes={DrawAllocatedBytesPerFrame:F1} steady_alloc_bytes={SteadyAllocatedBytesPerFrame:F1} peak_mb={PeakMegabytes:F0} travel_m={TravelMetres:F1}
        """);
}
