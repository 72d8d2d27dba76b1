using System.Text.Json.Nodes;

namespace Wheelie.Game;

/// <summary>Takes the piece at an index out of the riding order.</summary>
public sealed class RemovePiece(int index) : LevelEdit
{
    private JsonObject? removed;

    public override string Name => "Delete " + (removed is { } p ? EditorLevel.KindOf(p) : "piece");

    public override void Apply(EditorLevel level)
    {
        removed = level.Pieces[index];
        level.Pieces.RemoveAt(index);
    }

    public override void Revert(EditorLevel level) => level.Pieces.Insert(index, removed!);
}
