using Wheelie.Platform;
using Wheelie.Platform.Settings;

namespace Wheelie.Game.Tests.Menus;

/// <summary>A host with a settings store in a temp folder and the menu's statics reset; disposes both.</summary>
public sealed class MenuWorld : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "wheelie-menus-" + Guid.NewGuid().ToString("N"));

    public MenuWorld(int seed = 7)
    {
        Host = new Host(seed);
        Host.Settings = Prefs = SettingsStore.Open(folder);
        ResetStatics();
    }

    public Host Host { get; }
    public SettingsStore Prefs { get; }

    public static void ResetStatics()
    {
        MainMenuNew.ins = null;
        MainMenuNew.CurrentLevel = 1;
        MainMenuNew.CurrentBike = 0;
        MainMenuNew.modeNumber = 0;
        MainMenuNew.currentCoins = 0;
        MainMenuNew.isFreeCoins = false;
        MainMenuNew.unlockBikesWithVideos = 0;
        BikeSelection.ins = null;
        ModeSelection.ins = null;
        GameManager.isModeSelection = false;
        _ads_manager.ResetForTests();
    }

    public SceneObject Panel(string name, bool active = true)
    {
        var o = Host.CreateObject(name);
        o.SetActive(active);
        return o;
    }

    public void Dispose()
    {
        ResetStatics();
        Prefs.Dispose();
        Host.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
