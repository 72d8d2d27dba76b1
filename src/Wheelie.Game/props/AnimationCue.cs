namespace Wheelie.Game;

/// <summary>
/// What the set pieces that start an animation on the bike's entry share: the animation waits disabled, and
/// <see cref="objects"/> waits hidden, from creation until the volume fires; <see cref="ResetAnimation"/> stops the
/// animation again. Each piece says what its entry does.
/// </summary>
public abstract class AnimationCue : Component
{
    public Animator? anim;
    public SceneObject? objects;

    protected override void OnCreate()
    {
        if (anim != null) anim.Enabled = false;
        if (Live.IsAlive(objects)) objects!.SetActive(false);
    }

    /// <summary>For scene wiring: stops the animation again.</summary>
    public void ResetAnimation()
    {
        if (anim != null) anim.Enabled = false;
    }
}
