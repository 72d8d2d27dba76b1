namespace Wheelie.Game;

/// <summary>
/// Puts the HUD through its states on a timetable, so the HUD can be looked at without riding a level: a stand-in
/// bike on the same object takes off and lands, flips are announced, and the pause panel or the level-complete
/// panel opens. Times are real seconds (the pause slows game time to a crawl); a negative time leaves that step out.
/// </summary>
public class HudPreview : Component
{
    public float takeOffAt = 7f;
    public float landAt = -1f;
    public float frontFlipAt = 8.5f;
    public float pauseAt = -1f;
    public float settingsAt = -1f;
    public float resultAt = -1f;
    public SceneObject? result;
    public float nitro = 65f;

    private BikeController? bike;
    private bool tookOff, landed, flipped, paused, opened, shown;

    protected override void Start()
    {
        bike = GetComponent<BikeController>();
        // Stands in for the run manager, which shows the HUD a moment after the run starts.
        var hud = NewGamePlayPanel.instanceGamePlay;
        if (!Live.IsAlive(GameManager.instance) && Live.IsAlive(hud)) hud!._HUD?.SetActive(true);
        var n2o = FindNitro();
        if (n2o != null) n2o._value = nitro;
    }

    private _circular_slider? FindNitro() => Host.FindObjectOfType<_circular_slider>();

    protected override void OnFrame()
    {
        float t = (float)Time.UnscaledTime;
        var hud = NewGamePlayPanel.instanceGamePlay;
        if (bike != null && !tookOff && takeOffAt >= 0 && t >= takeOffAt) { tookOff = true; bike.In_Air = true; }
        if (bike != null && !landed && landAt >= 0 && t >= landAt) { landed = true; bike.In_Air = false; }
        if (Live.IsAlive(hud) && !flipped && frontFlipAt >= 0 && t >= frontFlipAt) { flipped = true; hud!.Front_flip_popup(); }
        if (Live.IsAlive(hud) && !paused && pauseAt >= 0 && t >= pauseAt) { paused = true; hud!.PauseFunctionCalled(); }
        if (!opened && settingsAt >= 0 && t >= settingsAt && Live.IsAlive(hud) && Live.IsAlive(hud!.PausePanelInstance))
        {
            opened = true;
            var settings = hud.PausePanelInstance!.GetComponentInChildren<pause_setting>(includeHidden: true);
            settings?.SceneObject.SetActive(true);
        }
        if (!shown && resultAt >= 0 && t >= resultAt && result != null)
        {
            shown = true;
            var gm = GameManager.instance;
            if (Live.IsAlive(gm)) gm!._HUD?.SetActive(false);
            hud?._HUD?.SetActive(false);
            result.SetActive(true);
            // Without a run manager nobody awards the stars; show all three.
            foreach (var star in result.GetComponent<CompleteStats>()?.stars ?? []) star?.SetActive(true);
        }
    }
}
