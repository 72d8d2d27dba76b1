namespace Wheelie.Platform.Ads;

/// <summary>The kind of full-screen advert on show.</summary>
public enum FullScreenKind
{
    /// <summary>Can be closed at any time.</summary>
    Interstitial,

    /// <summary>Counts down; closing before the end is a skip and earns nothing.</summary>
    Rewarded,
}

/// <summary>A simulated full-screen advert while it is on show.</summary>
public sealed class FullScreenAd
{
    internal FullScreenAd(FullScreenKind kind, string network, string unit)
    {
        Kind = kind;
        Network = network;
        Unit = unit;
    }

    /// <summary>Whether it can be closed at once or counts down to a reward; fixed for the advert's life.</summary>
    public FullScreenKind Kind { get; }

    /// <summary>Which network serves it, for the placeholder's caption.</summary>
    public string Network { get; }

    /// <summary>The unit identifier or placement name.</summary>
    public string Unit { get; }

    /// <summary>Seconds left before a rewarded advert reports its reward.</summary>
    public float Remaining { get; internal set; }

    /// <summary>True once the reward has been reported (rewarded kind only).</summary>
    public bool Rewarded { get; internal set; }

    internal Action? OnReward;

    /// <summary>Told whether the advert was watched to its end (an interstitial always is).</summary>
    internal Action<bool>? OnClosed;
}

/// <summary>One advert request the simulated networks received, kept for tests and diagnostics.</summary>
public sealed record AdRequestRecord(string Kind, string Unit, AdRequest? Request);

/// <summary>
/// The desktop's stand-in for both ad networks: loads that finish after <see cref="LoadDelay"/> seconds and fill
/// with probability <see cref="FillRate"/> (drawn from a seeded source, so runs repeat), banners that sit at their
/// positions and sizes, and one full-screen advert at a time: an interstitial that can be closed, or a rewarded
/// video that counts down <see cref="RewardedSeconds"/> and then reports its reward. Nothing here calls the game:
/// every result is posted to the callback queue and reaches the game on the game thread.
/// </summary>
public sealed class AdSimulation
{
    private readonly AdCallbackQueue queue;
    private readonly Random random;
    private readonly List<(double Due, Action<bool> Done)> loads = new();
    private readonly List<SimulatedBanner> banners = new();
    private double clock;

    /// <summary>
    /// A simulation with the settings' behaviour and a random source seeded from them; every result it reports is
    /// posted to <paramref name="queue"/>, never called directly.
    /// </summary>
    public AdSimulation(AdSimulationSettings settings, AdCallbackQueue queue)
    {
        this.queue = queue;
        random = new Random(settings.Seed);
        LoadDelay = settings.LoadDelay;
        FillRate = settings.FillRate;
        RewardedSeconds = settings.RewardedSeconds;
        RewardedPlacements = settings.RewardedPlacements;
    }

    /// <summary>
    /// Real seconds from a load's request to its result. A change applies to loads started afterwards; those already
    /// waiting keep the time they were given.
    /// </summary>
    public float LoadDelay { get; set; }

    /// <summary>
    /// The chance, 0 to 1, that a load fills; 1 or more always fills without drawing from the random source, so a
    /// test that wants every load to fill does not move the sequence the others see.
    /// </summary>
    public float FillRate { get; set; }

    /// <summary>Seconds a rewarded advert counts down before it reports its reward; read when the advert goes on show.</summary>
    public float RewardedSeconds { get; set; }

    /// <summary>Secondary-network placements that play as rewarded videos; the others play as interstitials.</summary>
    public IReadOnlyList<string> RewardedPlacements { get; set; }

    /// <summary>Every banner created and not released, in creation order.</summary>
    public IReadOnlyList<SimulatedBanner> Banners => banners;

    /// <summary>The full-screen advert on show, or none.</summary>
    public FullScreenAd? Showing { get; private set; }

    /// <summary>Told true the moment a full-screen advert goes on show and false the moment it closes.</summary>
    public Action<bool>? ShowingChanged { get; set; }

    /// <summary>Every request received, oldest first.</summary>
    public List<AdRequestRecord> Requests { get; } = new();

    /// <summary>Loads still waiting for their delay.</summary>
    public int PendingLoads => loads.Count;

    /// <summary>Moves the simulation on by real seconds; called by the host at the start of each frame.</summary>
    public void Advance(float seconds)
    {
        clock += seconds;
        for (int i = 0; i < loads.Count; i++)
        {
            if (loads[i].Due > clock) continue;
            var done = loads[i].Done;
            loads.RemoveAt(i--);
            bool filled = FillRate >= 1f || random.NextDouble() < FillRate;
            queue.Post(done, filled);
        }
        var ad = Showing;
        if (ad is { Kind: FullScreenKind.Rewarded, Rewarded: false })
        {
            ad.Remaining = Math.Max(0f, ad.Remaining - seconds);
            if (ad.Remaining <= 0f)
            {
                ad.Rewarded = true;
                ad.OnReward?.Invoke();
            }
        }
    }

    /// <summary>The player closes the full-screen advert (before a rewarded one has counted down, that is a skip).</summary>
    public void Close()
    {
        var ad = Showing;
        if (ad == null) return;
        Showing = null;
        ShowingChanged?.Invoke(false);
        ad.OnClosed?.Invoke(ad.Kind == FullScreenKind.Interstitial || ad.Rewarded);
    }

    internal void Post(Action callback) => queue.Post(callback);

    internal void Record(string kind, string unit, AdRequest? request) => Requests.Add(new AdRequestRecord(kind, unit, request));

    /// <summary>Starts a load; <paramref name="done"/> runs on the game thread, told whether the load filled.</summary>
    internal void StartLoad(Action<bool> done) => loads.Add((clock + LoadDelay, done));

    internal bool TryShow(FullScreenAd ad)
    {
        if (Showing != null) return false;
        if (ad.Kind == FullScreenKind.Rewarded) ad.Remaining = RewardedSeconds;
        Showing = ad;
        ShowingChanged?.Invoke(true);
        return true;
    }

    internal void Add(SimulatedBanner banner) => banners.Add(banner);

    internal void Remove(SimulatedBanner banner) => banners.Remove(banner);
}
