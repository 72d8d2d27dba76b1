using System.Numerics;

namespace Wheelie.Game;

/// <summary>Level 14's fire volume; it carries no behaviour of its own.</summary>
public class OnBikeFireeeLevel14 : Component
{
    protected override void OnTriggerEnter(Collider other) => _ = other.SceneObject.CompareTag(TagRules.Player);
}
