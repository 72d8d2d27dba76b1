using System.Globalization;

namespace Wheelie.Game;

/// <summary>
/// Makes a number label count up to each new value written into it instead of jumping there, in real time so it
/// also runs over a paused game. Texts that are not numbers are left as written.
/// </summary>
public class CountUpLabel : Component
{
    public float Duration = 0.6f;

    /// <summary>Counting starts from this value the first time (then from the last value shown).</summary>
    public float From;

    private Label? label;

    // The label's text version last looked at; a different one means a value was written from outside.
    private int seenVersion;
    private bool seen;
    private float start, target, elapsed = -1f;
    private bool decimals;
    private string targetText = "";

    protected override void OnEnable()
    {
        label ??= GetComponent<Label>();
        // The value written while the panel was hidden (or just before it showed) counts up from the start value.
        seen = false;
        start = From;
    }

    protected override void OnLateFrame()
    {
        if (label == null) return;
        if (!seen || label.TextVersion != seenVersion)
        {
            seen = true;
            seenVersion = label.TextVersion;
            // A new value from outside: count towards it from what is on show.
            if (!float.TryParse(label.Chars, NumberStyles.Float, CultureInfo.InvariantCulture, out float v))
            {
                elapsed = -1f;
                return;
            }
            start = elapsed >= 0f ? Current() : start;
            target = v;
            targetText = label.Text;
            decimals = targetText.Contains('.');
            elapsed = 0f;
        }
        if (elapsed < 0f) return;
        elapsed += Time.UnscaledDeltaTime;
        if (elapsed >= Duration) elapsed = -1f;
        Show(elapsed < 0f ? float.NaN : Current());
        if (elapsed < 0f) start = target;
    }

    private float Current()
    {
        float t = Duration <= 0f ? 1f : Mathx.Clamp01(elapsed / Duration);
        float eased = 1f - (1f - t) * (1f - t) * (1f - t);
        return start + (target - start) * eased;
    }

    private void Show(float v)
    {
        // The final value is shown exactly as it was written; the steps on the way go through the label's buffer.
        if (float.IsNaN(v)) label!.Text = targetText;
        else
        {
            Span<char> digits = stackalloc char[48];
            v.TryFormat(digits, out int n, decimals ? "0.0" : "0", CultureInfo.InvariantCulture);
            label!.SetText(digits[..n]);
        }
        seenVersion = label.TextVersion;
    }
}
