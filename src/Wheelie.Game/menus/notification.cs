// The screen's class names are lower case as the rest of the game knows them.
#pragma warning disable CS8981

namespace Wheelie.Game;

/// <summary>A dot beside a menu entry, lit while one given stat (or any stat) has reached its target.</summary>
public class notification : Component
{
    public SceneObject? notification_gameObject;
    public bool is_stats_notification;

    /// <summary>A stat key, a comma and its target key.</summary>
    public string stat_prefs = "";

    protected override void OnEnable()
    {
        var p = StatValues.Of(this);
        notification_check(is_stats_notification ? StatValues.Reached(p, stat_prefs) : StatValues.AnyReached(p));
    }

    public void _on_button_click() => Schedule(OnEnable, 0.025f);

    public void notification_check(bool show) => notification_gameObject?.SetActive(show);
}
