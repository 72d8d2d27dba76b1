namespace Wheelie.Game;

/// <summary>Some seconds after the bike enters: plays an animation, hides an object and plays a sound.</summary>
public class EnableAnimatorWithTime : AnimationCue
{
    public AudioSource? sound;
    public bool isSound;
    public float timeToOn;
    public bool isAnimTrigger;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(TagRules.Player)) return;
        // Earlier entries' calls are not cancelled: each entry fires its own.
        Schedule(Invokereer, timeToOn);
    }

    public void Invokereer()
    {
        if (isAnimTrigger && anim != null)
        {
            anim.Enabled = true;
            anim.SetTrigger("play");
        }
        if (Live.IsAlive(objects)) objects!.SetActive(false);
        if (isSound && sound != null) sound.Play();
    }
}
