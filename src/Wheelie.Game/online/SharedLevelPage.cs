namespace Wheelie.Game;

/// <summary>A page of listed shared levels, with the query the server answered.</summary>
public sealed record SharedLevelPage(SharedLevelSort Sort, string? Theme, string? Text, int Offset, IReadOnlyList<SharedLevel> Levels);
