using System.Numerics;

namespace Wheelie.Game;

/// <summary>Lifts the bike and pushes it along +x while it is inside.</summary>
public class InAirLogic : Component
{
    public const float Lift = 20000f;
    public const float Push = 10000f;

    protected override void OnTriggerStay(Collider other)
    {
        if (!TagRules.IsPlayer(other)) return;
        var body = other.AttachedRigidbody;
        if (body == null) return;
        float dt = Time.FixedDeltaTime;
        body.AddForce(Vector3.UnitY * (Lift * dt));
        body.AddForce(Vector3.UnitX * (Push * dt));
    }
}
