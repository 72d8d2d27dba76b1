/*
 * Runs the splash and menu scenes on a headless host and walks them as a player would, by clicking
 * named buttons, pressing keys and moving the pointer. Each test loads a scene, steps the host so
 * that timers, fades and loads can run, then reads the panels, saved values, notices or adverts
 * that result. Saved progress, coins and records come from the world's preferences and are written
 * before the load or followed by a refresh call. The current menu is reached through static
 * instances, which belong to the scene that is loaded, so a step normally follows each load before
 * they are read.
 */
using System.Numerics;
using Wheelie.Platform;
using Wheelie.Platform.Audio;
using Wheelie.Platform.UI;

namespace Wheelie.Game.Tests.Menus;

/// <summary>The shipped splash and menu scenes, driven through their own buttons into the gameplay scene.</summary>
[Collection(SingletonCollection.Name)]
public sealed class MenuSceneTests : IDisposable
{
    private readonly MenuWorld w = new();
    private readonly List<string> log = new();

    public MenuSceneTests()
    {
        // Log lines are kept so that a test can look for errors that were reported only there.
        w.Host.Logger = log.Add;
        ContentLibrary.FromDefaultFolder().Install(w.Host);
    }

    public void Dispose() => w.Dispose();

    // The menu with the given level progress, on the level page.
    private void OpenLevelPage(int progress)
    {
        // Progress is stored before the load, so the menu finds it when it sets up its level page.
        w.Prefs.SetInt("levels1", progress);
        w.Host.Scenes.Load(SceneIndex.Menu);
        w.Host.Step(1);
        ButtonNamed("Play").Click();
        w.Host.Step(1);
    }

    /// <summary>
    /// Takes only a button that is active in the hierarchy. A button on a hidden page makes First
    /// throw, so each click also proves that its page is open.
    /// </summary>
    private Button ButtonNamed(string name) =>
        w.Host.AllObjects().First(o => o.Name == name && o.ActiveInHierarchy && o.GetComponent<Button>() != null).GetComponent<Button>()!;

    [Fact]
    public void Coming_back_from_next_opens_the_level_selection_at_once_and_the_share_timer_runs_without_its_debug_text()
    {
        var h = w.Host;
        // The flag is static and is set before the load, because the menu chooses its opening page
        // from it as it starts.
        GameManager.isModeSelection = true;
        h.Scenes.Load(SceneIndex.Menu);
        h.Step(2);
        Assert.True(MainMenuNew.ins!.levelSelection!.ActiveSelf);
        Assert.False(MainMenuNew.ins.mainMenu!.ActiveSelf);
        var share = h.FindObjectOfType<BS_ShareTimeChecker>(includeHidden: true)!;
        Assert.True(share.Enabled);
        // The checker must be running and its text off; either check alone would miss half of
        // that.
        Assert.False(share.showDebugText);
        // The stats without a feature behind them are not offered; the ones play writes are.
        var tabs = h.AllObjects().Where(o => o.Name.StartsWith("Tab ", StringComparison.Ordinal)).ToDictionary(o => o.Name[4..], o => o.ActiveSelf);
        // The keys are the object names without the four characters of "Tab ", so "Tab costumes"
        // is looked up as "costumes". A missing tab fails the lookup instead of passing as hidden.
        foreach (var hidden in new[] { "visual_rating", "costumes", "bike_custom", "upgrade" }) Assert.False(tabs[hidden], hidden);
        foreach (var shown in new[] { "progress", "front_flip", "back_flip", "max_speed", "in_air", "bikes_owned" }) Assert.True(tabs[shown], shown);
    }

    [Fact]
    public void From_the_splash_through_play_a_level_and_the_garage_into_the_run()
    {
        var h = w.Host;
        h.Scenes.Load(SceneIndex.Splash);
        h.Step(90);
        Assert.Equal(SceneIndex.Menu, h.Scenes.ActiveSceneIndex);
        // The 1000 coins are there on arrival at the menu from the splash, and the label has to
        // agree with the stored number.
        Assert.Equal(1000, w.Prefs.GetInt("TotalCoins"));
        Assert.Equal("1000", MainMenuNew.ins!.coinsText!.Text);
        Assert.True(w.Prefs.HasKey("Pressed"));

        ButtonNamed("Play").Click();
        h.Step(1);
        Assert.True(MainMenuNew.ins.levelSelection!.ActiveSelf);
        Assert.Equal(0, w.Prefs.GetInt("levels1"));
        ButtonNamed("Level 1").Click();
        h.Step(1);
        Assert.Equal(1, MainMenuNew.CurrentLevel);
        Assert.True(MainMenuNew.ins.bikeSelection!.ActiveSelf);
        Assert.True(w.Prefs.HasKey("bikeunlocked4"));

        // The coins are written straight to the preferences, so the label has to be refreshed by
        // hand. The purchase below then takes 2500 of the 3000 and leaves 500.
        w.Prefs.SetInt("TotalCoins", 3000);
        MainMenuNew.ins.CoinsUpdate();
        ButtonNamed("Right").Click();
        ButtonNamed("Buy").Click();
        Assert.Equal(500, w.Prefs.GetInt("TotalCoins"));
        Assert.Equal("500", MainMenuNew.ins.coinsText.Text);
        ButtonNamed("Ride").Click();
        // Right moved the garage on from bike 0 to bike 1, so bike 1 is both the one bought and
        // the one ridden.
        Assert.Equal(1, MainMenuNew.CurrentBike);

        // The ride does not start within the click; the steps give the gameplay scene time to
        // load.
        h.Step(120);
        Assert.Equal(SceneIndex.Gameplay, h.Scenes.ActiveSceneIndex);
        // The static instance has to be cleared with the menu scene, or later code would reach a
        // menu that is gone.
        Assert.Null(MainMenuNew.ins);
        // A button wired to a missing method or a caught exception may leave the flow looking
        // right, so the whole log is searched for both.
        Assert.DoesNotContain(log, l => l.Contains("no method", StringComparison.OrdinalIgnoreCase) || l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void The_multiplayer_button_opens_the_level_selection_until_its_key_is_written_and_the_menu_chimes_and_quiets_its_music_in_the_garage()
    {
        var h = w.Host;
        h.Scenes.Load(SceneIndex.Menu);
        h.Step(1);
        var chime = h.Find("Welcome Chime")!.GetComponent<AudioSource>()!;
        Assert.False(chime.IsPlaying);
        // 30 steps of 0.02 s make 0.6 s, which is past the 0.4 s delay.
        h.Step(30, 0.02f);
        Assert.True(chime.IsPlaying, "the chime plays 0.4 s after the menu opens");

        // No "MultiplayerMode" key yet: the button is unlocked; it leads to the level selection 0.75 s later.
        var multiplayer = ButtonNamed("Multiplayer");
        var lockOverlay = multiplayer.Transform.Find("Lock")!.SceneObject;
        Assert.True(multiplayer.IsInteractable());
        Assert.False(lockOverlay.ActiveSelf);
        multiplayer.Click();
        Assert.True(w.Prefs.HasKey(SaveKeys.MultiplayerMode));
        // After 20 steps of 0.02 s only 0.4 s of the 0.75 s delay has passed, so the main page
        // must still show. The next 30 steps bring it to 1.0 s, and the level selection must be
        // open.
        h.Step(20, 0.02f);
        Assert.True(MainMenuNew.ins!.mainMenu!.ActiveSelf);
        h.Step(30, 0.02f);
        Assert.False(MainMenuNew.ins.mainMenu.ActiveSelf);
        Assert.True(MainMenuNew.ins.levelSelection!.ActiveSelf);

        // The garage mutes the menu music while it is open (its engine idles instead) and gives it back after.
        var music = h.Find("Music")!.GetComponent<AudioSource>()!;
        ButtonNamed("Level 1").Click();
        h.Step(1);
        Assert.True(MainMenuNew.ins.bikeSelection!.ActiveSelf);
        Assert.True(music.Mute);
        // The panel is switched off directly and no step follows, so the music has to come back in
        // answer to the panel being hidden, not on a later frame.
        MainMenuNew.ins.bikeSelection.SetActive(false);
        Assert.False(music.Mute);

        // The key written, the next menu leaves the button as the scene has it: locked.
        h.Scenes.Load(SceneIndex.Menu);
        h.Step(1);
        // The load replaced the old button, so it is looked up afresh. This search does not ask
        // for the button to be active.
        multiplayer = h.AllObjects().First(o => o.Name == "Multiplayer" && o.GetComponent<Button>() != null).GetComponent<Button>()!;
        Assert.False(multiplayer.IsInteractable());
        Assert.True(multiplayer.Transform.Find("Lock")!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The wait comes first so that an interstitial could be shown, and the 120 steps after Escape
    /// give it time to appear. Only then does an empty advert slot mean that the dialog asked for
    /// none.
    /// </summary>
    [Fact]
    public void The_quit_dialog_opens_on_stay_with_no_advert_over_it()
    {
        var h = w.Host;
        h.Scenes.Load(SceneIndex.Menu);
        h.Step(240);   // the advert networks are up and an interstitial is loaded
        var input = Wheelie.Platform.Input.InputSystem.Of(h);
        input.SetKey(Wheelie.Platform.Input.Key.Escape, true);
        h.Step(1);
        input.SetKey(Wheelie.Platform.Input.Key.Escape, false);
        h.Step(120);
        Assert.True(MainMenuNew.ins!.quitPanel!.ActiveSelf);
        Assert.Null(Wheelie.Platform.Ads.AdSystem.Of(h).Simulation!.Showing);
        // With the focus on Stay, pressing Enter straight away does not pick quitting.
        Assert.Equal("Stay", UiSystem.Of(h).Focused?.SceneObject.Name);
    }

    /// <summary>
    /// The same Escape press reaches both the advert and the menu's back key. The advert has to use
    /// it up; the 30 steps afterwards give the menu time to react if it did not.
    /// </summary>
    [Fact]
    public void Escape_that_closes_an_advert_on_the_menu_opens_no_quit_dialog()
    {
        var h = w.Host;
        h.Scenes.Load(SceneIndex.Menu);
        h.Step(240);
        var sim = Wheelie.Platform.Ads.AdSystem.Of(h).Simulation!;
        _ads_manager.Instance!._show_interstitial_Ad();
        h.Step(90);
        // Confirms that the advert is really up, since without it Escape would open the quit
        // dialog.
        Assert.NotNull(sim.Showing);
        var input = Wheelie.Platform.Input.InputSystem.Of(h);
        input.SetKey(Wheelie.Platform.Input.Key.Escape, true);
        h.Step(1);
        input.SetKey(Wheelie.Platform.Input.Key.Escape, false);
        h.Step(30);
        Assert.Null(sim.Showing);
        Assert.False(MainMenuNew.ins!.quitPanel!.ActiveSelf);
        Assert.True(MainMenuNew.ins.mainMenu!.ActiveSelf);
    }

    /// <summary>
    /// Pairs each button's object name with the notice it has to leave.
    /// </summary>
    public static TheoryData<string, string> Notices => new()
    {
        { "Share", Wheelie.Platform.App.ApplicationSystem.SharedMessage },
        { "Rate", "Opened in the browser: wheelie.example.org" },
        { "Privacy", "Opened in the browser: wheelie.example.org" },
        { "Free Coins", MainMenuNew.NoVideoMessage },   // before any video has loaded
    };

    [Theory]
    [MemberData(nameof(Notices))]
    public void Each_menu_button_that_leaves_the_game_or_waits_for_a_video_says_what_happened(string button, string notice)
    {
        var h = w.Host;
        h.Scenes.Load(SceneIndex.Menu);
        h.Step(1);
        ButtonNamed(button).Click();
        h.Step(40);
        var app = Wheelie.Platform.App.ApplicationSystem.Of(h);
        Assert.Equal(notice, app.Toast);
        // The text is checked together with its remaining time, so a notice that has already run
        // out does not count as shown.
        Assert.True(app.ToastTimeLeft > 0f);
    }

    [Fact]
    public void The_free_coins_button_with_a_video_ready_plays_it_without_a_notice()
    {
        var h = w.Host;
        h.Scenes.Load(SceneIndex.Menu);
        h.Step(240);   // the networks are up and a rewarded video is loaded
        ButtonNamed("Free Coins").Click();
        h.Step(60);    // past the notice's look, the video still on
        Assert.NotNull(Wheelie.Platform.Ads.AdSystem.Of(h).Simulation!.Showing);
        Assert.NotEqual(MainMenuNew.NoVideoMessage, Wheelie.Platform.App.ApplicationSystem.Of(h).Toast);
    }

    [Fact]
    public void Buy_short_of_coins_looks_unavailable_says_how_many_are_missing_and_buys_nothing()
    {
        var h = w.Host;
        h.Scenes.Load(SceneIndex.Menu);
        h.Step(1);
        ButtonNamed("Play").Click();
        h.Step(1);
        ButtonNamed("Level 1").Click();
        h.Step(1);
        w.Prefs.SetInt("TotalCoins", 1200);
        MainMenuNew.ins!.CoinsUpdate();
        ButtonNamed("Right").Click();
        var garage = BikeSelection.ins!;
        int price = garage.Price(1);
        var buy = ButtonNamed("Buy");
        // Buy looks disabled in both its resting and its highlighted colour, yet it still takes
        // clicks, because the click is what tells the player how many coins are missing.
        Assert.Equal((buy.DisabledColor, buy.DisabledColor), (buy.NormalColor, buy.HighlightedColor));
        buy.Click();
        // The missing amount is the price less the 1200 held. At a price of 2500, the notice has
        // to speak of 1300.
        Assert.Equal(BikeSelection.ShortOfCoins(price - 1200), Wheelie.Platform.App.ApplicationSystem.Of(h).Toast);
        Assert.Equal(1200, w.Prefs.GetInt("TotalCoins"));
        Assert.Equal(0, w.Prefs.GetInt(SaveKeys.BikeUnlocked(1)));
        Assert.False(garage.IsOwned(1));

        w.Prefs.SetInt("TotalCoins", price);
        MainMenuNew.ins.CoinsUpdate();
        // The coins were written behind the menu's back, so the button's colours are worked out
        // again by this call before they are read.
        garage.CheckForUnlockBike();
        Assert.NotEqual(buy.DisabledColor, buy.NormalColor);   // enough coins: the button in its own colour again
    }

    [Fact]
    public void Level_tiles_show_each_levels_stored_best_stars_and_time()
    {
        var h = w.Host;
        // Times are stored in hundredths of a second: 4123 is 41.23 s, and 9000 is 90 s, shown as
        // 01 : 30.00. Level 3 gets no record, so its tile must show no stars and the words for an
        // unfinished level.
        LevelRecords.Record(w.Prefs, 1, 3, 4123);
        LevelRecords.Record(w.Prefs, 2, 1, 9000);
        OpenLevelPage(progress: 3);
        LevelTileRecord Tile(int level) => h.AllObjects().First(o => o.Name == "Level " + level).GetComponent<LevelTileRecord>()!;
        var gold = Tile(1).EarnedColor;
        foreach (var (level, stars, caption) in new[] { (1, 3, "BEST 00 : 41.23"), (2, 1, "BEST 01 : 30.00"), (3, 0, "NOT FINISHED") })
        {
            var tile = Tile(level);
            // Earned stars are told apart by colour alone, so they are counted against the earned
            // colour of the first tile.
            Assert.Equal(stars, tile.stars.Count(s => s!.Color == gold));
            Assert.Equal(caption, tile.caption!.Text);
        }
    }

    [Fact]
    public void Level_tiles_carry_their_titles_and_the_caption_tells_the_focused_pointed_or_locked_level()
    {
        var h = w.Host;
        OpenLevelPage(progress: 3);
        h.Step(1);
        var page = h.FindObjectOfType<LevelPageInfo>()!;
        // Unlike ButtonNamed, this also finds hidden objects, which the loop needs for tiles that
        // are not on the open page.
        SceneObject Named(string name) => h.AllObjects().First(o => o.Name == name);
        for (int level = 1; level <= 30; level++)
        {
            Assert.NotEqual("", page.Title(level));
            Assert.NotEqual("", page.Description(level));
            Assert.Equal(page.Title(level).ToUpperInvariant(), Named("Level " + level).GetComponent<LevelTileRecord>()!.title!.Text);
        }
        var heading = Named("Heading").GetComponent<Label>()!;
        var line = Named("Line").GetComponent<Label>()!;
        // Checks heading and line together, so a caption that mixes two levels fails.
        void Tells(int level, string expectedLine)
        {
            Assert.Equal($"LEVEL {level}  \u00B7  {page.Title(level).ToUpperInvariant()}", heading.Text);
            Assert.Equal(expectedLine, line.Text);
        }
        Tells(1, page.Description(1));   // the page opens focused on level 1

        var input = Wheelie.Platform.Input.InputSystem.Of(h);
        // Moves the focus with the keyboard, with no pointer involved, so the caption is shown to
        // follow focus by itself.
        input.SetKey(Wheelie.Platform.Input.Key.Right, true);
        h.Step(1);
        input.SetKey(Wheelie.Platform.Input.Key.Right, false);
        h.Step(1);
        Tells(2, page.Description(2));

        void Point(string name)
        {
            input.SetMousePosition(Named(name).GetComponent<UiRect>()!.ScreenRect.Center);
            h.Step(1);
        }
        // The pointer comes to rest over the window first (its first position is no move), then moves onto the tiles.
        input.SetMousePosition(Vector2.Zero);
        h.Step(1);
        // The resting pointer must not take the caption from the focused tile.
        Tells(2, page.Description(2));
        Point("Level 3");
        Tells(3, page.Description(3));
        // Progress 3 opens levels 1 to 4, so level 7 is covered by its lock. The pointer aims at
        // the lock itself, which has to lead to the caption of the level beneath.
        Point("Lock 7");
        Tells(7, "Locked: finish level 6 to ride it.");
        Point("Next");   // off the tiles the caption stays, until its tile leaves the page
        Tells(7, "Locked: finish level 6 to ride it.");
        ButtonNamed("Next").Click();
        h.Step(1);
        // The next page starts at level 11. The caption moves there since the tile it described
        // has gone, and the line names level 10 as the one to finish.
        Tells(11, "Locked: finish level 10 to ride it.");
    }

    [Fact]
    public void Each_level_button_passes_its_number_plus_three_and_locks_follow_progress()
    {
        var h = w.Host;
        OpenLevelPage(progress: 12);
        var levels = h.FindObjectOfType<LevelSelectionManager>()!;
        Assert.Equal(30, levels.lockButtons.Length);
        Assert.Equal(13, levels.lockButtons.Count(l => !l!.ActiveSelf));   // 12 opened plus the empty last entry
        for (int level = 1; level <= 30; level++)
        {
            var button = h.AllObjects().First(o => o.Name == "Level " + level).GetComponent<Button>()!;
            var lockObj = h.AllObjects().FirstOrDefault(o => o.Name == "Lock " + level);
            // Progress 12 opens levels 1 to 13, the last being the next one to ride. A level with
            // no lock object counts as open.
            Assert.Equal(level <= 13, lockObj == null || !lockObj.ActiveSelf);
            var handler = Assert.Single(button.OnClick.Handlers);
            Assert.Equal("loadLevel", handler.Method);
            // The argument is the level number plus a fixed offset that the level loader has to
            // take off again, so changing the offset on one side alone would start the wrong
            // level.
            Assert.Equal(level + LevelSelectionManager.ButtonOffset, Convert.ToInt32(handler.Argument, System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void The_back_key_closes_the_stats_screen_without_opening_the_quit_page()
    {
        var h = w.Host;
        h.Scenes.Load(SceneIndex.Menu);
        h.Step(1);
        ButtonNamed("Stats").Click();
        h.Step(1);
        var menu = MainMenuNew.ins!;
        // The object is kept while the screen is open, so that it can still be checked once it is
        // hidden.
        var statsPanel = h.FindObjectOfType<stats>()!.SceneObject;
        Assert.False(menu.mainMenu!.ActiveSelf);

        var input = Wheelie.Platform.Input.InputSystem.Of(h);
        input.SetKey(Wheelie.Platform.Input.Key.Escape, true);
        h.Step(1);
        input.SetKey(Wheelie.Platform.Input.Key.Escape, false);
        h.Step(30);   // the screen fades out before it hides
        Assert.False(statsPanel.ActiveSelf);
        Assert.True(menu.mainMenu.ActiveSelf);
        // One press of the back key must close one thing only, so the quit page stays shut
        // although the main page is back.
        Assert.False(menu.quitPanel!.ActiveSelf);
    }

    [Fact]
    public void The_stats_screen_is_a_panel_that_fades_in_when_opened_and_fades_out_before_it_hides_when_closed()
    {
        var h = w.Host;
        h.Scenes.Load(SceneIndex.Menu);
        h.Step(1);
        ButtonNamed("Stats").Click();
        var panel = h.FindObjectOfType<Ui_Panel>()!;
        var fade = panel.GetComponent<CanvasGroup>()!;
        Assert.Same(h.FindObjectOfType<stats>()!.SceneObject, panel.SceneObject);
        Assert.True(panel.isActive);
        h.Step(6);
        Assert.InRange(fade.Alpha, 0.05f, 0.95f);     // on its way in, 0.1 s into the 0.25 s clip
        // With the six steps before, this makes 26 steps, well past the end of the 0.25 s clip.
        h.Step(20);
        Assert.Equal(1f, fade.Alpha, 3);
        Assert.False(panel.controller!.Enabled);      // at rest once open

        ButtonNamed("Close").Click();
        // The panel counts as closed and the main page returns at once, while its object stays
        // active until the fade has finished. Hiding it straight away would cut the fade off.
        Assert.False(panel.isActive);
        Assert.True(MainMenuNew.ins!.mainMenu!.ActiveSelf);
        h.Step(6);
        Assert.True(panel.SceneObject.ActiveSelf, "hidden before it faded out");
        Assert.InRange(fade.Alpha, 0.05f, 0.95f);
        h.Step(20);
        Assert.False(panel.SceneObject.ActiveSelf);

        // Opened again, it fades in from the start.
        ButtonNamed("Stats").Click();
        h.Step(1);
        Assert.True(panel.SceneObject.ActiveSelf);
        // An alpha left over from the earlier opening would be near 1 here, so a low value shows
        // that the fade started again.
        Assert.True(fade.Alpha < 0.3f, $"alpha {fade.Alpha} on opening again");
    }

    [Fact]
    public void The_menu_asks_for_its_banners_and_the_back_key_on_the_main_page_opens_the_quit_dialog()
    {
        var h = w.Host;
        h.Scenes.Load(SceneIndex.Menu);
        h.Step(1);
        var ads = _ads_manager.Instance;
        Assert.NotNull(ads);
        Assert.NotNull(ads!.bannerView);
        // Only the first banner exists on the main page; the smart one must wait until Play is
        // clicked.
        Assert.Null(ads.smartBannerView);

        var input = Wheelie.Platform.Input.InputSystem.Of(h);
        input.SetKey(Wheelie.Platform.Input.Key.Escape, true);
        h.Step(1);
        input.SetKey(Wheelie.Platform.Input.Key.Escape, false);
        Assert.True(MainMenuNew.ins!.quitPanel!.ActiveSelf);

        // Backs out of the quit dialog first, as Play has to be active to be found.
        MainMenuNew.ins.backOperation();
        ButtonNamed("Play").Click();
        Assert.NotNull(ads.smartBannerView);
    }
}
