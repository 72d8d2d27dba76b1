/*
 * Drives MainMenuNew through its public methods and the back key, on a menu made of bare panels
 * instead of the real scene. Build wires the panels, the level manager and the mode object, then
 * runs one frame so that the menu's start code sees them. Tests of that start code store their
 * preferences or static flags before the menu is created, and tests of page changes act afterwards
 * and compare which panels are active. Further tests cover the sound switches, the parsing of web
 * links and quitting.
 */
using Wheelie.Platform;
using Wheelie.Platform.App;
using Wheelie.Platform.Audio;
using Wheelie.Platform.Input;
using Wheelie.Platform.UI;

namespace Wheelie.Game.Tests.Menus;

/// <summary>The main menu's entry steps, pages, back key and sound switches on a menu built from bare panels.</summary>
[Collection(SingletonCollection.Name)]
public sealed class MainMenuTests : IDisposable
{
    private readonly MenuWorld w = new();
    /// <summary>
    /// Filled by Build, as is levels; tests that need a differently wired menu make a local one and
    /// leave these null.
    /// </summary>
    private MainMenuNew menu = null!;
    private LevelSelectionManager levels = null!;

    public void Dispose() => w.Dispose();

    private MainMenuNew Build()
    {
        var h = w.Host;
        var root = h.CreateObject("Menu");
        menu = root.AddComponent<MainMenuNew>();
        menu.links = AppLinks.None;
        menu.mainMenu = w.Panel("main");
        menu.levelSelection = w.Panel("levels", false);
        menu.level1To10 = w.Panel("p1", false);
        menu.level11To20 = w.Panel("p2", false);
        menu.level21To30 = w.Panel("p3", false);
        menu.bikeSelection = w.Panel("bikes", false);
        menu.garage = w.Panel("garage", false);
        menu.quitPanel = w.Panel("quit", false);
        menu.settingPanel = w.Panel("settings", false);
        menu.nextButton = w.Panel("next");
        menu.prevButton = w.Panel("prev");
        menu.coinsText = w.Panel("coins").AddComponent<Label>();
        // The manager sits on a panel that starts hidden, so a test can tell that Playy switches
        // it on.
        var ls = w.Panel("levelSelectionManager", false);
        levels = ls.AddComponent<LevelSelectionManager>();
        var mode = h.CreateObject("mode").AddComponent<ModeSelection>();
        // The menu is given no reference to the level manager; the mode object holds it.
        mode.levels = levels;
        h.Step(1);
        return menu;
    }

    [Fact]
    public void The_music_level_chosen_in_an_earlier_session_holds_from_the_first_menu_frame()
    {
        // Stored before Build because the menu applies it during its first frame. The stored -80
        // must come out as a gain of exactly 0, not merely a small one.
        w.Prefs.SetFloat("_music", -80f);
        Build();
        Assert.Equal(0f, AudioSystem.Of(w.Host).Mixer.GroupGain("music"));
    }

    [Fact]
    public void First_visit_starts_with_1000_coins_and_a_later_visit_keeps_the_balance()
    {
        Build();
        Assert.Equal(1000, w.Prefs.GetInt("TotalCoins"));
        Assert.Equal(1000, MainMenuNew.currentCoins);
        Assert.Equal("1000", menu.coinsText!.Text);
        Assert.Same(menu, MainMenuNew.ins);
        // The menu starts on page 1, which has no previous page.
        Assert.False(menu.prevButton!.ActiveSelf);

        w.Prefs.SetInt("TotalCoins", 37);
        // A leftover count in this static field must be cleared by the next menu's start, or video
        // progress would carry over between visits.
        MainMenuNew.unlockBikesWithVideos = 2;
        // The second menu has no panels or coin label, so its start also has to cope with those
        // being unset.
        var again = w.Host.CreateObject("Menu 2").AddComponent<MainMenuNew>();
        again.links = AppLinks.None;
        w.Host.Step(1);
        Assert.Equal(37, w.Prefs.GetInt("TotalCoins"));
        Assert.Equal(37, MainMenuNew.currentCoins);
        Assert.Equal(0, MainMenuNew.unlockBikesWithVideos);
    }

    [Fact]
    public void Play_opens_page_one_of_the_level_selection_with_a_fresh_mode_and_the_lock_refresh()
    {
        Build();
        // Written after Build, so the overlays can be right only if Playy itself refreshes them:
        // progress 2 hides indexes 0 and 1 and leaves 2 showing.
        w.Prefs.SetInt("levels1", 2);
        var locks = Enumerable.Range(0, 30).Select(i => w.Panel("lock" + i)).ToArray();
        levels.lockButtons = locks;
        // A page number left over from earlier browsing, which Playy must set back to 1.
        menu.isNextNum = 3;
        menu.Playy();
        Assert.True(menu.levelSelection!.ActiveSelf);
        Assert.True(menu.level1To10!.ActiveSelf);
        Assert.False(menu.mainMenu!.ActiveSelf);
        Assert.True(levels.SceneObject.ActiveSelf);
        Assert.Equal(1, menu.isNextNum);
        Assert.InRange(MainMenuNew.modeNumber, 0, 1);
        Assert.False(locks[0].ActiveSelf);
        Assert.False(locks[1].ActiveSelf);
        Assert.True(locks[2].ActiveSelf);
    }

    [Fact]
    public void Both_scenery_modes_are_drawn_over_repeated_plays()
    {
        Build();
        var seen = new HashSet<int>();
        // If both modes are equally likely, 40 draws miss one of them with a chance of 2 in 2^40,
        // so the random draw does not make the test flaky in practice.
        for (int i = 0; i < 40; i++) { menu.Playy(); seen.Add(MainMenuNew.modeNumber); }
        Assert.Equal([0, 1], seen.Order());
    }

    // Presses as a list of page arrows (true = next); the page number and which page and arrows show afterwards.
    [Theory]
    [InlineData(new[] { true }, 2, "p2", true, true)]
    [InlineData(new[] { true, true }, 3, "p3", false, true)]
    [InlineData(new[] { true, true, true }, 3, "p3", false, true)]
    [InlineData(new[] { true, false }, 1, "p1", true, false)]
    [InlineData(new[] { false }, 0, "p1", true, false)]          // page 0: nothing changes on screen
    [InlineData(new[] { false, true }, 1, "p1", true, false)]
    public void Page_arrows(bool[] presses, int page, string shown, bool next, bool prev)
    {
        Build();
        menu.Playy();
        // The number stops at 3 going up, but a press back on page 1 lowers it to 0 while page 1
        // stays on screen. The next forward press then only returns it to 1, so it takes two
        // presses to reach page 2.
        foreach (var p in presses) menu.IsNext(p);
        Assert.Equal(page, menu.isNextNum);
        foreach (var o in new[] { menu.level1To10!, menu.level11To20!, menu.level21To30! })
            Assert.Equal(o.Name == shown, o.ActiveSelf);
        Assert.Equal(next, menu.nextButton!.ActiveSelf);
        Assert.Equal(prev, menu.prevButton!.ActiveSelf);
    }

    [Fact]
    public void Back_key_walks_main_quit_main_and_garage_levels_main()
    {
        Build();
        var input = InputSystem.Of(w.Host);
        // Holds the key for one frame and releases it for another, so that the following call
        // counts as a new press.
        void Back() { input.SetKey(Key.Escape, true); w.Host.Step(1); input.SetKey(Key.Escape, false); w.Host.Step(1); }

        Back();
        Assert.True(menu.quitPanel!.ActiveSelf);
        Assert.False(menu.mainMenu!.ActiveSelf);
        Back();
        Assert.False(menu.quitPanel.ActiveSelf);
        Assert.True(menu.mainMenu.ActiveSelf);

        menu.Playy();
        menu.IsNext(true);
        // Argument 8 stands for level 5 and also moves the menu on to the bike page.
        levels.loadLevel(8);
        Assert.True(menu.bikeSelection!.ActiveSelf);
        Assert.False(menu.levelSelection!.ActiveSelf);
        Back();
        Assert.True(menu.levelSelection.ActiveSelf);
        Assert.False(menu.bikeSelection.ActiveSelf);
        // Going back from the bikes lands on page 1 even though page 2 was open before, and the
        // page number has to follow, or the arrows would disagree with the screen.
        Assert.True(menu.level1To10!.ActiveSelf);
        Assert.False(menu.level11To20!.ActiveSelf);
        Assert.Equal(1, menu.isNextNum);
        Back();
        Assert.False(menu.levelSelection.ActiveSelf);
        Assert.True(menu.mainMenu.ActiveSelf);
    }

    [Fact]
    public void Back_key_closes_settings_and_does_nothing_with_no_page_shown()
    {
        Build();
        // The panels are switched by hand because backOperation picks its action from whichever
        // page is active.
        menu.mainMenu!.SetActive(false);
        menu.settingPanel!.SetActive(true);
        menu.backOperation();
        Assert.True(menu.mainMenu.ActiveSelf);
        Assert.False(menu.settingPanel.ActiveSelf);

        // With the settings closed and the main page hidden no page is active, and the call must
        // leave it that way.
        menu.mainMenu.SetActive(false);
        menu.backOperation();
        Assert.False(menu.mainMenu.ActiveSelf);
        Assert.False(menu.quitPanel!.ActiveSelf);
    }

    [Fact]
    public void Returning_from_a_run_replays_the_play_button()
    {
        // Set before the menu exists, since its start reads this static flag.
        GameManager.isModeSelection = true;
        var h = w.Host;
        var played = 0;
        var btn = w.Panel("play").AddComponent<Button>();
        btn.OnClick.AddListener(() => played++);
        var m = h.CreateObject("Menu").AddComponent<MainMenuNew>();
        m.links = AppLinks.None;
        // Build is not used here: the button must be assigned before the first frame, in which the
        // start code clicks it.
        m.btnPlay = btn;
        h.Step(1);
        Assert.Equal(1, played);
    }

    [Theory]
    [InlineData(0, 0f, false)]
    [InlineData(1, 1f, true)]
    public void Sound_switch_sets_the_master_volume(int on, float volume, bool soundOn)
    {
        Build();
        // Half volume differs from both expected results, so a switch that did nothing would fail
        // in either row.
        AudioListener.Of(w.Host).Volume = 0.5f;
        menu.SoundOnOff(on);
        Assert.Equal(volume, AudioListener.Of(w.Host).Volume);
        Assert.Equal(soundOn, menu.isSoundOn);
    }

    [Fact]
    public void Music_switch_pauses_and_resumes_the_menu_music()
    {
        Build();
        var music = w.Panel("music").AddComponent<AudioSource>();
        menu.musicSource = music;
        music.Play();
        menu.MusicOnOff(false);
        // Paused rather than stopped is what lets the second call resume the track.
        Assert.Equal(PlaybackState.Paused, music.State);
        menu.MusicOnOff(true);
        Assert.True(music.IsPlaying);
        Assert.True(menu.isMusicOn);
    }

    [Fact]
    public void Web_pages_open_through_the_application_only_when_http()
    {
        Build();
        var shell = new RecordingShell();
        ApplicationSystem.Of(w.Host).Shell = shell;
        var log = new List<string>();
        // The parser turns down the file address and logs the field it came from, so PrivacyPolicy
        // later opens nothing and the shell records the store page alone.
        menu.links = AppLinks.Parse("""{ "storePage": "https://example.org/wheelie", "privacyPolicy": "file:///etc/passwd" }""", "app.json", log.Add);
        menu.RateUs();
        menu.PrivacyPolicy();
        Assert.Equal(["https://example.org/wheelie"], shell.Opened.Select(u => u.ToString()));
        Assert.Contains(log, l => l.StartsWith("app.json: $.privacyPolicy:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows cover a wrong value type, a missing field, a root that is not an object, and text
    /// that breaks off. In all four StorePage falls back to an empty string and parsing does not
    /// throw; the log is compared by its beginning, so further detail may follow.
    /// </summary>
    [Theory]
    [InlineData("{ \"storePage\": 3, \"privacyPolicy\": \"https://a.example/p\" }", "app.json: $.storePage: wrong type: expected a string, got a number 3")]
    [InlineData("{ \"privacyPolicy\": \"https://a.example/p\" }", "app.json: $: missing \"storePage\"")]
    [InlineData("[1]", "app.json: $: wrong type: expected an object")]
    [InlineData("{ \"storePage\": ", "app.json: $: malformed JSON at line 1")]
    public void Broken_link_configuration_is_reported_with_file_and_place(string text, string expected)
    {
        var log = new List<string>();
        var links = AppLinks.Parse(text, "app.json", log.Add);
        Assert.Equal("", links.StorePage);
        Assert.Contains(log, l => l.StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Quit_yes_ends_the_application()
    {
        Build();
        menu.QuitUsYes();
        // Quitting is a request recorded on the application system, which lets the test continue
        // and read it.
        Assert.True(ApplicationSystem.Of(w.Host).QuitRequested);
    }
}
