namespace Wheelie.Game;

/// <summary>
/// One recorded run: who rode what (the header) and, per physics step, the ride inputs and the quantised state
/// track (see <see cref="ReplayRig"/> for the channels), plus the run's events. The state track is what a viewer or
/// a ghost shows; the inputs are what a re-simulation feeds back to the bike.
/// </summary>
public sealed class Replay
{
    /// <summary>Format 2 adds the two lean amounts per step; format 1 files (on/off leans only) are still read.</summary>
    public const int CurrentFormat = 2;

    /// <summary>The oldest format this game reads.</summary>
    public const int OldestFormat = 1;

    /// <summary>The analog inputs a current file records per step: the back lean's amount, then the front lean's.</summary>
    public const int LeanAmounts = 2;

    public int FormatVersion = CurrentFormat;
    public int Level;
    public int Bike;
    /// <summary>Run clock at the finish in seconds; negative when the run did not finish.</summary>
    public float FinishTime = -1f;
    public int Stars;
    public DateTime Date = DateTime.UtcNow;
    public string GameVersion = "";
    public int Seed;
    public int Scenery;
    public string ContentHash = "";
    public int Revives;

    /// <summary>Times the rider went back to a checkpoint by the checkpoint key (each is also an event).</summary>
    public int CheckpointRestarts;
    public float StepSeconds = 0.01f;
    /// <summary>Channels of the state track per step (<see cref="ReplayRig.ChannelsFor"/>).</summary>
    public int Channels;
    /// <summary>Analog input amounts per step (0 to 255 each) after the input bits: <see cref="LeanAmounts"/> in
    /// current files, none in format 1 files.</summary>
    public int AnalogInputs;

    public int Steps;
    /// <summary>Per step: the held controls.</summary>
    public byte[] Inputs = [];
    /// <summary>Per step and analog input: its amount.</summary>
    public byte[] Analog = [];
    /// <summary>Step-major: <see cref="Channels"/> values per step.</summary>
    public int[] State = [];
    public List<ReplayEvent> Events = new();

    public bool Finished => FinishTime >= 0f;

    /// <summary>A finished run without a revive or a checkpoint restart: only such a run can be the best run, the
    /// ghost or a board's entry (a run that went back to a checkpoint still earns its stars).</summary>
    public bool Clean => Finished && Revives == 0 && CheckpointRestarts == 0;

    public RideInputs InputsAt(int step) => (uint)step < (uint)Steps ? (RideInputs)Inputs[step] : RideInputs.None;

    /// <summary>How hard each lean was pushed in a step, 0 to 1; a file without amounts has its leans full on.</summary>
    public (float Back, float Front) LeansAt(int step)
    {
        if ((uint)step >= (uint)Steps) return (0f, 0f);
        if (AnalogInputs < LeanAmounts)
        {
            var bits = InputsAt(step);
            return ((bits & RideInputs.BackLean) != 0 ? 1f : 0f, (bits & RideInputs.FrontLean) != 0 ? 1f : 0f);
        }
        int at = step * AnalogInputs;
        return (Analog[at] / 255f, Analog[at + 1] / 255f);
    }

    /// <summary>The run clock of each checkpoint taken, in order.</summary>
    public List<float> CheckpointTimes()
    {
        var list = new List<float>();
        foreach (var e in Events)
            if (e.Kind == ReplayEventKind.Checkpoint) list.Add(e.Time);
        return list;
    }

    /// <summary>Seconds of the recording.</summary>
    public float Duration => Steps * StepSeconds;
}
