namespace Wheelie.Game;

// Set pieces that start, stop and cue animations when the bike rides into their volume. Each reacts to entry only,
// and every entry repeats the switch.

/// <summary>Starts an animation (and shows an object) when the bike enters; the animation waits disabled until then.</summary>
public class enableAnimation : AnimationCue
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(TagRules.Player)) return;
        if (anim != null) anim.Enabled = true;
        if (Live.IsAlive(objects)) objects!.SetActive(true);
    }
}
