using System.Globalization;

namespace Wheelie.Game;

/// <summary>
/// Sits behind the share-for-cash button: notes when it was pressed and when the game next ran a frame after
/// losing focus to the share dialog, and can show both and the focus state as debug text (<see cref="showDebugText"/>). It grants nothing.
/// </summary>
public class BS_ShareTimeChecker : Component
{
    public DateTime shareClickTime;
    public DateTime returnTime;
    public bool checkForTotalShareTime;
    public bool btnClicked;
    public bool focusBool;

    /// <summary>Draw the three lines of debug text over the menu. Off in the shipped menu: they are a developer's
    /// readout (the times of a press and of the return from the share, "0001-01-01 00:00:00" until then) written over the
    /// top of the menu; a scene that wants them sets this.</summary>
    public bool showDebugText;

    /// <summary>Where "now" comes from; tests give a fixed clock.</summary>
    public Func<DateTime> Clock { get; set; } = static () => DateTime.Now;

    private string clickLine = "", returnLine = "", focusLine = "";
    private DateTime shownClick = DateTime.MaxValue, shownReturn = DateTime.MaxValue;
    private bool? shownFocus;

    protected override void OnEnable() => btnClicked = false;

    public void OnShareForCashClick()
    {
        btnClicked = true;
        shareClickTime = Clock();
        Host.LogDebug("Curent Time : " + Format(shareClickTime));
    }

    protected override void OnFocus(bool hasFocus)
    {
        focusBool = hasFocus;
        if (btnClicked && !hasFocus) checkForTotalShareTime = true;
    }

    protected override void OnFrame()
    {
        if (!checkForTotalShareTime) return;
        checkForTotalShareTime = false;
        returnTime = Clock();
        Host.LogDebug("Time On return : " + returnTime.Minute.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnDrawOverlay(IOverlay overlay)
    {
        if (!showDebugText) return;
        float size = ApplicationSystem.Of(Host).ScreenWidth / 50;
        // The texts change only with the values, so the overlay builds no strings frame after frame.
        if (shownClick != shareClickTime) { shownClick = shareClickTime; clickLine = "Share click time : " + Format(shareClickTime); }
        if (shownReturn != returnTime) { shownReturn = returnTime; returnLine = "Return time : " + Format(returnTime); }
        if (shownFocus != focusBool) { shownFocus = focusBool; focusLine = "Focus bool : " + (focusBool ? "True" : "False"); }
        float x = size, y = size;
        overlay.Text(clickLine, x, y, size, Color.White);
        overlay.Text(returnLine, x, y + size * 1.4f, size, Color.White);
        overlay.Text(focusLine, x, y + size * 2.8f, size, Color.White);
    }

    /// <summary>The local date and time as the debug text shows it.</summary>
    public static string Format(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
