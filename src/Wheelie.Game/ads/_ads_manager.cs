namespace Wheelie.Game;

/// <summary>The advert manager: banners, interstitials and rewarded videos through two networks; kept across scene loads.</summary>
public class _ads_manager : Component
{
    private static _ads_manager? _instance;

    /// <summary>The registered manager, or none.</summary>
    public static _ads_manager? Instance => Live.IsAlive(_instance) ? _instance : null;

    protected override void OnCreate()
    {
        if (!Live.IsAlive(_instance)) _instance = this;
    }
}
