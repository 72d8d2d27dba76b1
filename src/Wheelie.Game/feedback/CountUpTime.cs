namespace Wheelie.Game;

/// <summary>
/// Makes a clock label ("mm : ss.hh") count up from zero to each new time written into it, in real time, so the
/// result sheet's finish time runs up like a stopwatch. A text that is not such a time is left as written; the
/// steps on the way are written into the label's buffer, so counting makes no strings.
/// </summary>
public class CountUpTime : Component
{
    public float Duration = 1f;

    private Label? label;
    private int seenVersion = -1, target;
    private float elapsed = -1f;
    private string targetText = "";

    protected override void OnEnable()
    {
        label ??= GetComponent<Label>();
        seenVersion = -1;
    }

    /// <summary>Hundredths of a second in "mm : ss.hh" (spaces optional), or −1.</summary>
    public static int Parse(ReadOnlySpan<char> text)
    {
        int colon = text.IndexOf(':');
        if (colon < 0) return -1;
        var minutes = text[..colon].Trim();
        var rest = text[(colon + 1)..].Trim();
        int dot = rest.IndexOf('.');
        if (dot < 0 || minutes.Length == 0) return -1;
        if (!int.TryParse(minutes, out int m) || !int.TryParse(rest[..dot], out int s) || !int.TryParse(rest[(dot + 1)..], out int h)) return -1;
        if (m < 0 || s < 0 || s >= 60 || h < 0 || h >= 100 || rest.Length - dot - 1 != 2) return -1;
        return (m * 60 + s) * 100 + h;
    }

    /// <summary>Writes <paramref name="hundredths"/> as "mm : ss.hh" into <paramref name="into"/>; the length written.</summary>
    public static int Format(int hundredths, Span<char> into)
    {
        int m = hundredths / 6000, s = hundredths / 100 % 60, h = hundredths % 100;
        int n = 0;
        if (m >= 100) { m.TryFormat(into, out n); } else { into[0] = (char)('0' + m / 10); into[1] = (char)('0' + m % 10); n = 2; }
        " : ".AsSpan().CopyTo(into[n..]);
        n += 3;
        into[n++] = (char)('0' + s / 10); into[n++] = (char)('0' + s % 10);
        into[n++] = '.';
        into[n++] = (char)('0' + h / 10); into[n++] = (char)('0' + h % 10);
        return n;
    }

    protected override void OnLateFrame()
    {
        if (label == null) return;
        if (label.TextVersion != seenVersion)
        {
            seenVersion = label.TextVersion;
            int t = Parse(label.Chars);
            if (t < 0) { elapsed = -1f; return; }
            target = t;
            targetText = label.Text;
            elapsed = 0f;
        }
        if (elapsed < 0f) return;
        elapsed += Time.UnscaledDeltaTime;
        if (elapsed >= Duration)
        {
            elapsed = -1f;
            label.Text = targetText;
        }
        else
        {
            float k = Duration <= 0f ? 1f : elapsed / Duration;
            float eased = 1f - (1f - k) * (1f - k) * (1f - k);
            Span<char> chars = stackalloc char[16];
            label.SetText(chars[..Format((int)(target * eased), chars)]);
        }
        seenVersion = label.TextVersion;
    }
}
