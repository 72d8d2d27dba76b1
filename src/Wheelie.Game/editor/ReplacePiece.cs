using System.Text.Json.Nodes;

namespace Wheelie.Game;

/// <summary>Changes a piece's parameters: the piece at an index becomes <paramref name="after"/>. Edits of one
/// gesture (a handle dragged, a slider held) fold into one.</summary>
public sealed class ReplacePiece(int index, JsonObject after, object? gesture = null) : LevelEdit
{
    private readonly int index = index;
    private readonly object? gesture = gesture;
    private JsonObject? before;
    private JsonObject after = (JsonObject)after.DeepClone();

    public override string Name => "Edit " + EditorLevel.KindOf(after);

    public override void Apply(EditorLevel level)
    {
        before ??= level.Pieces[index];
        level.Pieces[index] = (JsonObject)after.DeepClone();
    }

    public override void Revert(EditorLevel level) => level.Pieces[index] = (JsonObject)before!.DeepClone();

    public override bool Absorb(LevelEdit next)
    {
        if (gesture == null || next is not ReplacePiece r || !ReferenceEquals(r.gesture, gesture) || r.index != index) return false;
        after = r.after;
        return true;
    }

    /// <summary>A copy of a piece with one key set (null removes the key).</summary>
    public static JsonObject With(JsonObject piece, string key, JsonNode? value)
    {
        var copy = (JsonObject)piece.DeepClone();
        if (value == null) copy.Remove(key);
        else copy[key] = value;
        return copy;
    }
}
