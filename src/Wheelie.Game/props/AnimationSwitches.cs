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

/// <summary>Some seconds after the bike enters: plays an animation, hides an object and plays a sound.</summary>
public class EnableAnimatorWithTime : Component
{
    public Animator? anim;
    public AudioSource? sound;
    public bool isSound;
    public float timeToOn;
    public bool isAnimTrigger;
    public SceneObject? objects;

    protected override void OnCreate()
    {
        if (anim != null) anim.Enabled = false;
        if (Live.IsAlive(objects)) objects!.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(TagRules.Player)) return;
        // Earlier entries' calls are not cancelled: each entry fires its own.
        Invoke(nameof(Invokereer), timeToOn);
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

    /// <summary>For scene wiring: stops the animation again.</summary>
    public void ResetAnimation()
    {
        if (anim != null) anim.Enabled = false;
    }
}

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

/// <summary>
/// Starts a set piece's animation when the bike enters and lets the constant forces on the bike's parts push it for
/// <see cref="switchOffFore"/> seconds, with the vectors those parts carry.
/// </summary>
public class OnAnimationWithTime : Component
{
    /// <summary>The bike parts switched on at entry, in this order.</summary>
    public static readonly string[] PartsSwitchedOn = ["front wheel", "rear wheel", "front fork", "rear fork"];

    /// <summary>The bike parts switched off afterwards: the body's force is switched off but never on.</summary>
    public static readonly string[] PartsSwitchedOff = ["front wheel", "rear wheel", "front fork", "rear fork", "body"];

    /// <summary>Scene data only.</summary>
    public float timeToEnable;
    public float switchOffFore;
    public Animator? animator;
    public bool isAnimOff;

    protected override void Start()
    {
        if (isAnimOff && animator != null) animator.Enabled = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(TagRules.Player)) return;
        Invoke(nameof(SwitchOffConstantForce), switchOffFore);
        SetPartForces(PartsSwitchedOn, true);
        if (animator != null) animator.Enabled = true;
    }

    public void SwitchOffConstantForce() => SetPartForces(PartsSwitchedOff, false);

    private void SetPartForces(string[] names, bool on)
    {
        foreach (var name in names)
        {
            var c = Host.Find(name)?.GetComponent<ConstantForce>();
            if (c != null) c.Enabled = on;
        }
    }
}
