namespace Wheelie.Game;

/// <summary>The order of the shared-levels list.</summary>
public enum SharedLevelSort
{
    Newest,
    Played,
    Rated,
}
