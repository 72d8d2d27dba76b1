namespace Wheelie.Platform.Ads;

/// <summary>Why a placement did not load.</summary>
public enum SecondaryLoadError
{
    Unknown,
    Initialization,
    NoFill,
    Internal,
    InvalidArgument,
    Timeout,
}

/// <summary>Why a placement could not be shown.</summary>
public enum SecondaryShowError
{
    NotInitialized,
    NotReady,
    VideoPlayerError,
    InvalidArgument,
    NoConnection,
    AlreadyShowing,
    Internal,
    Unknown,
}

/// <summary>How a shown placement ended: watched to the end, or skipped.</summary>
public enum SecondaryCompletionState
{
    Completed,
    Skipped,
    Unknown,
}

/// <summary>Told how a placement's load went.</summary>
public interface ISecondaryLoadListener
{
    void OnSecondaryAdLoaded(string placementId);
    void OnSecondaryAdFailedToLoad(string placementId, SecondaryLoadError error, string message);
}

/// <summary>Told how a placement's show went.</summary>
public interface ISecondaryShowListener
{
    void OnSecondaryAdShowFailure(string placementId, SecondaryShowError error, string message);
    void OnSecondaryAdShowStart(string placementId);
    void OnSecondaryAdShowClick(string placementId);
    void OnSecondaryAdShowComplete(string placementId, SecondaryCompletionState state);
}

/// <summary>
/// The secondary ad network: placements loaded and shown by name. A placement is shown once per load.
/// Every listener call arrives on the game thread, during a frame.
/// </summary>
public interface ISecondaryAdNetwork
{
    void Initialize(string gameId, bool testMode);
    void Load(string placementId, ISecondaryLoadListener listener);
    void Show(string placementId, ISecondaryShowListener listener);
}

/// <summary>The analytics package; it only needs starting.</summary>
public interface IAnalytics
{
    void Initialize();
}

/// <summary>Analytics that record nothing; the desktop has no analytics service.</summary>
public sealed class LocalAnalytics : IAnalytics
{
    public int InitializeCount { get; private set; }

    public void Initialize() => InitializeCount++;
}
