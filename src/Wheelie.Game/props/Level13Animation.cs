namespace Wheelie.Game;

/// <summary>Shows an object and plays an animation backwards when a body tagged "player" (lower case) enters.</summary>
public class Level13Animation : Component
{
    /// <summary>The tag this volume waits for; the bike's "Player" does not match it.</summary>
    public const string WaitedTag = "player";

    public Animator? anim;
    public SceneObject? gam;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(WaitedTag)) return;
        if (Live.IsAlive(gam)) gam!.SetActive(true);
        anim?.SetTrigger("reverse");
    }
}
