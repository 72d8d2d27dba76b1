namespace Wheelie.Game;

/// <summary>
/// The buttons of the pause panel that the HUD creates: resume undoes the HUD's pause; restart and home leave the
/// run the way the run manager does, with full speed and sound restored first.
/// </summary>
public class HudPausePanel : Component
{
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

    private void Leave(string command)
    {
        TimeFactors.EndRun(Time);
        AudioListener.Of(Host).Pause = false;
        var gm = GameManager.instance;
        if (Live.IsAlive(gm))
        {
            gm!._buttons_args(command);
            return;
        }
        // Without a run manager (a preview scene) the panel still leaves the way the manager would.
        if (command == "home") MainMenuNew.CurrentLevel = 1;
        Host.Scenes.Load(command == "home" ? SceneIndex.Menu : Host.Scenes.ActiveSceneIndex);
    }
}
