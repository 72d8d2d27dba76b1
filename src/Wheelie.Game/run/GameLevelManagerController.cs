namespace Wheelie.Game;

/// <summary>The level and bike set-up of the gameplay scene, reachable through <see cref="ins"/>.</summary>
public class GameLevelManagerController : Component
{
    public static GameLevelManagerController? ins;
}
