using System.Collections.Concurrent;

namespace Wheelie.Platform.Ads;

/// <summary>
/// Callbacks from the ad networks waiting for the game thread. A network may post from any thread; the host
/// runs the queue at the start of a frame, so game state is only ever touched from inside a frame.
/// </summary>
public sealed class AdCallbackQueue
{
    // A callback and, for a load's result, the flag it is told: posting a result wraps nothing in a closure.
    private readonly record struct Entry(Action? Callback, Action<bool>? Result, bool Value);

    private readonly ConcurrentQueue<Entry> pending = new();

    /// <summary>Callbacks posted and not yet run; safe to read from any thread, though another may post meanwhile.</summary>
    public int Count => pending.Count;

    /// <summary>Posts <paramref name="callback"/> to run on the game thread at the next <see cref="Drain"/>; callable from any thread.</summary>
    public void Post(Action callback) => pending.Enqueue(new Entry(callback, null, false));

    /// <summary>Posts <paramref name="callback"/> to be told <paramref name="value"/> on the game thread.</summary>
    public void Post(Action<bool> callback, bool value) => pending.Enqueue(new Entry(null, callback, value));

    /// <summary>
    /// Runs what was posted before the call, oldest first; what those callbacks post waits for the next frame. A
    /// callback that throws is reported through <paramref name="log"/> and the rest still run.
    /// </summary>
    public void Drain(Action<string> log)
    {
        for (int n = pending.Count; n > 0 && pending.TryDequeue(out var entry); n--)
        {
            try
            {
                if (entry.Result != null) entry.Result(entry.Value);
                else entry.Callback!();
            }
            catch (Exception e) { log($"Ad network callback failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}

/// <summary>
/// The host's advert service: the two networks, the analytics package and the queue that brings their callbacks
/// to the game thread. Until something else is installed it serves the simulated networks of
/// <see cref="AdSimulation"/>, timed in real (unscaled) seconds so that a paused game still sees its adverts end.
/// </summary>
public sealed class AdSystem : HostSystem
{
    private readonly Host host;

    /// <summary>A system for <paramref name="host"/> serving simulated networks on the default configuration; hosts get theirs through <see cref="Of"/>.</summary>
    public AdSystem(Host host)
    {
        this.host = host;
        Configure(AdConfig.Default);
    }

    /// <summary>The host's advert service, created on first use with the default configuration.</summary>
    public static AdSystem Of(Host host) => host.GetSystem(static h => new AdSystem(h));

    /// <summary>
    /// Holds the game's clock at 0 from the moment a full-screen advert goes on show until it closes, whatever the
    /// window's own focus does meanwhile: nothing advances behind an advert, and the game goes on where it was.
    /// </summary>
    public static readonly TimeFactor AdvertFactor = new("advert");

    /// <summary>After input and the UI's pointer routing, so a close pressed this frame is answered this frame.</summary>
    public override int Order => -800;

    /// <summary>The configuration last given to <see cref="Configure"/> (the default until then): the identifiers the game asks the networks with.</summary>
    public AdConfig Config { get; private set; } = AdConfig.Default;

    /// <summary>The queue every network posts its results to; drained at the start of each frame, after the simulation has moved on.</summary>
    public AdCallbackQueue Callbacks { get; } = new();

    /// <summary>The simulation behind the default networks; none once other networks are installed.</summary>
    public AdSimulation? Simulation { get; private set; }

    /// <summary>The primary network the game asks for banners, interstitials and rewarded videos; never null.</summary>
    public IPrimaryAdNetwork Primary { get; private set; } = null!;

    /// <summary>The secondary network the game asks for placements by name; never null.</summary>
    public ISecondaryAdNetwork Secondary { get; private set; } = null!;

    /// <summary>The analytics package the game starts; never null.</summary>
    public IAnalytics Analytics { get; private set; } = null!;

    /// <summary>Takes a configuration and starts fresh simulated networks on it.</summary>
    public void Configure(AdConfig config)
    {
        Config = config;
        var sim = new AdSimulation(config.Simulation, Callbacks);
        sim.ShowingChanged = covering =>
        {
            if (covering) host.Time.SetFactor(AdvertFactor, 0f);
            else host.Time.RemoveFactor(AdvertFactor);
        };
        Simulation = sim;
        Primary = new SimulatedPrimaryNetwork(sim);
        Secondary = new SimulatedSecondaryNetwork(sim);
        Analytics = new LocalAnalytics();
    }

    /// <summary>Replaces the networks (a test's faulty fake, say); the simulation goes unless a simulated network stays.</summary>
    public void Install(IPrimaryAdNetwork? primary = null, ISecondaryAdNetwork? secondary = null, IAnalytics? analytics = null)
    {
        Primary = primary ?? Primary;
        Secondary = secondary ?? Secondary;
        Analytics = analytics ?? Analytics;
        if (Primary is not SimulatedPrimaryNetwork && Secondary is not SimulatedSecondaryNetwork) Simulation = null;
    }

    /// <summary>
    /// A full-screen advert takes the application's focus while it is up, as an advert screen over a phone game
    /// does: the game sees focus lost when it opens and regained when it closes.
    /// </summary>
    public bool TakesFocusWhileShowing { get; set; } = true;

    private bool showingFullScreen;

    /// <summary>
    /// Moves the simulation on by the frame's unscaled time, runs the callbacks waiting for the game thread, and
    /// tells the host of a change of focus when a full-screen advert has just opened or closed.
    /// </summary>
    public override void BeginFrame()
    {
        Simulation?.Advance(host.Time.UnscaledDeltaTime);
        if (Callbacks.Count > 0) Callbacks.Drain(host.Log);
        bool showing = Simulation?.Showing != null;
        if (showing == showingFullScreen) return;
        showingFullScreen = showing;
        if (TakesFocusWhileShowing) host.SetFocus(!showing);
    }
}
