namespace Wheelie.Game;

/// <summary>The level descriptions, one record per level (data only).</summary>
public class level_selection_manager : Component
{
    public level_selection[] _level_Details = [];
}
