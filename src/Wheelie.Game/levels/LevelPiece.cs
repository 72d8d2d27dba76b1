using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Wheelie.Game;

/// <summary>One piece of a level as written: its kind, its parameters and where it stands in the file.</summary>
public sealed record LevelPiece(string Kind, JsonObject Fields, string Place, string File);
