/*
 * Plays both advert networks locally, with one shared AdSimulation standing behind all the objects
 * here. A load is recorded there and handed to its StartLoad, whose callback learns whether the
 * request was filled and updates the object's state before reporting. A full-screen show wraps the
 * unit in a FullScreenAd and offers it to TryShow; only an accepted offer uses up the load, and
 * the resulting events go out through Post instead of being raised inside Show. Banners skip
 * TryShow: they are registered with the simulation, and SimulatedAdView reads their state each
 * frame.
 */
namespace Wheelie.Platform.Ads;

/// <summary>The simulated primary network.</summary>
public sealed class SimulatedPrimaryNetwork : IPrimaryAdNetwork
{
    internal const string NetworkName = "Primary network";
    internal const string NoFill = "No fill";
    private readonly AdSimulation sim;

    public SimulatedPrimaryNetwork(AdSimulation sim)
    {
        this.sim = sim;
        // Callers get this one instance for the network's whole life, so handlers subscribed once
        // keep working across loads.
        RewardedVideo = new SimulatedRewardedVideo(sim);
    }

    public string? AppId { get; private set; }
    public int InitializeCount { get; private set; }

    public void Initialize(string appId)
    {
        AppId = appId;
        InitializeCount++;
    }

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var banner = new SimulatedBanner(sim, unitId, size, position);
        // Registered before any load; IsVisible is false until a load fills, so nothing is drawn
        // early. Destroy takes it out again.
        sim.Add(banner);
        return banner;
    }

    public IInterstitialAd CreateInterstitial(string unitId) => new SimulatedInterstitial(sim, unitId);

    public IRewardedVideo RewardedVideo { get; }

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

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    /// <summary>
    /// The simulation has no such moment for a banner, so the empty accessors satisfy the interface
    /// and drop the handlers.
    /// </summary>
    public event Action? OnAdOpening { add { } remove { } }
    public event Action? OnAdClosed { add { } remove { } }
    public event Action? OnAdLeavingApplication { add { } remove { } }

    public string Unit { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; private set; }
    public bool IsLoaded { get; private set; }

    /// <summary>Shown unless hidden; a new banner shows itself as soon as it has loaded.</summary>
    public bool IsShown { get; private set; } = true;

    public bool IsDestroyed { get; private set; }
    /// <summary>
    /// Loading and showing are independent: after Hide during a load, the fill sets IsLoaded but
    /// the banner stays undrawn until Show. A later load that fails leaves IsLoaded set, so the
    /// banner remains visible.
    /// </summary>
    public bool IsVisible => IsLoaded && IsShown && !IsDestroyed;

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

    public void Show() => IsShown = true;
    public void Hide() => IsShown = false;
    public void SetPosition(AdPosition position) => Position = position;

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

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication { add { } remove { } }

    public string Unit { get; }
    public bool IsDestroyed { get; private set; }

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

    public bool IsLoaded() => loaded && !IsDestroyed;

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

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdStarted;
    public event Action<AdReward>? OnAdRewarded;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication { add { } remove { } }

    public string Unit { get; private set; } = "";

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

    public bool IsLoaded() => loaded;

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

    public string Unit { get; }
    public bool IsUsed { get; private set; }
    public bool IsDestroyed { get; private set; }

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

    public SimulatedSecondaryNetwork(AdSimulation sim) => this.sim = sim;

    public bool Initialized { get; private set; }
    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }

    public bool IsReady(string placementId) => loaded.Contains(placementId);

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
