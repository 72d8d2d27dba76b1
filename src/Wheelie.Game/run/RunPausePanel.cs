using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>
/// The keys of the run manager's own pause panel, as on the HUD's: the pause key or the back key presses its resume
/// button (whose calls, scene data, end the pause and hide the panel). The press that opened the panel does not also
/// close it, and an advert on show has the keys to itself.
/// </summary>
public class RunPausePanel : Component
{
    public Button? resume;

    private long openedOnFrame = -1;

    protected override void OnEnable() => openedOnFrame = Time.FrameCount;

    protected override void OnFrame()
    {
        if (Time.FrameCount <= openedOnFrame || Ads.Covering(Host) || resume == null) return;
        var keys = InputSystem.Of(Host);
        if (keys.GetActionDown(InputActions.Pause) || keys.TakeBackKey()) resume.Click();
    }
}
