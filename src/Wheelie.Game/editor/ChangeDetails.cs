/*
 * Runs a caller's change on a level once, keeping the details from before and after it for undo
 * and redo. Pieces are not captured, so change must touch only the five detail fields.
 */
namespace Wheelie.Game;

/// <summary>Changes the level's details (title, description, three-star time, theme, colours) at once.</summary>
public sealed class ChangeDetails(Action<EditorLevel> change, string name = "Edit details", object? gesture = null) : LevelEdit
{
    private readonly object? gesture = gesture;
    private Details before;
    private Details after;
    private bool applied;

    private readonly record struct Details(string Title, string Description, float ThreeStarTime, string? Theme, (string, string, string)? Colors)
    {
        public static Details Of(EditorLevel l) => new(l.Title, l.Description, l.ThreeStarTime, l.Theme, l.Colors);

        public void To(EditorLevel l) => (l.Title, l.Description, l.ThreeStarTime, l.Theme, l.Colors) = (Title, Description, ThreeStarTime, Theme, Colors);
    }

    public override string Name => name;

    public override void Apply(EditorLevel level)
    {
        // Redo writes the snapshot instead of calling change again, because Absorb may have
        // replaced after with a later edit's result.
        if (!applied)
        {
            before = Details.Of(level);
            change(level);
            after = Details.Of(level);
            applied = true;
        }
        else after.To(level);
    }

    public override void Revert(EditorLevel level) => before.To(level);

    public override bool Absorb(LevelEdit next)
    {
        if (gesture == null || next is not ChangeDetails d || !ReferenceEquals(d.gesture, gesture)) return false;
        // before stays, so titles A to B to C in one gesture undo straight to A. The absorbed edit
        // must already be applied, or its after is unset.
        after = d.after;
        return true;
    }
}
