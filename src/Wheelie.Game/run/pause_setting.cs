namespace Wheelie.Game;

/// <summary>
/// The settings panel of the pause screen: brightness (a black overlay's opacity), sound-effect and music levels in
/// decibels with three-bar indicators, and three quality buttons. Each change is stored at once and re-read into
/// <see cref="_settings"/>.
/// </summary>
public class pause_setting : Component
{
    /// <summary>Name of the full-screen dimming overlay looked up when no overlay is set in data (it lives on the
    /// gameplay canvas, outside the pause panel that holds these settings).</summary>
    public const string BrightnessOverlayName = "BrightnessOverlay";

    /// <summary>At or below this level a slider counts as muted.</summary>
    public const float MutedDecibels = -80f;

    public Image? _brightness;

    /// <summary>The platform has one mixer per host; this panel uses it unless data names another.</summary>
    public AudioMixer? mixer;

    public Slider? _brightness_slider, _sound_slider, _music_slider, hudOpacity_slider;
    public Button? low, medium, high;
    public SceneObject? audioScale, musicScale;

    private AudioMixer Mixer => mixer ??= AudioSystem.Of(Host).Mixer;

    private SettingsStore? Store => Host.Settings;

    protected override void Start()
    {
        if (_brightness == null) _brightness = Host.Find(BrightnessOverlayName)?.GetComponent<Image>();
        _settings._init(Store);
        _brightnessSetting(true);
        if (_sound_slider != null)
        {
            _sound_slider.Value = _settings._audio_volume;
            Bars(audioScale, _sound_slider.Value);
        }
        if (_music_slider != null)
        {
            _music_slider.Value = _settings._music_volume;
            Bars(musicScale, _music_slider.Value);
        }
        if (hudOpacity_slider != null) hudOpacity_slider.Value = _settings._ui_opacity;
        int q = SaveKeys.GraphicsQuality.Read(Store);
        QualityButtons(q);
        SceneObject.SetActive(false);
    }

    public void _brightnessSetting(bool isStart)
    {
        if (_brightness_slider != null)
        {
            if (isStart)
            {
                _brightness_slider.Value = SaveKeys.Brightness.Read(Store);
                Overlay(_brightness_slider.Value);
            }
            else
            {
                Overlay(_brightness_slider.Value);
                SaveKeys.Brightness.Write(Store, _brightness_slider.Value);
                _settings._brightness = _brightness_slider.Value;
            }
        }
        _settings._init(Store);
    }

    public void Sound(bool slider) => Level(slider, AudioMixer.SoundParameter, SaveKeys.Sound, _sound_slider, audioScale);

    public void Music(bool slider) => Level(slider, AudioMixer.MusicParameter, SaveKeys.Music, _music_slider, musicScale);

    private void Level(bool fromSlider, string parameter, FloatSetting setting, Slider? s, SceneObject? scale)
    {
        if (s == null) return;
        if (fromSlider) Mixer.SetFloat(parameter, s.Value);
        // The mute-lift button: a muted slider jumps to full, and its own change handler then writes the mixer.
        else if (s.Value <= MutedDecibels) s.Value = s.MaxValue;
        setting.Write(Store, s.Value);
        _settings._init(Store);
        Bars(scale, s.Value);
    }

    public void quaility(string name)
    {
        int q = name switch { "low" => 0, "medium" => 1, "high" => 2, _ => -1 };
        if (q >= 0)
        {
            QualitySettings.Of(Host).SetQualityLevel(q);
            SaveKeys.GraphicsQuality.Write(Store, q);
            QualityButtons(q);
        }
        _settings._init(Store);
    }

    /// <summary>The HUD-opacity slider: stores the opacity and applies it to the running HUD.</summary>
    public void HudOpacityChanged(float opacity)
    {
        SaveKeys.UiOpacity.Write(Store, opacity);
        _settings._init(Store);
        var hud = NewGamePlayPanel.instanceGamePlay;
        if (Live.IsAlive(hud)) HudOpacity.Apply(hud!._HUD, opacity);
    }

    /// <summary>Which of the three bars a level lights: above −60, −40 and −20 dB, strictly.</summary>
    public static bool BarLit(int bar, float decibels) => decibels > -60f + 20f * bar;

    private static void Bars(SceneObject? scale, float decibels)
    {
        if (scale == null) return;
        var t = scale.Transform;
        for (int i = 0; i < 3 && i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetActive(BarLit(i, decibels));
    }

    private void QualityButtons(int q)
    {
        if (low != null) low.Interactable = q != 0;
        if (medium != null) medium.Interactable = q != 1;
        if (high != null) high.Interactable = q != 2;
    }

    private void Overlay(float alpha)
    {
        if (_brightness != null) _brightness.Color = new Color(0f, 0f, 0f, alpha);
    }
}
