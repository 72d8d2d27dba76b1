/*
 * Plays a run through key taps and checks the focused control, the panels, the clock and the time
 * scale after each. World builds the run with a chosen coin balance and takes it to GO, Crash
 * brings up the revive panel, and Focused reads which control Enter would press. The tests lean on
 * static run state such as GameManager.instance and GameManager.isRevive, so one world lives at a
 * time and Dispose ends it after each test.
 */
using Wheelie.Platform;
using Wheelie.Platform.Ads;
using Wheelie.Platform.Input;
using Wheelie.Platform.UI;

namespace Wheelie.Game.Tests.Run;

/// <summary>The run played from the keyboard alone: every pop-up takes the keys on its main button, and the run's own
/// keys (restart, revive, pause and back) do what the panels on screen offer.</summary>
[Collection(SingletonCollection.Name)]
public sealed class RunKeysTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this holds that test's world; it
    /// stays null if building the world throws, hence the null checks.
    /// </summary>
    private RunWorld? world;

    public void Dispose() => world?.Dispose();

    private RunWorld World(int coins = 0)
    {
        world = new RunWorld(1, prepare: s => s.SetInt(SaveKeys.TotalCoins, coins));
        world.ToGo();
        return world;
    }


    private static Selectable? Focused(RunWorld w) => UiSystem.Of(w.Host).Focused;

    /// <summary>
    /// Sends the first Triggers sensor a ground-layer collider directly, with no need for a real
    /// collision. The 1.5 s step outlasts the panel's 1.4 s delay, and the closing assertion makes
    /// a crash that did not register fail here, not later in the caller.
    /// </summary>
    private static void Crash(RunWorld w)
    {
        var head = w.Bike.GetComponentsInChildren<Triggers>(includeHidden: true)[0].SceneObject;
        var block = w.Host.CreateObject("Block");
        block.Layer = Layers.NameToLayer("ground");
        w.Host.SendTrigger(head, TriggerPhase.Enter, block.AddComponent<BoxCollider>());
        w.Step(1.5f);
        Assert.True(w.Manager.revive!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(1000, false)]   // the balance allows the coin revive: V takes it (and it costs nothing)
    [InlineData(999, true)]     // it does not: V asks for the video instead, never the coin revive the panel refuses
    public void The_revive_panel_focuses_its_video_revive_and_the_revive_key_gives_what_the_panel_offers(int coins, bool video)
    {
        var w = World(coins);
        Crash(w);
        Assert.Equal("reviveVideo", Focused(w)?.SceneObject.Name);
        w.Tap(Key.V);
        // isRevive tells the two ways apart: with 999 coins V sets it and the panel stays up
        // behind the video, with 1000 the coin revive leaves it false and closes the panel.
        Assert.Equal(video, GameManager.isRevive);
        Assert.Equal(video, w.Manager.revive!.ActiveInHierarchy);
        // With 999 coins the key must choose the video before trying the coins, since a refused
        // coin revive would open this panel.
        Assert.False(w.Manager.noCashPanel!.ActiveInHierarchy);
        Assert.Equal(coins, w.Store.GetInt(SaveKeys.TotalCoins, 0));
        w.Tap(Key.Backspace);   // the checkpoint key acts only while riding: no revive, no way back
        Assert.Equal(video, w.Manager.revive!.ActiveInHierarchy);
        Assert.Equal(0, w.Manager.checkpointRestarts);
        // Escape closes the video advert the panel asked for, and only that: no question, no way out of the run.
        w.Tap(Key.Escape);
        Assert.Null(AdSystem.Of(w.Host).Simulation?.Showing);
        Assert.False(w.Host.FindObjectOfType<RunKeys>()!.leaveQuestion!.ActiveInHierarchy);
        Assert.Equal(SceneIndex.Gameplay, w.Host.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void Escape_pauses_with_the_settings_at_hand_P_or_Escape_resumes_Escape_closes_the_settings_first_and_R_restarts()
    {
        var w = World();
        var hud = NewGamePlayPanel.instanceGamePlay!;
        w.Tap(Key.Escape);
        Assert.True(hud.isPause);
        var panel = hud.PausePanelInstance!;
        Assert.Equal("Resume", Focused(w)?.SceneObject.Name);
        w.Tap(Key.P);
        Assert.False(hud.isPause);
        // The HUD's pause panel is destroyed on resume, not hidden, so a later pause has to fetch
        // PausePanelInstance afresh, as the next block does.
        Assert.False(Live.IsAlive(panel));
        Assert.False(w.Manager.isPause, "the P that resumed does not also press the HUD's pause button");

        w.Tap(Key.Escape);
        Assert.True(hud.isPause);
        var settings = hud.PausePanelInstance!.GetComponent<HudPausePanel>()!.settings!;
        settings.SetActive(true);
        w.Tap(Key.Escape);
        Assert.False(settings.ActiveSelf);
        Assert.True(hud.isPause, "the first Escape only closes the settings");
        // Closing the settings hands the focus back to the button that opens them, so the keyboard
        // still has a control to act on.
        Assert.Equal("Settings", Focused(w)?.SceneObject.Name);
        w.Tap(Key.Escape);
        Assert.False(hud.isPause);
        Assert.Equal(1f, w.Host.Time.TimeScale);

        var manager = w.Manager;
        var bike = w.Bike;
        // Taken as a baseline before the restart. The manager and its pedals outlive the old bike,
        // so handlers left behind by that bike would raise this count with every restart.
        int bound = manager.accelerate!.PointerDown.ListenerCount;
        w.Tap(Key.Escape);
        // SetKey holds the key down across the restart, which checks that the new bike picks up a
        // key already held and does not wait for a fresh press.
        InputSystem.Of(w.Host).SetKey(Key.Up, true);
        w.Tap(Key.R);   // from the pause panel too: the run starts again in place, under the player's controls
        Assert.Same(manager, GameManager.instance);
        Assert.False(Live.IsAlive(bike));
        // An in-place restart is under way straight after the tap; it does not wait for another
        // count-down.
        Assert.True(manager.isStart);
        Assert.True(w.Input.forward, "the throttle held through R drives the new bike");
        Assert.Equal(bound, manager.accelerate.PointerDown.ListenerCount);   // the gone bike's handlers went with it
        InputSystem.Of(w.Host).SetKey(Key.Up, false);
        Assert.False(hud.isPause);
        Assert.Equal(1f, w.Host.Time.TimeScale);
        Assert.Equal(SceneIndex.Gameplay, w.Host.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void P_and_the_HUD_pause_button_reach_the_run_managers_pause_and_P_or_its_resume_ends_it()
    {
        var w = World();
        var gm = w.Manager;
        var ads = AdSystem.Of(w.Host);
        // The pause asks for an interstitial, which holds the game and the keys while it is up; the player closes it.
        int interstitials = 0;
        // Steps frame by frame and closes whatever advert is up before each frame. It counts the
        // interstitials before closing them, so an advert closed at once adds one to the count.
        void Wait(float seconds)
        {
            for (int i = 0; i < (int)MathF.Round(seconds / RunWorld.Frame); i++)
            {
                if (ads.Simulation?.Showing is { Kind: FullScreenKind.Interstitial }) interstitials++;
                ads.Simulation?.Close();
                w.Host.Frame(RunWorld.Frame);
            }
        }
        w.Tap(Key.P);
        Assert.True(gm.isPause);
        Assert.True(gm._pausePanel!.ActiveInHierarchy);
        Assert.False(NewGamePlayPanel.instanceGamePlay!.isPause);   // not the HUD's pause as well
        // The slow-down comes about 2.1 s after the pause, so 2.5 s is enough to see it. The time
        // scale goes to 0.0001, not to zero.
        Wait(2.5f);
        Assert.Equal(0.0001f, w.Host.Time.TimeScale);
        Assert.Equal(1, interstitials);
        w.Tap(Key.Escape);   // Escape over the pause panel resumes, as over the HUD's
        Assert.False(gm.isPause);
        Assert.False(gm._pausePanel.ActiveInHierarchy);
        Assert.Equal(1f, w.Host.Time.TimeScale);

        // The HUD's own button is found by its path in the hierarchy and must lead to the run
        // manager's pause, the same one that P opens.
        var button = w.Host.FindObjectOfType<NewGamePlayPanel>()!.SceneObject.Transform.Find("HUD/pause")!.SceneObject.GetComponent<Button>()!;
        button.Click();
        Assert.True(gm.isPause);
        // Half a second gives the interstitial time to appear and be closed; while it is up it
        // would keep the P key from the game.
        Wait(0.5f);
        w.Tap(Key.P);
        Assert.False(gm.isPause);
        Assert.False(gm._pausePanel.ActiveInHierarchy);
        Assert.Equal(1f, w.Host.Time.TimeScale);
    }

    [Fact]
    public void The_brightness_slider_brightens_to_the_right_and_stores_the_overlays_opacity_as_before()
    {
        var w = World();
        w.Tap(Key.Escape);
        var settings = NewGamePlayPanel.instanceGamePlay!.PausePanelInstance!.GetComponent<HudPausePanel>()!.settings!;
        settings.SetActive(true);
        w.Host.Frame(RunWorld.Frame);
        var slider = settings.GetComponent<pause_setting>()!._brightness_slider!;
        var rect = slider.SceneObject.GetComponent<UiRect>()!.ScreenRect;
        // Turns a screen x into a slider fraction as a pointer would, sets it and reads back the
        // stored opacity. The default of -1 lies outside the expected values, so a slider that
        // stored nothing fails even where 0 is expected.
        float Dimming(float x)
        {
            slider.NormalizedValue = slider.FractionAt(rect, new System.Numerics.Vector2(x, rect.Center.Y));
            return w.Store.GetFloat(SaveKeys.Brightness, -1f);
        }
        Assert.Equal(slider.MaxValue, Dimming(rect.X), 3);   // far left: the darkest
        Assert.Equal(0f, Dimming(rect.XMax), 3);             // far right: no dimming at all
    }

    [Fact]
    public void The_tutorial_overlay_focuses_its_continue_and_enter_lets_the_run_go_on()
    {
        var w = World();
        var overlay = w.Host.Instantiate(RunWorld.Content.GetTemplate("ui/hud_tutorial"));
        w.Step(0.6f);
        // The overlay stops game time altogether, so its button and the Enter key have to work at
        // a time scale of zero.
        Assert.Equal(0f, w.Host.Time.TimeScale);
        Assert.Equal("Continue", Focused(w)?.SceneObject.Name);
        w.Tap(Key.Enter);
        Assert.Equal(1f, w.Host.Time.TimeScale);
    }

    [Fact]
    public void The_how_to_ride_card_names_the_keys_the_bindings_hold_jump_and_nitro_included()
    {
        var w = World();
        var keys = InputSystem.Of(w.Host);
        // Slot 1 is the second key of the action, so E joins the up arrow and does not replace it:
        // the label reads "UP ARROW / E".
        keys.Bindings.Rebind(InputActions.Accelerate, Key.E, [InputActions.Accelerate], slot: 1);
        var overlay = w.Host.Instantiate(RunWorld.Content.GetTemplate("ui/hud_tutorial"));
        w.Step(0.1f);
        // ToDictionary throws if two labels name the same action, so the card may hold one label
        // for each; the count of 6 below catches a label added or lost.
        var named = overlay.GetComponentsInChildren<BoundKeysLabel>().ToDictionary(b => b.action, b => b.GetComponent<Label>()!.Text);
        Assert.Equal("UP ARROW / E", named[InputActions.Accelerate]);
        Assert.Equal("SPACE", named[InputActions.Jump]);
        Assert.Equal("LEFT SHIFT / N", named[InputActions.Nitro]);
        Assert.Equal(6, named.Count);
    }

    [Fact]
    public void The_result_sheet_focuses_next_and_enter_moves_on_to_the_next_level()
    {
        var w = World();
        var body = w.Bike.GetComponentInChildren<BodyTrigger>(includeHidden: true)!.SceneObject;
        w.Host.SendTrigger(body, TriggerPhase.Enter, w.Tagged("Finish").First().GetComponent<Collider>()!);
        // The result sheet follows the finish after a delay, so the focus is read 2.2 s later.
        w.Step(2.2f);
        Assert.Equal("Next", Focused(w)?.SceneObject.Name);
        w.Tap(Key.Enter);
        w.Step(0.5f);
        Assert.Equal(2, MainMenuNew.CurrentLevel);
    }

    [Fact]
    public void A_full_screen_advert_holds_the_run_still_takes_the_keys_and_the_run_goes_on_where_it_was()
    {
        var w = World();
        var ads = AdSystem.Of(w.Host);
        var sim = ads.Simulation!;
        ads.Primary.Initialize("test");
        var interstitial = ads.Primary.CreateInterstitial("test-unit");
        interstitial.LoadAd(new AdRequest());
        // Loading takes some frames. The limit of 300 keeps a load that never ends from hanging
        // the test; the advert then fails to show and the next assertion reports it.
        for (int i = 0; i < 300 && !interstitial.IsLoaded(); i++) w.Host.Frame(RunWorld.Frame);
        interstitial.Show();
        Assert.NotNull(sim.Showing);
        // One frame runs before the baseline is read, so that the hold is in force and the values
        // below can be compared exactly.
        w.Host.Frame(RunWorld.Frame);
        float clock = w.Manager._play_time, along = w.Along;
        w.Step(1f);
        w.Host.SetFocus(true);   // the window's own focus coming back does not wake the run behind the advert
        w.Step(1f);
        // The floats are compared without tolerance, as even one frame of riding behind the advert
        // would be an error.
        Assert.Equal((clock, along), (w.Manager._play_time, w.Along));
        Assert.Equal("AdClose", Focused(w)?.SceneObject.Name);
        w.Tap(Key.Enter);
        Assert.Null(sim.Showing);
        w.Step(0.5f);
        // Of the 0.5 s stepped, 0.1 s is left as leeway for the run to wake up after the advert
        // closes.
        Assert.True(w.Manager._play_time > clock + 0.4f);
    }
}
