using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Platform.Tests.Animation;

/// <summary>A host with one animated object whose controller comes from JSON text.</summary>
public sealed class AnimFixture
{
    public readonly TestHost Test = new();
    public Host Host => Test.Host;
    public List<string> HostLog => Test.Log;
    public readonly SceneObject Object;
    public readonly Animator Animator;

    public AnimFixture(string controllerJson, Action<SceneObject>? build = null)
    {
        AnimationSystem.Of(Host).Library = AnimationLibrary.FromFiles(new Dictionary<string, string> { ["test"] = controllerJson });
        Object = Host.CreateObject("figure");
        build?.Invoke(Object);
        Animator = (Animator)Object.AddComponent(new Animator { Controller = "test" });
    }

    public void Frames(int n, float dt = 0.1f) => Host.Step(n, dt);

    public StateLog Log => Object.GetComponent<StateLog>() ?? Object.AddComponent<StateLog>();
}

/// <summary>Collects what state behaviours and animation events report.</summary>
public sealed class StateLog : Component
{
    public readonly List<string> Lines = new();

    public void Mark(string what) => Lines.Add(what);

    public void Ping() => Lines.Add("ping");
}

/// <summary>Tells the object's <see cref="StateLog"/> when its state is entered.</summary>
public sealed class LogEnter : StateBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layerIndex) =>
        animator.GetComponent<StateLog>()?.Lines.Add("enter " + state.Name);
}

/// <summary>Sets a bool parameter on entering the state, like a HUD popup marking itself as playing.</summary>
public sealed class SetBoolOnEnter : StateBehaviour
{
    public string Parameter = "";
    public bool Value;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layerIndex) => animator.SetBool(Parameter, Value);
}

public static class Rig
{
    /// <summary>A figure with hips, one leg (0.45 + 0.45 long, straight down), a head; bones face +z.</summary>
    public static void Build(SceneObject root)
    {
        var host = root.Host;
        var hips = host.CreateObject("Hips", root.Transform);
        hips.Transform.LocalPosition = new Vector3(0, 1, 0);
        var upper = host.CreateObject("UpperLeg.L", hips.Transform);
        upper.Transform.LocalPosition = new Vector3(-0.1f, 0, 0);
        var lower = host.CreateObject("LowerLeg.L", upper.Transform);
        lower.Transform.LocalPosition = new Vector3(0, -0.45f, 0);
        var foot = host.CreateObject("Foot.L", lower.Transform);
        foot.Transform.LocalPosition = new Vector3(0, -0.45f, 0);
        var head = host.CreateObject("Head", hips.Transform);
        head.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        var sk = root.AddComponent<Skeleton>();
        sk.Bones =
        [
            new(HumanBone.Hips, "Hips"),
            new(HumanBone.LeftUpperLeg, "Hips/UpperLeg.L"),
            new(HumanBone.LeftLowerLeg, "Hips/UpperLeg.L/LowerLeg.L"),
            new(HumanBone.LeftFoot, "Hips/UpperLeg.L/LowerLeg.L/Foot.L"),
            new(HumanBone.Head, "Hips/Head"),
        ];
    }
}
