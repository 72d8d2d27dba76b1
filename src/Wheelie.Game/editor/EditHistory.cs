namespace Wheelie.Game;

/// <summary>
/// The edits made to a level while the editor is open, for undo and redo without limit. <see cref="Version"/> moves on
/// with every change of the level, so whoever shows it knows when to build it again.
/// </summary>
public sealed class EditHistory(EditorLevel level)
{
    private readonly List<LevelEdit> done = new();
    private readonly List<LevelEdit> undone = new();

    public EditorLevel Level { get; } = level;

    public int Version { get; private set; }

    public bool CanUndo => done.Count > 0;

    public bool CanRedo => undone.Count > 0;

    /// <summary>The edit an undo would take back, or none.</summary>
    public LevelEdit? Last => done.Count > 0 ? done[^1] : null;

    /// <summary>Makes an edit; one of the same gesture as the last folds into it.</summary>
    public void Do(LevelEdit edit)
    {
        edit.Apply(Level);
        undone.Clear();
        if (done.Count == 0 || !done[^1].Absorb(edit)) done.Add(edit);
        Version++;
    }

    public bool Undo()
    {
        if (done.Count == 0) return false;
        var e = done[^1];
        done.RemoveAt(done.Count - 1);
        e.Revert(Level);
        undone.Add(e);
        Version++;
        return true;
    }

    public bool Redo()
    {
        if (undone.Count == 0) return false;
        var e = undone[^1];
        undone.RemoveAt(undone.Count - 1);
        e.Apply(Level);
        done.Add(e);
        Version++;
        return true;
    }
}
