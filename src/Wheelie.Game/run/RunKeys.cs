namespace Wheelie.Game;

/// <summary>
/// The run's own keys beside the bound pedals and buttons: "restart" (R) restarts the run in place from anywhere in
/// it (<see cref="GameManager.RestartInPlace"/>), "revive" (V) presses the revive panel's coin revive when the balance
/// allows it and the panel offers it, else its video revive, "checkpoint" (Backspace) puts the rider back at the last
/// checkpoint while riding, and the back key pauses the ride, asks before leaving from the revive panel
/// (<see cref="leaveQuestion"/>: the back key again or STAY rides on, LEAVE goes to the menu) and leaves for the menu
/// from the result sheet. The pause panel answers its own keys (<see cref="HudPausePanel"/>), the replay viewer its
/// own; an advert on show, the question and the viewer have the keys to themselves.
/// </summary>
public class RunKeys : Component
{
    public Button? reviveByCoins;
    public Button? reviveByVideo;
    public SceneObject? leaveQuestion;

    protected override void OnFrame()
    {
        if (Ads.Covering(Host)) return;
        var gm = GameManager.instance;
        if (!Live.IsAlive(gm) || Live.IsAlive(gm!.viewer)) return;
        var keys = InputSystem.Of(Host);
        bool reviving = gm.revive != null && gm.revive.ActiveInHierarchy;
        if (leaveQuestion != null && leaveQuestion.ActiveSelf)
        {
            if (!reviving) leaveQuestion.SetActive(false);
            else if (keys.TakeBackKey()) StayInRun();
            return;
        }
        if (keys.GetActionDown(InputActions.Restart))
        {
            gm!.RestartInPlace();
            return;
        }
        if (keys.GetActionDown(InputActions.Checkpoint))
        {
            gm!.RestartAtCheckpoint();
            return;
        }
        if (reviving && keys.GetActionDown(InputActions.Revive))
        {
            bool coinsAllow = SaveKeys.TotalCoins.Read(Host.Settings) >= GameManager.ReviveCoins;
            var button = coinsAllow && Offered(reviveByCoins) ? reviveByCoins : Offered(reviveByVideo) ? reviveByVideo : null;
            button?.Click();
            return;
        }
        if (!keys.BackKeyDown || Paused()) return;
        bool finished = gm._mission_progress != null && gm._mission_progress.ActiveInHierarchy;
        bool riding = gm.isStart && gm._HUD != null && gm._HUD.ActiveInHierarchy && Live.IsAlive(NewGamePlayPanel.instanceGamePlay);
        if (!reviving && !finished && !riding) return;
        keys.TakeBackKey();
        if (reviving && leaveQuestion != null) leaveQuestion.SetActive(true);
        else if (reviving || finished) LeaveRun();
        else NewGamePlayPanel.instanceGamePlay!.PauseFunctionCalled();
    }

    /// <summary>The question's STAY (and the back key while it asks): back to the revive panel.</summary>
    public void StayInRun() => leaveQuestion?.SetActive(false);

    /// <summary>The question's LEAVE, and the back key on the result sheet: to the menu.</summary>
    public void LeaveRun()
    {
        leaveQuestion?.SetActive(false);
        HudPausePanel.LeaveRun(Host, "home");
    }

    /// <summary>The panel shows the button and a click would reach it (nothing covers it).</summary>
    private bool Offered(Button? button)
    {
        if (button == null || !button.IsInteractable()) return false;
        var reached = UiSystem.Of(Host).FindReachable(button.SceneObject.Name);
        return reached != null && ReferenceEquals(reached.SceneObject, button.SceneObject);
    }

    /// <summary>Either pause is on: the HUD's, or the run manager's own (its panel answers the keys).</summary>
    private static bool Paused() =>
        (Live.IsAlive(NewGamePlayPanel.instanceGamePlay) && NewGamePlayPanel.instanceGamePlay!.isPause)
        || (Live.IsAlive(GameManager.instance) && GameManager.instance!.isPause);
}
