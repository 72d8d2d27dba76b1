namespace Wheelie.Game;

/// <summary>
/// One change to an <see cref="EditorLevel"/>, able to undo itself: the editor's every edit is one of these, kept by
/// <see cref="EditHistory"/>. <see cref="Apply"/> and <see cref="Revert"/> are exact inverses.
/// </summary>
public abstract class LevelEdit
{
    /// <summary>What the edit did, in the editor's words ("Insert kicker").</summary>
    public abstract string Name { get; }

    public abstract void Apply(EditorLevel level);

    public abstract void Revert(EditorLevel level);

    /// <summary>Folds a later edit of the same gesture (a drag) into this one, so one undo takes back the whole
    /// gesture; false when it cannot.</summary>
    public virtual bool Absorb(LevelEdit next) => false;
}
