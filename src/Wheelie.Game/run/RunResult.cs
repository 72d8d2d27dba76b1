using System.Globalization;

namespace Wheelie.Game;

/// <summary>
/// What a finish earned: the paid lines in the order they are summed, their total and the stars. The run manager
/// keeps one per finish (<see cref="GameManager.ResultFor"/>) and the result sheet only shows it, so however often
/// the sheet is shown the balance gains the total once for the finish (<see cref="PayFinish"/>) and once more for
/// the doubling reward (<see cref="PayDoubling"/>).
/// </summary>
public sealed class RunResult
{
    /// <summary>Line names: the sheet's own rows answer to these, further rows name theirs in a <see cref="ResultRow"/>.</summary>
    public const string Level = "level", BackFlips = "backFlips", FrontFlips = "frontFlips", Air = "air",
        AirBonus = "airBonus", Finish = "finish", Pickups = "pickups", CheckpointRestarts = "checkpointRestarts",
        OnlineRank = "onlineRank";

    /// <summary>The most the air bonus pays: the HUD's bonus grows with the square of the run's air time (about 22 s
    /// of air reach it), so a run that hangs in the air cannot outweigh the rest of the sheet.</summary>
    public const int AirBonusCap = 500;

    /// <summary>Coins a landed flip pays on the sheet.</summary>
    public const int FlipCoins = 100;

    private readonly List<ResultLine> lines = new();

    public IReadOnlyList<ResultLine> Lines => lines;

    /// <summary>The lines summed as floats in their order; the balance gains it truncated to whole coins. Nothing
    /// for a result that pays no coins.</summary>
    public float Total => PaysCoins ? sum : 0f;

    private float sum;

    /// <summary>False for the finish of a player's level (<see cref="PlayerLevel.PaysCoins"/>): its lines are shown,
    /// its total is 0 and neither the finish nor the doubling credits anything.</summary>
    public bool PaysCoins { get; init; } = true;

    /// <summary>Stars the run time earned (0 to 3); 0 without a run manager.</summary>
    public int Stars { get; init; }

    public bool FinishPaid { get; private set; }
    public bool DoublingPaid { get; private set; }

    /// <summary>The total as the sheet shows it: twice the total once the doubling is paid.</summary>
    public float ShownTotal => DoublingPaid ? 2 * Total : Total;

    /// <summary>
    /// The result of a finish from the sheet's fixed amounts (scene data) and the run manager's counts.
    /// A new result line is added here and nowhere else in code: one <see cref="Add"/> in the place its amount is
    /// summed (checkpoint restarts, an air bonus, a verified rank...), and a <see cref="ResultRow"/> naming it in
    /// the sheet's template (ui/hud_result.json) to show it.
    /// </summary>
    public static RunResult Of(CompleteStats sheet, GameManager? gm)
    {
        int back = gm?._back_flips ?? 0, front = gm?._front_flip ?? 0, pickups = gm?._collectables_index ?? 0;
        var r = new RunResult
        {
            Stars = gm == null ? 0 : GameManager.StarsFor(gm._play_time, gm.ThreeStarOf(MainMenuNew.CurrentLevel)),
            PaysCoins = PlayerLevel.PaysCoins,
        };
        // Summed in this order: level, flips, front flips, air, the air bonus, finish, pickups.
        r.Add(new ResultLine(Level, null, sheet._current_episode));
        r.Add(new ResultLine(BackFlips, CountCaption("Back flips", back), back * FlipCoins));
        r.Add(new ResultLine(FrontFlips, CountCaption("Front flips", front), front * FlipCoins));
        // The air line's fixed amount pays whole coins; a row that read 0 on every finish would say nothing.
        int air = (int)sheet._current_INAIR;
        r.Add(new ResultLine(Air, null, air, Shown: air != 0));
        // The air bonus the HUD counted up during the run, in whole coins, up to its cap.
        var hud = NewGamePlayPanel.instanceGamePlay;
        int airBonus = AirBonusCoins(Live.IsAlive(hud) ? hud!._in_air_bonus : 0f);
        r.Add(new ResultLine(AirBonus, airBonus >= AirBonusCap ? "Air bonus (max " + AirBonusCap.ToString(CultureInfo.InvariantCulture) + ")" : null,
            airBonus, Shown: airBonus != 0));
        r.Add(new ResultLine(Finish, null, sheet._current_crash));
        r.Add(new ResultLine(Pickups, CountCaption("Coin pickups", pickups), pickups * GameManager.PickupCoins));
        // Going back to a checkpoint pays and costs nothing; the line says how often the run did it.
        int restarts = gm?.checkpointRestarts ?? 0;
        r.Add(new ResultLine(CheckpointRestarts, CountCaption("Checkpoint restarts", restarts), 0, Shown: restarts > 0));
        // A finish sent to the server: "checking…", then its verified rank or why it was refused (its row keeps the
        // caption current, RunCheckLabel). It pays nothing, and shares its place on the sheet with the checkpoint
        // restarts row: a run that went back to a checkpoint is never sent.
        var check = Live.IsAlive(RunRecorder.current) ? RunRecorder.current!.OnlineCheck : null;
        r.Add(new ResultLine(OnlineRank, check?.Text, 0, Shown: check != null));
        return r;
    }

    /// <summary>Appends a line and adds its amount to the total.</summary>
    public void Add(ResultLine line)
    {
        lines.Add(line);
        sum += line.Amount;
    }

    /// <summary>The line of that name, if this result has one.</summary>
    public ResultLine? Line(string name)
    {
        foreach (var l in lines) if (l.Name == name) return l;
        return null;
    }

    /// <summary>Credits the total for the finish; only the first call pays.</summary>
    public void PayFinish(SettingsStore? store)
    {
        if (FinishPaid) return;
        FinishPaid = true;
        Credit(store);
    }

    /// <summary>Credits the total a second time for the doubling reward: once, and only after the finish was paid.</summary>
    public bool PayDoubling(SettingsStore? store)
    {
        if (!FinishPaid || DoublingPaid) return false;
        DoublingPaid = true;
        Credit(store);
        return true;
    }

    private void Credit(SettingsStore? store)
    {
        if (PaysCoins) SaveKeys.TotalCoins.Add(store, (long)Total);
    }

    /// <summary>The HUD's air bonus as the sheet pays it: truncated to whole coins, from 0 to <see cref="AirBonusCap"/>.</summary>
    public static int AirBonusCoins(float hudBonus) => float.IsFinite(hudBonus) ? (int)Math.Clamp(MathF.Floor(hudBonus), 0f, AirBonusCap) : 0;

    public static string CountCaption(string what, int count) => what + " \u00d7 " + count.ToString(CultureInfo.InvariantCulture);
}
