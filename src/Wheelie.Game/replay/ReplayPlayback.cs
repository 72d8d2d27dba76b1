namespace Wheelie.Game;

/// <summary>
/// Playing a replay's state track: a play head in seconds from the first recorded step, a speed from 0.25× to 4×,
/// seeking to any moment (straight from the recorded steps, nothing is simulated) and to the checkpoints. It poses a
/// rig and reads the camera, the run clock and the held controls at the play head.
/// </summary>
public sealed class ReplayPlayback
{
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];

    public Replay Replay { get; }
    public float Time { get; private set; }
    public bool Playing { get; set; } = true;
    public int SpeedIndex { get; private set; } = 2;
    public float Speed => Speeds[SpeedIndex];

    /// <summary>Steps where a checkpoint was taken or the finish reached, in order.</summary>
    private readonly List<int> marks = new();

    public ReplayPlayback(Replay replay)
    {
        if (replay.Steps < 1) throw new ReplayFormatException("the replay holds no ride");
        Replay = replay;
        foreach (var e in replay.Events)
            if (e.Kind is ReplayEventKind.Checkpoint or ReplayEventKind.Finish) marks.Add(e.Step);
        marks.Sort();
    }

    /// <summary>The last moment of the recording.</summary>
    public float End => (Replay.Steps - 1) * Replay.StepSeconds;

    public bool AtEnd => Time >= End;

    /// <summary>Moves the play head on by a frame's real seconds at the playing speed; it stops at the end.</summary>
    public void Advance(float seconds)
    {
        if (!Playing) return;
        Seek(Time + seconds * Speed);
        if (AtEnd) Playing = false;
    }

    public void Seek(float seconds) => Time = Math.Clamp(float.IsFinite(seconds) ? seconds : 0f, 0f, End);

    /// <summary>Play or pause; playing from the end starts again from the beginning.</summary>
    public void TogglePlay()
    {
        if (!Playing && AtEnd) Seek(0f);
        Playing = !Playing;
    }

    public void Faster() => SpeedIndex = Math.Min(SpeedIndex + 1, Speeds.Length - 1);

    public void Slower() => SpeedIndex = Math.Max(SpeedIndex - 1, 0);

    /// <summary>To the next checkpoint (or the finish) after the play head; the end when there is none.</summary>
    public void NextCheckpoint()
    {
        foreach (int s in marks)
        {
            float t = s * Replay.StepSeconds;
            if (t > Time + 0.001f) { Seek(t); return; }
        }
        Seek(End);
    }

    /// <summary>To the checkpoint before the play head (a little before it counts as at it, so pressing again goes
    /// further back); the start when there is none.</summary>
    public void PreviousCheckpoint()
    {
        for (int i = marks.Count - 1; i >= 0; i--)
        {
            float t = marks[i] * Replay.StepSeconds;
            if (t < Time - 0.25f) { Seek(t); return; }
        }
        Seek(0f);
    }

    /// <summary>The two steps around a moment and the fraction of the way between them.</summary>
    public void Around(float seconds, out int a, out int b, out float t)
    {
        float f = Math.Clamp(seconds / Replay.StepSeconds, 0f, Replay.Steps - 1);
        a = (int)f;
        b = Math.Min(a + 1, Replay.Steps - 1);
        t = f - a;
    }

    private ReadOnlySpan<int> StepState(int step) => Replay.State.AsSpan(step * Replay.Channels, Replay.Channels);

    /// <summary>Poses a rig of the replay's bike at <paramref name="seconds"/>.</summary>
    public void Pose(ReplayRig rig, float seconds)
    {
        Around(seconds, out int a, out int b, out float t);
        rig.Apply(StepState(a), StepState(b), t);
    }

    public void CameraAt(float seconds, out System.Numerics.Vector3 position, out System.Numerics.Quaternion rotation, out float fieldOfView)
    {
        Around(seconds, out int a, out int b, out float t);
        ReplayRig.ReadCamera(StepState(a), StepState(b), t, out position, out rotation, out fieldOfView);
    }

    /// <summary>The run clock as it stood at a moment of the recording.</summary>
    public float ClockAt(float seconds)
    {
        Around(seconds, out int a, out int b, out float t);
        int ca = Replay.State[a * Replay.Channels], cb = Replay.State[b * Replay.Channels];
        return (ca + (cb - ca) * t) / 1000f;
    }

    /// <summary>The moment of the recording when the run clock first read <paramref name="clock"/> (a ghost follows
    /// the rider's clock this way).</summary>
    public float MomentOfClock(float clock)
    {
        int ms = (int)MathF.Round(clock * 1000f);
        int lo = 0, hi = Replay.Steps - 1, n = Replay.Channels;
        var s = Replay.State;
        if (s[hi * n] < ms) return End;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (s[mid * n] < ms) lo = mid + 1;
            else hi = mid;
        }
        if (lo == 0) return 0f;
        int before = s[(lo - 1) * n], after = s[lo * n];
        float frac = after > before ? (float)(ms - before) / (after - before) : 1f;
        return (lo - 1 + frac) * Replay.StepSeconds;
    }

    /// <summary>True when a jump was pressed in the <paramref name="window"/> seconds up to a moment.</summary>
    public bool JumpedWithin(float seconds, float window)
    {
        Around(seconds, out int a, out _, out _);
        int from = Math.Max(0, a - (int)(window / Replay.StepSeconds));
        for (int s = a; s >= from; s--)
            if ((Replay.InputsAt(s) & (RideInputs.Jump0 | RideInputs.Jump1)) != 0) return true;
        return false;
    }

    /// <summary>The controls held at a moment.</summary>
    public RideInputs InputsAt(float seconds)
    {
        Around(seconds, out int a, out _, out _);
        return Replay.InputsAt(a);
    }
}
