namespace Wheelie.Game;

/// <summary>
/// The advert manager: banners in three slots, interstitials with fallbacks between the two networks, rewarded
/// videos and the routing of their rewards, the loading overlay, and pausing while the application is out of
/// focus. One manager lives for the whole program; it is kept across scene loads and a later copy removes itself.
/// Every network call is guarded: an advert that fails must never take the game down with it.
/// </summary>
public class _ads_manager : Component, ISecondaryLoadListener, ISecondaryShowListener
{
    /// <summary>The content-rating extra that goes with every request made through <see cref="CreateAdRequest"/>.</summary>
    public const string ContentRatingKey = "max_ad_content_rating";
    public const string ContentRatingValue = "MA";

    private static _ads_manager? _instance;

    // Managers built but perhaps not yet told they exist: Instance may be asked for before the manager's own creation hook ran.
    private static readonly List<_ads_manager> constructed = new();

    public _ads_manager()
    {
        lock (constructed) constructed.Add(this);
    }

    /// <summary>
    /// The registered manager. When none is registered, the manager of the loaded scenes is found, registered and
    /// kept across scene loads; none when there is no manager at all.
    /// </summary>
    public static _ads_manager? Instance
    {
        get
        {
            if (Live.IsAlive(_instance)) return _instance;
            _instance = null;
            lock (constructed)
            {
                constructed.RemoveAll(static m => !Live.IsAlive(m));
                foreach (var m in constructed)
                {
                    var obj = m.SceneObjectOrNone;
                    if (obj == null || obj.Scene is not { IsLoaded: true }) continue;
                    _instance = m;
                    m.Host.KeepAcrossLoads(obj);
                    break;
                }
            }
            return _instance;
        }
    }

    /// <summary>Forgets the registered manager (tests start from a program with none).</summary>
    public static void ResetForTests()
    {
        _instance = null;
        lock (constructed) constructed.Clear();
    }

    public IBannerView? bannerView;
    public IBannerView? smartBannerView;
    public IBannerView? largeBannerView;
    public IInterstitialAd? interstitial;
    public IRewardedInterstitialAd? interstitial_rewarded;
    public IRewardedVideo? rewardBasedVideo;

    // Identifiers left empty in the scene data are taken from the advert configuration when the manager is created.
    public string _primary_App_id = "";
    public string _primary_Banner = "";
    public string _primary_Interstitial_Rewarded = "";
    public string _primary_Interstitial = "";
    public string _primary_Rewarded = "";
    public string _secondary_id = "";

    public float _last_time_scale = 1f;

    private readonly List<AudioSource> pausedByFocus = new();
    public bool isTestID;
    public string myPlacementId = "Rewarded";
    public string placementId = "Interstitial";
    public SceneObject? loadingPanel;

    // A manager built by the content loader is attached to its object before anything can ask for it; this covers the moment in between.
    private SceneObject? SceneObjectOrNone
    {
        get
        {
            try { return SceneObject; }
            catch (InvalidOperationException) { return null; }
        }
    }

    private AdSystem Ads => AdSystem.Of(Host);

    // ---- life cycle ----

    protected override void OnCreate()
    {
        Time.RemoveFactor(TimeFactors.FocusLoss);
        if (!Live.IsAlive(_instance))
        {
            _instance = this;
            Host.KeepAcrossLoads(SceneObject);
        }
        else if (!ReferenceEquals(_instance, this))
        {
            Host.Destroy(SceneObject);
            // The analytics package is started once, by the manager that stays.
            return;
        }
        TakeConfiguredIds();
        try { Ads.Analytics.Initialize(); }
        catch (Exception) { }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
        lock (constructed) constructed.Remove(this);
    }

    protected override void Start() => Schedule(LoadAfterFewSecond, 2f);

    private void TakeConfiguredIds()
    {
        var ids = Ads.Config.Primary;
        if (_primary_App_id.Length == 0) _primary_App_id = ids.AppId;
        if (_primary_Banner.Length == 0) _primary_Banner = ids.Banner;
        if (_primary_Interstitial_Rewarded.Length == 0) _primary_Interstitial_Rewarded = ids.RewardedInterstitial;
        if (_primary_Interstitial.Length == 0) _primary_Interstitial = ids.Interstitial;
        if (_primary_Rewarded.Length == 0) _primary_Rewarded = ids.Rewarded;
        if (_secondary_id.Length == 0) _secondary_id = Ads.Config.SecondaryGameId;
    }

    public void LoadAfterFewSecond()
    {
        if (isTestID)
        {
            var test = Ads.Config.PrimaryTest;
            _primary_Banner = test.Banner;
            _primary_Interstitial = test.Interstitial;
            _primary_Interstitial_Rewarded = test.Interstitial;
            _primary_Rewarded = test.Rewarded;
        }
        try
        {
            var primary = Ads.Primary;
            primary.Initialize(_primary_App_id);
            rewardBasedVideo = primary.RewardedVideo;
            rewardBasedVideo.OnAdLoaded += HandleRewardBasedVideoLoaded;
            rewardBasedVideo.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
            rewardBasedVideo.OnAdOpening += HandleRewardBasedVideoOpened;
            rewardBasedVideo.OnAdStarted += HandleRewardBasedVideoStarted;
            rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
            rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
            rewardBasedVideo.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
            RequestInterstitial();
            RequestForRewardedInterstitial();
            RequestRewardBasedVideo();
        }
        catch (Exception) { }
        try
        {
            var secondary = Ads.Secondary;
            secondary.Load(myPlacementId, this);
            secondary.Load(placementId, this);
            secondary.Initialize(_secondary_id, false);
        }
        catch (Exception) { }
    }

    // ---- requests ----

    /// <summary>A request carrying the content-rating extra.</summary>
    public AdRequest CreateAdRequest() => new AdRequest().AddExtra(ContentRatingKey, ContentRatingValue);

    public void RequestInterstitial()
    {
        try
        {
            if (interstitial != null && interstitial.IsLoaded()) return;
            interstitial?.Destroy();
            interstitial = Ads.Primary.CreateInterstitial(_primary_Interstitial);
            interstitial.OnAdLoaded += HandleOnAdLoaded;
            interstitial.OnAdFailedToLoad += HandleOnAdFailedToLoad;
            interstitial.OnAdOpening += HandleOnAdOpened;
            interstitial.OnAdClosed += HandleOnAdClosed;
            interstitial.OnAdLeavingApplication += HandleOnAdLeavingApplication;
            interstitial.LoadAd(CreateAdRequest());
        }
        catch (Exception) { }
    }

    public void RequestForRewardedInterstitial()
    {
        try { Ads.Primary.LoadRewardedInterstitial(_primary_Interstitial_Rewarded, new AdRequest(), adLoadCallback); }
        catch (Exception) { }
    }

    /// <summary>Keeps the rewarded interstitial that loaded; a failed load leaves the previous one in place.</summary>
    public void adLoadCallback(IRewardedInterstitialAd? ad, string? error)
    {
        if (IsDestroyed) return;
        if (string.IsNullOrEmpty(error) && ad != null) interstitial_rewarded = ad;
    }

    public void RequestRewardBasedVideo()
    {
        try { rewardBasedVideo?.LoadAd(CreateAdRequest(), _primary_Rewarded); }
        catch (Exception) { }
    }

    /// <summary>For buttons: asks for a fresh interstitial; the argument is not used.</summary>
    public void CustomInterstitialRequest(int _) => RequestInterstitial();

    // ---- interstitials ----

    private bool InterstitialLoaded()
    {
        try { return interstitial != null && interstitial.IsLoaded(); }
        catch (Exception) { return false; }
    }

    /// <summary>The interstitial cascade: primary interstitial, else the rewarded interstitial, else the secondary placement.</summary>
    public void LoadssssAd()
    {
        if (Withheld) return;
        try
        {
            if (InterstitialLoaded()) interstitial!.Show();
            else if (interstitial_rewarded != null) interstitial_rewarded.Show(static _ => { });
            else Ads.Secondary.Show(placementId, this);
        }
        catch (Exception) { }
    }

    public void _show_interstitial_Ad()
    {
        if (Withheld) return;
        ShowLoadingPanel();
        Schedule(DisableLoadingPanel, 1.2f);
        Schedule(LoadssssAd, 0.8f);
    }

    public void LoadOnComplete()
    {
        if (Withheld) { RequestForRewardedInterstitial(); return; }
        ShowLoadingPanel();
        Schedule(DisableLoadingPanel, 1.2f);
        LoadssssAd();
        RequestForRewardedInterstitial();
    }

    public void DisableLoadingPanel()
    {
        if (Live.IsAlive(loadingPanel)) loadingPanel!.SetActive(false);
        var animator = GetComponent<Animator>();
        if (animator != null) animator.Enabled = false;
    }

    private void ShowLoadingPanel()
    {
        // Over the run's own loading screen ("GET READY") a second caption would only lie across it.
        if (Host.FindObjectOfType<_loading_screen>() != null) return;
        if (Live.IsAlive(loadingPanel)) loadingPanel!.SetActive(true);
        var animator = GetComponent<Animator>();
        if (animator != null) animator.Enabled = true;
    }

    /// <summary>Primary interstitial if loaded, else the secondary interstitial placement.</summary>
    private void InterstitialOrSecondary()
    {
        if (Withheld) return;
        try
        {
            if (InterstitialLoaded()) interstitial!.Show();
            else Ads.Secondary.Show(placementId, this);
        }
        catch (Exception) { }
    }

    public void quit_ad() => InterstitialOrSecondary();
    public void Pause_ad() => InterstitialOrSecondary();
    public void Fail_ad() => InterstitialOrSecondary();

    public void Comp_ad()
    {
        if (Withheld) return;
        try
        {
            if (InterstitialLoaded()) interstitial!.Show();
            else Ads.Secondary.Show(placementId, this);
        }
        catch (Exception e) { Host.Log(e.ToString()); }
    }

    /// <summary>If an interstitial is loaded: 100 coins first, whatever the player then does with the advert.</summary>
    public void CheckIfAdIsAvailbeThenAddCOins()
    {
        if (Withheld || !InterstitialLoaded()) return;
        AddCoins(100);
        MenuCoinsUpdate();
        try { interstitial!.Show(); }
        catch (Exception) { }
    }

    // ---- rewarded ----

    public void _show_RewardBasedVideo_Ad()
    {
        ShowLoadingPanel();
        Schedule(DisableLoadingPanel, 2f);
        try
        {
            if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded()) rewardBasedVideo.Show();
            else Ads.Secondary.Show(myPlacementId, this);
        }
        catch (Exception) { }
    }

    public void rewardedWithFallback()
    {
        try
        {
            if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded()) rewardBasedVideo.Show();
            else Ads.Secondary.Show(myPlacementId, this);
        }
        catch (Exception) { }
    }

    /// <summary>Shows the loading overlay for 2 s; the secondary rewarded placement itself is not asked for here.</summary>
    public void _Show_secondary_rewarded_Ad()
    {
        ShowLoadingPanel();
        Schedule(DisableLoadingPanel, 2f);
    }

    public void _show_secondary_Ad() { }

    /// <summary>Routes the reward of a primary rewarded video to the effect whose flag is pending.</summary>
    public void GetReward()
    {
        try
        {
            if (Host.Scenes.ActiveSceneIndex == SceneIndex.Menu)
            {
                if (MainMenuNew.isFreeCoins)
                {
                    MainMenuNew.isFreeCoins = false;
                    AddCoins(1000);
                    MenuCoinsUpdate();
                }
                else if (Live.IsAlive(BikeSelection.ins) && BikeSelection.ins!.isUnlockBikeVIdeo)
                {
                    BikeSelection.ins.isUnlockBikeVIdeo = false;
                    BikeSelection.ins.UnlockBikeForSomeTime(MainMenuNew.unlockBikesWithVideos);
                }
                return;
            }
            var run = Live.IsAlive(GameManager.instance) ? GameManager.instance : null;
            if (GameManager.isCashDoubler)
            {
                GameManager.isCashDoubler = false;
                if (run != null)
                {
                    if (Live.IsAlive(run._mission_progress)) run._mission_progress!.GetComponent<CompleteStats>()?.Complete();
                    if (Live.IsAlive(run.cashDoublerObj)) run.cashDoublerObj!.SetActive(false);
                }
                HideAllBanners();
            }
            else if (GameManager.isSkipLevel)
            {
                GameManager.isSkipLevel = false;
                run?._buttons_args("next");
                RecordSkippedLevel();
                HideAllBanners();
            }
            else if (GameManager.isRevive)
            {
                GameManager.isSkipLevel = false;
                GameManager.isRevive = false;
                run?.RevivePlayerByAds();
                HideAllBanners();
            }
        }
        catch (Exception) { }
    }

    /// <summary>
    /// A skipped level counts as reached in the level progress ("levels1", which the locks read), whatever the
    /// scenery mode; a mode other than 1 also keeps its own record as before.
    /// </summary>
    public void RecordSkippedLevel()
    {
        var settings = Host.Settings;
        if (settings == null) return;
        int level = MainMenuNew.CurrentLevel;
        if (level >= settings.GetInt(SaveKeys.Levels1, 0)) settings.SetInt(SaveKeys.Levels1, level);
        if (MainMenuNew.modeNumber == 1) return;
        string key = SaveKeys.Levels(MainMenuNew.modeNumber);
        if (level >= settings.GetInt(key, 0)) settings.SetInt(key, level);
    }

    /// <summary>
    /// Forgets every pending rewarded-video request: each new request calls this before raising its own flag, so a
    /// completion pays what was asked for last and never an older request that paid nothing.
    /// </summary>
    public static void ClearPendingRewards()
    {
        MainMenuNew.isFreeCoins = false;
        if (Live.IsAlive(BikeSelection.ins)) BikeSelection.ins!.isUnlockBikeVIdeo = false;
        GameManager.isCashDoubler = false;
        GameManager.isSkipLevel = false;
        GameManager.isRevive = false;
    }

    private void HideAllBanners()
    {
        LargeBannerHide();
        SmartBannerHide();
        hideBanner(true);
    }

    private void AddCoins(int amount)
    {
        var settings = Host.Settings;
        if (settings == null) return;
        SaveKeys.TotalCoins.Add(settings, amount);
    }

    private static void MenuCoinsUpdate()
    {
        if (Live.IsAlive(MainMenuNew.ins)) MainMenuNew.ins!.CoinsUpdate();
    }

    // ---- banners ----

    public void _test_banner_small(int position) => _show_Banner_new(position);
    public void _test_smart_banner(int position) => _show_Banner_Smart(position);
    public void test_MediumRectangle(int position) => _show_Banner_new_according_to_device_size(position);

    public void _show_Banner_new(int position) => ShowBanner(ref bannerView, AdSize.Banner, position);
    public void _show_Banner_Smart(int position) => ShowBanner(ref smartBannerView, AdSize.SmartBanner, position);
    public void _show_Banner_new_according_to_device_size(int position) => ShowBanner(ref largeBannerView, AdSize.MediumRectangle, position);

    private void ShowBanner(ref IBannerView? slot, AdSize size, int position)
    {
        if (Withheld)
        {
            HideSlot(slot);
            return;
        }
        try
        {
            var at = (AdPosition)position;
            if (slot != null)
            {
                slot.SetPosition(at);
                slot.Show();
                return;
            }
            var banner = Ads.Primary.CreateBanner(_primary_Banner, size, at);
            banner.OnAdLoaded += HandleBannerLoaded;
            banner.OnAdFailedToLoad += HandleBannerFailedToLoad;
            banner.OnAdOpening += HandleBannerOpened;
            banner.OnAdClosed += HandleBannerClosed;
            banner.OnAdLeavingApplication += HandleBannerLeftApplication;
            slot = banner;
            banner.LoadAd(CreateAdRequest());
        }
        catch (Exception) { }
    }

    /// <summary>The player switched the simulated adverts off: no banner and no interstitial shows; a rewarded video
    /// the player asks for still does.</summary>
    private bool Withheld => !SaveKeys.SimulatedAdverts.Value(Host.Settings);

    /// <summary>Puts the adverts option in force: switched off, the banners on show go at once.</summary>
    public void ApplyAdvertOption()
    {
        if (Withheld) HideAllBanners();
    }

    private static void HideSlot(IBannerView? slot)
    {
        if (slot == null) return;
        try { slot.Hide(); }
        catch (Exception) { }
    }

    /// <summary>Hides the standard banner; the argument is not used.</summary>
    public void hideBanner(bool _) => HideSlot(bannerView);
    public void hideMenuBanner() => HideSlot(bannerView);
    public void SmartBannerHide() => HideSlot(smartBannerView);
    public void SmallBannerHide() => HideSlot(smartBannerView);
    public void LargeBannerHide() => HideSlot(largeBannerView);

    /// <summary>Hides and releases the standard banner; the next request creates a new one.</summary>
    public void DestroyBanner(bool _)
    {
        if (bannerView == null) return;
        try
        {
            bannerView.Hide();
            bannerView.Destroy();
        }
        catch (Exception) { }
        bannerView = null;
    }

    // ---- focus ----

    protected override void OnFocus(bool hasFocus)
    {
        try
        {
            if (!hasFocus)
            {
                // Only what is playing is paused and later resumed: music the player switched off, or the run's
                // sound held by the pause panel, stays paused when the window comes back.
                pausedByFocus.Clear();
                foreach (var source in Host.FindObjectsOfType<AudioSource>())
                    if (source.IsPlaying) { source.Pause(); pausedByFocus.Add(source); }
                // The scale in force is kept for what reads it; coming back removes the focus factor rather than
                // writing this back, so a pause that ended (or began) meanwhile is not undone.
                _last_time_scale = Time.TimeScale;
                Time.SetFactor(TimeFactors.FocusLoss, 0f);
            }
            else
            {
                foreach (var source in pausedByFocus)
                    if (!source.IsDestroyed && source.State == PlaybackState.Paused) source.UnPause();
                pausedByFocus.Clear();
                Time.RemoveFactor(TimeFactors.FocusLoss);
            }
        }
        catch (Exception) { }
    }

    // ---- primary network callbacks (arrive on the game thread) ----

    public void HandleOnAdLoaded() { }
    public void HandleOnAdFailedToLoad(string message) { }
    public void HandleOnAdOpened() { }

    public void HandleOnAdClosed()
    {
        if (!IsDestroyed) RequestInterstitial();
    }

    public void HandleOnAdLeavingApplication() { }

    public void HandleRewardBasedVideoLoaded() { }
    public void HandleRewardBasedVideoFailedToLoad(string message) { }
    public void HandleRewardBasedVideoOpened() { }
    public void HandleRewardBasedVideoStarted() { }

    public void HandleRewardBasedVideoRewarded(AdReward reward)
    {
        if (!IsDestroyed) GetReward();
    }

    public void HandleRewardBasedVideoClosed()
    {
        if (!IsDestroyed) RequestRewardBasedVideo();
    }

    public void HandleRewardBasedVideoLeftApplication() { }

    public void HandleBannerLoaded() { }
    public void HandleBannerFailedToLoad(string message) { }
    public void HandleBannerOpened() { }
    public void HandleBannerClosed() { }
    public void HandleBannerLeftApplication() { }

    // ---- secondary network callbacks ----

    public virtual void OnSecondaryAdLoaded(string placementId) { }

    public virtual void OnSecondaryAdFailedToLoad(string placementId, SecondaryLoadError error, string message) =>
        Host.Log("Error loading Ad Unit: " + placementId + " - " + error + " - " + message);

    public virtual void OnSecondaryAdShowFailure(string placementId, SecondaryShowError error, string message) =>
        Host.Log("Error showing Ad Unit " + placementId + ": " + error + " - " + message);

    public virtual void OnSecondaryAdShowStart(string placementId) { }

    public virtual void OnSecondaryAdShowClick(string placementId) { }

    /// <summary>
    /// A secondary rewarded placement watched to the end pays the pending reward, as a primary video does (the
    /// reward clears its flag, so a repeated completion pays nothing more); a skipped one pays nothing. The
    /// placement is loaded again for the next fallback.
    /// </summary>
    public virtual void OnSecondaryAdShowComplete(string placementId, SecondaryCompletionState state)
    {
        if (IsDestroyed) return;
        if (placementId == myPlacementId && state == SecondaryCompletionState.Completed)
        {
            Host.Log("Rewarded advert completed");
            GetReward();
            try { Ads.Secondary.Load(myPlacementId, this); }
            catch (Exception) { }
        }
    }
}
