namespace Wheelie.Game;

/// <summary>
/// The run's requests to the advert manager. The manager lives across scene loads and may be absent (a run started
/// straight into the gameplay scene, a headless test); then every request does nothing.
/// </summary>
public static class Ads
{
    /// <summary>A full-screen advert (its close answers Enter and the back key) or the controls page is on show: it has
    /// the keys, so the game's own back-key and run keys wait until it is gone.</summary>
    public static bool Covering(Host host) => AdSystem.Of(host).Simulation?.Showing != null || ControlsPage.IsOpen(host);

    /// <summary>Takes this frame's back-key press when no advert covers the game (the advert's own close takes it
    /// otherwise); false when there was none or another screen used it first.</summary>
    public static bool TakeBackKey(Host host) => !Covering(host) && InputSystem.Of(host).TakeBackKey();

    public static void ShowLoadingPanel(bool shown)
    {
        var p = _ads_manager.Instance?.loadingPanel;
        if (Live.IsAlive(p)) p!.SetActive(shown);
    }

    /// <summary>The result banners: the medium rectangle bottom-right (5), then the small banner top-right (3).</summary>
    public static void ShowResultBanners()
    {
        var ads = _ads_manager.Instance;
        ads?.test_MediumRectangle(5);
        ads?._test_banner_small(3);
    }

    /// <summary>All banners hidden: the large, then the small, then the bottom banner.</summary>
    public static void HideBanners()
    {
        var ads = _ads_manager.Instance;
        ads?.LargeBannerHide();
        ads?.SmallBannerHide();
        ads?.hideBanner(false);
    }
}
