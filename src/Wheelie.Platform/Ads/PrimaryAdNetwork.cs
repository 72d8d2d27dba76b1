namespace Wheelie.Platform.Ads;

/// <summary>
/// The primary ad network: banners, interstitials, the one rewarded-video object and rewarded interstitials.
/// Every callback arrives on the game thread, during a frame (see <see cref="AdSystem"/>).
/// </summary>
public interface IPrimaryAdNetwork
{
    /// <summary>Starts the network with the application identifier.</summary>
    void Initialize(string appId);

    /// <summary>A banner view for the unit at a screen position; it shows itself once loaded and until hidden.</summary>
    IBannerView CreateBanner(string unitId, AdSize size, AdPosition position);

    /// <summary>A new, unloaded interstitial for the unit.</summary>
    IInterstitialAd CreateInterstitial(string unitId);

    /// <summary>The network's single rewarded-video object.</summary>
    IRewardedVideo RewardedVideo { get; }

    /// <summary>Loads a rewarded interstitial; the callback gets the advert, or none and an error text.</summary>
    void LoadRewardedInterstitial(string unitId, AdRequest request, Action<IRewardedInterstitialAd?, string?> callback);
}

/// <summary>A banner view; its five callbacks report loading, opening, closing and leaving the application.</summary>
public interface IBannerView
{
    /// <summary>A load filled: the banner has an advert and draws while shown.</summary>
    event Action? OnAdLoaded;

    /// <summary>A load did not fill; told the network's reason. The view stays usable and may be loaded again.</summary>
    event Action<string>? OnAdFailedToLoad;

    /// <summary>The player pressed the banner and the advert's own page opens over the game.</summary>
    event Action? OnAdOpening;

    /// <summary>The page opened by a press closed and the game is in front again.</summary>
    event Action? OnAdClosed;

    /// <summary>A press on the banner sends the player out of the game (to a store or a browser).</summary>
    event Action? OnAdLeavingApplication;

    /// <summary>Asks the network for an advert; the answer comes later as <see cref="OnAdLoaded"/> or <see cref="OnAdFailedToLoad"/>.</summary>
    void LoadAd(AdRequest request);

    /// <summary>Shows the banner again after <see cref="Hide"/>; it draws only once it has loaded.</summary>
    void Show();

    /// <summary>Stops drawing the banner without releasing it; its advert is kept for the next <see cref="Show"/>.</summary>
    void Hide();

    /// <summary>Moves the banner to another place on the screen, keeping its size and its advert.</summary>
    void SetPosition(AdPosition position);

    /// <summary>Releases the view; it draws nothing afterwards.</summary>
    void Destroy();
}

/// <summary>A full-screen interstitial; it can be shown once per load.</summary>
public interface IInterstitialAd
{
    /// <summary>A load filled: <see cref="IsLoaded"/> is true until the advert is shown.</summary>
    event Action? OnAdLoaded;

    /// <summary>A load did not fill; told the network's reason. Load again to try once more.</summary>
    event Action<string>? OnAdFailedToLoad;

    /// <summary>The advert went on show and covers the game.</summary>
    event Action? OnAdOpening;

    /// <summary>The player closed the advert; the game is in front again and the advert is spent.</summary>
    event Action? OnAdClosed;

    /// <summary>A press on the advert sends the player out of the game.</summary>
    event Action? OnAdLeavingApplication;

    /// <summary>Asks the network for an advert; the answer comes later as <see cref="OnAdLoaded"/> or <see cref="OnAdFailedToLoad"/>.</summary>
    void LoadAd(AdRequest request);

    /// <summary>True when a loaded advert is waiting to be shown (false again once shown, and after <see cref="Destroy"/>).</summary>
    bool IsLoaded();

    /// <summary>Puts the loaded advert on show; does nothing when none is loaded or another full-screen advert is up.</summary>
    void Show();

    /// <summary>Releases the interstitial: it loads and shows nothing afterwards, and a load under way reports nothing.</summary>
    void Destroy();
}

/// <summary>The rewarded-video object; it reports a reward when watched to the end, and closed in every case.</summary>
public interface IRewardedVideo
{
    /// <summary>A load filled: <see cref="IsLoaded"/> is true until the video is shown.</summary>
    event Action? OnAdLoaded;

    /// <summary>A load did not fill; told the network's reason. Load again to try once more.</summary>
    event Action<string>? OnAdFailedToLoad;

    /// <summary>The video went on show and covers the game.</summary>
    event Action? OnAdOpening;

    /// <summary>The video began playing (right after <see cref="OnAdOpening"/>).</summary>
    event Action? OnAdStarted;

    /// <summary>The video was watched to its end; told what it earned. Comes before <see cref="OnAdClosed"/>, and not at all for a skip.</summary>
    event Action<AdReward>? OnAdRewarded;

    /// <summary>The video closed, watched or skipped; the object can be loaded again.</summary>
    event Action? OnAdClosed;

    /// <summary>A press on the video sends the player out of the game.</summary>
    event Action? OnAdLeavingApplication;

    /// <summary>Asks for a video of the unit; the answer comes later as <see cref="OnAdLoaded"/> or <see cref="OnAdFailedToLoad"/>.</summary>
    void LoadAd(AdRequest request, string unitId);

    /// <summary>True when a loaded video is waiting to be shown.</summary>
    bool IsLoaded();

    /// <summary>Puts the loaded video on show; does nothing when none is loaded or another full-screen advert is up.</summary>
    void Show();
}

/// <summary>A loaded rewarded interstitial; showing it reports the earned reward to the given callback.</summary>
public interface IRewardedInterstitialAd
{
    /// <summary>
    /// Puts the advert on show once; <paramref name="onEarned"/> is told the reward when it has been watched to its
    /// end, and is never called for a skip. A second call, or one after <see cref="Destroy"/>, does nothing.
    /// </summary>
    void Show(Action<AdReward> onEarned);

    /// <summary>Releases the advert; it cannot be shown afterwards.</summary>
    void Destroy();
}
