using System.Numerics;

namespace Wheelie.Game;

/// <summary>A board that comes loose four seconds into the level: it gets a rigid body (when it has none) and falls.</summary>
public class MovementPhatta : Component
{
    /// <summary>Set once the board has come loose; the timed reset clears it when it puts the board back.</summary>
    public bool ismovement;

    /// <summary>Scene data only.</summary>
    public float value = -90f;
    public Rigidbody? rigid;

    protected override void Start() => Schedule(invokeFunction, 4f);

    public void invokeFunction()
    {
        if (rigid == null) rigid = SceneObject.AddComponent<Rigidbody>();
        ismovement = true;
    }

    protected override void OnPhysicsStep()
    {
        // A kinematic body ignores forces, so this push never moves the board; it is kept as levels were tuned with it.
        if (ismovement && rigid != null && rigid.IsKinematic) rigid.AddForce(new Vector3(0f, Time.DeltaTime, 0f));
    }

    protected override void OnTriggerEnter(Collider other) => _ = other.SceneObject.CompareTag(TagRules.Player);
}
