using System.Text.Json;

namespace Wheelie.Game;

/// <summary>The numbers of one piece, checked against its kind, and the checker that tells its other keys' problems.</summary>
internal sealed class PieceArgs(LevelPiece piece, JsonChecker check)
{
    public readonly Dictionary<string, double> Values = new(StringComparer.Ordinal);
    public readonly LevelPiece Piece = piece;
    public readonly JsonChecker Check = check;

    public double this[string name] => Values[name];

    /// <summary>The piece's own key <paramref name="key"/>, if it gives one.</summary>
    public bool Has(string key, out JsonElement value) => Piece.Fields.TryGetProperty(key, out value);

    public void Error(string path, string problem) => Check.Error(path, problem);

    public string? Color(string key) => LevelFile.Color(Check, Piece.Fields, key, Piece.Place);
}
