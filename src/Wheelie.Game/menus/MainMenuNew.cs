namespace Wheelie.Game;

/// <summary>The main menu controller and the program-wide choices it carries into a run.</summary>
public class MainMenuNew : Component
{
    /// <summary>The live menu controller; empty once the menu scene is unloaded.</summary>
    public static MainMenuNew? ins;

    /// <summary>Number of the level to play, 1 to 30.</summary>
    public static int CurrentLevel = 1;

    /// <summary>Index of the chosen garage bike, 0 to 3.</summary>
    public static int CurrentBike;

    /// <summary>Scenery mode of the next run: 0 adds scenery scene 2, 1 adds scenery scene 3.</summary>
    public static int modeNumber;

    /// <summary>In-memory mirror of the coin balance.</summary>
    public static int currentCoins;

    /// <summary>A free-coins rewarded video is pending.</summary>
    public static bool isFreeCoins;

    /// <summary>Bike number passed to the rewarded-video bike unlock.</summary>
    public static int unlockBikesWithVideos;
}
