namespace Wheelie.Platform.Ads;

/// <summary>The simulated primary network.</summary>
public sealed class SimulatedPrimaryNetwork : IPrimaryAdNetwork
{
    internal const string NetworkName = "Primary network";
    internal const string NoFill = "No fill";
    private readonly AdSimulation sim;

    /// <summary>A primary network served by <paramref name="sim"/>, with its one rewarded-video object.</summary>
    public SimulatedPrimaryNetwork(AdSimulation sim)
    {
        this.sim = sim;
        // Callers get this one instance for the network's whole life, so handlers subscribed once
        // keep working across loads.
        RewardedVideo = new SimulatedRewardedVideo(sim);
    }

    /// <summary>The application identifier of the last <see cref="Initialize"/>; null until the network is started.</summary>
    public string? AppId { get; private set; }

    /// <summary>How often the network was started, so a test can see the game started it once.</summary>
    public int InitializeCount { get; private set; }

    /// <summary>Records the identifier and counts the call; the simulation serves adverts whether started or not.</summary>
    public void Initialize(string appId)
    {
        AppId = appId;
        InitializeCount++;
    }

    /// <summary>A <see cref="SimulatedBanner"/>, listed in the simulation's banners (and so drawn once loaded) until it is destroyed.</summary>
    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var banner = new SimulatedBanner(sim, unitId, size, position);
        // Registered before any load; IsVisible is false until a load fills, so nothing is drawn
        // early. Destroy takes it out again.
        sim.Add(banner);
        return banner;
    }

    /// <summary>A new <see cref="SimulatedInterstitial"/> for the unit; it asks for nothing until loaded.</summary>
    public IInterstitialAd CreateInterstitial(string unitId) => new SimulatedInterstitial(sim, unitId);

    /// <summary>The network's one <see cref="SimulatedRewardedVideo"/>, made with the network.</summary>
    public IRewardedVideo RewardedVideo { get; }

    /// <summary>
    /// Records the request and starts a load: after the load delay the callback gets a fresh
    /// <see cref="SimulatedRewardedInterstitial"/>, or none and "No fill" when the load did not fill.
    /// </summary>
    public void LoadRewardedInterstitial(string unitId, AdRequest request, Action<IRewardedInterstitialAd?, string?> callback)
    {
        sim.Record("rewarded interstitial", unitId, request);
        // The callback gets exactly one non-null argument. Each filled load makes its own advert
        // object, so several can be held ready side by side.
        sim.StartLoad(filled =>
        {
            if (filled) callback(new SimulatedRewardedInterstitial(sim, unitId), null);
            else callback(null, NoFill);
        });
    }
}

/// <summary>A simulated banner: drawn while loaded, shown and not released.</summary>
public sealed class SimulatedBanner : IBannerView
{
    private readonly AdSimulation sim;

    internal SimulatedBanner(AdSimulation sim, string unit, AdSize size, AdPosition position)
    {
        this.sim = sim;
        Unit = unit;
        Size = size;
        Position = position;
    }

    /// <inheritdoc/>
    public event Action? OnAdLoaded;

    /// <inheritdoc/>
    public event Action<string>? OnAdFailedToLoad;

    /// <summary>Never raised: a simulated banner cannot be pressed, so it opens nothing.</summary>
    public event Action? OnAdOpening { add { } remove { } }

    /// <summary>Never raised: a simulated banner opens nothing that could close.</summary>
    public event Action? OnAdClosed { add { } remove { } }

    /// <summary>Never raised: a simulated banner sends nobody out of the game.</summary>
    public event Action? OnAdLeavingApplication { add { } remove { } }

    /// <summary>The unit identifier the banner was created for, shown in tests and diagnostics.</summary>
    public string Unit { get; }

    /// <summary>The size it was created with, in advert points; the view scales it onto the canvas.</summary>
    public AdSize Size { get; }

    /// <summary>Where it sits now; <see cref="SetPosition"/> moves it.</summary>
    public AdPosition Position { get; private set; }

    /// <summary>True once a load has filled; it stays true (a banner keeps its advert) until destroyed.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>Shown unless hidden; a new banner shows itself as soon as it has loaded.</summary>
    public bool IsShown { get; private set; } = true;

    /// <summary>True after <see cref="Destroy"/>; a destroyed banner draws nothing and ignores loads, even one already under way.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Whether the view draws it this frame: loaded, shown and not destroyed.</summary>
    public bool IsVisible => IsLoaded && IsShown && !IsDestroyed;

    /// <summary>Records the request and starts a load (nothing once destroyed); its result comes through the callback queue after the load delay.</summary>
    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        sim.Record("banner", Unit, request);
        sim.StartLoad(filled =>
        {
            // Checked again because Destroy may have run since the request; a released banner
            // reports neither outcome.
            if (IsDestroyed) return;
            if (filled) { IsLoaded = true; OnAdLoaded?.Invoke(); }
            else OnAdFailedToLoad?.Invoke(SimulatedPrimaryNetwork.NoFill);
        });
    }

    /// <inheritdoc/>
    public void Show() => IsShown = true;

    /// <inheritdoc/>
    public void Hide() => IsShown = false;

    /// <inheritdoc/>
    public void SetPosition(AdPosition position) => Position = position;

    /// <summary>Marks the banner destroyed and takes it off the simulation's list, so the view draws no plate for it.</summary>
    public void Destroy()
    {
        IsDestroyed = true;
        sim.Remove(this);
    }
}

/// <summary>A simulated interstitial of the primary network.</summary>
public sealed class SimulatedInterstitial : IInterstitialAd
{
    private readonly AdSimulation sim;
    /// <summary>
    /// Set by a filled load and cleared only by an accepted show; a failed load leaves it alone.
    /// </summary>
    private bool loaded;

    internal SimulatedInterstitial(AdSimulation sim, string unit)
    {
        this.sim = sim;
        Unit = unit;
    }

    /// <inheritdoc/>
    public event Action? OnAdLoaded;

    /// <inheritdoc/>
    public event Action<string>? OnAdFailedToLoad;

    /// <inheritdoc/>
    public event Action? OnAdOpening;

    /// <inheritdoc/>
    public event Action? OnAdClosed;

    /// <summary>Never raised: the simulated advert sends nobody out of the game.</summary>
    public event Action? OnAdLeavingApplication { add { } remove { } }

    /// <summary>The unit identifier it was created for; the advert's card shows it.</summary>
    public string Unit { get; }

    /// <summary>True after <see cref="Destroy"/>.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Records the request and starts a load (nothing once destroyed); its result comes through the callback queue after the load delay.</summary>
    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        sim.Record("interstitial", Unit, request);
        sim.StartLoad(filled =>
        {
            if (IsDestroyed) return;
            if (filled) { loaded = true; OnAdLoaded?.Invoke(); }
            else OnAdFailedToLoad?.Invoke(SimulatedPrimaryNetwork.NoFill);
        });
    }

    /// <inheritdoc/>
    public bool IsLoaded() => loaded && !IsDestroyed;

    /// <summary>
    /// Puts the loaded advert on the simulation's full screen and spends the load; <see cref="OnAdOpening"/> follows
    /// on the next drain and <see cref="OnAdClosed"/> once the player closes it. Does nothing when not loaded or when
    /// another advert is up (the load is then kept).
    /// </summary>
    public void Show()
    {
        if (!IsLoaded()) return;
        // The closing callback ignores whether the advert was watched, since an interstitial
        // reports only that it closed.
        var ad = new FullScreenAd(FullScreenKind.Interstitial, SimulatedPrimaryNetwork.NetworkName, Unit)
        {
            OnClosed = _ => sim.Post(() => OnAdClosed?.Invoke()),
        };
        // A refusal raises no event and keeps the load, so the same interstitial can be shown
        // later.
        if (!sim.TryShow(ad)) return;
        loaded = false;
        sim.Post(() => OnAdOpening?.Invoke());
    }

    /// <inheritdoc/>
    public void Destroy() => IsDestroyed = true;
}

/// <summary>The simulated network's one rewarded-video object.</summary>
public sealed class SimulatedRewardedVideo : IRewardedVideo
{
    /// <summary>What a watched video reports.</summary>
    public static readonly AdReward Reward = new("reward", 1);

    private readonly AdSimulation sim;
    /// <summary>
    /// At most one of these is true: loading spans a request and its answer, loaded spans a fill
    /// and the next accepted show.
    /// </summary>
    private bool loaded, loading;

    internal SimulatedRewardedVideo(AdSimulation sim) => this.sim = sim;

    /// <inheritdoc/>
    public event Action? OnAdLoaded;

    /// <inheritdoc/>
    public event Action<string>? OnAdFailedToLoad;

    /// <inheritdoc/>
    public event Action? OnAdOpening;

    /// <inheritdoc/>
    public event Action? OnAdStarted;

    /// <summary>The countdown reached zero; told <see cref="Reward"/>. Comes before <see cref="OnAdClosed"/>, and not at all for a skip.</summary>
    public event Action<AdReward>? OnAdRewarded;

    /// <inheritdoc/>
    public event Action? OnAdClosed;

    /// <summary>Never raised: the simulated video sends nobody out of the game.</summary>
    public event Action? OnAdLeavingApplication { add { } remove { } }

    /// <summary>The unit of the last load asked for (empty before any); the video's card shows it.</summary>
    public string Unit { get; private set; } = "";

    /// <summary>
    /// Records the request and remembers the unit; starts a load only when none is under way and no video is loaded,
    /// so asking again while waiting gets one answer, not two.
    /// </summary>
    public void LoadAd(AdRequest request, string unitId)
    {
        sim.Record("rewarded video", unitId, request);
        Unit = unitId;
        // One video is held at a time, so a request made while one is loading or ready starts no
        // load and raises no event. The unit above is still taken over, and Show labels the advert
        // with the latest one.
        if (loading || loaded) return;
        loading = true;
        sim.StartLoad(filled =>
        {
            // Cleared before the events, so that a failure handler can call LoadAd again without
            // being turned away by the check above.
            loading = false;
            if (filled) { loaded = true; OnAdLoaded?.Invoke(); }
            else OnAdFailedToLoad?.Invoke(SimulatedPrimaryNetwork.NoFill);
        });
    }

    /// <inheritdoc/>
    public bool IsLoaded() => loaded;

    /// <summary>
    /// Puts the loaded video on the simulation's full screen, counting down the rewarded seconds, and spends the load;
    /// <see cref="OnAdOpening"/> and <see cref="OnAdStarted"/> follow on the next drain. Does nothing when not loaded
    /// or when another advert is up (the load is then kept).
    /// </summary>
    public void Show()
    {
        if (!loaded) return;
        var ad = new FullScreenAd(FullScreenKind.Rewarded, SimulatedPrimaryNetwork.NetworkName, Unit)
        {
            OnReward = () => sim.Post(() => OnAdRewarded?.Invoke(Reward)),
            OnClosed = _ => sim.Post(() => OnAdClosed?.Invoke()),
        };
        if (!sim.TryShow(ad)) return;
        // Cleared once the advert is accepted, which lets a handler of the opening or closed event
        // request the next video.
        loaded = false;
        // Both go in one posted action, so opening handlers run before started handlers.
        sim.Post(() => { OnAdOpening?.Invoke(); OnAdStarted?.Invoke(); });
    }
}

/// <summary>A loaded simulated rewarded interstitial; it plays once.</summary>
public sealed class SimulatedRewardedInterstitial : IRewardedInterstitialAd
{
    private readonly AdSimulation sim;

    internal SimulatedRewardedInterstitial(AdSimulation sim, string unit)
    {
        this.sim = sim;
        Unit = unit;
    }

    /// <summary>The unit identifier it was loaded for; the advert's card shows it.</summary>
    public string Unit { get; }

    /// <summary>True once it has gone on show; it never shows again.</summary>
    public bool IsUsed { get; private set; }

    /// <summary>True after <see cref="Destroy"/>.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Puts it on the simulation's full screen as a rewarded countdown; <paramref name="onEarned"/> is told
    /// <see cref="SimulatedRewardedVideo.Reward"/> through the callback queue when the countdown ends. When another
    /// advert is up it does nothing and stays unused.
    /// </summary>
    public void Show(Action<AdReward> onEarned)
    {
        if (IsUsed || IsDestroyed) return;
        // No closing callback is set: the caller hears only of an earned reward, and a skipped
        // advert reports nothing.
        var ad = new FullScreenAd(FullScreenKind.Rewarded, SimulatedPrimaryNetwork.NetworkName, Unit)
        {
            OnReward = () => sim.Post(() => onEarned(SimulatedRewardedVideo.Reward)),
        };
        // A refused show leaves the advert unused, so it can be tried again.
        if (sim.TryShow(ad)) IsUsed = true;
    }

    /// <inheritdoc/>
    public void Destroy() => IsDestroyed = true;
}

/// <summary>
/// The simulated secondary network. Loads asked for before <see cref="Initialize"/> wait for it, as the game asks
/// for its placements just before starting the network.
/// </summary>
public sealed class SimulatedSecondaryNetwork : ISecondaryAdNetwork
{
    internal const string NetworkName = "Secondary network";
    private readonly AdSimulation sim;
    /// <summary>
    /// A placement is in at most one of these two sets. Names compare ordinally, so "Video" and
    /// "video" are different placements.
    /// </summary>
    private readonly HashSet<string> loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> loading = new(StringComparer.Ordinal);
    private readonly List<(string Placement, ISecondaryLoadListener Listener)> waiting = new();

    /// <summary>A secondary network served by <paramref name="sim"/>; it serves nothing until started.</summary>
    public SimulatedSecondaryNetwork(AdSimulation sim) => this.sim = sim;

    /// <summary>True once <see cref="Initialize"/> has been called.</summary>
    public bool Initialized { get; private set; }

    /// <summary>The game identifier of the last <see cref="Initialize"/>; null until started.</summary>
    public string? GameId { get; private set; }

    /// <summary>The test-mode flag of the last <see cref="Initialize"/>; the simulation serves the same either way.</summary>
    public bool TestMode { get; private set; }

    /// <summary>True while the placement has a loaded advert not yet shown.</summary>
    public bool IsReady(string placementId) => loaded.Contains(placementId);

    /// <summary>
    /// Records the identifier and the flag; the first call starts the network and the loads that were waiting for it,
    /// in the order asked. A later call records again and starts nothing.
    /// </summary>
    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId;
        TestMode = testMode;
        // A repeated call updates the identifier and test mode but has no waiting loads to start.
        if (Initialized) return;
        // Set before the loop so that a Load made from here on goes straight to StartLoad and does
        // not grow the list while it is enumerated.
        Initialized = true;
        foreach (var (p, l) in waiting) StartLoad(p, l);
        waiting.Clear();
    }

    /// <summary>
    /// Records the request. Before start-up the load waits; after it, a placement already loaded is reported loaded
    /// on the next drain, one still loading is not asked for twice (only the first listener is told), and any other
    /// starts a load that fills or reports <see cref="SecondaryLoadError.NoFill"/> after the load delay.
    /// </summary>
    public void Load(string placementId, ISecondaryLoadListener listener)
    {
        sim.Record("placement", placementId, null);
        if (!Initialized) waiting.Add((placementId, listener));
        else StartLoad(placementId, listener);
    }

    private void StartLoad(string placement, ISecondaryLoadListener listener)
    {
        // A ready placement is reported loaded without a new load, so asking again cannot lose it
        // to a no-fill.
        if (loaded.Contains(placement)) { sim.Post(() => listener.OnSecondaryAdLoaded(placement)); return; }
        // One load runs per placement, and its result goes to the listener that started it; a
        // request arriving meanwhile adds nothing.
        if (!loading.Add(placement)) return;
        sim.StartLoad(filled =>
        {
            // Removed before the listener is told, so a listener that retries on failure gets a
            // new load.
            loading.Remove(placement);
            if (filled)
            {
                loaded.Add(placement);
                listener.OnSecondaryAdLoaded(placement);
            }
            else listener.OnSecondaryAdFailedToLoad(placement, SecondaryLoadError.NoFill, "No fill for placement " + placement);
        });
    }

    /// <summary>
    /// Shows the loaded placement, as a rewarded countdown when the settings list it among the rewarded placements and
    /// as an interstitial otherwise, and spends its load. The listener is told the start on the next drain and, when
    /// the player closes it, Completed or Skipped. Not started, not loaded, or another advert up: it is told the
    /// matching failure instead (the placement stays loaded when another advert was up).
    /// </summary>
    public void Show(string placementId, ISecondaryShowListener listener)
    {
        // Tested first because nothing can be loaded before initialisation; the next check would
        // otherwise answer NotReady and hide the cause.
        if (!Initialized)
        {
            sim.Post(() => listener.OnSecondaryAdShowFailure(placementId, SecondaryShowError.NotInitialized, "The network is not initialised"));
            return;
        }
        if (!loaded.Contains(placementId))
        {
            sim.Post(() => listener.OnSecondaryAdShowFailure(placementId, SecondaryShowError.NotReady, "Placement " + placementId + " is not ready"));
            return;
        }
        // The simulation's list decides the kind, as the caller does not pass it; an unlisted
        // placement plays as an interstitial, without a countdown.
        var kind = sim.RewardedPlacements.Contains(placementId) ? FullScreenKind.Rewarded : FullScreenKind.Interstitial;
        var ad = new FullScreenAd(kind, NetworkName, placementId)
        {
            OnClosed = watched => sim.Post(() => listener.OnSecondaryAdShowComplete(placementId,
                watched ? SecondaryCompletionState.Completed : SecondaryCompletionState.Skipped)),
        };
        // The placement stays loaded after this failure and can be shown without another Load.
        if (!sim.TryShow(ad))
        {
            sim.Post(() => listener.OnSecondaryAdShowFailure(placementId, SecondaryShowError.AlreadyShowing, "An advert is already on show"));
            return;
        }
        // Uses up the load: a second Show before the next fill is answered with NotReady.
        loaded.Remove(placementId);
        sim.Post(() => listener.OnSecondaryAdShowStart(placementId));
    }
}
