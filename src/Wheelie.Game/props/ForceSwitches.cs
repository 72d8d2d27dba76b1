using System.Numerics;

namespace Wheelie.Game;

/// <summary>
/// The pending switch-ons and switch-offs of a region's constant forces, kept as plain entries instead of one waiting
/// routine each: a fly region schedules two in every physics step the bike spends inside it, and entries in a reused
/// list cost nothing once the list has grown. They keep the physics clock, not the frame's: a switch is due once its
/// delay of scaled time has passed by the end of a step, never the step that scheduled it, and due switches fire in the
/// order they were scheduled, so a ride takes the same forces at any frame rate.
/// </summary>
internal sealed class ForceSwitches
{
    private struct Pending
    {
        public double Due;
        public long Step;
        public ConstantForce Force;
        public bool On;
    }

    private readonly List<Pending> pending = new();
    private int cursor;

    public int Count => pending.Count;

    /// <summary>Switches <paramref name="c"/> off at once, on again <paramref name="timeToOn"/> seconds later and off
    /// <paramref name="timeToOff"/> seconds later.</summary>
    public void Schedule(Component owner, ConstantForce c, float timeToOn, float timeToOff)
    {
        c.Enabled = false;
        Add(owner, c, timeToOn, on: true);
        Add(owner, c, timeToOff, on: false);
    }

    /// <summary>
    /// Carries out the switches now due: a switch-on enables its force (if it still exists), shows
    /// <paramref name="marker"/> and gives the force <paramref name="vector"/> when one is given; a switch-off hides
    /// the marker and disables the force.
    /// </summary>
    public void Run(Component owner, SceneObject? marker, Vector3? vector)
    {
        while (Next(owner, out var c, out bool on))
        {
            if (on)
            {
                if (!Live.IsAlive(c)) continue;
                c.Enabled = true;
                if (Live.IsAlive(marker)) marker!.SetActive(true);
                if (vector is { } v) c.Force = v;
            }
            else
            {
                if (Live.IsAlive(marker)) marker!.SetActive(false);
                if (Live.IsAlive(c)) c.Enabled = false;
            }
        }
    }

    private void Add(Component owner, ConstantForce c, float delay, bool on) =>
        pending.Add(new Pending { Due = owner.Time.FixedTime + delay, Step = owner.Time.PhysicsStepCount, Force = c, On = on });

    /// <summary>Takes the next due switch, in scheduling order; false when none is left this step. A switch falls due
    /// at the end of a step whose physics clock has reached its time (a later one than the step that scheduled it),
    /// and is carried out in the next step's hook, before that step moves the bodies.</summary>
    private bool Next(Component owner, out ConstantForce force, out bool on)
    {
        double ended = owner.Time.FixedTime - owner.Time.FixedDeltaTime;
        long endedStep = owner.Time.PhysicsStepCount - 1;
        for (; cursor < pending.Count; cursor++)
        {
            var p = pending[cursor];
            if (p.Due <= ended && p.Step < endedStep)
            {
                pending.RemoveAt(cursor);
                force = p.Force;
                on = p.On;
                return true;
            }
        }
        cursor = 0;
        force = null!;
        on = false;
        return false;
    }

    public void Clear()
    {
        pending.Clear();
        cursor = 0;
    }
}
