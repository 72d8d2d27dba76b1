using Wheelie.Platform;
using Wheelie.Platform.Input;

namespace Wheelie.Game;

/// <summary>
/// The four held ride controls as plain flags: written by the run manager's touch areas (bound here) or by a
/// development driver, read by the bike, the rider and the engine sound. Until the run manager's "GO" every control
/// reads as released while its press is still kept, so a control held through "GO" drives from then on. After the win
/// the bike is held on the brake.
/// </summary>
public class _Input : Singleton<_Input>
{
    private bool heldForward, heldBrake, heldBacklean, heldFrontlean;

    // How far a gamepad stick leans the rider back or forward (0 to 1), read from the input model each frame.
    private float stickBacklean, stickFrontlean;

    public bool forward { get => heldForward && Riding; set => heldForward = value; }
    public bool brake { get => heldBrake && Riding; set => heldBrake = value; }
    public bool backlean { get => (heldBacklean || stickBacklean > 0f) && Riding; set => heldBacklean = value; }
    public bool frontlean { get => (heldFrontlean || stickFrontlean > 0f) && Riding; set => heldFrontlean = value; }

    /// <summary>
    /// How hard the rider leans back, 0 to 1: 1 while the control is held (a key, a button, the touch area), else
    /// how far the stick is pushed past its dead zone. The lean's push-up and torque scale with it.
    /// </summary>
    public float backleanAmount => !backlean ? 0f : heldBacklean ? 1f : stickBacklean;

    /// <summary>How hard the rider leans forward, 0 to 1, as <see cref="backleanAmount"/>.</summary>
    public float frontleanAmount => !frontlean ? 0f : heldFrontlean ? 1f : stickFrontlean;

    /// <summary>Sets the stick's share of the two leans (a device reading, or a re-simulation's record). The amounts
    /// are kept in steps of 1/255, as a recording stores them, so a recorded run rides again exactly as it was ridden.</summary>
    public void SetStickLean(float back, float front)
    {
        stickBacklean = Quantised(back) / 255f;
        stickFrontlean = Quantised(front) / 255f;
    }

    /// <summary>An amount of 0 to 1 as a byte of 0 to 255 (any push at all is at least 1, so it still counts as held).</summary>
    public static byte Quantised(float amount)
    {
        if (!(amount > 0f)) return 0;
        return (byte)Math.Clamp(MathF.Round(amount * 255f), 1f, 255f);
    }

    /// <summary>The controls act: there is no run manager (a test track) or its run is under way.</summary>
    public bool Riding => runManager == null || !Live.IsAlive(runManager) || runManager.isStart;

    private bool heldNitro;

    /// <summary>The nitro button is held; like the other controls it acts only once the run is under way (held through
    /// the count-down it would carry the bike off the start before the clock runs).</summary>
    public bool nitro { get => heldNitro && Riding; set => heldNitro = value; }

    public bool Key_Input;

    /// <summary>The run manager whose touch areas drive the flags; none outside a run.</summary>
    private IRunControls? runManager;

    /// <summary>The controls held now, whether or not the run lets them act yet.</summary>
    public RideInputs Held =>
        (heldForward ? RideInputs.Forward : RideInputs.None) | (heldBrake ? RideInputs.Brake : RideInputs.None)
        | (heldBacklean ? RideInputs.BackLean : RideInputs.None) | (heldFrontlean ? RideInputs.FrontLean : RideInputs.None)
        | (nitro ? RideInputs.Nitro : RideInputs.None);

    /// <summary>Holds exactly the controls of <paramref name="held"/> (as <see cref="Held"/> gave them).</summary>
    public void Hold(RideInputs held)
    {
        heldForward = (held & RideInputs.Forward) != 0;
        heldBrake = (held & RideInputs.Brake) != 0;
        heldBacklean = (held & RideInputs.BackLean) != 0;
        heldFrontlean = (held & RideInputs.FrontLean) != 0;
        nitro = (held & RideInputs.Nitro) != 0;
    }

    /// <summary>All four controls released.</summary>
    public void Reset()
    {
        forward = false;
        brake = false;
        backlean = false;
        frontlean = false;
        nitro = false;
        SetStickLean(0f, 0f);
    }

    protected override void Start()
    {
        runManager = Host.FindObjectOfType<IRunControls>();
        if (!Live.IsAlive(runManager)) return;
        Schedule(Add_listeners, 0f);
    }

    public void Add_listeners()
    {
        var gm = runManager;
        if (!Live.IsAlive(gm)) return;
        touchHandlers =
        [
            ("accelerate", () => { forward = true; brake = false; }, () => forward = false),
            ("brake", () => brake = true, () => brake = false),
            ("left", () => LeanPressed(back: true), () => LeanReleased(back: true)),
            ("right", () => LeanPressed(back: false), () => LeanReleased(back: false)),
            ("nitro", () => nitro = true, () => nitro = false),
        ];
        foreach (var (area, down, up) in touchHandlers) gm!.AddTouchHandlers(area, down, up);
        // Bound to the bike registered now, as the jump buttons are bound once per bike.
        var bike = BikeController.instance;
        jumpHandlers = [() => PressJump(0, bike), () => PressJump(1, bike)];
        for (int i = 0; i < jumpHandlers.Length; i++) gm!.AddJumpHandler(i, jumpHandlers[i]);
    }

    // What this bike bound to the run manager's controls, taken off again when the bike goes: the controls outlive
    // it when the run restarts in place, and would otherwise keep every bike ridden so far.
    private (string Area, Action Down, Action Up)[] touchHandlers = [];
    private Action[] jumpHandlers = [];

    protected override void OnDestroy()
    {
        base.OnDestroy();
        var gm = runManager;
        if (!Live.IsAlive(gm)) return;
        foreach (var (area, down, up) in touchHandlers) gm!.RemoveTouchHandlers(area, down, up);
        for (int i = 0; i < jumpHandlers.Length; i++) gm!.RemoveJumpHandler(i, jumpHandlers[i]);
    }

    /// <summary>A lean control went down. Held leans hold; toggled leans latch (a second press releases the lean,
    /// and the other lean's press releases it too).</summary>
    public void LeanPressed(bool back)
    {
        if (!_settings._lean_toggle)
        {
            if (back) backlean = true; else frontlean = true;
            return;
        }
        bool latched = back ? heldBacklean : heldFrontlean;
        heldBacklean = back && !latched;
        heldFrontlean = !back && !latched;
    }

    /// <summary>A lean control came up: a held lean is let go, a toggled one stays as it is.</summary>
    public void LeanReleased(bool back)
    {
        if (_settings._lean_toggle) return;
        if (back) backlean = false; else frontlean = false;
    }

    private RideInputs jumpsSinceStep;

    /// <summary>Jump button 0 or 1 was pressed: the bike jumps, and the press is kept for the step's record.</summary>
    public void PressJump(int button, BikeController? bike)
    {
        jumpsSinceStep |= button == 0 ? RideInputs.Jump0 : RideInputs.Jump1;
        if (Live.IsAlive(bike) && Riding) bike!.Jump_Up();
    }

    /// <summary>The controls as they stand, with the jumps pressed since the last call (which it clears).</summary>
    public RideInputs TakeStepInputs()
    {
        var r = jumpsSinceStep;
        jumpsSinceStep = RideInputs.None;
        if (forward) r |= RideInputs.Forward;
        if (brake) r |= RideInputs.Brake;
        if (backlean) r |= RideInputs.BackLean;
        if (frontlean) r |= RideInputs.FrontLean;
        if (nitro) r |= RideInputs.Nitro;
        return r;
    }

    /// <summary>Holds the controls of a recorded step and presses its jumps (a re-simulation's driver).</summary>
    public void Apply(RideInputs step, BikeController? bike)
    {
        forward = (step & RideInputs.Forward) != 0;
        brake = (step & RideInputs.Brake) != 0;
        backlean = (step & RideInputs.BackLean) != 0;
        frontlean = (step & RideInputs.FrontLean) != 0;
        nitro = (step & RideInputs.Nitro) != 0;
        if ((step & RideInputs.Jump0) != 0) PressJump(0, bike);
        if ((step & RideInputs.Jump1) != 0) PressJump(1, bike);
    }

    /// <summary>Holds the controls of step <paramref name="step"/> of a recording, its leans by the recorded amounts
    /// (a file without amounts leans in full, as a key would).</summary>
    public void Apply(Replay replay, int step, BikeController? bike)
    {
        Apply(replay.InputsAt(step), bike);
        if (replay.AnalogInputs < Replay.LeanAmounts) return;
        var (back, front) = replay.LeansAt(step);
        heldBacklean = heldFrontlean = false;
        SetStickLean(back, front);
    }

    /// <summary>False while a recorded run drives the controls, so the live sticks do not mix in.</summary>
    public bool ReadsSticks { get; set; } = true;

    protected override void OnFrame()
    {
        var gm = runManager;
        if (!Live.IsAlive(gm)) return;
        // The sticks' lean, read each frame as the touch areas are (the steps to come ride with it).
        if (ReadsSticks)
        {
            var input = InputSystem.Of(Host);
            SetStickLean(input.GetActionAmount(InputActions.LeanBack), input.GetActionAmount(InputActions.LeanForward));
        }
        if (!gm!.isWin) return;
        SetStickLean(0f, 0f);
        forward = false;
        brake = true;
        backlean = false;
        frontlean = false;
        nitro = false;
    }
}
