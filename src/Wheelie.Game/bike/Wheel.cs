using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>
/// One wheel of the bike: a sphere cast down the wheel frame's up axis once per physics step, turned into a
/// spring-and-damper push, a drive force and a brake force on the bike's single body at the contact, plus the
/// lift that leaning asks for. Each frame it places and spins the visual wheel.
/// </summary>
public class Wheel : Component
{
    [Bounds(0)] public float rest_length;
    [Bounds(0)] public float spring_travel;
    [Bounds(0)] public float spring;
    [Bounds(0)] public float damper;
    [Bounds(0.01)] public float radius;
    public Transform? Visual_Wheel;
    public int detectionlayer;
    public bool align_steer_angle;

    public float min_length;
    public float max_length;
    public float spring_force;
    public float last_length;
    public float spring_velocity;
    public float damper_force;
    public Vector3 wheel_velocity;
    public float wheelrot;
    public float spring_length;
    public Vector3 suspension_force_offset;
    public bool PushUp;
    public Rigidbody? rgdbdy;
    public Vector3 Final_Force;
    public float pushup_multiplier;
    public Wheel? otherWheel;
    public RaycastHit hit;

    public float steer_angle { get; set; }
    public float max_steer_angle { get; set; }
    public float motor_torque { get; set; }
    public float brake_torque { get; set; }
    public bool grounded { get; set; }
    public Vector3 up_force { get; set; }

    public float Force_x;
    public float Force_y;
    public float drift_force { get; set; }

    private PhysicsWorld? world;

    /// <summary>The least cosine between the suspension axis and a surface's normal for the spring to stand on it.</summary>
    public const float MinAxisFacing = 0.5f;

    public Wheel() => suspension_force_offset = Vector3.Zero;

    /// <summary>The bike renews this every physics step: lift this wheel (or not) and how hard.</summary>
    public void Push_Up(bool push, float multiplier, Wheel other)
    {
        pushup_multiplier = multiplier;
        PushUp = push;
        otherWheel = other;
    }

    protected override void Start()
    {
        min_length = rest_length - spring_travel;
        max_length = rest_length + spring_travel;
        rgdbdy = GetComponentInParent<Rigidbody>();
        Vector3 u = Transform.Up;
        suspension_force_offset = new Vector3(-u.X, 1f - u.Y, -u.Z);
        world = PhysicsWorld.Of(Host);
    }

    protected override void OnPhysicsStep()
    {
        if (rgdbdy == null || world == null) return;
        float dt = Time.DeltaTime;
        Vector3 P = Transform.Position;
        Vector3 U = Transform.Up;
        float r = radius;
        float m = rgdbdy.Mass;
        Vector3 O = suspension_force_offset;
        Vector3 axis = U + O;

        // A surface the suspension axis does not face (the bike on its side, looped over, or the cast grazing a
        // face it is already inside) is not ground for the spring: the bike's own colliders meet it.
        if (world.SphereCast(P + U * r, r, -U, out hit, max_length + r, detectionlayer) && Vector3.Dot(hit.Normal, U) >= MinAxisFacing)
        {
            bool wasGrounded = grounded;
            grounded = true;
            last_length = spring_length;
            spring_length = Mathx.Clamp(hit.Distance - r, min_length, max_length);
            Vector3 hub = hit.Point + U * r;
            wheel_velocity = Transform.InverseTransformDirection(rgdbdy.GetPointVelocity(hub));
            var under = hit.Rigidbody;
            Vector3 groundVelocity = under != null && under != rgdbdy ? under.GetPointVelocity(hit.Point) : Vector3.Zero;
            // A wheel that has just touched down has no length of its own to compare with: its spring moves at the
            // hub's approach along the axis, not at the gap between the cast and a placeholder full extension.
            spring_velocity = wasGrounded
                ? (last_length - spring_length) / dt
                : MathF.Max(0f, -Vector3.Dot(rgdbdy.GetPointVelocity(hub) - groundVelocity, U));
            damper_force = spring_velocity * damper;
            spring_force = spring * (rest_length - spring_length);

            bool otherPushed = otherWheel != null && otherWheel.PushUp;
            Vector3 direction = otherPushed ? hit.Normal : axis;
            Vector3 otherUp = otherWheel?.up_force ?? Vector3.Zero;
            bool bottomed = spring_length == min_length;
            // The stop of a bottomed-out spring: what ends the contact's approach within this step, for the mass the
            // push meets there (a push off the centre of mass turns the body more than it moves it). The approach is
            // the body's own motion (its spin left out) both into the surface and against the push: a wheel meeting
            // a step's edge at speed moves into it, but not down the push that would turn that speed upwards.
            Vector3 relative = rgdbdy.Velocity - groundVelocity;
            float approach = MathF.Min(-Vector3.Dot(relative, hit.Normal), -Vector3.Dot(relative, direction) / MathF.Max(direction.Length(), 1e-6f));
            var stop = bottomed
                ? new WheelForces.BottomStop(approach, WheelForces.StopForce(rgdbdy.EffectiveMass(hit.Point, direction), approach, dt), m * 9.81f)
                : default;
            Vector3 F = WheelForces.Suspension(spring_force, damper_force, direction, otherUp, bottomed, wheel_velocity, U, hit.Normal, stop);
            Vector3 G = WheelForces.GroundForward(hit.Normal);
            bool push = PushUp;
            Vector3 S = WheelForces.Step(F, bottomed, ref push, motor_torque, brake_torque, wheel_velocity, G, axis);
            PushUp = push;

            Final_Force = new Vector3(0f, S.Y, S.Z);
            rgdbdy.AddForceAtPosition(Final_Force, hit.Point);

            // The bike presses on whatever movable body it stands on with its whole weight, whatever the spring does.
            if (under != null && under != rgdbdy) under.AddForceAtPosition(-hit.Normal * m, hit.Point);
        }
        else
        {
            // A miss, or a surface the axis does not face, leaves no contact behind: the bike's centre of mass
            // shift and its parenting read this record.
            hit = default;
            Final_Force = Vector3.Zero;
            spring_velocity = 0f;
            wheel_velocity += (Vector3.Zero - wheel_velocity) * MathF.Min(1f, dt * 2.5f);
            grounded = false;
            spring_length = max_length;
        }

        if (PushUp)
        {
            up_force = -Final_Force + axis * m * pushup_multiplier;
            rgdbdy.AddForceAtPosition(up_force, P);
        }
        else
        {
            up_force = Vector3.Zero;
        }
    }

    protected override void OnFrame()
    {
        if (Visual_Wheel == null) return;
        Vector3 P = Transform.Position;
        Vector3 U = Transform.Up;
        float r = radius;
        Vector3 C = P - U * Mathx.Clamp(spring_length, min_length, rest_length);
        Visual_Wheel.Position = grounded ? C : Mathx.MoveTowards(Visual_Wheel.Position, C, 0.5f * Time.DeltaTime);

        // The spin this frame covers: the frame's own length, so the wheel turns as fast at any frame rate.
        float step = wheel_velocity.Length() * Time.DeltaTime * 360f / (2f * MathF.PI * r);
        wheelrot = wheel_velocity.Z >= 0f ? wheelrot + step : wheelrot - step;

        if (align_steer_angle)
        {
            Quaternion q = Transform.Rotation;
            float steer = Mathx.Clamp(steer_angle, -max_steer_angle, max_steer_angle);
            Visual_Wheel.Rotation = q * Mathx.Euler(wheelrot, steer, 0f);
        }
        else
        {
            Visual_Wheel.LocalRotation = Mathx.Euler(wheelrot, 0f, 0f);
        }
    }
}
