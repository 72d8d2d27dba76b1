using System.Numerics;

namespace Wheelie.Game;

/// <summary>
/// One star of the result sheet: when the sheet opens, the earned stars land one after the other (the first one
/// starts the count, the feedback plays a sound as each lands). A star waits unseen for its turn, then drops in
/// from large with a small overshoot.
/// </summary>
public class StarLanding : Component
{
    /// <summary>The star's place in the row, from 0.</summary>
    public int index;

    private Feedback? fx;

    protected override void OnEnable()
    {
        fx = Feedback.Of(Host);
        if (index == 0) fx.RevealStars(EarnedStars());
        Transform.LocalScale = Vector3.Zero;
    }

    protected override void OnDisable() => Transform.LocalScale = Vector3.One;

    private int EarnedStars()
    {
        var gm = GameManager.instance;
        if (!Live.IsAlive(gm)) return index + 1;
        int n = 0;
        foreach (var s in gm!.star)
            if (s != null && s.ActiveSelf) n++;
        return n;
    }

    protected override void OnLateFrame()
    {
        if (fx == null) return;
        float t = fx.StarLanding(index);
        Transform.LocalScale = Vector3.One * Scale(t, started: fx.StarCount > index);
    }

    /// <summary>The star's size at landing progress <paramref name="t"/>: unseen before it starts, 2.4 times its
    /// size at the start, then down through a small overshoot to 1.</summary>
    public static float Scale(float t, bool started)
    {
        if (!started) return 1f;
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float drop = 2.4f - 1.55f * (t / 0.7f);
        return t < 0.7f ? drop : 0.85f + 0.15f * ((t - 0.7f) / 0.3f);
    }
}
