namespace Wheelie.Game;

/// <summary>Developer keys on the advert manager: F9 asks for a rewarded video, F10 for an interstitial with its overlay.</summary>
public sealed class AdsDevKeys : Component
{
    protected override void OnFrame()
    {
        var input = InputSystem.Of(Host);
        if (input.GetKeyDown(Key.F9)) GetComponent<_ads_manager>()?.rewardedWithFallback();
        if (input.GetKeyDown(Key.F10)) GetComponent<_ads_manager>()?._show_interstitial_Ad();
    }
}
