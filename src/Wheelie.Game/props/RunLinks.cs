namespace Wheelie.Game;

/// <summary>
/// The pieces of the run manager that level props reach: the nitro gauge, the HUD and the blast effect. The manager
/// may be absent (a prop placed in a scene without a run, or after its scene was unloaded): then nothing happens.
/// </summary>
public static class RunLinks
{
    /// <summary>Sets the nitro gauge's value (percent; 100 is full) on the run manager's nitro button.</summary>
    public static void SetNitroGauge(float value)
    {
        var gm = GameManager.instance;
        if (!Live.IsAlive(gm) || !Live.IsAlive(gm!.N2O)) return;
        var gauge = gm.N2O!.GetComponent<_circular_slider>();
        if (gauge != null) gauge._value = value;
    }

    /// <summary>The nitro gauge's value (percent), when a run manager with a gauge is there.</summary>
    public static bool TryGetNitroGauge(out float value)
    {
        value = 0f;
        var gm = GameManager.instance;
        if (!Live.IsAlive(gm) || !Live.IsAlive(gm!.N2O)) return false;
        var gauge = gm.N2O!.GetComponent<_circular_slider>();
        if (gauge == null) return false;
        value = gauge._value;
        return true;
    }

    /// <summary>
    /// One landed flip: the HUD's popup and counters, the run manager's counters that the result sheet reads, and
    /// the stats counter ("back_flip" or "front_flip").
    /// </summary>
    public static void ReportFlip(bool back)
    {
        var panel = NewGamePlayPanel.instanceGamePlay;
        if (Live.IsAlive(panel))
        {
            if (back) panel!.Back_flip_popup();
            else panel!.Front_flip_popup();
        }
        var gm = GameManager.instance;
        if (!Live.IsAlive(gm)) return;
        if (back) gm!._back_flips++;
        else gm!._front_flip++;
        var store = gm.Host.Settings;
        if (store != null && !PlayerLevel.IsActive) SaveKeys.AddToStat(store, back ? SaveKeys.BackFlipStat : SaveKeys.FrontFlipStat, 1);
    }

    /// <summary>Shows the run manager's HUD.</summary>
    public static void ShowHud()
    {
        var gm = GameManager.instance;
        if (Live.IsAlive(gm) && Live.IsAlive(gm!._HUD)) gm._HUD!.SetActive(true);
    }

    /// <summary>The run manager's explosion effect template, or null.</summary>
    public static ITemplate? Blast
    {
        get
        {
            var gm = GameManager.instance;
            return Live.IsAlive(gm) ? gm!.blast : null;
        }
    }
}
