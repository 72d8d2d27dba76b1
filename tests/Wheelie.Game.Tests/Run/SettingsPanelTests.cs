/*
 * Checks that a change in the in-run settings panel reaches the store, the mixer or overlay, and
 * the static _settings record, and that stored values come back on a new host. StoreHost keeps the
 * store apart from the running host, so Relaunch can replace the host and keep the data. Build
 * assembles a panel by hand and runs its set-up; after that the tests move sliders or call the
 * panel's operations and compare the results. Values to be shown at set-up must be stored before
 * Build.
 */
using Wheelie.Platform;
using Wheelie.Platform.Audio;
using Wheelie.Platform.Rendering;
using Wheelie.Platform.Settings;
using Wheelie.Platform.UI;

namespace Wheelie.Game.Tests.Run;

/// <summary>A test host with a settings store in a temporary folder that outlives a relaunch.</summary>
public sealed class StoreHost : IDisposable
{
    /// <summary>
    /// Owns the temporary folder and the store, so disposing the running host in Relaunch leaves
    /// both usable.
    /// </summary>
    private readonly TestHost folderOwner = new(0);
    private TestHost test = new(7);
    public SettingsStore Store;

    public StoreHost()
    {
        Store = folderOwner.Own(SettingsStore.Open(folderOwner.TempFolder("wheelie-hud")));
        Host.Settings = Store;
    }

    /// <summary>
    /// Reads the field on each call, so it gives the new host after Relaunch; a host or panel kept
    /// from before belongs to the disposed one.
    /// </summary>
    public Host Host => test.Host;

    /// <summary>A fresh host on the same store, as the next run of the level would see it.</summary>
    public void Relaunch()
    {
        test.Dispose();
        test = new TestHost(8);
        // A new host has to be handed the store before anything is built on it.
        Host.Settings = Store;
    }

    public void Dispose()
    {
        // The running host goes first, since it still uses the store that folderOwner holds.
        test.Dispose();
        folderOwner.Dispose();
    }
}

/// <summary>The in-run settings panel and the shared settings record.</summary>
[Collection(SingletonCollection.Name)]
public sealed class SettingsPanelTests : IDisposable
{
    private readonly StoreHost env = new();
    private Host Host => env.Host;

    /// <summary>
    /// The record is static and would otherwise carry values over from an earlier test; Dispose
    /// resets it again for the next one.
    /// </summary>
    public SettingsPanelTests() => _settings.ResetToInitial();

    public void Dispose()
    {
        _settings.ResetToInitial();
        env.Dispose();
    }

    private sealed record Panel(pause_setting Settings, Image Overlay, SceneObject AudioScale, SceneObject MusicScale);

    /// <summary>The panel as content builds it: sliders wired to its operations, level bars, three quality buttons.</summary>
    private Panel Build()
    {
        // The panel gets no reference to this image, which is tied to it only by the name, so the
        // overlay must exist before set-up runs.
        var overlay = Host.CreateObject(pause_setting.BrightnessOverlayName).AddComponent<Image>();
        var root = Host.CreateObject("settings");
        // Kept inactive while it is put together, so set-up does not run before the sliders, bars
        // and buttons are assigned. Activating the root and running a frame at the end starts it.
        root.SetActive(false);
        var p = root.AddComponent<pause_setting>();
        Slider NewSlider(string name, float min, float max)
        {
            var s = Host.CreateObject(name, root.Transform).AddComponent<Slider>();
            s.MinValue = min;
            s.MaxValue = max;
            return s;
        }
        p._brightness_slider = NewSlider("brightness", 0f, 0.8f);
        p._sound_slider = NewSlider("sound", -80f, 0f);
        p._music_slider = NewSlider("music", -80f, 0f);
        p.hudOpacity_slider = NewSlider("opacity", 0f, 1f);
        // These listeners make a plain assignment to Value act like a player's drag. Sound and
        // Music get true here; the mute-lift test calls Music with false.
        p._brightness_slider.OnValueChanged.AddListener(_ => p._brightnessSetting(false));
        p._sound_slider.OnValueChanged.AddListener(_ => p.Sound(true));
        p._music_slider.OnValueChanged.AddListener(_ => p.Music(true));
        SceneObject Bars(string name)
        {
            var o = Host.CreateObject(name, root.Transform);
            // One bar for each threshold, in child order, which is the order Lit returns.
            for (int i = 0; i < 3; i++) Host.CreateObject("bar" + i, o.Transform);
            return o;
        }
        var audioScale = Bars("audioScale");
        var musicScale = Bars("musicScale");
        p.audioScale = audioScale;
        p.musicScale = musicScale;
        p.low = Host.CreateObject("low", root.Transform).AddComponent<Button>();
        p.medium = Host.CreateObject("medium", root.Transform).AddComponent<Button>();
        p.high = Host.CreateObject("high", root.Transform).AddComponent<Button>();
        root.SetActive(true);
        Host.Frame(0.02f);
        return new Panel(p, overlay, audioScale, musicScale);
    }

    /// <summary>
    /// Reads ActiveSelf because set-up hides the panel, and every bar under an inactive root would
    /// count as inactive in the hierarchy.
    /// </summary>
    private static bool[] Lit(SceneObject scale) => [.. scale.Transform.Children.Select(c => c.SceneObject.ActiveSelf)];

    /// <summary>
    /// An unknown parameter gives NaN, which equals none of the expected levels and so fails the
    /// test.
    /// </summary>
    private float Mixer(string name) => AudioSystem.Of(Host).Mixer.GetFloat(name, out float db) ? db : float.NaN;

    [Fact]
    public void Set_up_shows_the_stored_settings_and_hides_the_panel()
    {
        env.Store.SetFloat("brightness", 0.3f);
        env.Store.SetFloat("_sound", -30f);
        env.Store.SetFloat("_music", -50f);
        env.Store.SetFloat("_ui_opacity", 0.6f);
        var p = Build();
        Assert.Equal(new Color(0, 0, 0, 0.3f), p.Overlay.Color);
        Assert.Equal(-30f, p.Settings._sound_slider!.Value);
        Assert.Equal(-50f, p.Settings._music_slider!.Value);
        Assert.Equal(0.6f, p.Settings.hudOpacity_slider!.Value);
        // -30 is above -60 and -40 but not -20, so two bars light; -50 is above -60 only, so one
        // does.
        Assert.Equal([true, true, false], Lit(p.AudioScale));
        Assert.Equal([true, false, false], Lit(p.MusicScale));
        Assert.False(p.Settings.SceneObject.ActiveSelf);
        // With "graphics_quality" absent the low button is the one that cannot be pressed.
        Assert.False(p.Settings.low!.Interactable);
        Assert.True(p.Settings.medium!.Interactable);
        Assert.True(p.Settings.high!.Interactable);
    }

    [Theory]
    [InlineData(-60f, false, false, false)]
    [InlineData(-59.9f, true, false, false)]
    [InlineData(-40f, true, false, false)]
    [InlineData(-39.9f, true, true, false)]
    [InlineData(-20f, true, true, false)]
    [InlineData(-19.9f, true, true, true)]
    public void Level_bars_light_strictly_above_minus_60_40_and_20(float db, bool b0, bool b1, bool b2)
    {
        var p = Build();
        p.Settings._sound_slider!.Value = db;
        Assert.Equal([b0, b1, b2], Lit(p.AudioScale));
        Assert.Equal(db, Mixer("_sound"));
        // The fallback of 99 lies outside the slider's range, so a missing key cannot pass for a
        // stored level.
        Assert.Equal(db, env.Store.GetFloat("_sound", 99f));
    }

    [Fact]
    public void Mute_lift_restores_a_muted_slider_to_full_and_leaves_a_live_one()
    {
        var p = Build();
        var music = p.Settings._music_slider!;
        music.Value = -85f;   // held at the minimum, -80
        // At the minimum the music counts as muted, so this call moves the slider to 0, its
        // maximum, and the store and mixer must follow.
        p.Settings.Music(false);
        Assert.Equal(0f, music.Value);
        Assert.Equal(0f, env.Store.GetFloat("_music", 99f));
        Assert.Equal(0f, Mixer("_music"));

        music.Value = -50f;
        // -50 is quiet but above the minimum, so the same call must leave it alone.
        p.Settings.Music(false);
        Assert.Equal(-50f, music.Value);
        Assert.Equal(-50f, env.Store.GetFloat("_music", 99f));
        Assert.Equal(-50f, _settings._music_volume);
    }

    [Fact]
    public void Sound_and_music_are_stored_apart_and_come_back_in_the_next_run()
    {
        var p = Build();
        // Two different levels, so that a mix-up of the sound and music keys would show.
        p.Settings._sound_slider!.Value = -30f;
        p.Settings._music_slider!.Value = -10f;
        Assert.Equal(-30f, Mixer("_sound"));
        Assert.Equal(-10f, Mixer("_music"));

        env.Relaunch();
        var again = Build();
        Assert.Equal(-30f, again.Settings._sound_slider!.Value);
        Assert.Equal(-10f, again.Settings._music_slider!.Value);
        Assert.Equal(-30f, _settings._audio_volume);
        Assert.Equal(-10f, _settings._music_volume);
    }

    [Fact]
    public void The_menus_sound_switch_is_stored_and_comes_back_with_the_next_launch()
    {
        StoredAudioLevels.Apply(env.Host);
        Assert.Equal(1f, AudioListener.Of(env.Host).Volume);   // on by default
        var menuObject = env.Host.CreateObject("menu");
        // Inactive, so SoundOnOff can be called without the menu's own start-up.
        menuObject.SetActive(false);
        menuObject.AddComponent<MainMenuNew>().SoundOnOff(0);
        // The fallback of -1 tells a missing key from a stored 0.
        Assert.Equal(0, env.Store.GetInt(SaveKeys.MenuSound, -1));

        env.Relaunch();
        // The listener's volume belongs to the host, so the new one is silent only once the stored
        // switch has been applied to it.
        StoredAudioLevels.Apply(env.Host);
        Assert.Equal(0f, AudioListener.Of(env.Host).Volume);
    }

    [Fact]
    public void Brightness_slider_dims_the_overlay_and_stores_the_value()
    {
        var p = Build();
        p.Settings._brightness_slider!.Value = 0.45f;
        Assert.Equal(new Color(0, 0, 0, 0.45f), p.Overlay.Color);
        Assert.Equal(0.45f, env.Store.GetFloat("brightness", 0f));
        Assert.Equal(0.45f, _settings._brightness);
    }

    [Theory]
    [InlineData("low", 0)]
    [InlineData("medium", 1)]
    [InlineData("high", 2)]
    public void A_quality_choice_sets_the_preset_and_the_key_and_locks_its_own_button(string name, int level)
    {
        var p = Build();
        // With nothing stored, low is already the locked button, so high is chosen first to make
        // the choice of low a real change.
        if (level == 0) p.Settings.quaility("high");
        p.Settings.quaility(name);
        Assert.Equal(level, QualitySettings.Of(Host).Level);
        Assert.Equal(level, env.Store.GetInt("graphics_quality", -1));
        Assert.Equal(level, _settings._graphics);
        // Only the button whose index equals the level is locked; level 1 gives true, false, true.
        Assert.Equal([level != 0, level != 1, level != 2], new[] { p.Settings.low!.Interactable, p.Settings.medium!.Interactable, p.Settings.high!.Interactable });

        // An unknown name must leave the chosen preset as it is.
        p.Settings.quaility("ultra");
        Assert.Equal(level, QualitySettings.Of(Host).Level);
    }

    [Fact]
    public void Settings_record_starts_at_its_initial_values_and_loads_the_defaults()
    {
        Assert.Equal((0f, 1, 0f, 0f, 0f), (_settings._ui_opacity, _settings._graphics, _settings._brightness, _settings._audio_volume, _settings._music_volume));
        // The store is empty, so _init uses its defaults, which differ from the initial values in
        // two places: opacity goes from 0 to 1 and graphics from 1 to 0.
        _settings._init(env.Store);
        Assert.Equal((1f, 0, 0f, 0f, 0f), (_settings._ui_opacity, _settings._graphics, _settings._brightness, _settings._audio_volume, _settings._music_volume));
    }
}
