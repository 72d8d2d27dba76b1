using System.Globalization;
using System.Text.Json.Nodes;

namespace Wheelie.Game;

/// <summary>The numbers of one piece, checked against its kind, and its other keys.</summary>
internal sealed class PieceArgs(LevelPiece piece, Action<string, string> error)
{
    public readonly Dictionary<string, double> Values = new(StringComparer.Ordinal);
    public readonly LevelPiece Piece = piece;
    public readonly Action<string, string> Error = error;

    public double this[string name] => Values[name];

    public string? Color(string key) => LevelFile.ColorText(Piece.Fields, key, Error, Piece.Place);
}
