using System.Numerics;

namespace Wheelie.Game;

// Resets after a revive, the blast of a falling truck, lightning, fog, a scene jump, and the pieces that levels
// carry for their data alone.

/// <summary>Puts a moved piece back to its designed pose when the level starts and when the bike is reset.</summary>
/// <remarks>The rotation is restored in world space but the position relative to the parent, as levels expect.</remarks>
public class ResetPivotPositions : Component
{
    /// <summary>The last instance to become active.</summary>
    public static ResetPivotPositions? ins;

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 gameObjectRotattion;
    public Vector3 gameObjectPosition;

    protected override void Start()
    {
        ins = this;
        ResetPosition();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // The volume only answers the bike; the reset itself comes from the run manager.
        _ = other.SceneObject.CompareTag(TagRules.Player);
    }

    public void ResetPosition()
    {
        Transform.Rotation = Mathx.Euler(gameObjectRotattion);
        Transform.LocalPosition = gameObjectPosition;
    }
}
