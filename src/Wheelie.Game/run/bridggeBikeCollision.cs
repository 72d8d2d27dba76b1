using System.Numerics;

namespace Wheelie.Game;

/// <summary>
/// A bridge piece that gives way a moment after the bike touches it, and is gone 4 s later. Both keep the physics
/// clock, not the frame's: each is due once its delay has passed by the end of a step (a later one than the step the
/// bike touched it in) and is carried out in the next step's hook, so the wheels meet the piece on the same steps at
/// any frame rate.
/// </summary>
public class bridggeBikeCollision : Component
{
    public Rigidbody? rigid;
    public BoxCollider? box;

    /// <summary>How long after the touch the piece stops bearing the bike, and after how long it is gone.</summary>
    public const float GiveWaySeconds = 0.035f, GoneSeconds = 4f;

    private StepDelay? touched;
    private bool givenWay;

    protected override void Start()
    {
        rigid = GetComponent<Rigidbody>();
        box = GetComponent<BoxCollider>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TagRules.IsPlayer(other) || touched != null) return;
        touched = StepDelay.Start(Time);
        if (rigid != null)
        {
            rigid.Mass = 1000f;
            rigid.UseGravity = true;
        }
    }

    protected override void OnPhysicsStep()
    {
        if (touched is not { } t) return;
        if (!givenWay && t.Passed(Time, GiveWaySeconds))
        {
            givenWay = true;
            disableAfterFewSecs();
        }
        if (t.Passed(Time, GoneSeconds)) Host.Destroy(SceneObject);
    }

    public void disableAfterFewSecs()
    {
        if (box != null) box.IsTrigger = true;
    }
}
