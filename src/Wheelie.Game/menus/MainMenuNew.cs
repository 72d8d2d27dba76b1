namespace Wheelie.Game;

/// <summary>
/// The main menu controller: coin balance, the menu's pages, the back key, free coins, web pages, menu music and
/// master sound. Its statics carry the player's choices from the menu into the gameplay scene.
/// </summary>
public class MainMenuNew : Component
{
    /// <summary>The live menu controller; empty once the menu scene is unloaded.</summary>
    public static MainMenuNew? ins;

    /// <summary>Number of the level to play, from 1 to the length of the level list.</summary>
    public static int CurrentLevel = 1;

    /// <summary>Index of the chosen garage bike, 0 to 3.</summary>
    public static int CurrentBike;

    /// <summary>Scenery mode of the next run: 0 adds scenery scene 2, 1 adds scenery scene 3.</summary>
    public static int modeNumber;

    /// <summary>In-memory mirror of the coin balance.</summary>
    public static int currentCoins;

    /// <summary>A free-coins rewarded video is pending.</summary>
    public static bool isFreeCoins;

    /// <summary>Bike number passed to the rewarded-video bike unlock.</summary>
    public static int unlockBikesWithVideos;

    public AudioSource? musicSource;
    public SceneObject? mainMenu;
    public SceneObject? garage;
    public SceneObject? levelSelection;
    public SceneObject? level1To10, level11To20, level21To30;
    public SceneObject? bikeSelection;
    public SceneObject? quitPanel;
    public SceneObject? settingPanel;
    public Label? coinsText;
    public bool isSoundOn = true;
    public bool isMusicOn;
    public Button? btnPlay;
    public SceneObject? nextButton, prevButton;

    /// <summary>The main page's coins-for-an-interstitial offer, shown only while the simulated adverts are on.</summary>
    public SceneObject? watchForCoins;
    public int isNextNum = 1;

    /// <summary>The store page and privacy policy; read from the content's configuration when the menu starts.</summary>
    public AppLinks? links;

    private SettingsStore Prefs => Host.Settings ?? throw new InvalidOperationException("The menu needs the settings store.");

    protected override void Start()
    {
        ins = this;
        StoredAudioLevels.Apply(Host);
        isSoundOn = AudioListener.Of(Host).Volume > 0f;
        prevButton?.SetActive(false);
        ShowAdvertOffers();
        unlockBikesWithVideos = 0;

        currentCoins = Prefs.HasKey(SaveKeys.TotalCoins.Key) ? SaveKeys.TotalCoins.Read(Prefs) : SaveKeys.StartingCoins;
        SaveKeys.TotalCoins.Write(Prefs, currentCoins);
        CoinsUpdate();

        if (GameManager.isModeSelection) btnPlay?.OnClick.Invoke();
        else if (ReplayViewer.returnToLevels)
        {
            // Back from a best run watched from the level page: the page it was opened from.
            ReplayViewer.returnToLevels = false;
            Playy();
        }

        MenuAds.LargeBannerHide();
        MenuAds.SmallBannerHide();
        MenuAds.HideStandard();
        MenuAds.StandardBanner(MenuAds.Top);

        links ??= AppLinks.For(Host);
        PrepareTheRide();
    }

    // The ride's scene, the level last chosen and the chosen bike are read and checked on a worker while the menu
    // shows, so that the first run of a launch does not wait for them.
    private void PrepareTheRide()
    {
        if (Host.Scenes.Source is not ContentLibrary library || SceneIndex.Gameplay >= Host.Scenes.BuildList.Count) return;
        var data = Host.FindObjectOfType<DataContainerBikeStunt>(includeHidden: true);
        var templates = new List<string>();
        if (data != null && CurrentLevel >= 1 && CurrentLevel <= data.levelRefferences.Length && data.levelRefferences[CurrentLevel - 1] is Template level)
            templates.Add(level.Path);
        if (data != null && CurrentBike >= 0 && CurrentBike < data.bikeRefferences.Length && data.bikeRefferences[CurrentBike] is Template bike)
            templates.Add(bike.Path);
        library.PrepareInBackground(Host.Scenes.BuildList[SceneIndex.Gameplay], [.. templates]);
        // The physics code the first ride runs is compiled in a throwaway world, once a launch.
        PhysicsWorld.WarmUpInBackground();
    }

    protected override void OnDestroy()
    {
        // A reader in the next scene must find no menu rather than a dead one.
        if (ReferenceEquals(ins, this)) ins = null;
    }

    protected override void OnFrame()
    {
        // The key is taken only for a page of the controller's own: a page it does not know closes itself.
        if ((Shown(mainMenu) || Shown(quitPanel) || Shown(settingPanel) || Shown(bikeSelection) || Shown(levelSelection)) && Ads.TakeBackKey(Host))
            backOperation();
    }

    public void CoinsUpdate()
    {
        currentCoins = SaveKeys.TotalCoins.Read(Prefs);
        if (coinsText != null) coinsText.Text = currentCoins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Playy()
    {
        SelectMode();
        levelSelection?.SetActive(true);
        level1To10?.SetActive(true);
        level11To20?.SetActive(false);
        level21To30?.SetActive(false);
        mainMenu?.SetActive(false);
        bikeSelection?.SetActive(false);
        isNextNum = 1;
    }

    /// <summary>Draws the scenery mode of the next run (0 or 1) and refreshes the level selection with it.</summary>
    private void SelectMode()
    {
        int mode = Random.Range(0, 2);
        if (Live.IsAlive(ModeSelection.ins)) ModeSelection.ins!.ModeNumberr(mode);
        else modeNumber = mode;
    }

    public void IsNext(bool isNext)
    {
        if (isNext && isNextNum <= 2) isNextNum++;
        else if (!isNext && isNextNum >= 1) isNextNum--;
        switch (isNextNum)
        {
            case 1:
                level11To20?.SetActive(false);
                nextButton?.SetActive(true);
                prevButton?.SetActive(false);
                level21To30?.SetActive(false);
                level1To10?.SetActive(true);
                break;
            case 2:
                level11To20?.SetActive(true);
                level1To10?.SetActive(false);
                level21To30?.SetActive(false);
                nextButton?.SetActive(true);
                prevButton?.SetActive(true);
                break;
            case 3:
                level11To20?.SetActive(false);
                level1To10?.SetActive(false);
                level21To30?.SetActive(true);
                nextButton?.SetActive(false);
                prevButton?.SetActive(true);
                break;
        }
    }

    public void FreeCoinss()
    {
        _ads_manager.ClearPendingRewards();
        isFreeCoins = true;
        MenuAds.RewardedVideo();
        // The video is the answer; when none could be shown, a notice says so rather than nothing at all.
        // Real pace: an advert on show may hold the game's clock.
        ScheduleAtRealPace(static (MainMenuNew m) => m.NoVideoNotice(), this, NoVideoDelay);
    }

    /// <summary>The notice of a free-coins press that found no video to show, and how long after the press it looks.</summary>
    public const string NoVideoMessage = "No video is ready yet: try again in a moment";
    public const float NoVideoDelay = 0.5f;

    private void NoVideoNotice()
    {
        if (AdSystem.Of(Host).Simulation?.Showing == null) ApplicationSystem.Of(Host).ShowToast(NoVideoMessage);
    }

    public void ShowAdInter() => MenuAds.InterstitialForCoins();

    /// <summary>Shows or hides the interstitial offer as the adverts option stands.</summary>
    public void ShowAdvertOffers() => watchForCoins?.SetActive(SaveKeys.SimulatedAdverts.Value(Prefs));

    public void Settings() => MenuAds.StandardBanner(MenuAds.BottomRight);

    public void RateUs() => OpenApplication((links ?? AppLinks.None).StorePage);

    public void PrivacyPolicy() => OpenApplication((links ?? AppLinks.None).PrivacyPolicy);

    /// <summary>Opens a web address; the application service refuses anything but http(s) and says so in the log.</summary>
    public void OpenApplication(string url) => ApplicationSystem.Of(Host).OpenUrl(url);

    public void QuitUsYes() => ApplicationSystem.Of(Host).Quit();

    public void MusicOnOff(bool On)
    {
        if (musicSource != null)
        {
            if (!On) musicSource.Pause();
            else if (musicSource.State == PlaybackState.Paused) musicSource.UnPause();
            else if (!musicSource.IsPlaying) musicSource.Play();
        }
        isMusicOn = On;
    }

    public void SoundOnOff(int On)
    {
        AudioListener.Of(Host).Volume = On;
        isSoundOn = On == 1;
        SaveKeys.MenuSound.Write(Prefs, On > 0 ? 1 : 0);
    }

    public void Controls(int On) => AudioListener.Of(Host).Volume = On;

    private static bool Shown(SceneObject? panel) => panel != null && panel.ActiveSelf;

    public void backOperation()
    {
        if (Shown(mainMenu))
        {
            // No full-screen advert here: it would cover the question the player was just asked.
            quitPanel?.SetActive(true);
            mainMenu!.SetActive(false);
            MenuAds.StandardBanner(MenuAds.BottomRight);
        }
        else if (Shown(quitPanel) || Shown(settingPanel))
        {
            mainMenu?.SetActive(true);
            (Shown(quitPanel) ? quitPanel : settingPanel)!.SetActive(false);
            MenuAds.StandardBanner(MenuAds.Top);
        }
        else if (Shown(bikeSelection))
        {
            levelSelection?.SetActive(true);
            bikeSelection!.SetActive(false);
            SelectMode();
            IsNext(false);
            level1To10?.SetActive(true);
            level11To20?.SetActive(false);
            isNextNum = 1;
            level21To30?.SetActive(false);
            MenuAds.SmartBanner(MenuAds.Bottom);
        }
        else if (Shown(levelSelection))
        {
            levelSelection!.SetActive(false);
            mainMenu?.SetActive(true);
            MenuAds.SmartBannerHide();
        }
    }
}
