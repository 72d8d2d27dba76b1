using System.Numerics;

namespace Wheelie.Game;

/// <summary>Blows up where a body tagged "blast" (a falling truck, a rolling barrel) hits it, once until shown again.</summary>
public class TruckCollisionBlast : Component
{
    public const string BlastTag = "blast";

    /// <summary>Seconds the explosion effect lives.</summary>
    public const float EffectLife = 3f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(BlastTag)) return;
        var blast = RunLinks.Blast;
        if (blast != null)
        {
            var copy = Host.Instantiate(blast, Transform.Position, Quaternion.Identity);
            Host.Destroy(copy, EffectLife);
        }
        SceneObject.SetActive(false);
    }
}
