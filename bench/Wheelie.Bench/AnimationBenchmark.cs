/*
 * Times the animation pass alone, over a scene that Run builds in code and two controllers held as
 * JSON text. Run puts both in the library under the names the animators refer to, builds the
 * riders and props, then hands FrameMeter an action that makes a single AnimationPass call. The
 * rider's tracks find their bones by path, so the names and nesting in BuildRider must agree with
 * the paths in Rider. Pins supplies the limb and head goals from its OnIkPass callback.
 */
using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Bench;

/// <summary>
/// The animation pass on its own: riders (a 17-bone skeleton, a looping clip on eight bones, four limb goals and
/// the head look-at every frame) and props (a looping two-track clip with an event), at 1/60 s.
/// </summary>
public sealed class AnimationBenchmark : IBenchmark
{
    public string Name => "animation";
    public string Description => "4 IK riders + 200 animated props: animation pass cost and allocation per frame";

    /// <summary>
    /// Eight tracks drive bones by their path below the animator's object; the ninth holds
    /// LeftFootIk at 1. Each track ends on the value it starts with, so the loop wraps without a
    /// jump. At 1/60 s the 2 s clip lasts 120 frames, five loops to a round of 600.
    /// </summary>
    private const string Rider = """
    {
      "ik": true,
      "parameters": { "LeftFootIk": { "type": "float", "default": 1 }, "HeadIk": { "type": "float", "default": 1 } },
      "states": { "ride": "ride" },
      "clips": { "ride": { "length": 2, "wrap": "loop", "tracks": [
        { "path": "Hips/Spine", "property": "rotation", "interpolation": "smooth", "keys": [[0, 20, 0, 0], [1, 25, 0, 0], [2, 20, 0, 0]] },
        { "path": "Hips/Spine/Chest", "property": "rotation", "keys": [[0, 5, 0, 0], [2, 5, 0, 0]] },
        { "path": "Hips/Spine/Chest/Neck/Head", "property": "rotation", "keys": [[0, -30, 0, 0], [2, -30, 0, 0]] },
        { "path": "Hips/UpperLeg.L", "property": "rotation", "keys": [[0, -60, 0, 0], [2, -60, 0, 0]] },
        { "path": "Hips/UpperLeg.R", "property": "rotation", "keys": [[0, -60, 0, 0], [2, -60, 0, 0]] },
        { "path": "Hips/Spine/Chest/UpperArm.L", "property": "rotation", "keys": [[0, -40, 0, 0], [2, -40, 0, 0]] },
        { "path": "Hips/Spine/Chest/UpperArm.R", "property": "rotation", "keys": [[0, -40, 0, 0], [2, -40, 0, 0]] },
        { "path": "Hips", "property": "position", "keys": [[0, 0, 1, 0], [1, 0, 1.02, 0], [2, 0, 1, 0]] },
        { "property": "parameter", "member": "LeftFootIk", "keys": [[0, 1], [2, 1]] }
      ] } }
    }
    """;

    /// <summary>
    /// The tracks name no path because a prop is a single object without bones. The turn from 0 to
    /// 360 ends where it began, and the 1.5 s loop takes 90 frames, so the event time is passed
    /// once per 90 frames.
    /// </summary>
    private const string Prop = """
    {
      "states": { "spin": "spin" },
      "clips": { "spin": { "length": 1.5, "wrap": "loop",
        "tracks": [
          { "property": "rotation", "keys": [[0, 0, 0, 0], [1.5, 0, 360, 0]] },
          { "property": "position", "interpolation": "smooth", "keys": [[0, 0, 0, 0], [0.75, 0, 0.5, 0], [1.5, 0, 0, 0]] }
        ],
        "events": [{ "time": 0.7, "method": "Missing" }]
      } }
    }
    """;

    public void Run()
    {
        var host = new Host(1);
        // Discards the host's log messages, so that writing them can't add to the timings.
        host.Logger = static _ => { };
        AnimationSystem.Of(host).Library = AnimationLibrary.FromFiles(new Dictionary<string, string> { ["rider"] = Rider, ["prop"] = Prop });
        for (int i = 0; i < 4; i++) BuildRider(host, i);
        for (int i = 0; i < 200; i++)
        {
            var o = host.CreateObject("prop" + i);
            o.AddComponent(new Animator { Controller = "prop" });
        }
        var system = AnimationSystem.Of(host);
        // Calls the pass directly rather than host.Frame, which keeps the other phases of a frame
        // out of the figures.
        var r = FrameMeter.Measure(() => system.AnimationPass(1f / 60f), framesPerRound: 600);
        Console.WriteLine($"animation pass: {r}");
    }

    private static void BuildRider(Host host, int index)
    {
        var root = host.CreateObject("rider" + index);
        root.Transform.Position = new Vector3(index * 3, 0, 0);
        // Offsets are relative to the parent, so heights add up: the head rests at 1 + 0.1 + 0.25
        // + 0.25 + 0.1 = 1.7 above the root, a foot at 1 - 0.45 - 0.45 = 0.1.
        Transform Bone(string name, Transform parent, Vector3 at)
        {
            var o = host.CreateObject(name, parent);
            o.Transform.LocalPosition = at;
            return o.Transform;
        }
        var hips = Bone("Hips", root.Transform, new Vector3(0, 1, 0));
        var spine = Bone("Spine", hips, new Vector3(0, 0.1f, 0));
        var chest = Bone("Chest", spine, new Vector3(0, 0.25f, 0));
        var neck = Bone("Neck", chest, new Vector3(0, 0.25f, 0));
        Bone("Head", neck, new Vector3(0, 0.1f, 0));
        foreach (var (side, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            var ua = Bone("UpperArm." + side, chest, new Vector3(0.2f * x, 0.2f, 0));
            var la = Bone("LowerArm." + side, ua, new Vector3(0, -0.28f, 0));
            Bone("Hand." + side, la, new Vector3(0, -0.25f, 0));
            var ul = Bone("UpperLeg." + side, hips, new Vector3(0.1f * x, 0, 0));
            var ll = Bone("LowerLeg." + side, ul, new Vector3(0, -0.45f, 0));
            Bone("Foot." + side, ll, new Vector3(0, -0.45f, 0));
        }
        var sk = root.AddComponent<Skeleton>();
        sk.Bones = Skeleton.StandardBones();
        root.AddComponent(new Animator { Controller = "rider" });
        root.AddComponent(new Pins { Origin = root.Transform.Position });
    }

    private sealed class Pins : Component
    {
        public Vector3 Origin;

        protected override void OnIkPass(int layerIndex)
        {
            // Not null here, because BuildRider puts the Animator on the same object as Pins.
            var a = GetComponent<Animator>()!;
            // In the rest pose this goal is about 0.72 from the hip joint, less than the 0.9 of a
            // straight leg, so reaching it takes a bent knee.
            Set(a, AvatarIKGoal.LeftFoot, new Vector3(-0.15f, 0.35f, 0.3f));
            Set(a, AvatarIKGoal.RightFoot, new Vector3(0.15f, 0.35f, 0.3f));
            Set(a, AvatarIKGoal.LeftHand, new Vector3(-0.3f, 1.2f, 0.6f));
            Set(a, AvatarIKGoal.RightHand, new Vector3(0.3f, 1.2f, 0.6f));
            a.SetLookAtPosition(Origin + new Vector3(0, 1.5f, 5f));
            // No track writes HeadIk, so the weight read back is the controller's default of 1.
            a.SetLookAtWeight(a.GetFloat("HeadIk"));
        }

        private void Set(Animator a, AvatarIKGoal goal, Vector3 local)
        {
            a.SetIKPosition(goal, Origin + local);
            a.SetIKRotation(goal, Quaternion.Identity);
            a.SetIKPositionWeight(goal, 1f);
            a.SetIKRotationWeight(goal, 1f);
        }
    }
}
