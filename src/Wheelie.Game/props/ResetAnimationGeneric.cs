namespace Wheelie.Game;

/// <summary>Plays an animation with its "play" cue when the bike enters, optionally hiding the volume afterwards.</summary>
public class ResetAnimationGeneric : Component
{
    public Animator? anim;
    public bool isAnimStartingOff;
    public bool isObjectOff;

    protected override void Start()
    {
        if (isAnimStartingOff && anim != null) anim.Enabled = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(TagRules.Player)) return;
        if (anim != null)
        {
            anim.Enabled = true;
            anim.SetTrigger("play");
        }
        if (isObjectOff) SceneObject.SetActive(false);
    }
}
