namespace Wheelie.Platform;

/// <summary>
/// One reason for the game's clock to run slower or to stop (pause, a tutorial, focus loss, slow motion). Its owner
/// sets it on <see cref="GameTime"/> and removes it when the reason ends; the time scale is the product of the
/// factors in force, so two reasons never undo each other.
/// </summary>
/// <param name="name">A name for logs and tests.</param>
/// <param name="keepsRealPace">A factor that only changes how the ride looks (slow motion): the clock of
/// <see cref="GameTime.RealPaceTime"/>, which times the game's own panels and delays, ignores it.</param>
public sealed class TimeFactor(string name, bool keepsRealPace = false)
{
    /// <summary>The factor's name, for logs and tests.</summary>
    public string Name { get; } = name;

    /// <summary>True for a presentation factor that the real-pace clock ignores.</summary>
    public bool KeepsRealPace { get; } = keepsRealPace;

    /// <summary>The factor's name.</summary>
    public override string ToString() => Name;
}

/// <summary>
/// The host's clocks. Scaled time drives frame time, waits, delayed calls and the physics accumulator:
/// at a scale of 0 nothing scheduled advances; at 0.0001 every delay stretches ten-thousand-fold.
/// Inside a physics-step hook <see cref="DeltaTime"/> reads the fixed step.
/// </summary>
public sealed class GameTime
{
    private float timeScale = 1f, realPaceScale = 1f;
    private float fixedDeltaTime = 0.01f, maxFrameTime = 0.25f;
    private int maxStepsPerFrame = 4;
    private readonly List<(TimeFactor Factor, float Value)> factors = new();

    /// <summary>The fixed physics step in scaled seconds: finite and above 0 (a zero step would turn the accumulator
    /// into NaN and stop physics for good).</summary>
    /// <exception cref="ArgumentOutOfRangeException">Zero, negative, infinite or NaN.</exception>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = Positive(value);
    }

    /// <summary>At most this many physics steps run in one frame (at least 1); the rest of the backlog is dropped.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Below 1.</exception>
    public int MaxStepsPerFrame
    {
        get => maxStepsPerFrame;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            maxStepsPerFrame = value;
        }
    }

    /// <summary>The longest unscaled frame time taken into account (finite, above 0); a stall never becomes a spiral.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Zero, negative, infinite or NaN.</exception>
    public float MaxFrameTime
    {
        get => maxFrameTime;
        set => maxFrameTime = Positive(value);
    }

    private static float Positive(float value, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(value))] string? name = null)
    {
        if (!float.IsFinite(value) || value <= 0f)
            throw new ArgumentOutOfRangeException(name, value, "Must be a finite number of seconds above 0.");
        return value;
    }

    /// <summary>The global time scale: the product of the factors in force (1 with none); never negative.</summary>
    public float TimeScale => timeScale;

    /// <summary>The product of the factors that are not presentation factors (slow motion leaves it alone).</summary>
    public float RealPaceScale => realPaceScale;

    /// <summary>Puts <paramref name="factor"/> in force at <paramref name="value"/> (negative or NaN counts as 0),
    /// replacing its earlier value.</summary>
    public void SetFactor(TimeFactor factor, float value)
    {
        ArgumentNullException.ThrowIfNull(factor);
        value = value < 0f || float.IsNaN(value) ? 0f : value;
        int i = IndexOf(factor);
        if (i >= 0) factors[i] = (factor, value);
        else factors.Add((factor, value));
        Recompute();
    }

    /// <summary>Takes <paramref name="factor"/> out; the scale becomes the product of the others. Removing a factor
    /// that is not in force does nothing.</summary>
    public void RemoveFactor(TimeFactor factor)
    {
        int i = IndexOf(factor);
        if (i < 0) return;
        factors.RemoveAt(i);
        Recompute();
    }

    /// <summary>True while <paramref name="factor"/> is in force.</summary>
    public bool HasFactor(TimeFactor factor) => IndexOf(factor) >= 0;

    /// <summary>The value <paramref name="factor"/> is in force at, or 1 when it is not.</summary>
    public float FactorValue(TimeFactor factor)
    {
        int i = IndexOf(factor);
        return i < 0 ? 1f : factors[i].Value;
    }

    private int IndexOf(TimeFactor factor)
    {
        for (int i = 0; i < factors.Count; i++)
            if (ReferenceEquals(factors[i].Factor, factor)) return i;
        return -1;
    }

    private void Recompute()
    {
        float all = 1f, pace = 1f;
        foreach (var (f, v) in factors)
        {
            all *= v;
            if (!f.KeepsRealPace) pace *= v;
        }
        timeScale = all;
        realPaceScale = pace;
    }

    /// <summary>The scaled duration of this frame, or the fixed step inside a physics step.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>The scaled duration of this frame.</summary>
    public float FrameDeltaTime { get; internal set; }

    /// <summary>The part of this frame's scaled time that the physics will never simulate: the backlog dropped when
    /// a slow frame needs more than <see cref="MaxStepsPerFrame"/> steps. A clock that should agree with the ride
    /// (the run clock) leaves it out, so a slow machine is not charged for time in which nothing moved.</summary>
    public float DroppedDeltaTime { get; internal set; }

    /// <summary>The real duration of this frame, clamped to the longest frame; time scale does not touch it.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>This frame's real time scaled by every factor but the presentation ones: slow motion does not
    /// stretch it, a pause does.</summary>
    public float RealPaceDeltaTime { get; internal set; }

    /// <summary>The sum of <see cref="RealPaceDeltaTime"/> since the host started: the clock of delays that keep
    /// their length in real time through slow motion.</summary>
    public double RealPaceTime { get; internal set; }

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

    /// <summary>True during the frames <see cref="Host.RunUnseen"/> runs: no device is read and nothing is shown.</summary>
    public bool Unseen { get; internal set; }

    internal double Accumulator;
}
