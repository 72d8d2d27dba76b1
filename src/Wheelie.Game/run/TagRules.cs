using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>How volumes tell what entered them.</summary>
public static class TagRules
{
    public const string Player = "Player";

    /// <summary>
    /// The entering collider's own object is tagged "Player". Its body's object is not asked: the bike's untagged
    /// hub colliders ride on the tagged body and would count it three times over, so a volume that pushes while
    /// the bike is inside would push it three times per step.
    /// </summary>
    public static bool IsPlayer(Collider other) => other.SceneObject.CompareTag(Player);

    /// <summary>The object of the body an entering collider belongs to.</summary>
    public static SceneObject BodyObject(Collider other) => other.AttachedRigidbody?.SceneObject ?? other.SceneObject;
}
