using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>
/// The gameplay follow camera: a rig that trails its target from the side and aims the camera at a smoothed
/// look-at point, with every distance, height, angle and rate taken from a current camera set that blends toward
/// a target set one physics step at a time. Everything runs in the physics step.
/// </summary>
public class CameraFollow : Singleton<CameraFollow>, ISceneReset
{
    public CameraVariables default_variables = new();
    public CameraVariables Cur_Variables = new();
    public CameraVariables? target_variables;

    /// <summary>The gameplay camera; it rides on the rig and only its orientation is set here.</summary>
    public Camera? cam;

    public Vector3 targetShakeOffset;
    public Vector3 CurShakeOffset;
    public float shakeMag;
    public float shakeSpeed;
    public float shakeDur;

    /// <summary>What the rig follows.</summary>
    public Transform? target { get; set; }

    public float targetDistance;
    public float currentRotationAngle;
    public Vector3 targetLookat;

    /// <summary>How far out the rig starts its glide when it is attached to a new target.</summary>
    public const float GlideFrom = 4f;

    /// <summary>
    /// Attaches the rig to a new target and makes the default set the target set; the rig glides out from distance 4.
    /// The current set takes the default set's values at once and the glide starts at its station, 4 out at the set's
    /// yaw and height and aimed at the target: placed on the target itself with whatever set was current, the camera
    /// opened inside the bike, looked over the rider's head and swung round from behind.
    /// </summary>
    public void Enable(Transform newTarget)
    {
        target = newTarget;
        targetDistance = GlideFrom;
        target_variables = default_variables;
        Cur_Variables.Take_values(default_variables);
        glidingOut = true;
        Vector3 p = newTarget.Position;
        currentRotationAngle = Cur_Variables.rotationOffset.value;
        targetLookat = LookGoal(p);
        Transform.Position = Goal(p, p.Y + Cur_Variables.height.value) + CurShakeOffset;
        if (cam != null) cam.Transform.LookAt(targetLookat, Vector3.UnitY);
    }

    /// <summary>
    /// The follow camera comes back on (a swing, crane or chase view hands the view back): the rig stood where that
    /// view took over, so it cuts to the bike instead of sweeping the view across the track to catch up.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        if (Live.IsAlive(target)) Settle();
    }

    /// <summary>
    /// Cuts the rig straight to where it would settle for the target set: the current set takes the target set's
    /// values, the distance, yaw and look-at point are reached and the camera is aimed. A revive calls it after
    /// <see cref="Enable"/>, so the view does not glide in from the bike (or from wherever the crash left the current
    /// set). The next physics step cuts again instead of gliding, so a camera zone the bike is put into (its enter
    /// arrives after that step) frames the bike at once too.
    /// </summary>
    public void Settle()
    {
        if (!Live.IsAlive(target)) return;
        Cut();
        settleSteps = 2;
    }

    // Physics steps still to be cut instead of smoothed since the last Settle.
    private int settleSteps;

    /// <summary>A restart in place: the rig follows nothing and holds a fresh rig's values until the new bike takes it.</summary>
    public void OnSceneReset()
    {
        Cur_Variables = new CameraVariables();
        target_variables = null;
        target = null;
        targetShakeOffset = CurShakeOffset = Vector3.Zero;
        shakeMag = shakeSpeed = shakeDur = 0f;
        targetDistance = 0f;
        currentRotationAngle = 0f;
        targetLookat = Vector3.Zero;
        settleSteps = 0;
        glidingOut = false;
    }

    /// <summary>Makes the given set the target set.</summary>
    public void Set_Variables(CameraVariables variables) => target_variables = variables;

    /// <summary>Makes the default set the target set.</summary>
    public void Reset_Default() => target_variables = default_variables;

    /// <summary>Starts the rig's own shake: a walk between random points of the y–z plane for <paramref name="dur"/> seconds.</summary>
    public void Shake(float mag, float speed, float dur)
    {
        shakeMag = mag * CameraShaker.Of(Host).Strength;   // reduced motion leaves the rig still
        shakeSpeed = speed;
        shakeDur = dur;
        targetShakeOffset = NewShakeOffset();
    }

    protected override void OnPhysicsStep()
    {
        if (!Live.IsAlive(target)) return;
        float dt = Time.DeltaTime;
        if (settleSteps > 0)
        {
            settleSteps--;
            UpdateShake(dt);
            Cut();
            return;
        }
        var t = target!;
        if (target_variables != null) Cur_Variables.Move_to_target_values(target_variables, dt);
        UpdateShake(dt);
        float yawGoal = Cur_Variables.rotationOffset.value;
        targetLookat += (LookGoal(t.Position) - targetLookat) * Mathx.Clamp01(Cur_Variables.lookatDamping.value * dt);
        Follow(t.Position, targetLookat, yawGoal, dt);
    }

    // While the rig glides out from the bike the look-ahead (the offset's along-track part) grows with the square of
    // how far out it is: aimed a full look-ahead past the bike from close in, the view left the bike at its edge.
    private Vector3 LookGoal(Vector3 p)
    {
        Vector3 custom = Cur_Variables.Get_CustomLookat();
        if (!Mathx.Approximately(custom, Vector3.Zero)) return custom;
        Vector3 o = Cur_Variables.lookat_offset.value;
        float d = Cur_Variables.distance.value;
        float reach = glidingOut && d > 0f ? Mathx.Clamp01(targetDistance / d) : 1f;
        return p + new Vector3(o.X * reach * reach, o.Y, o.Z * reach * reach);
    }

    // From Enable until the rig has reached its set's distance (or is cut to it).
    private bool glidingOut;

    // Where the rig heads for at height y: its station behind the target, or the set's fixed position.
    private Vector3 Goal(Vector3 p, float y)
    {
        float a = currentRotationAngle * Mathx.Deg2Rad;
        var d = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
        Vector3 station = p - d * targetDistance;
        Vector3 fixedPos = Cur_Variables.Get_fixedpos();
        return Mathx.Approximately(fixedPos, Vector3.Zero) ? new Vector3(station.X, y, station.Z) : fixedPos;
    }

    private void Cut()
    {
        var v = Cur_Variables;
        if (target_variables != null) v.Take_values(target_variables);
        glidingOut = false;
        Vector3 p = target!.Position;
        currentRotationAngle = v.rotationOffset.value;
        targetDistance = v.distance.value;
        targetLookat = LookGoal(p);
        Transform.Position = Goal(p, p.Y + v.height.value) + CurShakeOffset;
        if (cam != null) cam.Transform.LookAt(targetLookat, Vector3.UnitY);
    }

    private void Follow(Vector3 p, Vector3 lookAt, float yawGoal, float dt)
    {
        var v = Cur_Variables;
        // Aim first, from where the camera stands before this step's move.
        if (cam != null) cam.Transform.LookAt(lookAt, Vector3.UnitY);
        currentRotationAngle = Mathx.LerpAngle(currentRotationAngle, yawGoal, dt * v.rotationDamping.value);
        Vector3 r = Transform.Position;
        float y = r.Y + (p.Y + v.height.value - r.Y) * Mathx.Clamp01(dt * v.heightDamping.value);
        targetDistance = Mathx.MoveTowards(targetDistance, v.distance.value, v.zoomoutDamping.value * dt);
        if (targetDistance == v.distance.value) glidingOut = false;
        Vector3 n = r + (Goal(p, y) - r) * Mathx.Clamp01(dt * v.followDamping.value);
        Transform.Position = n + CurShakeOffset;
    }

    private void UpdateShake(float dt)
    {
        if (shakeDur > 0f) shakeDur -= dt;
        Vector3 goal = shakeDur > 0f ? targetShakeOffset : Vector3.Zero;
        CurShakeOffset = Mathx.MoveTowards(CurShakeOffset, goal, shakeSpeed * dt);
        if (Mathx.Approximately(CurShakeOffset, targetShakeOffset) && shakeDur > 0f) targetShakeOffset = NewShakeOffset();
    }

    private Vector3 NewShakeOffset()
    {
        float r1 = Random.Range(-shakeMag, shakeMag);
        float r2 = Random.Range(-shakeMag, shakeMag);
        return new Vector3(0f, r1, r2);
    }
}
