namespace Wheelie.Game;

/// <summary>Cues an animation's "play" when a body tagged "player" (lower case) enters.</summary>
public class Level13AnimationPlay : Component
{
    public Animator? anim;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(Level13Animation.WaitedTag)) return;
        anim?.SetTrigger("play");
    }
}
