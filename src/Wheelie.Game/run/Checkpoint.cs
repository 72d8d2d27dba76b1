using System.Collections;
using System.Numerics;

namespace Wheelie.Game;

/// <summary>
/// A checkpoint volume. The last one the rider took is <see cref="lastPoint"/>; a revive puts the bike back there,
/// at the level's own x (the levels run in the y–z plane).
/// </summary>
public class Checkpoint : Component
{
    /// <summary>Where the bike respawns; a destroyed object counts as none.</summary>
    public static Transform? lastPoint;

    /// <summary>Counts every checkpoint taken in the process' lifetime.</summary>
    public static int checkPointNumber;

    public static int scoreAtLastPoint;

    /// <summary>The animation that raises a taken checkpoint's flag (it turns green), and the colour-safe one (blue).</summary>
    public const string TakenAnimation = "run/checkpoint", TakenAnimationColourSafe = "run/checkpoint_safe";

    /// <summary>Seconds from a revive to the bike being placed.</summary>
    public const float RespawnDelay = 0.05f;

    public string tagToCheck = "Player";
    public Color activatedColor = new(0f, 1f, 0f, 1f);
    public MeshRenderer? objectToChangeColor;
    public AudioSource? audioSource;

    protected override void Start() => audioSource = GetComponent<AudioSource>();

    /// <summary>The respawn routine: after 0.05 s the bike is made alive at the last point and the camera cut to it.</summary>
    public static IEnumerator Reset()
    {
        yield return new WaitSeconds(RespawnDelay);
        Respawn();
    }

    /// <summary>The bike made alive at the last point now, the camera cut to it and the rider's animations of the
    /// last life forgotten (the respawn routine's last step, and the checkpoint key's whole of it).</summary>
    public static void Respawn()
    {
        var setup = GameLevelManagerController.ins;
        var bike = BikeController.instance;
        var start = Live.IsAlive(setup) ? setup!.StartPoint : null;
        var last = Live.IsAlive(lastPoint) ? lastPoint : start;
        if (Live.IsAlive(bike) && start != null && last != null)
        {
            bike!.Enable(RespawnPosition(start.Position, last.Position), setup!.bikeTemplateRotation, false);
            // A revive is a cut: the view frames the bike at once instead of swinging in from the crash.
            var follow = CameraFollow.instance;
            if (Live.IsAlive(follow)) follow!.Settle();
        }
        var gm = GameManager.instance;
        if (Live.IsAlive(gm)) gm!.LastAnim.Clear();
    }

    /// <summary>The start point's x with the last point's height and depth.</summary>
    public static Vector3 RespawnPosition(Vector3 start, Vector3 last) => new(start.X, last.Y, last.Z);
}
