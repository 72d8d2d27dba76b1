namespace Wheelie.Game;

/// <summary>
/// Gives the chase camera beside it (<see cref="CarCamera"/>) the spawned bike to follow: the level's props come to
/// life before the bike is spawned and a new bike comes with each load, so it looks again whenever the one held is gone.
/// </summary>
public class ChaseTarget : Component
{
    private CarCamera? chase;

    protected override void Start() => chase = GetComponent<CarCamera>();

    // A camera switched on in the middle of a step draws a frame before its next step: it starts from the bike's
    // present travel, not from rest, so that first frame is already behind the bike rather than inside it.
    protected override void OnEnable()
    {
        Follow();
        var body = chase != null && Live.IsAlive(chase.target) ? chase.target!.Root.SceneObject.GetComponent<Rigidbody>() : null;
        if (body == null) return;
        var v = body.Velocity;
        v.Y = 0f;
        chase!.prevVelocity = chase.currentVelocity = v;
    }

    protected override void OnPhysicsStep() => Follow();

    private void Follow()
    {
        chase ??= GetComponent<CarCamera>();
        if (chase == null || Live.IsAlive(chase.target)) return;
        var bike = LookAPlayerCamera.FindPlayer();
        if (Live.IsAlive(bike)) chase.target = bike!.Transform;
    }
}
