using System.Text.Json;

namespace Wheelie.Game;

/// <summary>One piece of a level as written: its kind, its part of the file and where it stands in the file.</summary>
public sealed record LevelPiece(string Kind, JsonElement Fields, string Place, string File);
