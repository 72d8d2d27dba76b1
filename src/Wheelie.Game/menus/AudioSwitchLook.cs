namespace Wheelie.Game;

/// <summary>
/// Colours a pair of on/off buttons by what is really playing: the master volume for sound, the menu music's
/// playback for music.
/// </summary>
public class AudioSwitchLook : Component
{
    /// <summary>"sound" or "music".</summary>
    public string kind = "sound";

    public Image? onImage;
    public Image? offImage;
    public Color activeColor = new(1f, 0.541f, 0.122f);
    public Color idleColor = new(0.165f, 0.208f, 0.275f);

    protected override void OnFrame()
    {
        bool on = kind == "music"
            ? Live.IsAlive(MainMenuNew.ins) && MainMenuNew.ins!.musicSource is { IsPlaying: true }
            : AudioListener.Of(Host).Volume > 0f;
        if (onImage != null) onImage.Color = on ? activeColor : idleColor;
        if (offImage != null) offImage.Color = on ? idleColor : activeColor;
    }
}
