using System.Numerics;

namespace Wheelie.Game;

/// <summary>
/// A crash sensor of the rider: ground-layer geometry entering it fails the run, unless the ground is tagged
/// "DontDie" or "groundMoveable".
/// </summary>
public class Triggers : Component
{
    public const string GroundLayer = "ground";
    public const string DontDie = "DontDie";
    public const string GroundMoveable = "groundMoveable";

    /// <summary>True for a collider whose object is on the layer "ground" and not exempted by its tag.</summary>
    public static bool IsDeadly(Collider other)
    {
        var o = other.SceneObject;
        return o.Layer == Layers.NameToLayer(GroundLayer) && !o.CompareTag(DontDie) && !o.CompareTag(GroundMoveable);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsDeadly(other)) return;
        var setup = GameLevelManagerController.ins;
        if (Live.IsAlive(setup)) setup!.Failed();
    }
}
