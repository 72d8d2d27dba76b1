/*
 * Checks the result sheet and the tutorials on a bare host with a settings store, without loading
 * a level. Objects are built by hand, mostly inactive, so their fields can be filled first;
 * activating them then runs the code under test. Sheet tests read the label texts and the
 * TotalCoins balance, while tutorial tests step the host or send trigger events directly. The
 * statics that these components share are reset around each test.
 */
using Wheelie.Platform;
using Wheelie.Platform.UI;

namespace Wheelie.Game.Tests.Run;

/// <summary>The level-complete result sheet, the tutorial overlay and level 1's lean tutorial.</summary>
[Collection(SingletonCollection.Name)]
public sealed class ResultAndTutorialTests : IDisposable
{
    private readonly StoreHost env = new();
    private Host Host => env.Host;

    /// <summary>
    /// xUnit builds a new instance for every test case, so this and Dispose bracket each one. Level
    /// 7 is what the sheet's episode label must show.
    /// </summary>
    public ResultAndTutorialTests()
    {
        GameManager.instance = null;
        LeanTutorialLevel1.ins = null;
        MainMenuNew.CurrentLevel = 7;
    }

    public void Dispose()
    {
        GameManager.instance = null;
        LeanTutorialLevel1.ins = null;
        MainMenuNew.CurrentLevel = 1;
        env.Dispose();
    }

    /// <summary>A run manager that holds its fields but never runs its own start.</summary>
    private GameManager Manager()
    {
        // The object is made inactive before the component is added; in the other order the
        // manager could start.
        var o = Host.CreateObject("gm");
        o.SetActive(false);
        return o.AddComponent<GameManager>();
    }

    /// <summary>
    /// Builds a hidden sheet with its three amounts preset. Showing it works out the total, fills
    /// the labels and credits the coins, so a test must set anything else the sheet reads before
    /// activating it.
    /// </summary>
    private CompleteStats Sheet(float episode, float crash, float air)
    {
        var o = Host.CreateObject("complete");
        o.SetActive(false);
        var s = o.AddComponent<CompleteStats>();
        Label L(string n) => Host.CreateObject(n, o.Transform).AddComponent<Label>();
        s.episodeText = L("episode");
        s._current_episode_text = L("episodeLine");
        s._current_flips_text = L("flips");
        s._current_INAIR_text = L("air");
        s._current_crash_text = L("crash");
        s._current_total_text = L("total");
        (s._current_episode, s._current_crash, s._current_INAIR) = (episode, crash, air);
        return s;
    }

    [Fact]
    public void The_sheet_adds_the_lines_truncating_the_air_line_and_the_doubler_credits_it_again()
    {
        // The air amount is cut to whole coins before adding: 300.5 + 150 = 450.5. The balance
        // takes only whole coins, so 1000 becomes 1450.
        env.Store.SetInt("TotalCoins", 1000);
        var s = Sheet(300.5f, 0f, 150.7f);
        s.SceneObject.SetActive(true);
        Assert.Equal("7", s.episodeText!.Text);
        Assert.Equal("300.5", s._current_episode_text!.Text);
        Assert.Equal("0", s._current_flips_text!.Text);
        Assert.Equal("0", s._current_INAIR_text!.Text);
        Assert.Equal("0", s._current_crash_text!.Text);
        Assert.Equal("450.5", s._current_total_text!.Text);
        Assert.Equal(1450, env.Store.GetInt("TotalCoins", 0));

        // Doubling shows 2 × 450.5 = 901 but credits the whole 450 again, giving 1900 and not
        // 1901; _current_total itself stays undoubled.
        s.Complete();
        Assert.Equal("901", s._current_total_text.Text);
        Assert.Equal(450.5f, s._current_total);
        Assert.Equal(1900, env.Store.GetInt("TotalCoins", 0));
    }

    /// <summary>
    /// The cast drops the fraction, so 0.9 pays 0 and hides the line. A negative amount counts as
    /// paying: 500 - 20 = 480, with the line shown.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 500)]
    [InlineData(0.9f, false, 500)]    // truncates to nothing: pays nothing, so no line
    [InlineData(150.7f, true, 650)]
    [InlineData(-20f, true, 480)]
    public void The_air_line_is_shown_only_when_it_pays(float air, bool shown, int credited)
    {
        var s = Sheet(500f, 0f, air);
        var line = Host.CreateObject("airLine", s.Transform);
        s._air_line = line;
        s._air_text = line.AddComponent<Label>();
        s.SceneObject.SetActive(true);
        Assert.Equal(shown, line.ActiveSelf);
        Assert.Equal(((int)air).ToString(System.Globalization.CultureInfo.InvariantCulture), s._air_text.Text);
        Assert.Equal(credited, env.Store.GetInt("TotalCoins", 0));
    }

    [Fact]
    public void A_finish_pays_once_and_its_doubling_once_however_often_the_sheet_is_shown()
    {
        // Each flip pays 100, so the total is 100 + 50 + 200 + 300 + 10 = 660. The front flips'
        // 300 appears in _current_INAIR_text, while the air amount of 10 only enters the total.
        var gm = Manager();
        GameManager.instance = gm;
        gm._back_flips = 2;
        gm._front_flip = 3;
        var s = Sheet(100f, 50f, 10f);
        s.Complete();   // no doubling before the finish is paid
        Assert.Equal(0, env.Store.GetInt("TotalCoins", 0));
        s.SceneObject.SetActive(true);
        Assert.Equal("200", s._current_flips_text!.Text);
        Assert.Equal("300", s._current_INAIR_text!.Text);
        Assert.Equal("660", s._current_total_text!.Text);
        s.SceneObject.SetActive(false);
        s.SceneObject.SetActive(true);
        Assert.Equal(660, env.Store.GetInt("TotalCoins", 0));

        // The second call must add nothing: 660 + 660 = 1320, also after the sheet is hidden and
        // shown again.
        s.Complete();
        s.Complete();
        s.SceneObject.SetActive(false);
        s.SceneObject.SetActive(true);
        Assert.Equal("1320", s._current_total_text.Text);   // a re-shown sheet still shows the doubled total
        Assert.Equal(1320, env.Store.GetInt("TotalCoins", 0));

        // The next finish has a result of its own, paid once more.
        gm._mission_completed();
        // Showing the sheet after a new completion pays afresh and undoubled: 1320 + 660 = 1980.
        s.SceneObject.SetActive(false);
        s.SceneObject.SetActive(true);
        Assert.Equal("660", s._current_total_text.Text);
        Assert.Equal(1980, env.Store.GetInt("TotalCoins", 0));
    }

    [Fact]
    public void A_row_naming_a_result_line_shows_it_and_a_row_for_no_line_is_hidden()
    {
        var gm = Manager();
        GameManager.instance = gm;
        gm._collectables_index = 4;
        var s = Sheet(10f, 0f, 0f);
        // The line name must be set before the sheet is shown, since that is when rows are matched
        // to result lines and filled or hidden.
        ResultRow Row(string line)
        {
            var o = Host.CreateObject(line + "Row", s.Transform);
            var r = o.AddComponent<ResultRow>();
            r.line = line;
            r.caption = Host.CreateObject("caption", o.Transform).AddComponent<Label>();
            r.value = Host.CreateObject("value", o.Transform).AddComponent<Label>();
            return r;
        }
        // Each pickup pays one coin, so four of them bring the episode's 10 to a total of 14.
        var pickups = Row(RunResult.Pickups);
        var none = Row("noSuchLine");
        s.SceneObject.SetActive(true);
        Assert.Equal(("Coin pickups \u00d7 4", "4"), (pickups.caption!.Text, pickups.value!.Text));
        Assert.True(pickups.SceneObject.ActiveSelf);
        Assert.False(none.SceneObject.ActiveSelf);
        Assert.Equal("14", s._current_total_text!.Text);
    }

    [Fact]
    public void A_tutorial_overlay_hides_the_hud_and_freezes_the_run_half_a_second_later()
    {
        // GameManager.instance stays unset here, yet the overlay must still get hold of this
        // inactive manager.
        var gm = Manager();
        gm._HUD = Host.CreateObject("HUD");
        var tutorial = Host.CreateObject("tutorial").AddComponent<TutorialManager>();
        Host.Frame(0.01f);
        Assert.Same(gm, tutorial._game_manager);
        Assert.False(gm._HUD.ActiveSelf);
        // With the first frame, 46 steps of 0.01 s make 0.46 s, still running; ten more make 0.56
        // s, past the half second.
        Host.Step(45, 0.01f);
        Assert.Equal(1f, Host.Time.TimeScale);
        Host.Step(10, 0.01f);
        Assert.Equal(0f, Host.Time.TimeScale);

        // Time and HUD must be back as soon as the call returns, with no frame in between.
        tutorial.Continue();
        Assert.Equal(1f, Host.Time.TimeScale);
        Assert.True(gm._HUD.ActiveSelf);
    }

    /// <summary>
    /// Only a stored 1 hides the tutorial; a missing key, 0 or 2 shows it.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_lean_tutorial_shows_until_it_has_once_been_finished(int? stored, bool shown)
    {
        if (stored is int v) env.Store.SetInt("LeanTutorialDone", v);
        var parts = Enumerable.Range(0, 3).Select(i => Host.CreateObject("part" + i)).ToArray();
        var start = Host.CreateObject("leanStart");
        // Kept inactive until its object list is set, so that the component finds the list when it
        // starts.
        start.SetActive(false);
        var lean = start.AddComponent<LeanTutorialLevel1>();
        lean.noTutorialObjects = parts;
        start.SetActive(true);
        Host.Frame(0.01f);
        Assert.Same(lean, LeanTutorialLevel1.ins);
        Assert.Equal(shown, start.ActiveSelf);
        Assert.All(parts, p => Assert.Equal(shown, p.ActiveSelf));
    }

    [Fact]
    public void Riding_through_the_lean_tutorial_marks_it_done()
    {
        var start = Host.CreateObject("leanStart").AddComponent<LeanTutorialLevel1>();
        var end = Host.CreateObject("leanEnd").AddComponent<EndLeanTutorialLevel1>();
        var rider = Host.CreateObject("rider");
        rider.Tag = "Player";
        var body = rider.AddComponent<SphereCollider>();
        var other = Host.CreateObject("crate").AddComponent<SphereCollider>();
        Host.Frame(0.01f);

        // Each volume gets the untagged crate first, which must change nothing, then the collider
        // tagged Player. Entering the start turns the lesson on; entering the end turns it off and
        // stores 1.
        Host.SendTrigger(start.SceneObject, TriggerPhase.Enter, other);
        Assert.False(start.isFirstLevelLeaningActive);
        Host.SendTrigger(start.SceneObject, TriggerPhase.Enter, body);
        Assert.True(start.isFirstLevelLeaningActive);
        Host.SendTrigger(end.SceneObject, TriggerPhase.Enter, other);
        Assert.False(env.Store.HasKey("LeanTutorialDone"));
        Host.SendTrigger(end.SceneObject, TriggerPhase.Enter, body);
        Assert.False(start.isFirstLevelLeaningActive);
        Assert.Equal(1, env.Store.GetInt("LeanTutorialDone", 0));
    }
}
