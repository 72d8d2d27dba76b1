using System.Globalization;
using Wheelie.Platform;
using Wheelie.Platform.App;
using Wheelie.Platform.UI;

namespace Wheelie.Game;

/// <summary>
/// A frame-rate counter in the bottom-left corner, shown by the display option. It is drawn small (a 32nd of the
/// screen's height, at least 14 px) rather than a tenth of it across the bottom strip: a tenth (72 px at 720 lines)
/// covers the run's pause button and lean pads, which sit in that strip.
/// </summary>
public class FpsDisplay : Component
{
    public float interval = 0.2f;
    public float startTime;
    public float dt;
    public int flameCnt;
    public int fps;

    private int shownFps = -1;

    /// <summary>Shows or hides the counter in a corner; it is kept across scene loads.</summary>
    public static void Show(Host host, bool on)
    {
        var shown = host.FindObjectOfType<FpsDisplay>(includeHidden: true);
        if (shown == null && !on) return;
        if (shown == null)
        {
            var o = host.CreateObject("FPS");
            shown = o.AddComponent<FpsDisplay>();
            host.KeepAcrossLoads(o);
        }
        shown.SceneObject.SetActive(on);
    }
    private string text = "FPS:0";

    // The overlay draws strings (and keeps their encodings per string), so one string per rate is kept for good:
    // a rate wobbling between 59 and 61 then costs nothing.
    private static readonly string?[] rateTexts = new string?[1000];

    protected override void OnLateFrame()
    {
        dt = Time.TimeSinceStart - startTime;
        flameCnt += 1;
        if (dt >= interval)
        {
            fps = (int)(flameCnt / dt);
            flameCnt = 0;
            startTime = Time.TimeSinceStart;
        }
    }

    protected override void OnDrawOverlay(IOverlay overlay)
    {
        var app = ApplicationSystem.Of(Host);
        // The text is rebuilt only when the number changes, so drawing allocates nothing in steady state.
        if (fps != shownFps)
        {
            shownFps = fps;
            text = fps >= 0 && fps < rateTexts.Length
                ? rateTexts[fps] ??= string.Format(CultureInfo.InvariantCulture, "FPS:{0}", fps)
                : string.Format(CultureInfo.InvariantCulture, "FPS:{0}", fps);
        }
        int size = Math.Max(14, app.ScreenHeight / 32);
        overlay.Text(text, 8f, app.ScreenHeight - size - 8f, size, Color.White);
    }
}
