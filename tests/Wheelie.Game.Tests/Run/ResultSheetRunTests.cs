using Wheelie.Platform;
using Wheelie.Platform.Settings;
using Wheelie.Platform.UI;

namespace Wheelie.Game.Tests.Run;

/// <summary>What the player is told at the finish of a real run: the sheet's time and star times, its paid lines, the
/// coin pickups and the level's stored best.</summary>
[Collection(SingletonCollection.Name)]
public sealed class ResultSheetRunTests : IDisposable
{
    private RunWorld? world;

    public void Dispose() => world?.Dispose();

    private RunWorld World(int coins, Action<SettingsStore>? prepare = null) =>
        world = new RunWorld(1, prepare: s => { s.SetInt(SaveKeys.TotalCoins, coins); prepare?.Invoke(s); });

    private static Collider Body(RunWorld w) => w.Bike.GetComponentInChildren<BodyTrigger>(includeHidden: true)!.GetComponent<Collider>()!;

    private static void Enter(RunWorld w, SceneObject volume, Collider other) => w.Host.SendTrigger(volume, TriggerPhase.Enter, other);

    private static SceneObject BodyVolume(RunWorld w) => w.Bike.GetComponentInChildren<BodyTrigger>(includeHidden: true)!.SceneObject;

    /// <summary>Rides (standing still) until the clock shows <paramref name="seconds"/>, takes two coins, finishes.</summary>
    private static CompleteStats Finish(RunWorld w, float seconds, int pickups = 2)
    {
        w.ToGo();
        foreach (var coin in w.Tagged("collectables").Take(pickups).ToList())
            Enter(w, BodyVolume(w), coin.GetComponent<Collider>()!);
        w.Step(0.05f);
        while (w.Manager._play_time < seconds) w.Host.Frame(RunWorld.Frame);
        Enter(w, BodyVolume(w), w.Tagged("Finish").First().GetComponent<Collider>()!);
        w.Step(2.1f + 1.5f);   // the panel, then its numbers counting up
        return w.Manager._mission_progress!.GetComponent<CompleteStats>()!;
    }

    [Fact]
    public void The_sheet_shows_the_finish_time_the_star_times_met_and_pays_each_line_with_the_pickups_once()
    {
        var w = World(coins: 100);
        float threeStar = w.Manager.ThreeStarOf(1);
        Assert.True(w.Tagged("collectables").Count() >= 2, "level 1 carries coins to pick up");
        var sheet = Finish(w, 1.2f * threeStar);   // two stars: past the three-star time, within 1.5 times it
        var gm = w.Manager;

        Assert.Equal(gm.minutes + " : " + gm.seconds, sheet._finish_time_text!.Text);
        Assert.Equal(gm._play_time_text!.Text, sheet._finish_time_text.Text);
        Assert.Equal(new[] { 2f, 1.5f, 1f }.Select(k => LevelRecords.TimeText(GameManager.Hundredths(k * threeStar))),
            sheet._star_time_texts.Select(l => l!.Text));
        Assert.Equal(new[] { true, true, false }, sheet._star_time_marks.Select(m => m!.ActiveSelf));
        Assert.Equal(new[] { true, true, false }, gm.star.Select(s => s.ActiveSelf));

        Assert.Equal("Coin pickups \u00d7 2", sheet._pickups_caption!.Text);
        Assert.Equal("2", sheet._current_pickups_text!.Text);
        Assert.Equal("Back flips \u00d7 0", sheet._back_flips_caption!.Text);
        float total = sheet._current_episode + sheet._current_crash + (int)sheet._current_INAIR + 2;
        Assert.Equal(CompleteStats.Number(total), sheet._current_total_text!.Text);
        Assert.Equal(100 + (int)total, w.Store.GetInt(SaveKeys.TotalCoins, 0));
        Assert.Equal((int)sheet._current_INAIR != 0, sheet._air_line!.ActiveInHierarchy);

        // The level's best: stars and the time as shown.
        Assert.Equal(2, LevelRecords.BestStars(w.Store, 1));
        Assert.Equal(GameManager.Hundredths(gm._play_time), LevelRecords.BestHundredths(w.Store, 1));
    }

    [Theory]
    [InlineData(0f, false, "0", "Air bonus")]
    [InlineData(78.9f, true, "78", "Air bonus")]                 // the HUD's "AIR BONUS 78", truncated
    [InlineData(930f, true, "500", "Air bonus (max 500)")]       // 30 s of air: the cap, said on the row
    [InlineData(float.NaN, false, "0", "Air bonus")]
    public void The_air_bonus_line_pays_the_huds_bonus_truncated_up_to_its_cap(float hudBonus, bool shown, string paid, string caption)
    {
        var w = World(coins: 0);
        w.ToGo();
        w.Step(0.5f);
        NewGamePlayPanel.instanceGamePlay!._in_air_bonus = hudBonus;
        var sheet = Finish(w, 0f, pickups: 0);
        var row = sheet.GetComponentsInChildren<ResultRow>(includeHidden: true).Single(r => r.line == RunResult.AirBonus);
        Assert.Equal(shown, row.SceneObject.ActiveSelf);
        if (shown) Assert.Equal((paid, caption), (row.value!.Text, row.caption!.Text));
        float total = sheet._current_episode + sheet._current_crash + (int)sheet._current_INAIR + int.Parse(paid, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal((int)total, w.Store.GetInt(SaveKeys.TotalCoins, 0));
    }

    [Fact]
    public void The_coin_label_counts_the_pickups_with_the_balance_and_the_plus_one_stays_readable()
    {
        var w = World(coins: 40);
        w.ToGo();
        var hud = w.Manager._HUD!;
        int before = hud.Transform.ChildCount;
        Enter(w, BodyVolume(w), w.Tagged("collectables").First().GetComponent<Collider>()!);
        w.Step(0.5f);
        Assert.All(w.Manager.coinsText, l => Assert.Equal("40 +1", l.Text));   // the pickup pending beside the balance
        Assert.Equal(before + 1, hud.Transform.ChildCount);   // the "+1" is still up half a second later
        w.Step(GameManager.PickupPopupSeconds);
        Assert.Equal(before, hud.Transform.ChildCount);
        Assert.Equal(40, w.Store.GetInt(SaveKeys.TotalCoins, 0));   // paid by the sheet, not at the pickup
    }

    [Theory]
    // stored stars, stored time (hundredths, -1 none), run stars, run time → best stars, best time
    [InlineData(0, -1, 2, 4500, 2, 4500)]
    [InlineData(3, 4000, 1, 7900, 3, 4000)]   // a slower, poorer run lowers nothing
    [InlineData(1, 7000, 1, 6500, 1, 6500)]   // a faster run keeps the stars and shortens the time
    [InlineData(2, 5000, 3, 5100, 3, 5000)]   // more stars on another bike's slower ride: stars up, time kept
    [InlineData(0, -1, 0, 20000, 0, 20000)]   // a finish without stars still has a time
    public void A_finish_raises_the_best_stars_and_shortens_the_best_time_but_never_the_reverse(
        int storedStars, int storedTime, int stars, int time, int bestStars, int bestTime)
    {
        using var env = new StoreHost();
        if (storedStars > 0) env.Store.SetInt(LevelRecords.StarsKey(4), storedStars);
        if (storedTime >= 0) env.Store.SetInt(LevelRecords.TimeKey(4), storedTime);
        LevelRecords.Record(env.Store, 4, stars, time);
        Assert.Equal((bestStars, (long)bestTime), (LevelRecords.BestStars(env.Store, 4), LevelRecords.BestHundredths(env.Store, 4)));
    }
}
