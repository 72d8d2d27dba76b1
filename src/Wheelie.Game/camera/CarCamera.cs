/*
 * Splits the chase between two callbacks that share currentVelocity. The physics step blends the
 * velocity of the target's root body into it, and the late frame reduces it to a direction, places
 * the camera and aims it. prevVelocity carries the smoothed speed between steps, because the late
 * frame overwrites currentVelocity with a unit vector. Both do nothing while no body is found.
 */
using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>
/// A velocity-led chase camera: sits behind the target along its smoothed horizontal direction of travel,
/// pulled in and widened as the speed grows, and pulled in front of anything the obstruction ray hits.
/// </summary>
public class CarCamera : Component
{
    public Transform? target;
    public float height = 1f;
    public float positionDamping = 3f;
    public float velocityDamping = 3f;
    public float distance = 4f;
    public int ignoreLayers = Layers.Everything;
    public RaycastHit hit;
    public Vector3 prevVelocity;
    public int raycastLayers = Layers.Everything;
    public Vector3 currentVelocity;

    private Rigidbody? body;
    private Camera? lens;

    protected override void Start()
    {
        raycastLayers = ~ignoreLayers;
        lens = GetComponent<Camera>();
    }

    private Rigidbody? RootBody()
    {
        if (!Live.IsAlive(target)) return null;
        // The lookup is repeated only when the cached body is gone or the target hangs under
        // another root.
        if (!Live.IsAlive(body) || body!.Transform != target!.Root) body = target!.Root.SceneObject.GetComponent<Rigidbody>();
        return body;
    }

    protected override void OnPhysicsStep()
    {
        var rb = RootBody();
        if (rb == null) return;
        Vector3 v = rb.Velocity;
        // At damping 3 and a 0.02 s step, this closes 6% of the gap.
        currentVelocity = prevVelocity + (v - prevVelocity) * Mathx.Clamp01(velocityDamping * Time.DeltaTime);
        currentVelocity.Y = 0f;
        prevVelocity = currentVelocity;
    }

    protected override void OnLateFrame()
    {
        var rb = RootBody();
        if (rb == null) return;
        // At speed 35, s is 0.5, giving a field of view of 63.5 and a reach of 7.
        float s = Mathx.Clamp(rb.Velocity.Length() / 70f, 0f, 1f);
        if (lens != null) lens.FieldOfView = 55f + (72f - 55f) * s;
        float reach = 7.5f + (6.5f - 7.5f) * s;
        // Normalizing a zero vector would give NaN, so near standstill the direction becomes zero.
        currentVelocity = currentVelocity.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(currentVelocity);
        Vector3 pivot = target!.Position + new Vector3(0f, height, 0f);
        Vector3 station = pivot - currentVelocity * reach;
        station.Y = pivot.Y;
        Vector3 dir = station - pivot;
        if (dir.LengthSquared() > 0f && this.Physics().Raycast(pivot, dir, out hit, reach, raycastLayers)) Transform.Position = hit.Point;
        else
        {
            hit.Clear();
            Transform.Position = station;
        }
        Transform.LookAt(pivot, Vector3.UnitY);
    }
}
