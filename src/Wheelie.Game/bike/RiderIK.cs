using System.Collections;
using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>
/// The rider: his body hangs on a spring hinge whose frame follows the lean, the throttle and the speed each
/// physics step (with a slight random sway at speed); hands and feet are pinned to the bike by IK and the head
/// looks along the ground ahead. At a crash every limb becomes a free body; <see cref="Reset"/> puts him back.
/// </summary>
public class RiderIK : Component
{
    public Transform? leftFoot;
    public Transform? rightFoot;
    public Transform? leftHand;
    public Transform? rightHand;
    public Vector3 InAir_default_pos;
    public Vector3 default_pos;
    public Vector3 front_pos;
    public Vector3 back_pos;
    public HingeJoint? joint;
    public Transform? HipBone;
    public Animator? anim { get; set; }
    public BikeController? bike;
    public Rigidbody[] ragdoll_rigidbodies = [];
    public Transform? default_parent;
    public Quaternion default_rot = Quaternion.Identity;
    public Quaternion joint_default_rot = Quaternion.Identity;
    public Vector3 HeadOffset;
    public Vector3 defaultOffset;
    public Vector3 defaultTargetOffset;
    public float jointAngle;

    public Vector3 lastBodyPosition;
    public Vector3 handoffset;

    /// <summary>The joints between the limbs, captured with the bodies: they hold the ragdoll together and are off
    /// while riding, where the animation places every limb and a joint would only tug the bike through the hinge.</summary>
    private SocketJoint[] ragdollJoints = [];

    /// <summary>Each limb's constraints while riding, captured with the bodies.</summary>
    private RigidbodyConstraints[] ridingConstraints = [];

    protected override void OnPhysicsStep() => Set_Joint();

    // The sway's draws come from a sequence of the rider's own, seeded by the run's seed: the host's sequence is also
    // drawn from in frames (a camera shake, lightning), which would shift the ride's draws with the frame rate.
    [NotCloned] private RandomSource? swayRandom;

    private RandomSource SwayRandom => swayRandom ??=
        new RandomSource(Live.IsAlive(GameManager.instance) ? GameManager.instance!.runSeed : Random.Seed);

    /// <summary>Moves, tilts, stiffens and softens the hinge for this step's controls and speed.</summary>
    public void Set_Joint()
    {
        var shared = BikeController.instance;
        if (Live.IsAlive(shared) && shared!.isdead) return;
        if (bike == null || joint == null || bike.input == null || bike.rgdbdy == null) return;
        float dt = Time.DeltaTime;
        var input = bike.input;
        float ns = bike.Normalized_speed();

        joint.Spring.Damper = RiderRules.JointDamper(ns);
        joint.Spring.Spring = RiderRules.JointSpring(input.backlean, bike.rgdbdy.Velocity.Length());

        Vector3 goal;
        if (input.frontlean) goal = front_pos;
        else if (input.backlean) goal = back_pos;
        else if (bike.In_Air) goal = InAir_default_pos;
        else goal = default_pos + RiderRules.Sway(ref defaultOffset, ref defaultTargetOffset, dt, SwayRandom, bike.Normalized_speed());
        var frame = joint.Transform;
        frame.LocalPosition = Mathx.Lerp(frame.LocalPosition, goal, MathF.Min(1f, dt * 5f));

        float tilt = RiderRules.TiltGoal(input.frontlean, input.backlean, input.forward, bike.In_Air);
        jointAngle = Mathx.Lerp(jointAngle, tilt, MathF.Min(1f, dt * 3f));
        frame.LocalRotation = Mathx.Euler(jointAngle, 0f, 0f);

        Vector3 a = joint.ConnectedAnchor;
        joint.ConnectedAnchor = new Vector3(a.X, RiderRules.AnchorHeight(bike.Normalized_speed()), a.Z);
    }

    protected override void OnIkPass(int layerIndex)
    {
        var a = anim;
        if (a == null || !a.Enabled) return;
        Goal(a, AvatarIKGoal.LeftFoot, leftFoot, "LeftFootIk");
        Goal(a, AvatarIKGoal.RightFoot, rightFoot, "RightFootIk");
        Goal(a, AvatarIKGoal.LeftHand, leftHand, "LeftHandIk");
        Goal(a, AvatarIKGoal.RightHand, rightHand, "RightHandIk");
        if (bike == null) return;
        HeadOffset = Mathx.Lerp(HeadOffset, bike.GetGroundForward(), MathF.Min(1f, Time.DeltaTime * 20f));
        var head = a.GetBoneTransform(HumanBone.Head);
        if (head != null) a.SetLookAtPosition(head.Position + HeadOffset - bike.Transform.Up * 0.2f);
        a.SetLookAtWeight(a.GetFloat("HeadIk"));
    }

    private static void Goal(Animator a, AvatarIKGoal goal, Transform? target, string weightName)
    {
        float w = a.GetFloat(weightName);
        a.SetIKRotationWeight(goal, w);
        a.SetIKPositionWeight(goal, w);
        if (target == null) return;
        a.SetIKPosition(goal, target.Position);
        a.SetIKRotation(goal, target.Rotation);
    }

    /// <summary>The crash: off the bike, animation off, every limb a free solid body, the camera on the hips.</summary>
    public void Enable_ragdoll()
    {
        Transform.SetParent(null, keepWorldPose: true);
        if (anim != null) anim.Enabled = false;
        // The rider leaves the bike: the hinge lets go, and the limbs hold on to each other instead.
        if (joint != null) joint.Enabled = false;
        foreach (var j in ragdollJoints) j.Enabled = true;
        for (int i = 0; i < ragdoll_rigidbodies.Length; i++)
        {
            var body = ragdoll_rigidbodies[i];
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.IsKinematic = false;
            // The hips keep their x, so the rider stays on the track's line; the limbs hang from them freely (a
            // lock on every limb fights the joints between them and shakes the body apart).
            if (i == 0) body.Constraints = RigidbodyConstraints.FreezePositionX;
            var c = body.SceneObject.GetComponent<Collider>();
            if (c != null)
            {
                c.IsTrigger = false;
                c.Enabled = true;
            }
        }
        var cam = CameraFollow.instance;
        if (Live.IsAlive(cam) && HipBone != null) cam!.target = HipBone;
    }

    /// <summary>Back on the bike: the defaults are captured the first time and reused for the bike's lifetime.</summary>
    public void Reset()
    {
        if (anim == null)
        {
            anim = SceneObject.GetComponent<Animator>();
            ragdoll_rigidbodies = SceneObject.GetComponentsInChildren<Rigidbody>().ToArray();
            ragdollJoints = SceneObject.GetComponentsInChildren<SocketJoint>().ToArray();
            ridingConstraints = ragdoll_rigidbodies.Select(b => b.Constraints).ToArray();
            default_parent = Transform.Parent;
            default_rot = Transform.LocalRotation;
            if (joint != null) joint_default_rot = joint.Transform.LocalRotation;
        }
        Transform.SetParent(default_parent, keepWorldPose: true);
        foreach (var j in ragdollJoints) j.Enabled = false;
        for (int i = 0; i < ragdoll_rigidbodies.Length; i++)
        {
            var body = ragdoll_rigidbodies[i];
            if (i < ridingConstraints.Length) body.Constraints = ridingConstraints[i];
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.IsKinematic = true;
            var c = body.SceneObject.GetComponent<Collider>();
            if (c != null)
            {
                c.IsTrigger = true;
                // While he rides a limb's own volume would only be a trigger that nothing listens to (the sensors on
                // the body, torso and head are separate objects and stay), and the world would still sort and test
                // it every step: it waits outside the world until a crash makes it the ragdoll's solid shape.
                c.Enabled = false;
            }
        }
        Transform.LocalPosition = default_pos;
        Transform.LocalRotation = default_rot;
        if (ragdoll_rigidbodies.Length > 0) ragdoll_rigidbodies[0].IsKinematic = false;
        if (joint != null) joint.Enabled = true;
        if (anim != null) anim.Enabled = true;
    }

    public void SetStartAnim(bool playStartAnim)
    {
        anim ??= SceneObject.GetComponent<Animator>();
        if (!playStartAnim) EnableJoint();
        anim?.SetBool("playStartAnim", playStartAnim);
    }

    /// <summary>Switches the hinge's spring on.</summary>
    public void EnableJoint()
    {
        if (joint != null) joint.UseSpring = true;
    }

    /// <summary>A quick duck of the hinge frame by 35° and back.</summary>
    public IEnumerator Player_Jump()
    {
        if (joint == null) yield break;
        var frame = joint.Transform;
        Quaternion goal = joint_default_rot * Mathx.Euler(35f, 0f, 0f);
        while (!Mathx.Approximately(frame.LocalRotation, goal))
        {
            frame.LocalRotation = Mathx.RotateTowards(frame.LocalRotation, goal, 600f * Time.DeltaTime);
            yield return null;
        }
        while (!Mathx.Approximately(frame.LocalRotation, joint_default_rot))
        {
            frame.LocalRotation = Mathx.RotateTowards(frame.LocalRotation, joint_default_rot, 1000f * Time.DeltaTime);
            yield return null;
        }
    }
}
