namespace Wheelie.Game;

/// <summary>
/// The menu's advert requests, each guarded by the liveness of the advert manager: the menu works the same with
/// no manager (a test, or a start without the splash), only without adverts. Banner positions are the primary
/// network's codes.
/// </summary>
internal static class MenuAds
{
    public const int Top = 0, Bottom = 1, TopRight = 3, BottomRight = 5;

    private static _ads_manager? Live_ => Live.IsAlive(_ads_manager.Instance) ? _ads_manager.Instance : null;

    public static void StandardBanner(int position) { if (Live_ is { } ads) ads._test_banner_small(position); }
    public static void SmartBanner(int position) { if (Live_ is { } ads) ads._test_smart_banner(position); }
    public static void MediumRectangle(int position) { if (Live_ is { } ads) ads.test_MediumRectangle(position); }
    public static void HideStandard() { if (Live_ is { } ads) ads.hideBanner(true); }
    public static void SmallBannerHide() { if (Live_ is { } ads) ads.SmallBannerHide(); }
    public static void SmartBannerHide() { if (Live_ is { } ads) ads.SmartBannerHide(); }
    public static void LargeBannerHide() { if (Live_ is { } ads) ads.LargeBannerHide(); }
    public static void Interstitial() { if (Live_ is { } ads) ads._show_interstitial_Ad(); }
    public static void RewardedVideo() { if (Live_ is { } ads) ads.rewardedWithFallback(); }
    public static void InterstitialForCoins() { if (Live_ is { } ads) ads.CheckIfAdIsAvailbeThenAddCOins(); }
}
