/*
 * Checks inverse kinematics at two levels, then two wider promises of the animation system. The
 * solver is called directly on a bare three-joint leg, where goals and bone lengths can be worked
 * out by hand. The IK pass runs through an animated figure, with IkDriver handing its fields to
 * the animator in each pass, so a test changes a field and steps a frame. The last two classes
 * check that a settled pass allocates no memory and that a copied figure keeps its own state and
 * bones.
 */
using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Platform.Tests.Animation;

/// <summary>Sets the left foot goal and the look-at from its fields in every IK pass.</summary>
public sealed class IkDriver : Component
{
    public Vector3 FootTarget;
    public Quaternion FootRotation = Quaternion.Identity;
    public float FootWeight;
    public Vector3 LookTarget;
    public float LookWeight;
    /// <summary>
    /// Counts the passes, so tests can tell whether and how often the callback ran.
    /// </summary>
    public int Passes;

    protected override void OnIkPass(int layerIndex)
    {
        Passes++;
        var a = GetComponent<Animator>()!;
        a.SetIKPosition(AvatarIKGoal.LeftFoot, FootTarget);
        a.SetIKRotation(AvatarIKGoal.LeftFoot, FootRotation);
        // Position and rotation share one weight, so FootWeight 0 releases the foot fully and 1
        // pins both.
        a.SetIKPositionWeight(AvatarIKGoal.LeftFoot, FootWeight);
        a.SetIKRotationWeight(AvatarIKGoal.LeftFoot, FootWeight);
        a.SetLookAtPosition(LookTarget);
        a.SetLookAtWeight(LookWeight, 0f, 1f, 0f, 0f);
    }
}

public class IkTests
{
    // The clip bends the knee, so the animated pose is not the rest pose.
    private const string RiderController = """
    {
      "ik": true,
      "states": { "ride": "ride" },
      "clips": { "ride": { "wrap": "loop", "length": 1, "tracks": [
        { "path": "Hips/UpperLeg.L/LowerLeg.L", "property": "rotation", "keys": [[0, 30, 0, 0], [1, 30, 0, 0]] }
      ] } }
    }
    """;

    /// <summary>
    /// A straight leg hanging from a hip at height 1: the knee is at 0.55 and the foot at 0.05. The
    /// bones are 0.45 and 0.5 long, so the foot can reach goals between 0.05 and 0.95 from the hip.
    /// </summary>
    private static (Transform Upper, Transform Mid, Transform End) Leg(Host host)
    {
        var root = host.CreateObject("leg");
        var mid = host.CreateObject("knee", root.Transform);
        mid.Transform.LocalPosition = new Vector3(0, -0.45f, 0);
        var end = host.CreateObject("foot", mid.Transform);
        end.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        root.Transform.Position = new Vector3(0, 1, 0);
        return (root.Transform, mid.Transform, end.Transform);
    }

    [Theory]
    [InlineData(0f, 0.2f, 0.3f)]
    [InlineData(0.3f, 0.5f, -0.2f)]
    [InlineData(0f, 0.06f, 0f)]
    [InlineData(-0.5f, 1.6f, 0.4f)]
    public void Two_bone_ik_reaches_a_reachable_goal_within_a_millimetre(float x, float y, float z)
    {
        // The four goals lie about 0.85, 0.62, 0.94 and 0.88 from the hip, all within reach; the
        // third leaves the leg almost straight.
        using var test = new TestHost();
        var host = test.Host;
        var (upper, mid, end) = Leg(host);
        var target = new Vector3(x, y, z);
        IkSolver.SolveTwoBone(upper, mid, end, target, Vector3.UnitZ);
        Assert.True(Vector3.Distance(end.Position, target) < 1e-3f, $"foot at {end.Position}, goal {target}");
        // The solver may only turn the joints: stretching a bone would also reach the goal, so
        // both lengths are checked.
        Assert.Equal(0.45f, Vector3.Distance(upper.Position, mid.Position), 4);
        Assert.Equal(0.5f, Vector3.Distance(mid.Position, end.Position), 4);
    }

    [Fact]
    public void A_straight_limb_bends_towards_the_hint()
    {
        using var test = new TestHost();
        var host = test.Host;
        var (upper, mid, end) = Leg(host);
        // A straight leg has no bend of its own to follow, so the hint decides the side. With the
        // goal 0.7 below the hip, the knee must stand about 0.32 out, well over the 0.2 asked for.
        IkSolver.SolveTwoBone(upper, mid, end, new Vector3(0, 0.3f, 0), Vector3.UnitZ);
        Assert.True(mid.Position.Z > 0.2f, $"knee at {mid.Position}");
    }

    [Theory]
    [InlineData(0f, -2f, 0f)]
    [InlineData(1.5f, 1f, 1.5f)]
    public void Two_bone_ik_points_a_stretched_limb_at_an_unreachable_goal(float x, float y, float z)
    {
        using var test = new TestHost();
        var host = test.Host;
        var (upper, mid, end) = Leg(host);
        var target = new Vector3(x, y, z);
        IkSolver.SolveTwoBone(upper, mid, end, target, Vector3.UnitZ);
        // Both goals are farther than 0.95 from the hip (3 and about 2.1), so the leg lies
        // straight along this direction, with the knee at 0.45 and the foot at 0.95.
        var dir = Vector3.Normalize(target - upper.Position);
        Assert.True(Vector3.Distance(end.Position, upper.Position + dir * 0.95f) < 1e-3f, $"foot at {end.Position}");
        Assert.True(Vector3.Distance(mid.Position, upper.Position + dir * 0.45f) < 1e-3f, $"knee at {mid.Position}");
    }

    [Fact]
    public void The_ik_pass_pins_the_foot_and_weight_zero_gives_back_the_animated_pose()
    {
        var f = new AnimFixture(RiderController, Rig.Build);
        var driver = f.Object.AddComponent<IkDriver>();
        var foot = f.Animator.GetBoneTransform(HumanBone.LeftFoot)!;
        var upperLeg = f.Animator.GetBoneTransform(HumanBone.LeftUpperLeg)!;
        // FootWeight is still 0 here, so this frame gives the purely animated pose to compare with
        // later.
        f.Frames(1);
        Vector3 animatedFoot = foot.Position;
        Quaternion animatedHip = upperLeg.LocalRotation;

        driver.FootTarget = new Vector3(-0.1f, 0.35f, 0.3f);
        driver.FootRotation = Mathx.Euler(0, 90, 0);
        driver.FootWeight = 1f;
        f.Frames(1);
        Assert.True(Vector3.Distance(foot.Position, driver.FootTarget) < 1e-3f, $"foot at {foot.Position}");
        Assert.True(Mathx.Approximately(foot.Rotation, driver.FootRotation));

        // The pinned pose must not linger: with the weight back at 0, the next frame has to start
        // from the clip again.
        driver.FootWeight = 0f;
        f.Frames(1);
        Assert.True(Vector3.Distance(foot.Position, animatedFoot) < 1e-5f, $"foot at {foot.Position}, animated {animatedFoot}");
        Assert.True(Mathx.Approximately(upperLeg.LocalRotation, animatedHip));
        // Three frames were stepped, so the pass ran once in each, also while the weight was 0.
        Assert.Equal(3, driver.Passes);
    }

    [Fact]
    public void A_disabled_animator_runs_no_ik_pass()
    {
        var f = new AnimFixture(RiderController, Rig.Build);
        var driver = f.Object.AddComponent<IkDriver>();
        f.Frames(2);
        f.Animator.Enabled = false;
        f.Frames(3);
        // The two passes come from the frames before disabling; the three after it add none.
        Assert.Equal(2, driver.Passes);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Look_at_turns_the_head_towards_its_target_by_the_weight(float weight)
    {
        var f = new AnimFixture(RiderController, Rig.Build);
        var driver = f.Object.AddComponent<IkDriver>();
        var head = f.Animator.GetBoneTransform(HumanBone.Head)!;
        // One unit to the side and one ahead at head height, which is 45 degrees off the head's
        // forward +z.
        driver.LookTarget = head.Position + new Vector3(1, 0, 1);
        driver.LookWeight = weight;
        // Two frames show that the turn does not build up: at weight 0.5 the remainder stays 22.5
        // degrees and is not halved again to 11.25.
        f.Frames(2);
        float remaining = Mathx.Angle(head.Forward, driver.LookTarget - head.Position);
        Assert.Equal(45f * (1f - weight), remaining, 1);
    }
}

public class AnimationAllocationTests
{
    [Fact]
    public void A_steady_animation_pass_with_ik_allocates_nothing()
    {
        var f = new AnimFixture("""
        {
          "ik": true,
          "parameters": { "LeftFootIk": { "type": "float", "default": 1 } },
          "states": { "ride": { "clip": "ride", "behaviours": [{ "type": "LogEnter" }] } },
          "clips": { "ride": { "wrap": "loop", "length": 1, "tracks": [
            { "path": "Hips/UpperLeg.L/LowerLeg.L", "property": "rotation", "interpolation": "smooth", "keys": [[0, 30, 0, 0], [0.5, 10, 0, 0], [1, 30, 0, 0]] },
            { "property": "parameter", "member": "LeftFootIk", "keys": [[0, 1], [1, 0.5]] }
          ] } }
        }
        """, Rig.Build);
        var driver = f.Object.AddComponent<IkDriver>();
        driver.FootTarget = new System.Numerics.Vector3(-0.1f, 0.4f, 0.3f);
        driver.FootWeight = 1f;
        driver.LookWeight = 1f;
        driver.LookTarget = new System.Numerics.Vector3(0, 1.7f, 5f);
        var system = AnimationSystem.Of(f.Host);
        // Lets the work of the first frames, such as entering the state, happen before the count
        // begins.
        f.Frames(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the pass directly, so the rest of the host's frame is not counted. 200 passes are
        // about 3.3 s, so the one-second clip also wraps around while measured.
        for (int i = 0; i < 200; i++) system.AnimationPass(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}

public class AnimatorCopyTests
{
    [Fact]
    public void An_instantiated_copy_animates_its_own_objects_from_its_own_state()
    {
        var f = new AnimFixture("""
        {
          "parameters": { "go": "trigger" },
          "states": { "rest": "", "slide": "slide" },
          "transitions": [{ "from": "rest", "to": "slide", "when": "go" }],
          "clips": { "slide": { "length": 1, "tracks": [{ "path": "Hips", "property": "position", "keys": [[0, 0, 0, 0], [1, 5, 0, 0]] }] } }
        }
        """, Rig.Build);
        // The frame that takes the transition leaves the slide at its start, and each later frame
        // adds 0.1 s, or 0.5 units at 5 units a second.
        f.Animator.SetTrigger("go");
        f.Frames(3);
        var copy = f.Host.Instantiate(f.Object);
        var copyAnim = copy.GetComponent<Animator>()!;
        // The source is already sliding, but the copy starts in its own first state.
        Assert.True(copyAnim.IsInState("rest"));
        copyAnim.SetTrigger("go");
        f.Frames(2);
        // The source has had five frames, so four moved it: 0.4 s gives 2. The copy has had two,
        // so one moved it: 0.5.
        Assert.Equal(2f, f.Object.Transform.Find("Hips")!.LocalPosition.X, 4);
        Assert.Equal(0.5f, copy.Transform.Find("Hips")!.LocalPosition.X, 4);
        // The copy's bones are found under the copy; a bone still pointing at the source would
        // move the wrong figure.
        Assert.Same(copy.Transform.Find("Hips/Head"), copyAnim.GetBoneTransform(HumanBone.Head));
    }
}
