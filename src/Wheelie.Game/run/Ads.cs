using System.Reflection;

namespace Wheelie.Game;

/// <summary>
/// The run's requests to the advert manager, by operation name. The manager lives across scene loads and may be
/// absent (a run started straight into the gameplay scene, a headless test); then every request does nothing, as a
/// delayed call of a missing operation does. Calls go by name so the run does not depend on the shape of the
/// manager's networks.
/// </summary>
public static class Ads
{
    /// <summary>Asks the live advert manager to run <paramref name="method"/> with the given arguments, if it has it.</summary>
    public static void Call(string method, params object?[] args)
    {
        var ads = _ads_manager.Instance;
        if (!Live.IsAlive(ads)) return;
        var m = Scheduler.FindMethod(ads!.GetType(), method, args.Length);
        if (m == null) return;
        m.Invoke(ads, args.Length == 0 ? null : args);
    }

    /// <summary>The manager's loading overlay (its field or property "loadingPanel"), or none.</summary>
    public static SceneObject? LoadingPanel
    {
        get
        {
            var ads = _ads_manager.Instance;
            if (!Live.IsAlive(ads)) return null;
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
            var t = ads!.GetType();
            object? v = t.GetField("loadingPanel", flags)?.GetValue(ads) ?? t.GetProperty("loadingPanel", flags)?.GetValue(ads);
            return v as SceneObject;
        }
    }

    public static void ShowLoadingPanel(bool shown)
    {
        var p = LoadingPanel;
        if (Live.IsAlive(p)) p!.SetActive(shown);
    }

    /// <summary>The result banners: the medium rectangle bottom-right (5), then the small banner top-right (3).</summary>
    public static void ShowResultBanners()
    {
        Call("test_MediumRectangle", 5);
        Call("_test_banner_small", 3);
    }

    /// <summary>All banners hidden: the large, then the small, then the bottom banner.</summary>
    public static void HideBanners()
    {
        Call("LargeBannerHide");
        Call("SmallBannerHide");
        Call("hideBanner", false);
    }
}
