namespace Wheelie.Game;

/// <summary>What a level tells about itself, on the level's root: its title, its line for the level page and the
/// time that earns three stars.</summary>
public class LevelInfo : Component
{
    public string title = "";
    public string description = "";
    public float threeStarTime;
}
