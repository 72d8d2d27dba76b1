namespace Wheelie.Game;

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
        Schedule(SwitchOffConstantForce, switchOffFore);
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
