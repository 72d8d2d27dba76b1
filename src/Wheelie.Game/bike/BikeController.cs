using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>
/// The bike body: turns the four held ride controls into drag, drive and brake strengths for the wheels, a
/// centre-of-mass shift, lean lift and torque, an attitude hold in the air, extra pull-down while rising, moving
/// platform parenting and the swing-arm aim; also flip tracking, the stunt timer, the jump, placement and death.
/// Each physics step runs, in order: Set_Drag, AccelerationAndbraking, Adjust_CenterOfMass, Add_Torque,
/// Set_Default_Rotation_InAir, Apply_Downward_Force_InAir, Check_Set_parent, Rear_Fork_Adjustment, Check_Flip, Stunt.
/// </summary>
public class BikeController : Singleton<BikeController>, IContentChecked
{
    public Wheel? Front_wheel;
    public Wheel? Rear_wheel;
    public float motortorque;
    public float braketorque;
    [Bounds(0)] public float maxVelocityMagnitude;
    public float pushup_multiplier;
    public float in_Air_downward_force;
    public Vector3 InAirCom;
    public Vector3 DefaultCom;
    public float nos_boost;
    public float nos_max_amount;
    public float nos_max_velocity;
    public Transform? rear_fork;
    public Transform? rear_fork_target;

    public Rigidbody? rgdbdy { get; set; }
    public bool In_Air { get; set; }
    public _Input? input { get; set; }
    public bool isdead { get; set; }
    public bool Nos_active { get; set; }

    public RigidbodyConstraints default_constraints;
    public RiderIK? riderIk;
    public float targetdrag;
    public float nos_cur_amount;
    public float cur_nos_boost;
    /// <summary>Whether a jump is pushing the bike up.</summary>
    public bool jumping { get; private set; }

    /// <summary>Seconds the current jump has pushed.</summary>
    public float jumpTime;

    /// <summary>The jump's push: a change of speed along the bike's up axis per second on the ground.</summary>
    public const float JumpPush = 75f;

    /// <summary>A jump that never finds the bike in the air ends after this many seconds, so the next one works.</summary>
    public const float JumpMaxTime = 0.3f;
    public float cur_dir;
    public float target_dir;
    public float last_angle;
    public float total_angle;
    public float stuntDuration;
    public float stuntMaxVelocity;
    public float stuntBoost;
    public int stuntId;
    public float speed;

    public Routine? Nos_corout;
    public float normalizedPitch;

    public BikeController() => target_dir = 0.3f;

    /// <summary>A bike with a body rides only on both wheels: without one it would stand still for good. A bare
    /// controller with no body (a stand-in for the HUD's previews) needs none.</summary>
    public IEnumerable<(string Field, string Problem)> ContentProblems()
    {
        if (GetComponent<Rigidbody>() == null) yield break;
        if (Front_wheel == null) yield return (nameof(Front_wheel), "a bike with a body needs its front wheel: \"@id/Wheel\"");
        if (Rear_wheel == null) yield return (nameof(Rear_wheel), "a bike with a body needs its rear wheel: \"@id/Wheel\"");
    }

    protected override void OnCreate() => BikeLayers.Configure(PhysicsWorld.Of(Host));

    protected override void Start()
    {
        rgdbdy = SceneObject.GetComponent<Rigidbody>();
        if (rgdbdy != null)
        {
            rgdbdy.CenterOfMass = DefaultCom;
            default_constraints = rgdbdy.Constraints;
        }
        input = SceneObject.GetComponent<_Input>();
        nos_cur_amount = nos_max_amount;
    }

    protected override void OnPhysicsStep()
    {
        if (isdead || rgdbdy == null || input == null || Front_wheel == null || Rear_wheel == null) return;
        float dt = Time.DeltaTime;
        Nitro(dt);
        Set_Drag(dt);
        Jump(dt);
        AccelerationAndbraking();
        Adjust_CenterOfMass();
        Add_Torque();
        Set_Default_Rotation_InAir(dt);
        Apply_Downward_Force_InAir();
        Check_Set_parent();
        Rear_Fork_Adjustment();
        Check_Flip();
        Stunt(dt);
    }

    /// <summary>
    /// The nitro button burns the fuel of the HUD's gauge (or the bike's own reserve outside a run) and sets the
    /// boost that the drag, drive and speed rules read; it runs before them in the step.
    /// </summary>
    public void Nitro(float dt)
    {
        bool gauge = RunLinks.TryGetNitroGauge(out float fuel);
        if (!gauge) fuel = nos_cur_amount;
        cur_nos_boost = BikeRules.NitroStep(input!.nitro, ref fuel, maxVelocityMagnitude, nos_max_velocity, dt);
        Nos_active = cur_nos_boost > 0f;
        if (gauge) RunLinks.SetNitroGauge(fuel);
        else nos_cur_amount = fuel;
    }

    private bool AnyLean => input!.backlean || input.frontlean;

    public void Set_Drag(float dt)
    {
        var body = rgdbdy!;
        bool front = Front_wheel!.grounded, rear = Rear_wheel!.grounded;
        In_Air = !front && !rear;
        if (In_Air)
        {
            targetdrag = BikeRules.AirDrag;
            body.Drag = BikeRules.AirDrag;
        }
        else
        {
            targetdrag = BikeRules.GroundDrag(input!.forward, rear, cur_nos_boost, input.brake, front, body.Velocity, targetdrag, dt);
            body.Drag = targetdrag;
        }
        float? angular = BikeRules.AngularDrag(AnyLean, In_Air, body.AngularVelocity.X);
        if (angular.HasValue) body.AngularDrag = angular.Value;
    }

    public void AccelerationAndbraking()
    {
        var front = Front_wheel!;
        var rear = Rear_wheel!;
        float v = rgdbdy!.Velocity.Length();
        if ((cur_nos_boost > 0f || stuntDuration > 0f) && !In_Air)
        {
            if (cur_nos_boost > 0f) applyMotorTorqueOnAllWheels(motortorque + nos_boost, nos_max_velocity);
            else applyMotorTorqueOnAllWheels(motortorque + stuntBoost, stuntMaxVelocity);
            return;
        }
        if (front.grounded && rear.grounded && input!.brake)
        {
            front.brake_torque = braketorque;
            rear.brake_torque = braketorque;
        }
        else if (input!.forward && rear.grounded)
        {
            rear.motor_torque = v < maxVelocityMagnitude ? motortorque : 0f;
            front.brake_torque = 0f;
            rear.brake_torque = 0f;
        }
        else
        {
            rear.motor_torque = 0f;
            front.motor_torque = 0f;
            front.brake_torque = 0f;
            rear.brake_torque = 0f;
        }
    }

    public void applyMotorTorqueOnAllWheels(float torque, float cap)
    {
        var front = Front_wheel!;
        var rear = Rear_wheel!;
        front.brake_torque = 0f;
        rear.brake_torque = 0f;
        float t = rgdbdy!.Velocity.Length() < cap ? torque : 0f;
        front.motor_torque = t;
        rear.motor_torque = t;
    }

    public void Adjust_CenterOfMass()
    {
        float k = 0f;
        if (!AnyLean) k = Mathx.Cross(Transform.Up, Rear_wheel!.hit.Normal + Front_wheel!.hit.Normal).X;
        rgdbdy!.CenterOfMass = In_Air ? InAirCom : DefaultCom + new Vector3(0f, -0.5f * MathF.Abs(k), -k);
    }

    public void Add_Torque()
    {
        var front = Front_wheel!;
        var rear = Rear_wheel!;
        // A stick leans in proportion (a key or a touch area leans fully): push-up and torque scale with it.
        float back = input!.backleanAmount, fwd = input.frontleanAmount;
        front.Push_Up(input.backlean && rear.grounded, pushup_multiplier * back, rear);
        rear.Push_Up(input.frontlean && front.grounded, pushup_multiplier / 1.4f * fwd, front);
        if (!In_Air) return;
        Vector3 right = Transform.Right;
        Vector3 a = input.backlean ? -right * back : input.frontlean ? right * fwd : Vector3.Zero;
        rgdbdy!.AddTorque(a * rgdbdy.Mass * pushup_multiplier / 2f);
    }

    public void Set_Default_Rotation_InAir(float dt)
    {
        if (Front_wheel!.grounded || Rear_wheel!.grounded || AnyLean)
        {
            target_dir = 0.3f;
            return;
        }
        var body = rgdbdy!;
        float degrees = BikeRules.AttitudeStep(ref cur_dir, ref target_dir, Transform.Forward, dt);
        // Turned in place: the angular velocity is left as it is. The pose is read from the transform, which also
        // holds any placement made since the last step (the body's own pose would undo it).
        body.Rotation = Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * Mathx.Deg2Rad);
    }

    public void Apply_Downward_Force_InAir()
    {
        var body = rgdbdy!;
        if (In_Air && body.Velocity.Y >= 0f) body.AddForce(new Vector3(0f, -in_Air_downward_force * body.Mass, 0f));
    }

    public void Check_Set_parent()
    {
        var c = Rear_wheel!.hit.Collider;
        if (c == null) return;
        if (c.SceneObject.CompareTag("groundMoveable"))
        {
            var body = Rear_wheel.hit.Rigidbody;
            Transform target = body != null ? body.Transform : c.Transform;
            if (Transform.Parent != target) Transform.SetParent(target, keepWorldPose: true);
        }
        else if (Transform.Parent != null)
        {
            Transform.SetParent(null, keepWorldPose: true);
        }
    }

    public void Rear_Fork_Adjustment()
    {
        if (rear_fork == null || rear_fork_target == null) return;
        rear_fork.LocalRotation = Mathx.LookRotation(rear_fork_target.LocalPosition - rear_fork.LocalPosition, Vector3.UnitY);
    }

    /// <summary>Flips turned since the bike last stood on its wheels; they count once it has landed alive.</summary>
    public int pendingBackFlips, pendingFrontFlips;

    /// <summary>Time on the ground since the last flight, so a flip counts only on a landing the rider survives.</summary>
    public float groundedFor;

    /// <summary>A landing has to hold this long before its flips count: a crash on touchdown kills them first.</summary>
    public const float FlipLandingTime = 0.1f;

    public void Check_Flip()
    {
        int turn = BikeRules.FlipStep(Transform.Forward, ref last_angle, ref total_angle);
        if (turn > 0) pendingBackFlips++;
        else if (turn < 0) pendingFrontFlips++;
        groundedFor = In_Air ? 0f : groundedFor + Time.DeltaTime;
        if (groundedFor < FlipLandingTime || (pendingBackFlips == 0 && pendingFrontFlips == 0)) return;
        for (; pendingBackFlips > 0; pendingBackFlips--) RunLinks.ReportFlip(back: true);
        for (; pendingFrontFlips > 0; pendingFrontFlips--) RunLinks.ReportFlip(back: false);
    }

    public void Stunt(float dt)
    {
        if (stuntId == 0) return;
        if (stuntDuration > 0f) stuntDuration -= dt;
        else Trigger_Stunt(0, 0f, 0f, 0f);
    }

    /// <summary>|v| ÷ (top speed + nitro boost), remembered in <see cref="speed"/>.</summary>
    public float Normalized_speed()
    {
        float v = rgdbdy?.Velocity.Length() ?? 0f;
        speed = v / (maxVelocityMagnitude + cur_nos_boost);
        return speed;
    }

    /// <summary>Along the ground under the rear wheel, else the front wheel, else the bike's own forward axis.</summary>
    public Vector3 GetGroundForward()
    {
        if (Rear_wheel != null && Rear_wheel.grounded) return WheelForces.GroundForward(Rear_wheel.hit.Normal);
        if (Front_wheel != null && Front_wheel.grounded) return WheelForces.GroundForward(Front_wheel.hit.Normal);
        return Transform.Forward;
    }

    // ---- placement, death, finish, jump, stunts ----

    /// <summary>Places the bike and its rider, ready to ride; the stunt, flip and attitude state carries over.</summary>
    public void Enable(Vector3 position, Quaternion rotation, bool playStartAnim)
    {
        var cam = CameraFollow.instance;
        if (Live.IsAlive(cam)) cam!.target_variables = cam.default_variables;
        if (Live.IsAlive(_Input.instance)) _Input.instance!.Reset();
        isdead = false;
        jumping = false;
        Transform.Position = position;
        Transform.Rotation = rotation;
        if (Rear_wheel != null) Rear_wheel.Enabled = true;
        if (Front_wheel != null) Front_wheel.Enabled = true;
        if (!Live.IsAlive(riderIk)) riderIk = SceneObject.GetComponentInChildren<RiderIK>();
        if (riderIk != null)
        {
            riderIk.Reset();
            riderIk.SetStartAnim(playStartAnim);
        }
        if (rgdbdy != null)
        {
            rgdbdy.Constraints = default_constraints;
            // A revived bike starts at rest: the tumble's spin stays behind with the crash.
            rgdbdy.Velocity = Vector3.Zero;
            rgdbdy.AngularVelocity = Vector3.Zero;
        }
        if (Live.IsAlive(cam)) cam!.Enable(Transform);
        Transform.SetParent(null, keepWorldPose: true);
    }

    /// <summary>A rider thrown off as a ragdoll is no longer the bike's child: he goes with the bike.</summary>
    protected override void OnDestroy()
    {
        var rider = riderIk;
        if (!Live.IsAlive(rider)) return;
        for (var t = rider!.Transform.Parent; t != null; t = t.Parent)
            if (t == Transform) return;
        Host.Destroy(rider.SceneObject);
    }

    /// <summary>The crash: the wheels stop, the jump ends, the body tumbles freely but for its x (it stays on the
    /// track's line), and the rider becomes a ragdoll.</summary>
    public void Death()
    {
        if (isdead) return;
        isdead = true;
        pendingBackFlips = pendingFrontFlips = 0;
        jumping = false;
        if (Front_wheel != null) Front_wheel.Enabled = false;
        if (Rear_wheel != null) Rear_wheel.Enabled = false;
        if (rgdbdy != null)
        {
            rgdbdy.Constraints = RigidbodyConstraints.FreezePositionX;
            rgdbdy.AngularDrag = 0f;
            rgdbdy.Drag = 0f;
        }
        riderIk?.Enable_ragdoll();
    }

    /// <summary>At the finish: no faster than top speed, and the wheels' brakes are released for the finish brake.</summary>
    public void Stop()
    {
        if (rgdbdy != null)
        {
            Vector3 v = rgdbdy.Velocity;
            float len = v.Length();
            if (len > maxVelocityMagnitude) rgdbdy.Velocity = v * (maxVelocityMagnitude / len);
        }
        speed = 0f;
        if (Front_wheel != null) Front_wheel.brake_torque = 0f;
        if (Rear_wheel != null) Rear_wheel.brake_torque = 0f;
    }

    /// <summary>Starts a jump unless one is on or the bike is in the air; it pushes in the physics steps that follow.</summary>
    public void Jump_Up()
    {
        if (jumping || In_Air || isdead) return;
        jumping = true;
        jumpTime = 0f;
    }

    /// <summary>
    /// One physics step of the jump: a push up the bike's axis of <see cref="JumpPush"/> × dt until a step finds
    /// the bike in the air, or <see cref="JumpMaxTime"/> has gone by.
    /// </summary>
    public void Jump(float dt)
    {
        if (!jumping) return;
        if (In_Air || jumpTime >= JumpMaxTime)
        {
            jumping = false;
            return;
        }
        jumpTime += dt;
        rgdbdy!.AddForce(Transform.Up * (JumpPush * dt), ForceMode.VelocityChange);
    }

    public void Trigger_Stunt(int id, float duration, float boost, float maxVelocity)
    {
        stuntMaxVelocity = maxVelocity;
        stuntBoost = boost;
        stuntDuration = duration;
        stuntId = id;
        riderIk?.anim?.SetInteger("stunt", stuntId);
    }
}
