// The screen's class names are lower case as the rest of the game knows them.
#pragma warning disable CS8981

namespace Wheelie.Game;

/// <summary>A fill bar that grows smoothly to one stat's value as a fraction of <see cref="percentage"/>.</summary>
public class fillerAmontToOne : Component
{
    public Image? _fill_amount;
    public float speed = 1f;
    public bool isLimit;
    public float limit;

    /// <summary>The stat key whose value the bar shows.</summary>
    public string prefs = "";

    /// <summary>The value that fills the bar completely.</summary>
    public float percentage = 1f;

    protected override void OnEnable()
    {
        limit = StatValues.Of(this).GetInt(prefs) / percentage;
        if (_fill_amount != null) _fill_amount.FillAmount = 0f;
    }

    protected override void OnFrame()
    {
        var img = _fill_amount;
        if (img == null || img.FillAmount > limit) return;
        // Eased towards the limit by the same share per second at any frame rate.
        img.FillAmount += (limit - img.FillAmount) * (1f - MathF.Exp(-speed * Time.DeltaTime));
    }
}
