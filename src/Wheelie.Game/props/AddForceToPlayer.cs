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
public class AddForceToPlayer : ConstantForceRegion
{
    /// <summary>The size of the up, down and sideways pushes, before the step's length.</summary>
    public const float PushForce = 10000f;

    /// <summary>The nitro gauge's value after an entry with <see cref="isRight"/>.</summary>
    public const float NitroFill = 150f;

    public bool isUp;
    public bool isRight;
    public bool isDown;

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.SceneObject;
        if (!body.CompareTag(TagRules.Player)) return;
        if (isConstantForce) StartSwitching(body);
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

    // A switch-on gives the force this region's vector.
    protected override Vector3? SwitchOnForce => new Vector3(xForce, yForce, zForce);
}
