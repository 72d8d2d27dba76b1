using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>Aims this object at the spawned bike every physics step.</summary>
public class LookAPlayerCamera : Component
{
    public SceneObject? player;

    /// <summary>Where the bike comes from when something else should say (none: the level set-up's spawned bike).</summary>
    public static Func<SceneObject?>? PlayerSource;

    protected override void Start() => player = FindPlayer();

    // The level's props come to life before the bike is spawned, and a new bike comes at each level load: look
    // again whenever the one held is gone.
    /// <summary>The bike to follow now (<see cref="PlayerSource"/>'s, else the level set-up's spawned bike), or none yet.</summary>
    public static SceneObject? FindPlayer()
    {
        if (PlayerSource != null) return PlayerSource();
        var setup = GameLevelManagerController.ins;
        return Live.IsAlive(setup) && Live.IsAlive(setup!._player) ? setup._player : null;
    }

    // A camera switched on in the middle of a step shows its first frame before its next step: it aims at once.
    protected override void OnEnable() => Aim();

    protected override void OnPhysicsStep() => Aim();

    private void Aim()
    {
        if (!Live.IsAlive(player)) player = FindPlayer();
        if (!Live.IsAlive(player)) return;
        Transform.LookAt(player!.Transform.Position, Vector3.UnitY);
    }
}
