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

/// <summary>Operations of components owned by other parts of the game, reached by type and operation name.</summary>
public static class Peers
{
    /// <summary>The first component on <paramref name="obj"/> whose class is called <paramref name="typeName"/>.</summary>
    public static Component? Find(SceneObject obj, string typeName)
    {
        foreach (var c in obj.Components)
            if (c.GetType().Name == typeName) return c;
        return null;
    }

    /// <summary>Runs <paramref name="method"/> (no parameters) on <paramref name="target"/> if it has it.</summary>
    public static void Call(Component target, string method)
    {
        var m = Scheduler.FindMethod(target.GetType(), method, 0);
        m?.Invoke(target, null);
    }

    /// <summary>The static field <paramref name="field"/> of the game class <paramref name="typeName"/>, if both exist.</summary>
    public static object? Static(string typeName, string field)
    {
        var t = typeof(Peers).Assembly.GetType("Wheelie.Game." + typeName);
        return t?.GetField(field, BindingFlags.Public | BindingFlags.Static)?.GetValue(null);
    }
}
