using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>
/// Base of trigger components that own a box volume. Subclasses supply the entry handler; the volume itself is the
/// object's box collider, set up as a trigger by content.
/// </summary>
public abstract class Trigger : Component
{
    /// <summary>Authoring colour of the volume in development views.</summary>
    public Color GizmoColor = new(0f, 1f, 0f, 0.5f);

    /// <summary>The volume: the object's own box collider, cached when the component first becomes active.</summary>
    public BoxCollider? collider;

    protected override void OnCreate() => collider ??= GetComponent<BoxCollider>();

    /// <summary>Runs when a body enters the volume.</summary>
    protected abstract override void OnTriggerEnter(Collider other);

    /// <summary>True when the entering collider's own object is tagged "Player" (the bike's body, not its parts).</summary>
    protected static bool IsPlayer(Collider other) => TagRules.IsPlayer(other);
}
