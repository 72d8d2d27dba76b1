using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>Inert: compares the entering body's tag and does nothing.</summary>
public class MoveCameraAfterStop : Component
{
    public Transform? target;
    public float height = 2f;

    protected override void OnTriggerEnter(Collider other)
    {
        _ = TagRules.IsPlayer(other);
    }
}
