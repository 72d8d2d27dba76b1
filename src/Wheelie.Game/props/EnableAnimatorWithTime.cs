namespace Wheelie.Game;

/// <summary>
/// Some seconds after the bike enters: plays an animation, hides an object and plays a sound. The seconds keep the
/// physics clock (<see cref="StepDelay"/>), since what it starts (a deck that crumbles) changes the ride.
/// </summary>
public class EnableAnimatorWithTime : AnimationCue
{
    public AudioSource? sound;
    public bool isSound;
    public float timeToOn;
    public bool isAnimTrigger;

    // Earlier entries are not cancelled: each entry fires its own, in the order they came.
    private readonly List<StepDelay> pending = [];

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(TagRules.Player)) return;
        pending.Add(StepDelay.Start(Time));
    }

    protected override void OnPhysicsStep()
    {
        while (pending.Count > 0 && pending[0].Passed(Time, timeToOn))
        {
            pending.RemoveAt(0);
            Invokereer();
        }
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
