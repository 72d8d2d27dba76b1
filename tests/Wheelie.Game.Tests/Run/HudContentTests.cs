using Wheelie.Platform;
using Wheelie.Platform.Audio;
using Wheelie.Platform.Testing;
using Wheelie.Platform.UI;

namespace Wheelie.Game.Tests.Run;

/// <summary>The shipped HUD templates and their controllers, instantiated and run headless.</summary>
[Collection(SingletonCollection.Name)]
public sealed class HudContentTests : IDisposable
{
    private readonly StoreHost env = new();
    private Host Host => env.Host;
    private readonly ContentLibrary content = ContentLibrary.FromDefaultFolder();
    private readonly BikeController bike;
    private readonly NewGamePlayPanel hud;

    public HudContentTests()
    {
        Reset();
        _settings.ResetToInitial();
        content.Install(Host);
        bike = Host.CreateObject("bike").AddComponent<BikeController>();
        Host.Instantiate(content.GetTemplate("ui/hud_gameplay"));
        hud = NewGamePlayPanel.instanceGamePlay!;
    }

    public void Dispose()
    {
        Reset();
        _settings.ResetToInitial();
        env.Dispose();
    }

    private static void Reset()
    {
        GameManager.instance = null;
        BikeController.instance = null;
        NewGamePlayPanel.instanceGamePlay = null;
    }

    [Fact]
    public void The_popup_celebrates_once_past_ten_seconds_and_marks_itself_playing_meanwhile()
    {
        Assert.NotNull(hud._in_air_game_object);
        var popup = hud._in_air_game_object!.GetComponent<Animator>()!;
        Host.Frame(0.02f);
        bike.In_Air = true;
        hud._in_air_time = 9.95f;
        Host.Frame(0.02f);
        Assert.False(popup.GetBool("isPlaying"));

        var playing = new List<bool>();
        for (int i = 0; i < 80; i++)
        {
            Host.Frame(0.02f);
            playing.Add(popup.GetBool("isPlaying"));
        }
        // Punch and settle: "isPlaying" rises on entering "_multiplier" and falls on entering "_multiplier_negative".
        // The popup first pops in (a quarter second) as it is shown on take-off, then takes the request.
        int rise = playing.IndexOf(true);
        Assert.InRange(rise, 0, 15);
        int fall = playing.IndexOf(false, rise);
        Assert.InRange(fall, rise + 20, rise + 30);
        Assert.Equal("X12", hud._in_air_X_times!.Text);   // 9.95 s + 81 frames of 0.02 s
    }

    [Fact]
    public void The_hud_pause_panel_sets_up_its_settings_hidden_and_resume_removes_it()
    {
        env.Store.SetFloat("brightness", 0.3f);
        env.Store.SetFloat("_music", -50f);
        Host.Frame(0.02f);
        hud.PauseFunctionCalled();
        Host.Step(20, 0.02f);
        Assert.Equal(0.0001f, Host.Time.TimeScale);
        var panel = hud.PausePanelInstance!;
        var settings = panel.GetComponentInChildren<pause_setting>(includeHidden: true)!;
        Assert.False(settings.SceneObject.ActiveSelf);
        Assert.Equal(-50f, settings._music_slider!.Value);
        // The dimming overlay lives on the HUD, outside the pause panel.
        var overlay = Host.Find(pause_setting.BrightnessOverlayName)!.GetComponent<Image>()!;
        Assert.Equal(new Color(0, 0, 0, 0.3f), overlay.Color);

        panel.GetComponent<HudPausePanel>()!.Resume();
        Host.Frame(0.02f);
        Assert.Equal(1f, Host.Time.TimeScale);
        Assert.False(AudioListener.Of(Host).Pause);
        Assert.True(panel.IsDestroyed);
    }

    [Fact]
    public void Pausing_again_while_paused_keeps_one_panel_that_has_the_focus_and_one_resume_ends_the_pause()
    {
        Host.Frame(0.02f);
        hud.PauseFunctionCalled();
        Host.Step(10, 0.02f);
        hud.PauseFunctionCalled();   // the pause key presses the HUD's pause button once more
        Host.Step(10, 0.02f);
        var panels = Host.FindObjectsOfType<HudPausePanel>();
        Assert.Single(panels);
        var resume = panels[0].SceneObject.Transform.Find("Card/Resume")!.SceneObject.GetComponent<Button>();
        var ui = UiSystem.Of(Host);
        Assert.Same(resume, ui.Focused);

        // The settings page takes focus when it opens and hands it back to the pause card when it closes.
        var settingsButton = panels[0].SceneObject.Transform.Find("Card/Settings")!.SceneObject.GetComponent<Button>()!;
        ui.Focused = settingsButton;
        settingsButton.Click();
        var settings = panels[0].SceneObject.GetComponentInChildren<pause_setting>(includeHidden: true)!;
        Assert.Same(settings._brightness_slider, ui.Focused);
        settings.SceneObject.SetActive(false);
        Assert.Same(settingsButton, ui.Focused);

        panels[0].Resume();
        Host.Frame(0.02f);
        Assert.Equal(1f, Host.Time.TimeScale);
        Assert.Empty(Host.FindObjectsOfType<HudPausePanel>());
    }

    [Fact]
    public void A_run_opens_with_the_stored_sound_and_music_levels_on_the_mixer()
    {
        env.Store.SetFloat("_sound", -30f);
        env.Store.SetFloat("_music", -80f);
        Host.Instantiate(content.GetTemplate("ui/hud_gameplay"));
        var mixer = AudioSystem.Of(Host).Mixer;
        Assert.Equal(0f, mixer.GroupGain("music"));
        Assert.True(mixer.GetFloat("_sound", out float sound));
        Assert.Equal(-30f, sound);
    }

    [Fact]
    public void The_result_sheet_credits_its_fixed_amounts()
    {
        env.Store.SetInt("TotalCoins", 100);
        var sheet = Host.Instantiate(content.GetTemplate("ui/hud_result"));
        var stats = sheet.GetComponent<CompleteStats>()!;
        Assert.Equal(750f, stats._current_total);
        Assert.Equal("750", stats._current_total_text!.Text);
        Assert.Equal(850, env.Store.GetInt("TotalCoins", 0));
        // The player reads the lines as the parts of the total.
        Label?[] lines = [stats._current_episode_text, stats._current_flips_text, stats._current_INAIR_text, stats._current_crash_text];
        Assert.Equal(750, lines.Sum(l => int.Parse(l!.Text, System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void Hud_frames_allocate_nothing_while_the_shown_numbers_stand()
    {
        Host.Presenter = null;
        Host.Step(500, 0.02f);   // past the count-down and its routines
        Assert.Equal(0, Allocations.Fewest(() => Host.Step(60, 0.02f)));

        bike.In_Air = true;
        hud._in_air_time = 0.1f;
        Host.Frame(0.02f);   // the popup shows and takes its first numbers
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(15, 0.02f);   // 0.12 s to 0.42 s: the bonus still reads 0, no multiplier
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
