namespace Wheelie.Game;

/// <summary>
/// The buttons of the pause panel that the HUD creates: resume undoes the HUD's pause; restart and home leave the
/// run the way the run manager does, with full speed and sound restored first. Its keys: the pause key or the back
/// key resumes; with the settings open the back key closes them instead (focus back on the settings button).
/// </summary>
public class HudPausePanel : Component
{
    public SceneObject? settings;
    public Button? settingsButton;

    private long openedOnFrame = -1;

    protected override void OnCreate() => openedOnFrame = Time.FrameCount;

    protected override void OnFrame()
    {
        // The key press that opened the panel is not also the one that closes it.
        if (Time.FrameCount <= openedOnFrame || Ads.Covering(Host)) return;
        var keys = InputSystem.Of(Host);
        bool back = keys.TakeBackKey(), pause = keys.GetActionDown(InputActions.Pause);
        if (!back && !pause) return;
        if (back && settings != null && settings.ActiveSelf)
        {
            settings.SetActive(false);
            if (settingsButton != null) UiSystem.Of(Host).Focused = settingsButton;
            return;
        }
        Resume();
    }

    public void Resume()
    {
        var hud = NewGamePlayPanel.instanceGamePlay;
        if (Live.IsAlive(hud)) hud!.ResumeFromPause();
        else
        {
            Time.RemoveFactor(TimeFactors.Pause);
            AudioListener.Of(Host).Pause = false;
        }
        if (Live.IsAlive(SceneObject)) Host.Destroy(SceneObject);
    }

    public void Restart() => Leave("restart");

    public void Home() => Leave("home");

    private void Leave(string command) => LeaveRun(Host, command);

    /// <summary>Leaves the run ("restart" or "home") from wherever it stands, paused or not.</summary>
    public static void LeaveRun(Host host, string command)
    {
        TimeFactors.EndRun(host.Time);
        AudioListener.Of(host).Pause = false;
        var gm = GameManager.instance;
        if (Live.IsAlive(gm))
        {
            gm!._buttons_args(command);
            return;
        }
        // Without a run manager (a preview scene) the panel still leaves the way the manager would.
        if (command == "home") MainMenuNew.CurrentLevel = 1;
        host.Scenes.Load(command == "home" ? SceneIndex.Menu : host.Scenes.ActiveSceneIndex);
    }
}
