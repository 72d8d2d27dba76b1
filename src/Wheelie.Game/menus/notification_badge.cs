// The screen's class names are lower case as the rest of the game knows them.
#pragma warning disable CS8981

namespace Wheelie.Game;

/// <summary>A badge that decides once per scene load whether any stat (generic) or one stat (specific) is claimable.</summary>
public class notification_badge : Component
{
    public SceneObject? Notification;
    public bool isGeneric;
    public bool isSpecific;
    public string stat_prefs = "";
    public notification_badge? bg;

    protected override void Start()
    {
        if (isGeneric) generic();
        else specific();
    }

    public void generic() => Notification?.SetActive(StatValues.AnyReached(StatValues.Of(this)));

    public void specific() => Notification?.SetActive(StatValues.Reached(StatValues.Of(this), stat_prefs));
}
