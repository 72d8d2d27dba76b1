namespace Wheelie.Platform;

/// <summary>The four limb goals of the IK pass.</summary>
public enum AvatarIKGoal
{
    /// <summary>The left foot.</summary>
    LeftFoot,
    /// <summary>The right foot.</summary>
    RightFoot,
    /// <summary>The left hand.</summary>
    LeftHand,
    /// <summary>The right hand.</summary>
    RightHand,
}

/// <summary>The roles of a humanoid skeleton's bones.</summary>
public enum HumanBone
{
    /// <summary>The pelvis, root of the body.</summary>
    Hips,
    /// <summary>The lower spine.</summary>
    Spine,
    /// <summary>The chest, upper spine.</summary>
    Chest,
    /// <summary>The neck.</summary>
    Neck,
    /// <summary>The head.</summary>
    Head,
    /// <summary>The left upper arm.</summary>
    LeftUpperArm,
    /// <summary>The left forearm.</summary>
    LeftLowerArm,
    /// <summary>The left hand.</summary>
    LeftHand,
    /// <summary>The right upper arm.</summary>
    RightUpperArm,
    /// <summary>The right forearm.</summary>
    RightLowerArm,
    /// <summary>The right hand.</summary>
    RightHand,
    /// <summary>The left thigh.</summary>
    LeftUpperLeg,
    /// <summary>The left shin.</summary>
    LeftLowerLeg,
    /// <summary>The left foot.</summary>
    LeftFoot,
    /// <summary>The right thigh.</summary>
    RightUpperLeg,
    /// <summary>The right shin.</summary>
    RightLowerLeg,
    /// <summary>The right foot.</summary>
    RightFoot,
}

/// <summary>One bone of a <see cref="Skeleton"/>: its role and the path of its object below the skeleton's object.</summary>
public sealed class BoneBinding
{
    /// <summary>Which bone of the body it is.</summary>
    public HumanBone Role;

    /// <summary>Slash-separated child names from the skeleton's object ("Hips/Spine/Chest").</summary>
    public string Path = "";

    /// <summary>An empty binding, for content to fill.</summary>
    public BoneBinding() { }

    /// <summary>A binding of <paramref name="role"/> to the object at <paramref name="path"/>.</summary>
    public BoneBinding(HumanBone role, string path)
    {
        Role = role;
        Path = path;
    }
}

/// <summary>
/// Names the bones of a humanoid figure by role, for the IK pass and for bone lookups. It sits on the same object as
/// the <see cref="Animator"/>. The IK solver takes each bone's local +z as the direction the figure faces and bends
/// knees towards it and elbows away from it when a limb is straight.
/// </summary>
public sealed class Skeleton : Component
{
    private const int RoleCount = (int)HumanBone.RightFoot + 1;

    /// <summary>The bones by role and path.</summary>
    public List<BoneBinding> Bones = new();

    [NotCloned] private readonly Transform?[] resolved = new Transform?[RoleCount];
    [NotCloned] private bool resolvedOnce;

    /// <summary>The bone's transform, or none when the role is not bound or its object is missing or destroyed.</summary>
    public Transform? GetBone(HumanBone role)
    {
        if (!resolvedOnce) Resolve();
        var t = resolved[(int)role];
        return t == null || t.SceneObject.IsDestroyed ? null : t;
    }

    /// <summary>Looks the bones up again (after the figure's objects were rebuilt).</summary>
    public void Resolve()
    {
        resolvedOnce = true;
        Array.Clear(resolved);
        for (int i = 0; i < Bones.Count; i++)
        {
            var b = Bones[i];
            var t = b.Path.Length == 0 ? Transform : Transform.Find(b.Path);
            if (t == null)
            {
                Host.Log($"{SceneObject.Name}/Skeleton: Bones[{i}] ({b.Role}): no object at '{b.Path}'");
                continue;
            }
            resolved[(int)b.Role] = t;
        }
    }

    /// <summary>A humanoid bone list with the usual child names: Hips/Spine/Chest/Neck/Head, the arms under Chest
    /// (UpperArm.L/LowerArm.L/Hand.L) and the legs under Hips (UpperLeg.L/LowerLeg.L/Foot.L), ".R" for the right side.</summary>
    public static List<BoneBinding> StandardBones(string hips = "Hips")
    {
        string spine = hips + "/Spine", chest = spine + "/Chest", neck = chest + "/Neck";
        return
        [
            new(HumanBone.Hips, hips),
            new(HumanBone.Spine, spine),
            new(HumanBone.Chest, chest),
            new(HumanBone.Neck, neck),
            new(HumanBone.Head, neck + "/Head"),
            new(HumanBone.LeftUpperArm, chest + "/UpperArm.L"),
            new(HumanBone.LeftLowerArm, chest + "/UpperArm.L/LowerArm.L"),
            new(HumanBone.LeftHand, chest + "/UpperArm.L/LowerArm.L/Hand.L"),
            new(HumanBone.RightUpperArm, chest + "/UpperArm.R"),
            new(HumanBone.RightLowerArm, chest + "/UpperArm.R/LowerArm.R"),
            new(HumanBone.RightHand, chest + "/UpperArm.R/LowerArm.R/Hand.R"),
            new(HumanBone.LeftUpperLeg, hips + "/UpperLeg.L"),
            new(HumanBone.LeftLowerLeg, hips + "/UpperLeg.L/LowerLeg.L"),
            new(HumanBone.LeftFoot, hips + "/UpperLeg.L/LowerLeg.L/Foot.L"),
            new(HumanBone.RightUpperLeg, hips + "/UpperLeg.R"),
            new(HumanBone.RightLowerLeg, hips + "/UpperLeg.R/LowerLeg.R"),
            new(HumanBone.RightFoot, hips + "/UpperLeg.R/LowerLeg.R/Foot.R"),
        ];
    }
}
