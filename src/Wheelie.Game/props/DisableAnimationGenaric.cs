namespace Wheelie.Game;

/// <summary>Sends an animation back with its "unplay" cue when the bike enters.</summary>
public class DisableAnimationGenaric : Component
{
    public Animator? anim;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(TagRules.Player) || anim == null) return;
        anim.Enabled = true;
        anim.SetTrigger("unplay");
        anim.ResetTrigger("play");
    }
}
