using System.Text.Json.Nodes;

namespace Wheelie.Game;

/// <summary>Puts a piece in at an index of the riding order.</summary>
public sealed class InsertPiece(int index, JsonObject piece) : LevelEdit
{
    public override string Name => "Insert " + EditorLevel.KindOf(piece);

    public override void Apply(EditorLevel level) => level.Pieces.Insert(index, (JsonObject)piece.DeepClone());

    public override void Revert(EditorLevel level) => level.Pieces.RemoveAt(index);
}
