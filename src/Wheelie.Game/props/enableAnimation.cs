namespace Wheelie.Game;

// Set pieces that start, stop and cue animations when the bike rides into their volume. Each reacts to entry only,
// and every entry repeats the switch.

/// <summary>Starts an animation (and shows an object) when the bike enters; the animation waits disabled until then.</summary>
public class enableAnimation : Component
{
    public Animator? anim;
    public SceneObject? objects;

    protected override void OnCreate()
    {
        if (anim != null) anim.Enabled = false;
        if (Live.IsAlive(objects)) objects!.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(TagRules.Player)) return;
        if (anim != null) anim.Enabled = true;
        if (Live.IsAlive(objects)) objects!.SetActive(true);
    }

    /// <summary>For scene wiring: stops the animation again.</summary>
    public void ResetAnimation()
    {
        if (anim != null) anim.Enabled = false;
    }
}
