using System.Globalization;
using Wheelie.Platform;
using Wheelie.Platform.App;
using Wheelie.Platform.UI;

namespace Wheelie.Game;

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
