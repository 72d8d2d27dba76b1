using System.Numerics;

namespace Wheelie.Platform;

// The IK goals set from OnIkPass and their solve on the skeleton, with the pose saved and restored around it.
public sealed partial class Animator
{
    /// <summary>
    /// The goal arrays are indexed by the numeric value of AvatarIKGoal. Positions and rotations
    /// persist between passes, while the weights start each pass at 0.
    /// </summary>
    [NotCloned] private readonly Vector3[] goalPosition = new Vector3[GoalCount];
    [NotCloned] private readonly Quaternion[] goalRotation = new Quaternion[GoalCount];
    [NotCloned] private readonly float[] goalPositionWeight = new float[GoalCount];
    [NotCloned] private readonly float[] goalRotationWeight = new float[GoalCount];
    [NotCloned] private Vector3 lookAtPosition;
    [NotCloned] private float lookAtWeight, lookAtBodyWeight, lookAtHeadWeight = 1f, lookAtClampWeight = 0.5f;
    /// <summary>
    /// Local rotations indexed by HumanBone, meaningful only while poseSaved is true.
    /// </summary>
    [NotCloned] private readonly Quaternion[] savedPose = new Quaternion[BoneCount];
    [NotCloned] private bool poseSaved;
    [NotCloned] private Skeleton? skeleton;
    [NotCloned] private bool skeletonLooked;

    /// <summary>Sets where a limb's end should reach, in world space, for this frame's inverse-kinematics pass.</summary>
    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) => goalPosition[(int)goal] = position;

    /// <summary>Sets how a limb's end should be turned, in world space, for this frame's inverse-kinematics pass.</summary>
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => goalRotation[(int)goal] = rotation;

    /// <summary>How far the limb moves from its animated pose towards the goal position, 0 to 1.</summary>
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => goalPositionWeight[(int)goal] = Mathx.Clamp01(weight);

    /// <summary>How far the limb turns from its animated pose towards the goal rotation, 0 to 1.</summary>
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => goalRotationWeight[(int)goal] = Mathx.Clamp01(weight);

    /// <summary>The goal position last set.</summary>
    public Vector3 GetIKPosition(AvatarIKGoal goal) => goalPosition[(int)goal];

    /// <summary>The goal rotation last set.</summary>
    public Quaternion GetIKRotation(AvatarIKGoal goal) => goalRotation[(int)goal];

    /// <summary>The position weight last set.</summary>
    public float GetIKPositionWeight(AvatarIKGoal goal) => goalPositionWeight[(int)goal];

    /// <summary>The rotation weight last set.</summary>
    public float GetIKRotationWeight(AvatarIKGoal goal) => goalRotationWeight[(int)goal];

    /// <summary>Sets the world point the head turns towards.</summary>
    public void SetLookAtPosition(Vector3 position) => lookAtPosition = position;

    /// <summary>How much the head (and, by <paramref name="bodyWeight"/>, the chest) turns towards the look-at position;
    /// <paramref name="clampWeight"/> limits the turn (0 free, 0.5 a quarter turn, 1 none).</summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        lookAtWeight = Mathx.Clamp01(weight);
        lookAtBodyWeight = Mathx.Clamp01(bodyWeight);
        lookAtHeadWeight = Mathx.Clamp01(headWeight);
        lookAtClampWeight = Mathx.Clamp01(clampWeight);
        _ = eyesWeight;
    }

    /// <summary>The bone of a role from the <see cref="Skeleton"/> on this object; none without one.</summary>
    public Transform? GetBoneTransform(HumanBone bone) => FindSkeleton()?.GetBone(bone);

    private Skeleton? FindSkeleton()
    {
        if (skeleton is { IsDestroyed: false }) return skeleton;
        // A failed search is remembered, so an object without a skeleton is not searched on every
        // call; a cached skeleton that was destroyed leads to a new search.
        if (!skeletonLooked || skeleton != null)
        {
            skeletonLooked = true;
            skeleton = SceneObject.GetComponent<Skeleton>();
        }
        return skeleton;
    }

    private void RunIk(int layer)
    {
        // Goals must be weighted anew in each OnIkPass: one that no component sets for this layer
        // has no effect, even if an earlier layer used it.
        for (int g = 0; g < GoalCount; g++)
        {
            goalPositionWeight[g] = 0f;
            goalRotationWeight[g] = 0f;
        }
        lookAtWeight = 0f;
        Host.SendIkPass(SceneObject, layer);
        // A component may have disabled the animator during the callback, in which case the
        // skeleton is left as the clips posed it or as earlier layers bent it.
        if (!Effective) return;
        var sk = FindSkeleton();
        if (sk == null) return;
        // Saved once per animation pass, before the first solve. Saving again for a second IK
        // layer would record the first layer's bend as if it were the animated pose.
        if (!poseSaved) SavePose(sk);
        for (int g = 0; g < GoalCount; g++) SolveGoal(sk, (AvatarIKGoal)g);
        if (lookAtWeight > 0f)
        {
            // A clamp weight of 0.75 leaves 45 degrees of turn.
            float maxDegrees = 180f * (1f - lookAtClampWeight);
            // The chest turns before the head, so the head is aimed from where the chest leaves
            // it. The chest takes half its share: weight 1 and body weight 0.6 give 0.3.
            if (lookAtBodyWeight > 0f && sk.GetBone(HumanBone.Chest) is { } chest)
                IkSolver.LookAt(chest, lookAtPosition, lookAtWeight * lookAtBodyWeight * 0.5f, maxDegrees);
            if (sk.GetBone(HumanBone.Head) is { } head)
                IkSolver.LookAt(head, lookAtPosition, lookAtWeight * lookAtHeadWeight, maxDegrees);
        }
    }

    private void SolveGoal(Skeleton sk, AvatarIKGoal goal)
    {
        int g = (int)goal;
        float pw = goalPositionWeight[g], rw = goalRotationWeight[g];
        if (pw <= 0f && rw <= 0f) return;
        var (upperRole, midRole, endRole) = goal switch
        {
            AvatarIKGoal.LeftFoot => (HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot),
            AvatarIKGoal.RightFoot => (HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot),
            AvatarIKGoal.LeftHand => (HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand),
            _ => (HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand),
        };
        var upper = sk.GetBone(upperRole);
        var mid = sk.GetBone(midRole);
        var end = sk.GetBone(endRole);
        // A limb needs all three bones, even when only the rotation of its end is weighted.
        if (upper == null || mid == null || end == null) return;
        // Taken before the solve, because turning the upper and middle bones carries the end bone
        // round with them.
        Quaternion endRotation = end.Rotation;
        if (pw > 0f)
        {
            // The weight moves the target, not the result: with the hand at height 0, the goal at
            // 1 and weight 0.25, the limb reaches for 0.25.
            Vector3 target = Vector3.Lerp(end.Position, goalPosition[g], pw);
            // Knees bend towards the figure's front, elbows away from it, when the limb is straight.
            Vector3 front = (sk.GetBone(HumanBone.Hips) ?? sk.Transform).Forward;
            bool leg = goal is AvatarIKGoal.LeftFoot or AvatarIKGoal.RightFoot;
            IkSolver.SolveTwoBone(upper, mid, end, target, leg ? front : -front);
        }
        // Without a rotation weight the end gets its animated world rotation back, so a foot keeps
        // its tilt while the leg bends.
        end.Rotation = rw > 0f ? Quaternion.Slerp(endRotation, goalRotation[g], rw) : endRotation;
    }

    private void SavePose(Skeleton sk)
    {
        // Identity only fills the slot of a role without a bone; RestorePose writes to the bones
        // it finds.
        for (int b = 0; b < BoneCount; b++)
            savedPose[b] = sk.GetBone((HumanBone)b)?.LocalRotation ?? Quaternion.Identity;
        poseSaved = true;
    }

    /// <summary>Puts back the rotations the clips left before the last IK pass bent them, so a bone no clip animates
    /// does not keep last frame's IK: weight 0 means the animated pose.</summary>
    private void RestorePose()
    {
        // Must run before the clips are applied, or it would overwrite the new frame's pose with
        // the old one. Clearing the flag lets the next RunIk save afresh.
        if (!poseSaved) return;
        poseSaved = false;
        var sk = FindSkeleton();
        if (sk == null) return;
        for (int b = 0; b < BoneCount; b++)
            if (sk.GetBone((HumanBone)b) is { } t) t.LocalRotation = savedPose[b];
    }
}
