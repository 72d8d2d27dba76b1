using System.Numerics;

namespace Wheelie.Platform.Rendering;

/// <summary>
/// Draws what the physics steps move at a pose between the last two steps, as far along as the frame's clock has
/// run into the next step, so motion reads smoothly when frames and steps do not line up: in slow motion above all
/// (at a quarter of the speed a step comes every fourth frame), and at frame rates that are no multiple of the step
/// rate. It smooths every dynamic body and the main camera with its ancestors (the camera rig moves in the step).
/// <para>
/// Drawing only. Right before the frame is drawn each such transform takes the in-between pose without counting as
/// a move (physics still sees its own pose as unchanged), and right after drawing the exact stepped pose is put back,
/// so the steps, the rules and replays never see it. A transform that code moved since the last step (a teleport, a
/// revive, a camera driven per frame) is drawn where it stands and blends on from there. A host without a presenter
/// (headless) is left alone.
/// </para>
/// </summary>
public sealed class PoseSmoothing : HostSystem
{
    private sealed class Slot
    {
        public Transform T = null!;
        public Vector3 PrevPos, CurPos;
        public Quaternion PrevRot, CurRot;
        public long SeenStep;
        public bool Swapped;
    }

    private readonly Host host;
    private readonly Dictionary<Transform, Slot> byTransform = new();
    private readonly List<Slot> slots = new();
    private readonly Stack<Slot> spare = new();

    private PoseSmoothing(Host host) => this.host = host;

    /// <summary>The smoothing of a host, created on first use; it records from then on.</summary>
    public static PoseSmoothing Of(Host host) => host.GetSystem(static h => new PoseSmoothing(h));

    /// <summary>After the physics world, whose step has written the bodies' poses by then.</summary>
    public override int Order => 900;

    /// <summary>Off: everything is drawn at its last stepped pose.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>How many transforms were smoothed at the last recorded step.</summary>
    public int Count => slots.Count;

    /// <summary>A transform that code moved after the last picture (at the end of a frame, between frames) blends on
    /// from where it was put, not from where it was.</summary>
    public override void BeginFrame()
    {
        for (int i = 0; i < slots.Count; i++) TakeMoveByCode(slots[i]);
    }

    private static bool TakeMoveByCode(Slot s)
    {
        var t = s.T;
        if (t.LocalPosition == s.CurPos && t.LocalRotation == s.CurRot) return false;
        s.CurPos = s.PrevPos = t.LocalPosition;
        s.CurRot = s.PrevRot = t.LocalRotation;
        return true;
    }

    /// <summary>Records each smoothed transform's stepped pose, the two latest being what a frame blends between.</summary>
    public override void PhysicsStep(float dt)
    {
        long step = host.Time.PhysicsStepCount;
        var physics = host.FindSystem<PhysicsWorld>();
        if (physics != null)
        {
            var bodies = physics.Bodies;
            for (int i = 0; i < bodies.Count; i++)
                if (!bodies[i].IsKinematic) Record(bodies[i].Transform, step);
        }
        for (var t = RenderWorld.Of(host).MainCamera?.Transform; t != null; t = t.Parent) Record(t, step);
        for (int i = slots.Count - 1; i >= 0; i--)
        {
            var s = slots[i];
            if (s.SeenStep == step) continue;
            byTransform.Remove(s.T);
            slots[i] = slots[^1];
            slots.RemoveAt(slots.Count - 1);
            s.T = null!;
            spare.Push(s);
        }
    }

    private void Record(Transform t, long step)
    {
        if (!byTransform.TryGetValue(t, out var s))
        {
            s = spare.Count > 0 ? spare.Pop() : new Slot();
            s.T = t;
            s.CurPos = t.LocalPosition;
            s.CurRot = t.LocalRotation;
            byTransform.Add(t, s);
            slots.Add(s);
        }
        else if (s.SeenStep == step) return;   // a camera ancestor that is a body too
        s.SeenStep = step;
        s.PrevPos = s.CurPos;
        s.PrevRot = s.CurRot;
        s.CurPos = t.LocalPosition;
        s.CurRot = t.LocalRotation;
    }

    /// <summary>Puts each smoothed transform at its in-between pose for drawing.</summary>
    public override void BeforeDraw()
    {
        if (!Enabled || host.Presenter == null || slots.Count == 0) return;
        var time = host.Time;
        float alpha = time.FixedDeltaTime > 0f ? Math.Clamp((float)(time.Accumulator / time.FixedDeltaTime), 0f, 1f) : 1f;
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            var t = s.T;
            // Moved by code since the step (a revive, a camera driven per frame): drawn where it is.
            if (t.SceneObject.IsDestroyed || TakeMoveByCode(s)) continue;
            if (s.PrevPos == s.CurPos && s.PrevRot == s.CurRot) continue;
            t.SetDrawnLocalPose(Vector3.Lerp(s.PrevPos, s.CurPos, alpha), Quaternion.Slerp(s.PrevRot, s.CurRot, alpha));
            s.Swapped = true;
        }
    }

    /// <summary>Puts the exact stepped poses back, so nothing but the drawing saw the in-between ones.</summary>
    public override void AfterDraw()
    {
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (!s.Swapped) continue;
            s.Swapped = false;
            s.T.SetDrawnLocalPose(s.CurPos, s.CurRot);
        }
    }
}
