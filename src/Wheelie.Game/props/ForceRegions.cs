using System.Numerics;

namespace Wheelie.Game;

/// <summary>
/// A volume that pushes the bike up, down or along world +x while it is inside, fills the nitro gauge, and runs a
/// timed constant force with its own vector (on from <see cref="timeToOn"/> to <see cref="timeToOff"/> seconds after
/// each entry, optionally showing <see cref="onGameObject"/> meanwhile).
/// </summary>
/// <remarks>
/// Reports come per collider, and the tag, rigid body and constant force are all read from the entering collider's
/// own object: a bike's untagged part colliders are ignored, so the bike is pushed once per step, through its root.
/// </remarks>
public class AddForceToPlayer : Component
{
    /// <summary>The size of the up, down and sideways pushes, before the step's length.</summary>
    public const float PushForce = 10000f;

    /// <summary>The nitro gauge's value after an entry with <see cref="isRight"/>.</summary>
    public const float NitroFill = 150f;

    public bool isUp;
    public bool isRight;
    public bool isDown;
    public bool isOnGameObject;
    public bool isConstantForce;
    public float xForce;
    public SceneObject? onGameObject;
    public float yForce;
    public float zForce;
    public float timeToOff;
    public float timeToOn;

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.SceneObject;
        if (!body.CompareTag(TagRules.Player)) return;
        if (isConstantForce)
        {
            var c = body.GetComponent<ConstantForce>();
            if (c != null) switches.Schedule(this, c, timeToOn, timeToOff);
        }
        if (isRight) RunLinks.SetNitroGauge(NitroFill);
        var rb = body.GetComponent<Rigidbody>();
        if (rb == null) return;
        float push = PushForce * Time.FixedDeltaTime;
        if (isUp) rb.AddForce(new Vector3(0f, push, 0f));
        if (isDown) rb.AddForce(new Vector3(0f, -push, 0f));
    }

    protected override void OnTriggerStay(Collider other)
    {
        var body = other.SceneObject;
        if (!body.CompareTag(TagRules.Player)) return;
        var rb = body.GetComponent<Rigidbody>();
        if (rb == null) return;
        float push = PushForce * Time.FixedDeltaTime;
        if (isRight) rb.AddForce(new Vector3(push, 0f, 0f));
        if (isUp) rb.AddForce(new Vector3(0f, push, 0f));
        if (isDown) rb.AddForce(new Vector3(0f, -push, 0f));
    }

    private readonly ForceSwitches switches = new();

    // A switch-on gives the force this region's vector.
    protected override void OnFrame() =>
        switches.Run(this, isOnGameObject ? onGameObject : null, new Vector3(xForce, yForce, zForce));

    // Like waiting routines, pending switches end when the region is hidden or destroyed (here also when disabled).
    protected override void OnDisable() => switches.Clear();
}

/// <summary>
/// A volume that gives the bike a one-off push on entry and switches the bike's constant force, with whatever vector
/// it already holds, off while the bike is inside and on again <see cref="timeToOn"/> seconds after each report, until
/// the report's own switch-off <see cref="timeToOff"/> seconds later. Nothing happens unless
/// <see cref="isConstantForce"/> is set.
/// </summary>
public class FlyRegionNew : Component
{
    public bool isOnGameObject;
    public bool isConstantForce;
    public float xForce;
    public SceneObject? onGameObject;
    public float yForce;
    public float zForce;
    public float timeToOff;
    public float timeToOn;

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.SceneObject;
        if (!body.CompareTag(TagRules.Player) || !isConstantForce) return;
        StartSwitching(body);
        // A single step's push: the velocity changes by the vector × dt ÷ mass.
        body.GetComponent<Rigidbody>()?.AddForce(new Vector3(xForce, yForce, zForce));
    }

    protected override void OnTriggerStay(Collider other)
    {
        var body = other.SceneObject;
        if (!body.CompareTag(TagRules.Player) || !isConstantForce) return;
        StartSwitching(body);
    }

    private void StartSwitching(SceneObject body)
    {
        var c = body.GetComponent<ConstantForce>();
        if (c != null) switches.Schedule(this, c, timeToOn, timeToOff);
    }

    private readonly ForceSwitches switches = new();

    // A switch-on keeps the vector the force already holds.
    protected override void OnFrame() => switches.Run(this, isOnGameObject ? onGameObject : null, vector: null);

    protected override void OnDisable() => switches.Clear();
}

/// <summary>
/// The pending switch-ons and switch-offs of a region's constant forces, kept as plain entries instead of one waiting
/// routine each: a fly region schedules two in every physics step the bike spends inside it, and entries in a reused
/// list cost nothing once the list has grown. They keep the routines' timing: a switch is due once its delay of scaled
/// time has passed, never within the frame that scheduled it, and due switches fire in the order they were scheduled.
/// </summary>
internal sealed class ForceSwitches
{
    private struct Pending
    {
        public double Due;
        public long Frame;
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
        pending.Add(new Pending { Due = owner.Time.TimeSinceStartPrecise + delay, Frame = owner.Time.FrameCount, Force = c, On = on });

    /// <summary>Takes the next due switch, in scheduling order; false when none is left this frame.</summary>
    private bool Next(Component owner, out ConstantForce force, out bool on)
    {
        double now = owner.Time.TimeSinceStartPrecise;
        long frame = owner.Time.FrameCount;
        for (; cursor < pending.Count; cursor++)
        {
            var p = pending[cursor];
            if (p.Due <= now && p.Frame < frame)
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
