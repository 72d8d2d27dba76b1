namespace Wheelie.Game;

/// <summary>The five scenes by build index.</summary>
public static class SceneIndex
{
    public const int Splash = 0;
    public const int Menu = 1;
    public const int Scenery0 = 2;
    public const int Scenery1 = 3;
    public const int Gameplay = 4;

    /// <summary>The scenery scene added to the gameplay scene for a mode number.</summary>
    public static int Scenery(int modeNumber) => modeNumber == 0 ? Scenery0 : Scenery1;
}
