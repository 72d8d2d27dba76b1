using System.Diagnostics;
using Raylib_cs;
using Wheelie.Desktop.Rendering;
using Wheelie.Platform;
using Wheelie.Platform.Rendering;

namespace Wheelie.Desktop.Drawing;

/// <summary>Draws screen-space layers (the UI canvases) after the 3D world and before the overlay.</summary>
public interface IUiDrawer
{
    void DrawUi(Host host, int width, int height);
}

/// <summary>
/// The desktop presenter: each frame, in order, the world (sky, 3D, particles), then every <see cref="IUiDrawer"/>
/// in <see cref="UiDrawers"/>, then the components' overlay pass; then a requested screenshot, then the buffer swap.
/// </summary>
internal sealed class Presenter : IPresenter, IDisposable
{
    private readonly WorldRenderer world;
    private readonly Overlay overlay;
    private string? screenshotPath;

    public Presenter(WorldRenderer world, Fonts fonts)
    {
        this.world = world;
        Fonts = fonts;
        overlay = new Overlay(fonts);
    }

    public Fonts Fonts { get; }

    /// <summary>The screen-space layers, drawn in list order.</summary>
    public List<IUiDrawer> UiDrawers { get; } = new();

    /// <summary>Stopwatch ticks of the last frame spent submitting draws (up to the swap), and in the swap.</summary>
    public long LastDrawTicks { get; private set; }
    public long LastSwapTicks { get; private set; }

    public int LastDrawCalls => world.DrawCalls;

    /// <summary>Vertices the last frame's world handed the GL library.</summary>
    public int LastVertices => world.Vertices;

    /// <summary>Managed bytes the last frame's drawing allocated on the drawing thread (the rest of a frame's are the game's).</summary>
    public long LastDrawAllocated { get; private set; }

    /// <summary>Saves a PNG of the next frame drawn.</summary>
    public void RequestScreenshot(string path) => screenshotPath = path;

    /// <summary>Raised after a requested screenshot was written (or failed: the message says so).</summary>
    public event Action<string, bool>? ScreenshotTaken;

    public void Draw(Host host)
    {
        long t0 = Stopwatch.GetTimestamp();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var rw = RenderWorld.Of(host);
        rw.ScreenWidth = w;
        rw.ScreenHeight = h;
        Raylib.BeginDrawing();
        world.Draw(rw, w, h);
        foreach (var d in UiDrawers)
        {
            try { d.DrawUi(host, w, h); }
            catch (Exception e) { host.Log($"UI drawing failed: {e.GetType().Name}: {e.Message}"); }
        }
        overlay.HighContrast = Wheelie.Platform.UI.UiSystem.Of(host).HighContrast;
        host.DrawOverlays(overlay);
        if (screenshotPath != null) SaveScreenshot(host);
        long t1 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        long t2 = Stopwatch.GetTimestamp();
        LastDrawAllocated = GC.GetAllocatedBytesForCurrentThread() - a0;
        LastDrawTicks = t1 - t0;
        LastSwapTicks = t2 - t1;
    }

    private void SaveScreenshot(Host host)
    {
        string path = screenshotPath!;
        screenshotPath = null;
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool ok = Raylib.ExportImage(img, path);
            if (!ok) host.Log($"Screenshot could not be written to '{path}'.");
            ScreenshotTaken?.Invoke(path, ok);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log($"Screenshot could not be written to '{path}': {e.Message}");
            ScreenshotTaken?.Invoke(path, false);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    public void Dispose() => world.Dispose();
}
