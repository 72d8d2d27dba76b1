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

    public static void StandardBanner(int position) { _ = Live_; }
    public static void SmartBanner(int position) { _ = Live_; }
    public static void MediumRectangle(int position) { _ = Live_; }
    public static void HideStandard() { _ = Live_; }
    public static void SmallBannerHide() { _ = Live_; }
    public static void SmartBannerHide() { _ = Live_; }
    public static void LargeBannerHide() { _ = Live_; }
    public static void Interstitial() { _ = Live_; }
    public static void RewardedVideo() { _ = Live_; }
    public static void InterstitialForCoins() { _ = Live_; }
}
