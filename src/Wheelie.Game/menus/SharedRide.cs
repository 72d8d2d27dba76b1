namespace Wheelie.Game;

/// <summary>
/// A shared level downloaded to play, watched from beside the menu and the run (on an object kept across scene
/// loads): left in the garage without a ride, the shipped levels are played again; back in the menu after a run of
/// it, the shared levels open again and, after a finish, ask for its rating.
/// </summary>
public sealed class SharedRide : Component
{
    private SharedLevel? level;
    private bool seenRun;
    private bool finished;

    /// <summary>The shared level that was just finished, to be rated when the shared levels open next; none otherwise.</summary>
    public static SharedLevel? ToRate;

    public static void Watch(Host host, SharedLevel level)
    {
        foreach (var old in host.FindObjectsOfType<SharedRide>(includeHidden: true)) host.Destroy(old.SceneObject);
        var o = host.CreateObject("Shared Ride");
        host.KeepAcrossLoads(o);
        o.AddComponent<SharedRide>().level = level;
    }

    protected override void OnFrame()
    {
        var gm = GameManager.instance;
        if (Live.IsAlive(gm))
        {
            seenRun = true;
            finished |= gm!.isWin;
            return;
        }
        var menu = MainMenuNew.ins;
        if (!Live.IsAlive(menu)) return;
        if (!seenRun)
        {
            // Back out of the garage to the level page: the shared level is put away.
            if (menu!.levelSelection is { ActiveInHierarchy: true }) End();
            return;
        }
        // Back in the menu after the run: to the shared levels, asking for a rating after a finish.
        ToRate = finished ? level : null;
        End();
        OnlinePages.OpenAfterRide(Host);
    }

    private void End()
    {
        PlayerLevel.Reset();
        Host.Destroy(SceneObject);
    }
}
