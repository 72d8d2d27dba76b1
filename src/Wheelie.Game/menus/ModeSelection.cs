namespace Wheelie.Game;

/// <summary>The mode selector: draws the scenery mode and shows the refreshed level selection.</summary>
public class ModeSelection : Component
{
    public static ModeSelection? ins;

    public LevelSelectionManager? levels;

    /// <summary>Scene data; nothing uses it.</summary>
    public SceneObject? unlockedAfter10th;

    protected override void OnCreate() => ins = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }

    public void ModeNumberr(int number)
    {
        MainMenuNew.modeNumber = number;
        if (Live.IsAlive(levels))
        {
            levels!.LevelUnlock();
            levels.SceneObject.SetActive(true);
        }
        MenuAds.StandardBanner(MenuAds.Top);
        MenuAds.SmartBanner(MenuAds.Bottom);
    }
}
