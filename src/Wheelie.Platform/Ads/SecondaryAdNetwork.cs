namespace Wheelie.Platform.Ads;

/// <summary>Why a placement did not load.</summary>
public enum SecondaryLoadError
{
    /// <summary>The network gave no reason.</summary>
    Unknown,

    /// <summary>The network could not start (a wrong game identifier, say).</summary>
    Initialization,

    /// <summary>The network had no advert for the placement; the one the simulation reports when a load does not fill.</summary>
    NoFill,

    /// <summary>The network failed inside itself.</summary>
    Internal,

    /// <summary>The placement name or a parameter was not accepted.</summary>
    InvalidArgument,

    /// <summary>The network did not answer in time.</summary>
    Timeout,
}

/// <summary>Why a placement could not be shown.</summary>
public enum SecondaryShowError
{
    /// <summary>Show was asked for before the network was started with <see cref="ISecondaryAdNetwork.Initialize"/>.</summary>
    NotInitialized,

    /// <summary>The placement has no loaded advert: never loaded, still loading, or already shown.</summary>
    NotReady,

    /// <summary>The video could not be played.</summary>
    VideoPlayerError,

    /// <summary>The placement name or a parameter was not accepted.</summary>
    InvalidArgument,

    /// <summary>The device has no network connection.</summary>
    NoConnection,

    /// <summary>Another full-screen advert is on show; the placement stays loaded.</summary>
    AlreadyShowing,

    /// <summary>The network failed inside itself.</summary>
    Internal,

    /// <summary>The network gave no reason.</summary>
    Unknown,
}

/// <summary>How a shown placement ended: watched to the end, or skipped.</summary>
public enum SecondaryCompletionState
{
    /// <summary>Watched to the end: a rewarded placement pays its reward on this state only.</summary>
    Completed,

    /// <summary>Closed before the end: a rewarded placement pays nothing.</summary>
    Skipped,

    /// <summary>The network could not tell; treat it as not watched.</summary>
    Unknown,
}

/// <summary>Told how a placement's load went.</summary>
public interface ISecondaryLoadListener
{
    /// <summary>The placement has an advert ready to show (also told again when a placement already loaded is loaded again).</summary>
    void OnSecondaryAdLoaded(string placementId);

    /// <summary>The placement's load failed, with the reason and the network's own text for the log.</summary>
    void OnSecondaryAdFailedToLoad(string placementId, SecondaryLoadError error, string message);
}

/// <summary>Told how a placement's show went.</summary>
public interface ISecondaryShowListener
{
    /// <summary>The placement could not be shown, with the reason and the network's own text; nothing went on show and no completion follows.</summary>
    void OnSecondaryAdShowFailure(string placementId, SecondaryShowError error, string message);

    /// <summary>The placement went on show and covers the game.</summary>
    void OnSecondaryAdShowStart(string placementId);

    /// <summary>The player pressed the advert on show.</summary>
    void OnSecondaryAdShowClick(string placementId);

    /// <summary>The placement on show closed, told whether it was watched to the end; the placement must be loaded again before its next show.</summary>
    void OnSecondaryAdShowComplete(string placementId, SecondaryCompletionState state);
}

/// <summary>
/// The secondary ad network: placements loaded and shown by name. A placement is shown once per load.
/// Every listener call arrives on the game thread, during a frame.
/// </summary>
public interface ISecondaryAdNetwork
{
    /// <summary>Starts the network for the game identifier; in test mode it serves test adverts only.</summary>
    void Initialize(string gameId, bool testMode);

    /// <summary>Loads the placement; the listener is told the outcome once. A load asked for before <see cref="Initialize"/> may wait for it.</summary>
    void Load(string placementId, ISecondaryLoadListener listener);

    /// <summary>Shows the loaded placement; the listener is told it started and then how it completed, or that it failed.</summary>
    void Show(string placementId, ISecondaryShowListener listener);
}

/// <summary>The analytics package; it only needs starting.</summary>
public interface IAnalytics
{
    /// <summary>Starts the package; the game calls it once at start-up, and a second call must do no harm.</summary>
    void Initialize();
}

/// <summary>Analytics that record nothing; the desktop has no analytics service.</summary>
public sealed class LocalAnalytics : IAnalytics
{
    /// <summary>How often <see cref="Initialize"/> was called, so a test can see the game started analytics (once).</summary>
    public int InitializeCount { get; private set; }

    /// <summary>Counts the call and does nothing else.</summary>
    public void Initialize() => InitializeCount++;
}
