namespace Wheelie.Game;

/// <summary>Moves the piece at one index of the riding order to another, the pieces between closing up.</summary>
public sealed class MovePiece(int from, int to) : LevelEdit
{
    public override string Name => "Reorder";

    public override void Apply(EditorLevel level) => Move(level, from, to);

    public override void Revert(EditorLevel level) => Move(level, to, from);

    private static void Move(EditorLevel level, int a, int b)
    {
        var p = level.Pieces[a];
        level.Pieces.RemoveAt(a);
        level.Pieces.Insert(b, p);
    }
}
