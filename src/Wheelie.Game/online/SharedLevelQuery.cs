namespace Wheelie.Game;

/// <summary>A page of the shared-levels list: its order, a theme's name, text in the title or description (matched
/// literally, at most 60 characters), and the page (<see cref="Limit"/> levels from <see cref="Offset"/>).</summary>
public sealed record SharedLevelQuery(SharedLevelSort Sort = SharedLevelSort.Newest, string? Theme = null, string? Text = null, int Limit = 20, int Offset = 0)
{
    public static readonly SharedLevelQuery Default = new();
}
