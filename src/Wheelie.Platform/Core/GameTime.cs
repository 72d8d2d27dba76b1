namespace Wheelie.Platform;

/// <summary>
/// The host's clocks. Scaled time drives frame time, waits, delayed calls and the physics accumulator:
/// at a scale of 0 nothing scheduled advances; at 0.0001 every delay stretches ten-thousand-fold.
/// Inside a physics-step hook <see cref="DeltaTime"/> reads the fixed step.
/// </summary>
public sealed class GameTime
{
    private float timeScale = 1f;

    /// <summary>The fixed physics step in scaled seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.01f;

    /// <summary>At most this many physics steps run in one frame; the rest of the backlog is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 4;

    /// <summary>The longest unscaled frame time taken into account; a stall never becomes a spiral.</summary>
    public float MaxFrameTime { get; set; } = 0.25f;

    /// <summary>The global time scale; never negative.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>The scaled duration of this frame, or the fixed step inside a physics step.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>The scaled duration of this frame.</summary>
    public float FrameDeltaTime { get; internal set; }

    /// <summary>The real duration of this frame, clamped to the longest frame; time scale does not touch it.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the host started.</summary>
    public double TimeSinceStartPrecise { get; internal set; }

    /// <summary><see cref="TimeSinceStartPrecise"/> as a float, for display and coarse timing.</summary>
    public float TimeSinceStart => (float)TimeSinceStartPrecise;

    /// <summary>Scaled time at the current physics step.</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Real seconds since the host started.</summary>
    public double UnscaledTime { get; internal set; }

    /// <summary>Frames begun since the host started; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Physics steps run since the host started.</summary>
    public long PhysicsStepCount { get; internal set; }

    /// <summary>True while physics-step hooks and systems run (then <see cref="DeltaTime"/> is the fixed step).</summary>
    public bool InPhysicsStep { get; internal set; }

    internal double Accumulator;
}
