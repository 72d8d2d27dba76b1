using System.Numerics;

namespace Wheelie.Game;

/// <summary>A bridge piece that gives way a moment after the bike touches it, and is gone 4 s later.</summary>
public class bridggeBikeCollision : Component
{
    public Rigidbody? rigid;
    public BoxCollider? box;

    protected override void Start()
    {
        rigid = GetComponent<Rigidbody>();
        box = GetComponent<BoxCollider>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TagRules.IsPlayer(other)) return;
        Schedule(disableAfterFewSecs, 0.035f);
        if (rigid != null)
        {
            rigid.Mass = 1000f;
            rigid.UseGravity = true;
        }
        Host.Destroy(SceneObject, 4f);
    }

    public void disableAfterFewSecs()
    {
        if (box != null) box.IsTrigger = true;
    }
}
