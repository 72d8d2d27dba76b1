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

    /// <summary>Reloads the values from the store; without a store every value takes its setting's default.</summary>
    public static void _init(SettingsStore? store)
    {
        _ui_opacity = SaveKeys.UiOpacity.Read(store);
        _graphics = SaveKeys.GraphicsQuality.Read(store);
        _brightness = SaveKeys.Brightness.Read(store);
        _audio_volume = SaveKeys.Sound.Read(store);
        _music_volume = SaveKeys.Music.Read(store);
        _lean_toggle = SaveKeys.LeanToggle.Value(store);
    }

    /// <summary>Puts the player's options in force on a host: the lean mode, reduced motion (shake, kicks and slow
    /// motion) and the display (read by the window each frame), the fps counter shown or hidden, and when the
    /// on-screen controls show, and the adverts that are not asked for shown or withheld.</summary>
    public static void ApplyOptions(Host host)
    {
        var store = host.Settings;
        _lean_toggle = SaveKeys.LeanToggle.Value(store);
        Feedback.Of(host).ReducedMotion = SaveKeys.ReducedMotion.Value(store);
        var display = DisplayOptions.Of(host);
        display.FullScreen = SaveKeys.FullScreen.Value(store);
        display.VSync = SaveKeys.VSync.Value(store);
        display.FrameCap = SaveKeys.FrameCap.Value(store);
        display.ShowFps = SaveKeys.ShowFps.Value(store);
        FpsDisplay.Show(host, display.ShowFps);
        var ui = UiSystem.Of(host);
        ui.TextScale = SaveKeys.TextSize.Value(store);
        ui.HighContrast = SaveKeys.HighContrast.Value(store);
        ui.OnScreenControls = SaveKeys.TouchControls.Value(store);
        if (Live.IsAlive(_ads_manager.Instance)) _ads_manager.Instance!.ApplyAdvertOption();
        if (Live.IsAlive(MainMenuNew.ins)) MainMenuNew.ins!.ShowAdvertOffers();
        Splits.ColourSafe = SaveKeys.SplitColours.Value(store);
    }

    /// <summary>The values before the first load; part of <see cref="GameStatics.Reset"/>, and called by tests that
    /// share these statics.</summary>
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
