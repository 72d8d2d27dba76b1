using System.Reflection;

namespace Wheelie.Game;

/// <summary>
/// Records the run of the bike it sits on, one entry per physics step from the bike's first step: the controls the
/// bike used in that step (its physics-step hook runs after the bike's), the rig's poses with the camera and the run
/// clock, and the events reported to it. Once its buffers have grown it allocates nothing per step.
/// </summary>
public sealed class RunRecorder : Component
{
    /// <summary>The recorder of the run being ridden; none outside a run.</summary>
    public static RunRecorder? current;

    /// <summary>Steps the buffers hold before they first grow (two minutes).</summary>
    public const int InitialSteps = 12000;

    public ReplayRig? Rig { get; private set; }
    public int Steps { get; private set; }

    /// <summary>True once the run went on past the longest replay a file holds: recording stopped there (its buffers
    /// grow no further), and the run is kept as no best run.</summary>
    public bool Overlong { get; private set; }
    public int Channels { get; private set; }
    public bool Recording { get; private set; } = true;
    public int Revives { get; private set; }
    public int CheckpointRestarts { get; private set; }
    public readonly List<ReplayEvent> Events = new(64);

    /// <summary>A fingerprint of the level and bike this run was set up with.</summary>
    public string ContentHash = "";
    public int Level;
    public int Bike;
    public int Scenery;

    private _Input? input;
    private byte[] inputs = [];
    private byte[] leans = [];
    private int[] state = [];

    /// <summary>Adds a recorder to a freshly placed bike, before any of its parts has moved.</summary>
    public static RunRecorder Attach(SceneObject bike, int level, int bikeIndex, int scenery, string contentHash)
    {
        var r = bike.AddComponent<RunRecorder>();
        r.Rig = ReplayRig.Of(bike.Transform);
        r.Channels = r.Rig.Channels;
        r.inputs = new byte[InitialSteps];
        r.leans = new byte[InitialSteps * Replay.LeanAmounts];
        r.state = new int[InitialSteps * r.Channels];
        r.Level = level;
        r.Bike = bikeIndex;
        r.Scenery = scenery;
        r.ContentHash = contentHash;
        current = r;
        return r;
    }

    protected override void Start() => input = GetComponent<_Input>();

    protected override void OnPhysicsStep() => RecordStep();

    /// <summary>Records one step: the controls, the clock, the camera and the rig.</summary>
    public void RecordStep()
    {
        if (!Recording || Rig == null) return;
        if (Steps == ReplayCodec.MaxStepsOf(Channels))
        {
            Recording = false;
            Overlong = true;
            return;
        }
        if (Steps == inputs.Length) Grow();
        inputs[Steps] = (byte)(input?.TakeStepInputs() ?? RideInputs.None);
        leans[Steps * 2] = _Input.Quantised(input?.backleanAmount ?? 0f);
        leans[Steps * 2 + 1] = _Input.Quantised(input?.frontleanAmount ?? 0f);
        var cam = Camera.Main(Host);
        var gm = GameManager.instance;
        float clock = Live.IsAlive(gm) ? gm!._play_time : 0f;
        int n = Channels;
        var into = state.AsSpan(Steps * n, n);
        var previous = Steps > 0 ? state.AsSpan((Steps - 1) * n, n) : Span<int>.Empty;
        Rig.Sample(into, previous, clock, cam?.Transform, cam?.FieldOfView ?? 60f);
        Steps++;
    }

    /// <summary>Forgets what was recorded and records again from the next step, keeping the buffers.</summary>
    public void Clear()
    {
        Steps = 0;
        Overlong = false;
        Revives = 0;
        CheckpointRestarts = 0;
        Events.Clear();
        Result = null;
        NewBest = false;
        Recording = true;
    }

    private void Grow()
    {
        Array.Resize(ref inputs, Math.Min(inputs.Length * 2, ReplayCodec.MaxStepsOf(Channels)));
        Array.Resize(ref leans, inputs.Length * Replay.LeanAmounts);
        Array.Resize(ref state, inputs.Length * Channels);
    }

    /// <summary>Notes an event at the latest recorded step with the run clock now.</summary>
    public void Note(ReplayEventKind kind)
    {
        if (!Recording) return;
        var gm = GameManager.instance;
        float clock = Live.IsAlive(gm) ? gm!._play_time : 0f;
        if (kind == ReplayEventKind.Revive) Revives++;
        if (kind == ReplayEventKind.CheckpointRestart) CheckpointRestarts++;
        Events.Add(new ReplayEvent(kind, Math.Max(0, Steps - 1), clock));
        var ghost = Live.IsAlive(gm) ? gm!.ghost : null;
        if (!Live.IsAlive(ghost)) return;
        if (kind == ReplayEventKind.Checkpoint) ghost!.Passed(CheckpointsTaken - 1, clock);
        else if (kind == ReplayEventKind.Finish) ghost!.Passed(-1, clock);
    }

    /// <summary>Reports an event to the run being recorded, if any.</summary>
    public static void Report(ReplayEventKind kind)
    {
        if (Live.IsAlive(current)) current!.Note(kind);
    }

    /// <summary>Checkpoints taken so far.</summary>
    public int CheckpointsTaken
    {
        get
        {
            int n = 0;
            foreach (var e in Events)
                if (e.Kind == ReplayEventKind.Checkpoint) n++;
            return n;
        }
    }

    /// <summary>Stops recording and hands the run over as a replay.</summary>
    public Replay Finish(float finishTime, int stars)
    {
        Recording = false;
        return new Replay
        {
            Level = Level,
            Bike = Bike,
            FinishTime = finishTime,
            Stars = stars,
            Date = DateTime.UtcNow,
            GameVersion = GameVersion,
            Seed = Live.IsAlive(GameManager.instance) ? GameManager.instance!.runSeed : Host.Random.Seed,
            Scenery = Scenery,
            ContentHash = ContentHash,
            Revives = Revives,
            CheckpointRestarts = CheckpointRestarts,
            StepSeconds = Time.FixedDeltaTime,
            Channels = Channels,
            Steps = Steps,
            Inputs = inputs.AsSpan(0, Steps).ToArray(),
            AnalogInputs = Replay.LeanAmounts,
            Analog = leans.AsSpan(0, Steps * Replay.LeanAmounts).ToArray(),
            State = state.AsSpan(0, Steps * Channels).ToArray(),
            Events = new List<ReplayEvent>(Events),
        };
    }

    /// <summary>The finished run once <see cref="Finish"/> made it, and whether it became the best run.</summary>
    public Replay? Result;
    public bool NewBest;
    /// <summary>The best run this run was measured against (the ghost's), if any.</summary>
    public Replay? Rival;

    /// <summary>Who rode <see cref="Rival"/> when it is a run chosen on a board; none for the player's own best.</summary>
    public string? RivalName;

    /// <summary>The server's check of this finish, when it was sent (<see cref="OnlineSystem.OfferFinish"/>).</summary>
    public RunCheck? OnlineCheck;

    /// <summary>
    /// Ends the run at the finish: the replay is made and, when it is a clean finish faster than the best run kept
    /// for its level and bike (and no longer than a replay holds), written as the new best. Called once, before the result sheet is shown.
    /// </summary>
    public Replay Conclude(float finishTime, int stars, int levelCount)
    {
        if (Result != null) return Result;
        Result = Finish(finishTime, stars);
        var store = ReplayStore.Of(Host);
        // A player's own level keeps no best run: it would stand as the best of the listed level of that number.
        if (store == null || PlayerLevel.IsActive || Overlong) return Result;
        try
        {
            NewBest = store.OfferBest(Result, levelCount);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.Log($"Best run of level {Level} not kept: {e.Message}");
        }
        return Result;
    }

    /// <summary>The content hash of a run: the level as it was set up, then the bike's template ("level-bike").</summary>
    public static string ContentHashOf(SceneObject level, ITemplate bike, Host host) =>
        Fingerprint(level) + "-" + BikeFingerprint(bike, host);

    /// <summary>The fingerprint of a bike template as built (not as ridden, so any bike can be checked at any time).</summary>
    public static string BikeFingerprint(ITemplate bike, Host host) => Fingerprint(bike.Build(host));

    /// <summary>True when a replay was ridden on this level's content and on its bike's content as it is now.</summary>
    public static bool SameContent(Replay r, string levelHash, ITemplate bike, Host host)
    {
        int dash = r.ContentHash.IndexOf('-');
        return dash > 0 && r.ContentHash.AsSpan(0, dash).SequenceEqual(levelHash)
               && r.ContentHash.AsSpan(dash + 1).SequenceEqual(BikeFingerprint(bike, host));
    }

    /// <summary>The level part of <see cref="ContentHash"/>.</summary>
    public string LevelHash => ContentHash.Contains('-') ? ContentHash[..ContentHash.IndexOf('-')] : ContentHash;

    /// <summary>
    /// A fingerprint of what a run is ridden on: every object of the level's and the bike's trees with its name,
    /// tag, layer, local pose and its components' types and plain settings (not the level's <see cref="LevelInfo"/>, nor
    /// its <see cref="ThemeBackdrop"/>s, which are looks far off the track). A ghost rides only on the same content.
    /// </summary>
    public static string Fingerprint(params SceneObject[] roots)
    {
        var sb = new System.Text.StringBuilder(1 << 16);
        foreach (var r in roots) Describe(r.Transform, sb, true);
        return ReplayCodec.Fingerprint(sb.ToString());
    }

    private static void Describe(Transform t, System.Text.StringBuilder sb, bool root)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var o = t.SceneObject;
        if (!root && o.GetComponent<ThemeBackdrop>() != null) return;
        sb.Append(o.Name).Append('|').Append(o.Tag).Append('|').Append(o.Layer);
        if (!root) sb.Append('|').Append(t.LocalPosition.ToString("F3", inv)).Append(new System.Numerics.Vector4(t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W).ToString("F4", inv)).Append(t.LocalScale.ToString("F3", inv));
        foreach (var c in o.Components)
        {
            // The level's title, line and star time are what the menus show of it: a run rides the same without them.
            if (c is LevelInfo) continue;
            var type = c.GetType();
            sb.Append('[').Append(type.Name);
            foreach (var f in PlainFields(type)) sb.Append(f.Name).Append('=').Append(Convert.ToString(f.GetValue(c), inv)).Append(';');
            sb.Append(']');
        }
        sb.Append('{');
        for (int i = 0; i < t.ChildCount; i++) Describe(t.GetChild(i), sb, false);
        sb.Append('}');
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> plainFields = new();

    // The public settings of a component type that a fingerprint tells, in the order the type declares them (looked
    // up once per type: a level has thousands of components of a few dozen types).
    private static FieldInfo[] PlainFields(Type type) => plainFields.GetOrAdd(type, static t =>
        t.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(float) || f.FieldType == typeof(int) || f.FieldType == typeof(bool)
                        || f.FieldType == typeof(string) || f.FieldType == typeof(System.Numerics.Vector3))
            .ToArray());

    /// <summary>The game's version as its assembly states it.</summary>
    public static string GameVersion { get; } =
        typeof(RunRecorder).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(RunRecorder).Assembly.GetName().Version?.ToString() ?? "0";

    protected override void OnDestroy()
    {
        if (ReferenceEquals(current, this)) current = null;
    }
}
