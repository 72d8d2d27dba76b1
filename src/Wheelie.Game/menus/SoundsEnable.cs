using System.Globalization;
using Wheelie.Platform;
using Wheelie.Platform.App;
using Wheelie.Platform.UI;

namespace Wheelie.Game;

/// <summary>Plays a sound once, a set time after it first becomes active.</summary>
public class SoundsEnable : Component
{
    public bool isSound;
    public AudioSource? audio;
    public float soundTime;

    protected override void Start() => Schedule(PlaySounds, soundTime);

    public void PlaySounds()
    {
        if (isSound) audio?.Play();
    }
}
