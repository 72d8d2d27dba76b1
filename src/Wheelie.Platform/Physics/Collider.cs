namespace Wheelie.Platform;

/// <summary>
/// Base of every collider. A collider with <see cref="IsTrigger"/> reports overlaps instead of colliding.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume reports enter, stay and exit and has no contact response.</summary>
    public bool IsTrigger;
}
