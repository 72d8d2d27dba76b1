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
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdClosed;
    event Action? OnAdLeavingApplication;

    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void SetPosition(AdPosition position);

    /// <summary>Releases the view; it draws nothing afterwards.</summary>
    void Destroy();
}

/// <summary>A full-screen interstitial; it can be shown once per load.</summary>
public interface IInterstitialAd
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdClosed;
    event Action? OnAdLeavingApplication;

    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
}

/// <summary>The rewarded-video object; it reports a reward when watched to the end, and closed in every case.</summary>
public interface IRewardedVideo
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdStarted;
    event Action<AdReward>? OnAdRewarded;
    event Action? OnAdClosed;
    event Action? OnAdLeavingApplication;

    void LoadAd(AdRequest request, string unitId);
    bool IsLoaded();
    void Show();
}

/// <summary>A loaded rewarded interstitial; showing it reports the earned reward to the given callback.</summary>
public interface IRewardedInterstitialAd
{
    void Show(Action<AdReward> onEarned);
    void Destroy();
}
