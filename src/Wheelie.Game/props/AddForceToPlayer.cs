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
