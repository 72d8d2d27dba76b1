namespace Wheelie.Platform;

/// <summary>
/// Runs the animation pass of the frame: every enabled <see cref="Animator"/> on a shown object advances (scaled
/// frame time unless it asks for real time), applies its clips and runs its IK pass, in the order the animators
/// were enabled. The animators that step with physics (<see cref="Animator.StepsWithPhysics"/>) do the same at the
/// end of each physics step instead, after the physics world, by the fixed step. Holds the
/// <see cref="AnimationLibrary"/> that animators name their controllers from.
/// </summary>
public sealed class AnimationSystem : HostSystem
{
    private readonly Host host;
    private readonly List<Animator> animators = new();
    private Animator[] snapshot = new Animator[16];
    private int snapshotCount;
    private bool dirty;

    /// <summary>The animation system of <paramref name="host"/>; components reach it through its <c>Of</c>.</summary>
    public AnimationSystem(Host host) => this.host = host;

    /// <summary>The host's animation system, created on first use.</summary>
    public static AnimationSystem Of(Host host) => host.GetSystem(static h => new AnimationSystem(h));

    /// <summary>Where animators find the controllers they name; the program installs the content's library.</summary>
    public AnimationLibrary Library { get; set; } = new();

    /// <summary>The animators that currently animate.</summary>
    public IReadOnlyList<Animator> Animators => animators;

    internal void Add(Animator a)
    {
        if (animators.Contains(a)) return;
        animators.Add(a);
        dirty = true;
    }

    internal void Remove(Animator a)
    {
        if (animators.Remove(a)) dirty = true;
    }

    /// <summary>Advances every effective animator of the frame by <paramref name="dt"/> and writes its pose to its objects.</summary>
    public override void AnimationPass(float dt) => Advance(dt, physicsStep: false);

    /// <summary>Advances every effective animator that steps with physics by the step's <paramref name="dt"/>.</summary>
    public override void PhysicsStep(float dt) => Advance(dt, physicsStep: true);

    private void Advance(float dt, bool physicsStep)
    {
        if (dirty)
        {
            if (snapshot.Length < animators.Count) snapshot = new Animator[Math.Max(animators.Count, snapshot.Length * 2)];
            Array.Clear(snapshot);
            animators.CopyTo(snapshot);
            snapshotCount = animators.Count;
            dirty = false;
        }
        float unscaled = host.Time.UnscaledDeltaTime;
        for (int i = 0; i < snapshotCount; i++)
        {
            var a = snapshot[i];
            if (!a.IsActiveAndEnabled || a.StepsWithPhysics != physicsStep) continue;
            try { a.Advance(a.UnscaledTime && !physicsStep ? unscaled : dt); }
            catch (Exception e) { host.ReportError(a, e); }
        }
    }
}
