namespace Wheelie.Game;

/// <summary>The level selection: lock overlays by progress, a level button opens the garage, the go button starts the run.</summary>
public class LevelSelectionManager : Component
{
    /// <summary>Each level button passes its level number plus this (scene data's convention).</summary>
    public const int ButtonOffset = 3;

    /// <summary>Lock overlays in progress order: overlay i goes once progress reaches i + 1.</summary>
    public SceneObject?[] lockButtons = [];

    /// <summary>A level button reference; nothing uses it.</summary>
    public SceneObject? levelButton;

    /// <summary>The loading-screen template; once a level is launched, the created loading screen.</summary>
    public ITemplate? loading;

    /// <summary>The loading screen created by <see cref="loadCustomLevel"/>.</summary>
    public SceneObject? loadingInstance;

    public int lvlNum;

    private SettingsStore Prefs => Host.Settings ?? throw new InvalidOperationException("The level selection needs the settings store.");

    protected override void Start()
    {
        if (!Prefs.HasKey(SaveKeys.Levels1)) Prefs.SetInt(SaveKeys.Levels1, 0);
    }

    public void LevelUnlock()
    {
        int n = Prefs.GetInt(SaveKeys.Levels1, MainMenuNew.CurrentLevel);
        for (int i = 0; i < n; i++)
        {
            if (Prefs.GetInt(SaveKeys.Levels1) != 0)
            {
                // A list shorter than the progress is a content fault; stop at its end rather than read past it.
                if (i >= lockButtons.Length) break;
                lockButtons[i]?.SetActive(false);
            }
            else
            {
                for (int j = 1; j < lockButtons.Length; j++) lockButtons[j]?.SetActive(true);
            }
        }
    }

    public void loadLevel(int levelNumber)
    {
        lvlNum = levelNumber;
        ShowGarage();
        MainMenuNew.CurrentLevel = levelNumber - ButtonOffset;
        HideGarageBanners();
    }

    /// <summary>Opens the garage for the level chosen already (a shared level downloaded to play).</summary>
    public void OpenGarage()
    {
        ShowGarage();
        HideGarageBanners();
    }

    private static void ShowGarage()
    {
        var menu = MainMenuNew.ins;
        if (Live.IsAlive(menu))
        {
            menu!.level1To10?.SetActive(false);
            menu.level11To20?.SetActive(false);
            menu.level21To30?.SetActive(false);
            menu.bikeSelection?.SetActive(true);
            menu.garage?.SetActive(true);
            menu.levelSelection?.SetActive(false);
        }
    }

    private static void HideGarageBanners()
    {
        MenuAds.SmartBannerHide();
        MenuAds.SmallBannerHide();
        MenuAds.LargeBannerHide();
    }

    public void loadCustomLevel()
    {
        if (Live.IsAlive(BikeSelection.ins)) BikeSelection.ins!.SelectBuy();
        if (loading != null)
        {
            loadingInstance = Host.Instantiate(loading);
            var screen = loadingInstance.GetComponentInChildren<_loading_screen>(includeHidden: true);
            if (screen != null) screen._scene_index = SceneIndex.Gameplay;
            else Host.Log($"{this}: the loading template '{loading.Name}' has no _loading_screen; the run cannot start.");
        }
        Host.Destroy(this);
        MenuAds.Interstitial();
        MenuAds.StandardBanner(MenuAds.TopRight);
        MenuAds.MediumRectangle(MenuAds.BottomRight);
        MenuAds.SmartBannerHide();
    }
}
