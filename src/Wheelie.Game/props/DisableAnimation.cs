namespace Wheelie.Game;

/// <summary>Stops an animation (and shows an object) when the bike enters.</summary>
public class DisableAnimation : Component
{
    public Animator? anim;
    public SceneObject? objects;

    protected override void OnCreate()
    {
        if (Live.IsAlive(objects)) objects!.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(TagRules.Player)) return;
        if (anim != null) anim.Enabled = false;
        if (Live.IsAlive(objects)) objects!.SetActive(true);
    }
}
