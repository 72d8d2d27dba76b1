using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>Development prop of the test track: slides its kinematic body back and forth along an offset.</summary>
public class TestTrackPlatform : Component
{
    /// <summary>The far end, relative to where the platform starts.</summary>
    public Vector3 offset = new(0f, 0f, -6f);

    /// <summary>Seconds for one way.</summary>
    public float period = 3f;

    private Vector3 origin;
    private float t;

    protected override void Start() => origin = Transform.Position;

    protected override void OnPhysicsStep()
    {
        t += Time.DeltaTime;
        float phase = 0.5f - 0.5f * MathF.Cos(MathF.PI * t / MathF.Max(period, 0.01f));
        var body = GetComponent<Rigidbody>();
        Vector3 p = origin + offset * phase;
        if (body != null) body.MovePosition(p);
        else Transform.Position = p;
    }
}
