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
