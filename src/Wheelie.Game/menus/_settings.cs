using System.Globalization;
using Wheelie.Platform;
using Wheelie.Platform.App;
using Wheelie.Platform.UI;

namespace Wheelie.Game;

/// <summary>The program-wide copy of the persisted display and audio settings, refreshed by <see cref="_init"/>.</summary>
public static class _settings
{
    public static float _ui_opacity;
    public static int _graphics = 1;
    public static float _brightness;
    public static float _audio_volume;
    public static float _music_volume;

    /// <summary>A press of a lean control latches that lean until it is pressed again (instead of holding it).</summary>
    public static bool _lean_toggle;

    /// <summary>Reloads all five values from the store; without a store every value takes its key's default.</summary>
    public static void _init(SettingsStore? store)
    {
        _ui_opacity = store?.GetFloat(SaveKeys.UiOpacity, SaveKeys.UiOpacityDefault) ?? SaveKeys.UiOpacityDefault;
        _graphics = store?.GetInt(SaveKeys.GraphicsQuality, SaveKeys.GraphicsQualityDefault) ?? SaveKeys.GraphicsQualityDefault;
        _brightness = store?.GetFloat(SaveKeys.Brightness, SaveKeys.BrightnessDefault) ?? SaveKeys.BrightnessDefault;
        _audio_volume = store?.GetFloat(SaveKeys.Sound, SaveKeys.SoundDefault) ?? SaveKeys.SoundDefault;
        _music_volume = store?.GetFloat(SaveKeys.Music, SaveKeys.MusicDefault) ?? SaveKeys.MusicDefault;
        _lean_toggle = (store?.GetInt(SaveKeys.LeanToggle) ?? 0) != 0;
    }

    /// <summary>Puts the player's options in force on a host: the lean mode, reduced motion (shake, kicks and slow
    /// motion) and the display (read by the window each frame), the fps counter shown or hidden.</summary>
    public static void ApplyOptions(Host host)
    {
        var store = host.Settings;
        int Get(string key, int fallback = 0) => store?.GetInt(key, fallback) ?? fallback;
        _lean_toggle = Get(SaveKeys.LeanToggle) != 0;
        Feedback.Of(host).ReducedMotion = Get(SaveKeys.ReducedMotion) != 0;
        var display = DisplayOptions.Of(host);
        display.FullScreen = Get(SaveKeys.FullScreen) != 0;
        display.VSync = Get(SaveKeys.VSync) == 0;
        display.FrameCap = DisplayOptions.FrameCaps[Math.Clamp(Get(SaveKeys.FrameCap, SaveKeys.FrameCapDefault), 0, DisplayOptions.FrameCaps.Length - 1)];
        display.ShowFps = Get(SaveKeys.ShowFps) != 0;
        FpsDisplay.Show(host, display.ShowFps);
        var ui = UiSystem.Of(host);
        ui.TextScale = TextScales[Math.Clamp(Get(SaveKeys.TextSize), 0, TextScales.Length - 1)];
        ui.HighContrast = Get(SaveKeys.HighContrast) != 0;
        Splits.ColourSafe = Get(SaveKeys.SplitColours) != 0;
    }

    /// <summary>The text sizes a player can choose, as factors of the designed sizes.</summary>
    public static readonly float[] TextScales = [1f, 1.25f, 1.5f];

    /// <summary>The values before the first load (for tests that share the statics).</summary>
    public static void ResetToInitial()
    {
        _ui_opacity = 0f;
        _graphics = 1;
        _brightness = 0f;
        _audio_volume = 0f;
        _music_volume = 0f;
        _lean_toggle = false;
        Splits.ColourSafe = false;
    }
}

/// <summary>Mutes or unmutes a sound as its object is enabled or disabled, or plays it when a listed tag enters.</summary>
public class ToggleAudio : Component
{
    public AudioSource? audioSource;
    public bool onEnable = true;
    public bool onDisable;
    public bool onTrigger;
    public List<string> TriggerTags = new();

    protected override void OnEnable()
    {
        if (audioSource != null && !onTrigger) audioSource.Mute = !onEnable;
    }

    protected override void OnDisable()
    {
        if (audioSource != null && !onTrigger) audioSource.Mute = !onDisable;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (onTrigger && audioSource != null && TriggerTags.Contains(TagRules.BodyObject(other).Tag)) audioSource.Play();
    }
}

/// <summary>Plays a sound once, a set time after it first becomes active.</summary>
public class SoundsEnable : Component
{
    public bool isSound;
    public AudioSource? audio;
    public float soundTime;

    protected override void Start() => Invoke(nameof(PlaySounds), soundTime);

    public void PlaySounds()
    {
        if (isSound) audio?.Play();
    }
}

/// <summary>A frame-rate counter drawn along the bottom of the screen.</summary>
public class FpsDisplay : Component
{
    public float interval = 0.2f;
    public float startTime;
    public float dt;
    public int flameCnt;
    public int fps;

    private int shownFps = -1;

    /// <summary>Shows or hides the counter in a corner; it is kept across scene loads.</summary>
    public static void Show(Host host, bool on)
    {
        var shown = host.FindObjectOfType<FpsDisplay>(includeHidden: true);
        if (shown == null && !on) return;
        if (shown == null)
        {
            var o = host.CreateObject("FPS");
            shown = o.AddComponent<FpsDisplay>();
            host.KeepAcrossLoads(o);
        }
        shown.SceneObject.SetActive(on);
    }
    private string text = "FPS:0";

    // The overlay draws strings (and keeps their encodings per string), so one string per rate is kept for good:
    // a rate wobbling between 59 and 61 then costs nothing.
    private static readonly string?[] rateTexts = new string?[1000];

    protected override void OnLateFrame()
    {
        dt = Time.TimeSinceStart - startTime;
        flameCnt += 1;
        if (dt >= interval)
        {
            fps = (int)(flameCnt / dt);
            flameCnt = 0;
            startTime = Time.TimeSinceStart;
        }
    }

    protected override void OnDrawOverlay(IOverlay overlay)
    {
        var app = ApplicationSystem.Of(Host);
        // The text is rebuilt only when the number changes, so drawing allocates nothing in steady state.
        if (fps != shownFps)
        {
            shownFps = fps;
            text = fps >= 0 && fps < rateTexts.Length
                ? rateTexts[fps] ??= string.Format(CultureInfo.InvariantCulture, "FPS:{0}", fps)
                : string.Format(CultureInfo.InvariantCulture, "FPS:{0}", fps);
        }
        int size = Math.Max(14, app.ScreenHeight / 32);
        overlay.Text(text, 8f, app.ScreenHeight - size - 8f, size, Color.White);
    }
}
