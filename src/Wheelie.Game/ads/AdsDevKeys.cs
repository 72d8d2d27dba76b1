namespace Wheelie.Game;

/// <summary>
/// Developer keys on the advert manager: F8 shows or hides the in-run banner pair (standard top-right, medium
/// rectangle bottom-right), F9 asks for a rewarded video, F10 for an interstitial with its loading overlay.
/// </summary>
public sealed class AdsDevKeys : Component
{
    private bool bannersUp;

    protected override void OnFrame()
    {
        var input = InputSystem.Of(Host);
        var ads = GetComponent<_ads_manager>();
        if (ads == null) return;
        if (input.GetKeyDown(Key.F8))
        {
            bannersUp = !bannersUp;
            if (bannersUp)
            {
                ads._test_banner_small((int)AdPosition.TopRight);
                ads.test_MediumRectangle((int)AdPosition.BottomRight);
            }
            else
            {
                ads.hideBanner(true);
                ads.LargeBannerHide();
            }
        }
        if (input.GetKeyDown(Key.F9)) ads.rewardedWithFallback();
        if (input.GetKeyDown(Key.F10)) ads._show_interstitial_Ad();
    }
}
