using System.Numerics;

namespace Wheelie.Game;

/// <summary>
/// A volume that gives the bike a one-off push on entry and switches the bike's constant force, with whatever vector
/// it already holds, off while the bike is inside and on again <see cref="timeToOn"/> seconds after each report, until
/// the report's own switch-off <see cref="timeToOff"/> seconds later. Nothing happens unless
/// <see cref="isConstantForce"/> is set.
/// </summary>
public class FlyRegionNew : ConstantForceRegion
{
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

    // A switch-on keeps the vector the force already holds.
    protected override Vector3? SwitchOnForce => null;
}
