namespace Wheelie.Game;

/// <summary>The run manager of the gameplay scene, reachable through <see cref="instance"/>.</summary>
public class GameManager : Component
{
    /// <summary>The manager of the current gameplay scene.</summary>
    public static GameManager? instance;

    /// <summary>The pending rewarded video doubles the run's coins.</summary>
    public static bool isCashDoubler;

    /// <summary>The pending rewarded video skips the level.</summary>
    public static bool isSkipLevel;

    /// <summary>The pending rewarded video revives the rider.</summary>
    public static bool isRevive;

    /// <summary>Set by "next" for the menu; cleared when a manager is created.</summary>
    public static bool isModeSelection;
}
