namespace Wheelie.Game;

/// <summary>Shows a stat pair as "value / target" on a label, refreshed when its value changes.</summary>
public class StatPairLabel : Component
{
    public Label? label;
    public string pair = "";

    private int shownValue = int.MinValue, shownTarget = int.MinValue;
    private string stat = "", target = "";

    protected override void OnEnable()
    {
        shownValue = shownTarget = int.MinValue;
        // Split once: the label looks every frame and must not build strings to do it.
        (stat, target) = SaveKeys.SplitPair(pair);
    }

    protected override void OnFrame()
    {
        if (label == null) return;
        var p = StatValues.Of(this);
        int v = StatValues.Counter(p, stat), t = StatValues.Target(p, target);
        if (v == shownValue && t == shownTarget) return;
        shownValue = v;
        shownTarget = t;
        label.Text = v.ToString(System.Globalization.CultureInfo.InvariantCulture) + " / " + t.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
