using System.Numerics;

namespace Wheelie.Game;

/// <summary>Marks a volume whose bomb sounds on contact; it carries its fields for the level data.</summary>
public class PlaySoundOnCollisionBomb : Component
{
    public SceneObject? audioSouceObject;
    public bool isSound;

    protected override void OnTriggerEnter(Collider other) => _ = other.SceneObject.CompareTag(TagRules.Player);
}
