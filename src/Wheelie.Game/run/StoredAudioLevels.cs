namespace Wheelie.Game;

/// <summary>
/// The stored sound and music levels, put on the mixer when the menu or a run opens: the settings panel that writes
/// them is only made on a pause, and until then a new session would play at full level whatever was chosen before.
/// </summary>
public static class StoredAudioLevels
{
    public static void Apply(Host host)
    {
        var store = host.Settings;
        if (store == null) return;
        var mixer = AudioSystem.Of(host).Mixer;
        mixer.SetFloat(AudioMixer.SoundParameter, SaveKeys.Sound.Read(store));
        mixer.SetFloat(AudioMixer.MusicParameter, SaveKeys.Music.Read(store));
        AudioListener.Of(host).Volume = SaveKeys.MenuSound.Read(store) == 0 ? 0f : 1f;
    }
}
