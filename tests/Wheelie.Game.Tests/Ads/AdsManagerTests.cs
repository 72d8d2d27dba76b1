/*
 * Drives the advert manager through simulated networks and checks what it requests, shows, pays
 * and pauses. A typical test builds an AdsFixture, gets a manager, calls one of its entry points,
 * steps the host frame by frame and then reads the simulation, the settings store or the game's
 * flags. What a rewarded video pays for is held outside the advert, in flags on MainMenuNew,
 * GameManager and the garage, so tests set or request a flag before the video and check it
 * afterwards. Small scene sources, a probe component and throwing networks cover start-up order
 * and failures.
 */
using Wheelie.Platform;
using Wheelie.Platform.Ads;
using Wheelie.Platform.Audio;
using Wheelie.Platform.Settings;
using Wheelie.Platform.UI;

namespace Wheelie.Game.Tests.Ads;

/// <summary>
/// The tests share static state such as _ads_manager.Instance, BikeSelection.ins and the
/// pending-reward flags. Membership of one xUnit collection keeps them from running in parallel
/// with other classes of that collection and overwriting each other's values.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class AdsManagerTests
{
    [Fact]
    public void Networks_start_two_seconds_after_creation_and_preload_every_advert_kind()
    {
        // Analytics must be up as soon as the manager exists, before a single frame has run. Only
        // the advert networks wait for the two seconds.
        using var f = new AdsFixture();
        var m = f.CreateManager();
        var analytics = (LocalAnalytics)f.Ads.Analytics;
        Assert.Equal(1, analytics.InitializeCount);
        Assert.Equal(1f, f.Host.Time.TimeScale);

        // The two runs bracket the two-second mark: nothing may have gone out at 1.9 s, and
        // everything must have gone out by 2.1 s. The margins absorb the rounding to whole frames.
        f.Run(1.9f);
        Assert.Empty(f.Sim.Requests);
        Assert.Null(m.rewardBasedVideo);

        f.Run(0.2f);
        var primary = (SimulatedPrimaryNetwork)f.Ads.Primary;
        var secondary = (SimulatedSecondaryNetwork)f.Ads.Secondary;
        Assert.Equal("app-1", primary.AppId);
        Assert.Equal(("1234567", false), (secondary.GameId, secondary.TestMode));
        Assert.Same(primary.RewardedVideo, m.rewardBasedVideo);
        // The sequences are compared in order, so the primary network's three requests must come
        // before the two secondary placements.
        Assert.Equal(
            ["interstitial unit-inter", "rewarded interstitial unit-rinter", "rewarded video unit-rewarded", "placement Rewarded", "placement Interstitial"],
            f.Sim.Requests.Select(r => r.Kind + " " + r.Unit));
        // Only the rewarded interstitial goes out without the content rating.
        foreach (var r in f.Sim.Requests.Where(r => r.Kind is "interstitial" or "rewarded video"))
            Assert.Equal("MA", r.Request!.Extras["max_ad_content_rating"]);
        Assert.Empty(f.Sim.Requests.Single(r => r.Kind == "rewarded interstitial").Request!.Extras);

        // Requests made at about 2 s need 0.5 s to load. The clock now reaches about 2.7 s, so the
        // preloads have come back.
        f.Run(AdsFixture.LoadDelay + 0.1f);
        Assert.True(m.interstitial!.IsLoaded());
        Assert.True(m.rewardBasedVideo!.IsLoaded());
        Assert.NotNull(m.interstitial_rewarded);
        Assert.True(secondary.IsReady("Rewarded") && secondary.IsReady("Interstitial"));
        Assert.Empty(f.Test.Failures);
    }

    /// <summary>
    /// The test configuration also holds a separate "test-rinter", so this fails if the rewarded
    /// interstitial takes that unit instead of "test-inter". Running 2.1 s is enough, because only
    /// the requests are checked and not the loaded adverts.
    /// </summary>
    [Fact]
    public void Test_switch_takes_the_published_test_units_with_the_interstitial_one_for_both_interstitial_kinds()
    {
        using var f = new AdsFixture();
        var m = f.CreateManager(testIds: true);
        f.Run(2.1f);
        Assert.Equal(("test-banner", "test-inter", "test-inter", "test-rewarded"),
            (m._primary_Banner, m._primary_Interstitial, m._primary_Interstitial_Rewarded, m._primary_Rewarded));
        Assert.Contains(f.Sim.Requests, r => r.Kind == "rewarded interstitial" && r.Unit == "test-inter");
    }

    /// <summary>
    /// Each row takes away one more advert: with both at hand the interstitial wins, without it the
    /// rewarded interstitial steps in, and with neither the preloaded secondary placement
    /// "Interstitial" is shown.
    /// </summary>
    [Theory]
    [InlineData(true, true, "Primary network", "unit-inter")]
    [InlineData(false, true, "Primary network", "unit-rinter")]
    [InlineData(false, false, "Secondary network", "Interstitial")]
    public void Interstitial_cascade_falls_back_from_the_interstitial_to_the_rewarded_interstitial_to_the_secondary_placement(
        bool interstitialLoaded, bool rewardedHeld, string network, string unit)
    {
        using var f = new AdsFixture();
        var m = f.ReadyManager();
        // The two adverts are taken away differently: a destroyed interstitial is still referenced
        // but no longer counts as loaded, while the rewarded interstitial is available only as
        // long as the manager holds a reference.
        if (!interstitialLoaded) m.interstitial!.Destroy();
        if (!rewardedHeld) m.interstitial_rewarded = null;

        m._show_interstitial_Ad();
        Assert.True(m.loadingPanel!.ActiveSelf);
        Assert.True(m.GetComponent<Animator>()!.Enabled);
        // The advert must open between 0.75 s and 0.85 s after the call. Until then only the
        // loading overlay is up.
        f.Run(0.75f);
        Assert.Null(f.Sim.Showing);
        f.Run(0.1f);
        Assert.Equal((network, unit), (f.Sim.Showing!.Network, f.Sim.Showing.Unit));
        // The advert holds the application's focus, so the game, and the overlay's timer, wait for it to close.
        f.Run(1f);
        Assert.Equal(0f, f.Host.Time.TimeScale);
        Assert.True(m.loadingPanel.ActiveSelf);
        f.Sim.Close();
        f.Run(0.05f);
        Assert.Equal(1f, f.Host.Time.TimeScale);
        // The second spent under the advert does not count for the overlay. In running time at
        // most about 0.85 + 0.05 + 0.4 = 1.3 s have passed, and by then the panel and its animator
        // must be off.
        f.Run(0.4f);
        Assert.False(m.loadingPanel.ActiveSelf);
        Assert.False(m.GetComponent<Animator>()!.Enabled);
    }

    /// <summary>
    /// LoadOnComplete opens the interstitial within the call, with no overlay delay, which is why
    /// the showing advert is checked before any frame is run.
    /// </summary>
    [Fact]
    public void A_closed_interstitial_is_replaced_by_a_new_request_and_level_advance_asks_for_a_new_rewarded_interstitial()
    {
        using var f = new AdsFixture();
        var m = f.ReadyManager();
        var first = m.interstitial;

        m.LoadOnComplete();
        Assert.True(m.loadingPanel!.ActiveSelf);
        Assert.Equal("unit-inter", f.Sim.Showing!.Unit);
        // One request comes from the start-up preload and the second from this call.
        Assert.Equal(2, f.Sim.Requests.Count(r => r.Kind == "rewarded interstitial"));

        f.Sim.Close();
        f.Run(0.05f);
        // The replacement is a new advert object, not the old one loaded again, so a reference
        // kept from before the close goes stale.
        Assert.NotSame(first, m.interstitial);
        f.Run(AdsFixture.LoadDelay);
        Assert.True(m.interstitial!.IsLoaded());
    }

    /// <summary>
    /// These strings must match the cases of the switch in the test below, which has no default: an
    /// unknown string would set no flag.
    /// </summary>
    public static TheoryData<string> RewardCases => ["free coins", "cash doubler", "skip level", "revive"];

    [Theory]
    [MemberData(nameof(RewardCases))]
    public void A_watched_rewarded_video_routes_its_reward_to_the_pending_effect_and_clears_its_flag(string reward)
    {
        // The scene matters as well as the flag: the banner check at the end expects a payout in
        // the gameplay scene to hide the banners and one in the menu to leave them.
        using var f = new AdsFixture(reward == "free coins" ? SceneIndex.Menu : SceneIndex.Gameplay);
        f.Settings.SetInt(SaveKeys.TotalCoins, 500);
        var m = f.ReadyManager();
        // One banner in each of the three slots, so the count of visible banners is 3 before the
        // reward.
        m._test_banner_small(3);
        m.test_MediumRectangle(5);
        m._test_smart_banner(1);
        // The video does not say what it was watched for. The flag that is set when the reward
        // arrives decides the payout.
        switch (reward)
        {
            case "free coins": MainMenuNew.isFreeCoins = true; break;
            case "cash doubler": GameManager.isCashDoubler = true; break;
            case "skip level": GameManager.isSkipLevel = true; break;
            case "revive": GameManager.isRevive = true; break;
        }
        SceneObject? cashDoubler = null;
        if (reward == "cash doubler")
        {
            // The cash doubler's payout hides an object held by the current run, so a run is
            // needed. Its object is only staged, not spawned, and the test publishes
            // GameManager.instance itself.
            var run = new GameManager();
            f.Host.CreateStaged("RunManager").AddComponent(run);
            cashDoubler = run.cashDoublerObj = f.Host.CreateObject("CashDoubler");
            GameManager.instance = run;
        }
        f.Run(AdsFixture.LoadDelay + 0.1f);
        Assert.Equal(3, f.Sim.Banners.Count(b => b.IsVisible));

        m.rewardedWithFallback();
        // The video runs 5 s, so the reward must be missing at 4.9 s and present at 5.1 s.
        f.Run(4.9f);
        Assert.False(f.Sim.Showing!.Rewarded);
        f.Run(0.2f);
        Assert.True(f.Sim.Showing!.Rewarded);

        // The payout is checked before the advert is closed: reaching the end of the countdown
        // earns the reward, not the close.
        Assert.False(MainMenuNew.isFreeCoins || GameManager.isCashDoubler || GameManager.isSkipLevel || GameManager.isRevive);
        // Free coins add 1000 to the stored 500. The other three rewards leave the balance alone.
        Assert.Equal(reward == "free coins" ? 1500 : 500, f.Coins);
        // A reward in a run clears the screen of banners; in the menu they stay.
        Assert.Equal(reward == "free coins" ? 3 : 0, f.Sim.Banners.Count(b => b.IsVisible));
        if (cashDoubler != null) Assert.False(cashDoubler.ActiveSelf);

        f.Sim.Close();
        f.Run(AdsFixture.LoadDelay + 0.1f);
        Assert.True(m.rewardBasedVideo!.IsLoaded());
        Assert.Empty(f.Test.Failures);
    }

    /// <summary>
    /// GetReward is called directly, without a video, so only the routing by flag is tested. A
    /// missing key would read 0 here, so both the bike on the stand (2) and bike 0 must have been
    /// stored as owned.
    /// </summary>
    [Fact]
    public void A_bike_unlock_video_makes_the_bike_on_the_stand_owned()
    {
        using var f = new AdsFixture();
        var garage = Garage(f, currentBike: 2);
        garage.isUnlockBikeVIdeo = true;
        var m = f.ReadyManager();

        m.GetReward();

        Assert.False(garage.isUnlockBikeVIdeo);
        Assert.Equal((1, 1), (f.Settings.GetInt(SaveKeys.BikeUnlocked(2), 0), f.Settings.GetInt(SaveKeys.BikeUnlocked(0), 0)));
    }

    [Fact]
    public void Free_coins_paid_by_the_secondary_network_leave_nothing_pending_for_the_next_bike_video()
    {
        using var f = new AdsFixture();
        f.Settings.SetInt(SaveKeys.TotalCoins, 500);
        var menu = new MainMenuNew();
        f.Host.CreateStaged("Menu").AddComponent(menu);
        MainMenuNew.ins = menu;
        var garage = Garage(f, currentBike: 1);
        var m = f.ReadyManager();

        // Without a primary video the request falls through to the secondary network. The
        // reference is kept so that the second video can come from the primary one.
        var video = m.rewardBasedVideo;
        m.rewardBasedVideo = null;
        menu.FreeCoinss();
        f.Run(5.1f);
        f.Sim.Close();
        f.Run(0.05f);
        Assert.Equal(1500, f.Coins);

        m.rewardBasedVideo = video;
        // The flag is set by hand on purpose: UnlockBikesWithVideos would clear the other pending
        // rewards and so hide a free-coins flag left over from the first video. Such a leftover
        // would show here as a second coin payout or a bike that stays locked.
        garage.isUnlockBikeVIdeo = true;
        m.rewardedWithFallback();
        f.Run(5.1f);

        Assert.Equal(1500, f.Coins);
        Assert.False(garage.isUnlockBikeVIdeo);
        Assert.Equal(1, f.Settings.GetInt(SaveKeys.BikeUnlocked(1), 0));
    }

    [Fact]
    public void The_garage_unlock_video_pays_the_bike_after_a_skipped_free_coins_video()
    {
        using var f = new AdsFixture();
        f.Settings.SetInt(SaveKeys.TotalCoins, 500);
        var menu = new MainMenuNew();
        f.Host.CreateStaged("Menu").AddComponent(menu);
        MainMenuNew.ins = menu;
        var garage = Garage(f, currentBike: 1);
        var m = f.ReadyManager();

        // The free-coins video is closed before its end: it pays nothing and its request stays pending.
        menu.FreeCoinss();
        // Closing at 3 s of 5 s earns nothing. The 0.6 s after it give the replacement video its
        // 0.5 s to load before the garage asks for one.
        f.Run(3f);
        f.Sim.Close();
        f.Run(0.6f);
        Assert.True(MainMenuNew.isFreeCoins);

        garage.UnlockBikesWithVideos();
        f.Run(5.1f);

        // The garage's request must drop the stale free-coins flag. Otherwise the finished video
        // could pay coins instead of bike 1.
        Assert.Equal(500, f.Coins);
        Assert.Equal(1, f.Settings.GetInt(SaveKeys.BikeUnlocked(1), 0));
    }

    /// <summary>
    /// Publishes the garage as BikeSelection.ins itself, because the object is only staged.
    /// currentBike is the index whose ownership the unlock reward writes.
    /// </summary>
    private static BikeSelection Garage(AdsFixture f, int currentBike)
    {
        var garage = new BikeSelection { currentBike = currentBike };
        f.Host.CreateStaged("Garage").AddComponent(garage);
        BikeSelection.ins = garage;
        return garage;
    }

    /// <summary>
    /// The expected "levels1" is the larger of the stored and the new level: max(3, 6) = 6 and
    /// max(9, 6) = 9. "levels0" starts empty and changes only in mode 0.
    /// </summary>
    [Theory]
    [InlineData(1, 6, 3, 6, 0)]   // level 5 skipped in mode 1: "levels1" takes the new level 6
    [InlineData(1, 6, 9, 9, 0)]   // progress never goes backwards
    [InlineData(0, 6, 0, 6, 6)]   // mode 0 unlocks the next level too, and keeps its own record in "levels0"
    [InlineData(0, 6, 9, 9, 6)]
    public void A_skipped_level_unlocks_the_next_whatever_the_scenery_mode(int mode, int newLevel, int stored1, int expected1, int expected0)
    {
        using var f = new AdsFixture(SceneIndex.Gameplay);
        f.Settings.SetInt(SaveKeys.Levels1, stored1);
        var m = f.ReadyManager();
        MainMenuNew.modeNumber = mode;
        // CurrentLevel must already be the level to unlock when the reward arrives: it is stored
        // as it is, with nothing added.
        MainMenuNew.CurrentLevel = newLevel;
        GameManager.isSkipLevel = true;

        m.GetReward();

        Assert.False(GameManager.isSkipLevel);
        Assert.Equal(expected1, f.Settings.GetInt(SaveKeys.Levels1, 0));
        Assert.Equal(expected0, f.Settings.GetInt(SaveKeys.Levels0, 0));
    }

    [Fact]
    public void A_skipped_video_grants_nothing_and_a_new_one_is_requested()
    {
        using var f = new AdsFixture();
        f.Settings.SetInt(SaveKeys.TotalCoins, 500);
        var m = f.ReadyManager();
        MainMenuNew.isFreeCoins = true;

        // The video is closed after 3 s of its 5 s. The flag outlives it, so it is up to the next
        // rewarded request to clear it.
        m.rewardedWithFallback();
        f.Run(3f);
        f.Sim.Close();
        f.Run(0.05f);

        Assert.True(MainMenuNew.isFreeCoins);
        Assert.Equal(500, f.Coins);
        // The start-up preload is the first request and the replacement made after the close is
        // the second.
        Assert.Equal(2, f.Sim.Requests.Count(r => r.Kind == "rewarded video"));
    }

    [Fact]
    public void A_free_coins_video_from_the_secondary_network_pays_exactly_once()
    {
        using var f = new AdsFixture();
        f.Settings.SetInt(SaveKeys.TotalCoins, 500);
        var menu = new MainMenuNew();
        f.Host.CreateStaged("Menu").AddComponent(menu);
        var m = f.ReadyManager();
        m.rewardBasedVideo = null;   // no primary video to hand: the secondary placement steps in

        menu.FreeCoinss();
        Assert.Equal(("Secondary network", "Rewarded"), (f.Sim.Showing!.Network, f.Sim.Showing.Unit));
        f.Run(5.1f);
        f.Sim.Close();
        f.Run(0.05f);
        Assert.Equal(1500, f.Coins);
        Assert.False(MainMenuNew.isFreeCoins);
        Assert.Contains("Rewarded advert completed", f.Log);
        // The placement is requested once at start-up and once more after being used, so another
        // video can follow.
        Assert.Equal(2, f.Sim.Requests.Count(r => r is { Kind: "placement", Unit: "Rewarded" }));

        // The first completion has already cleared isFreeCoins, so a repeated one finds no reward
        // pending and the balance stays at 1500.
        m.OnSecondaryAdShowComplete("Rewarded", SecondaryCompletionState.Completed);   // told twice
        Assert.Equal(1500, f.Coins);
    }

    [Theory]
    [InlineData("skip")]
    [InlineData("revive")]
    [InlineData("cash doubler")]
    public void A_run_reward_from_the_secondary_network_is_paid(string asked)
    {
        using var f = new AdsFixture(SceneIndex.Gameplay);
        var m = f.ReadyManager();
        m.rewardBasedVideo = null;
        MainMenuNew.CurrentLevel = 4;
        // The run is a bare component without a scene object, so its three requests have to reach
        // the advert manager without relying on a host of their own.
        var run = new GameManager();
        if (asked == "skip") run.SkipLevel();
        else if (asked == "revive") run.ReviveUser();
        else run.CashDoubler();
        // Seven seconds cover the 5 s video with room to spare.
        f.Run(7f);
        f.Sim.Close();
        f.Run(0.05f);
        Assert.Equal((false, false, false), (GameManager.isSkipLevel, GameManager.isRevive, GameManager.isCashDoubler));
        // Only the skip writes progress, and it stores CurrentLevel (4) itself. For the other two
        // the key is still missing and reads 0.
        Assert.Equal(asked == "skip" ? 4 : 0, f.Settings.GetInt(SaveKeys.Levels1, 0));
    }

    /// <summary>
    /// Each string picks a case in the switch and is also the label expected in the list of pending
    /// rewards, so all three places must agree.
    /// </summary>
    public static TheoryData<string> Requests => new() { "free coins", "bike", "revive", "skip", "cash doubler" };

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_new_rewarded_request_clears_every_other_pending_reward(string asked)
    {
        using var f = new AdsFixture();
        var menu = new MainMenuNew();
        f.Host.CreateStaged("Menu").AddComponent(menu);
        // The bike flag belongs to the garage instance while the other four are static, so a
        // request can clear it only if a garage is published.
        var garage = Garage(f, currentBike: 1);
        var m = f.ReadyManager();
        var run = new GameManager();
        // All five rewards start as pending, which lets one request prove that it clears the other
        // four and keeps its own.
        MainMenuNew.isFreeCoins = garage.isUnlockBikeVIdeo = true;
        GameManager.isRevive = GameManager.isSkipLevel = GameManager.isCashDoubler = true;

        switch (asked)
        {
            case "free coins": menu.FreeCoinss(); break;
            case "bike": garage.UnlockBikesWithVideos(); break;
            case "revive": run.ReviveUser(); break;
            case "skip": run.SkipLevel(); break;
            case "cash doubler": run.CashDoubler(); break;
        }

        // No frame has run since the request, so no video can have paid out and cleared the flag
        // that was asked for. Comparing the whole list catches both a leftover flag and a missing
        // one.
        var pending = new List<string>();
        if (MainMenuNew.isFreeCoins) pending.Add("free coins");
        if (garage.isUnlockBikeVIdeo) pending.Add("bike");
        if (GameManager.isRevive) pending.Add("revive");
        if (GameManager.isSkipLevel) pending.Add("skip");
        if (GameManager.isCashDoubler) pending.Add("cash doubler");
        Assert.Equal([asked], pending);
    }

    /// <summary>
    /// A loaded interstitial is worth 100 coins, 500 + 100 = 600, paid within the call.
    /// </summary>
    [Theory]
    [InlineData(true, 600)]
    [InlineData(false, 500)]
    public void Coins_for_an_interstitial_only_when_one_is_loaded_and_before_it_shows(bool loaded, int coins)
    {
        using var f = new AdsFixture();
        f.Settings.SetInt(SaveKeys.TotalCoins, 500);
        var m = f.ReadyManager();
        // The rewarded interstitial and the secondary placement are still loaded, yet nothing may
        // show: this entry point does not fall back to them.
        if (!loaded) m.interstitial!.Destroy();

        m.CheckIfAdIsAvailbeThenAddCOins();

        Assert.Equal(coins, f.Coins);
        Assert.Equal(loaded, f.Sim.Showing != null);
    }

    public static TheoryData<string, bool> Moments => new()
    {
        { "banner", false }, { "interstitial", false }, { "completion interstitial", false }, { "interstitial for coins", false },
        { "rewarded video", true },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void With_the_adverts_off_only_the_rewarded_video_the_player_asks_for_shows(string moment, bool shows)
    {
        using var f = new AdsFixture();
        f.Settings.SetInt(SaveKeys.TotalCoins, 500);
        var m = f.ReadyManager();
        // A banner is put up first, to prove that switching the adverts off also removes what is
        // already on screen.
        m._test_banner_small(0);
        f.Run(AdsFixture.LoadDelay + 0.1f);
        // The choice has to be in the settings before ApplyAdvertOption is called, since that
        // method takes no argument.
        SaveKeys.SimulatedAdverts.Write(f.Settings, 1);
        m.ApplyAdvertOption();
        Assert.DoesNotContain(f.Sim.Banners, b => b.IsVisible);   // switched off, the banner on show goes at once

        switch (moment)
        {
            case "banner": m.test_MediumRectangle(5); break;
            case "interstitial": m._show_interstitial_Ad(); break;
            case "completion interstitial": m.Comp_ad(); break;
            case "interstitial for coins": m.CheckIfAdIsAvailbeThenAddCOins(); break;
            case "rewarded video": m.rewardedWithFallback(); break;
        }
        // At 1.5 s a banner would have loaded (0.5 s) and a delayed interstitial would have opened
        // (about 0.8 s), so a late advert is caught too. A 5 s rewarded video is still running.
        f.Run(AdsFixture.LoadDelay + 1f);
        Assert.Equal(shows, f.Sim.Showing != null);
        Assert.DoesNotContain(f.Sim.Banners, b => b.IsVisible);
        Assert.Equal(500, f.Coins);
        Assert.False(m.loadingPanel!.ActiveSelf);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]   // the run's loading screen is up: no "Loading…" across its "GET READY"
    public void The_interstitials_loading_caption_shows_unless_the_runs_loading_screen_is_up(bool loadingScreen, bool caption)
    {
        using var f = new AdsFixture();
        var m = f.ReadyManager();
        // The presence of this component in the scene is the only difference between the two rows.
        if (loadingScreen) f.Host.CreateObject("Loading Screen").AddComponent<_loading_screen>();
        m._show_interstitial_Ad();
        // The caption is read well before the interstitial opens at about 0.8 s. The longer run
        // that follows takes the clock past that point.
        f.Run(0.1f);
        Assert.Equal(caption, m.loadingPanel!.ActiveSelf);
        f.Run(1.5f);
        Assert.NotNull(f.Sim.Showing);   // the interstitial itself still shows
    }

    [Fact]
    public void Each_banner_slot_is_created_once_and_then_moved_shown_and_hidden()
    {
        using var f = new AdsFixture();
        var m = f.ReadyManager();
        // The second call must reuse the first call's banner and move it to the bottom right. Four
        // calls therefore leave three banners.
        m._test_banner_small(0);
        m._test_banner_small(5);
        m.test_MediumRectangle(5);
        m._test_smart_banner(1);
        f.Run(AdsFixture.LoadDelay + 0.1f);

        Assert.Equal(3, f.Sim.Banners.Count);
        var standard = (SimulatedBanner)m.bannerView!;
        Assert.Equal((AdSize.Banner, AdPosition.BottomRight), (standard.Size, standard.Position));
        Assert.Equal(AdSize.MediumRectangle, ((SimulatedBanner)m.largeBannerView!).Size);
        Assert.Equal(AdSize.SmartBanner, ((SimulatedBanner)m.smartBannerView!).Size);
        Assert.All(f.Sim.Banners, b => Assert.Equal("unit-banner", b.Unit));

        m.SmallBannerHide();   // the smart slot, whatever its name says
        Assert.False(m.smartBannerView!.As<SimulatedBanner>().IsVisible);
        m._test_smart_banner(1);
        Assert.True(m.smartBannerView!.As<SimulatedBanner>().IsVisible);
        m.SmartBannerHide();
        m.LargeBannerHide();
        m.hideBanner(false);
        Assert.DoesNotContain(f.Sim.Banners, b => b.IsVisible);

        // Unlike hiding, destroying removes the banner from the simulation and empties the slot (3
        // to 2), so the next request for a standard banner has to create a new one (back to 3).
        m.DestroyBanner(true);
        Assert.Null(m.bannerView);
        Assert.Equal(2, f.Sim.Banners.Count);
        m._test_banner_small(3);
        Assert.Equal(3, f.Sim.Banners.Count);
    }

    /// <summary>
    /// The second row is a game that is already almost stopped by its pause factor. Regaining focus
    /// must bring back 0.0001 and not full speed.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.0001f)]
    public void Losing_focus_stops_time_and_sound_and_regaining_it_restores_both(float scale)
    {
        using var f = new AdsFixture(SceneIndex.Gameplay);
        f.CreateManager();
        var music = f.Host.CreateObject("Music").AddComponent<AudioSource>();
        music.Play();
        f.Host.Time.SetFactor(TimeFactors.Pause, scale);

        f.Host.SetFocus(false);
        Assert.Equal(0f, f.Host.Time.TimeScale);
        Assert.Equal(PlaybackState.Paused, music.State);

        f.Host.SetFocus(true);
        Assert.Equal(scale, f.Host.Time.TimeScale);
        Assert.Equal(PlaybackState.Playing, music.State);
    }

    /// <summary>
    /// Guards against saving the time scale on focus loss and writing it back later: that would
    /// restore 0.0001 although the pause was lifted meanwhile. Losing focus must only hold time at
    /// 0 on top of the other factors.
    /// </summary>
    [Fact]
    public void A_pause_that_ends_while_the_window_is_away_stays_ended_when_focus_returns()
    {
        using var f = new AdsFixture(SceneIndex.Gameplay);
        f.CreateManager();
        f.Host.Time.SetFactor(TimeFactors.Pause, 0.0001f);
        f.Host.SetFocus(false);
        f.Host.Time.RemoveFactor(TimeFactors.Pause);
        Assert.Equal(0f, f.Host.Time.TimeScale);
        f.Host.SetFocus(true);
        Assert.Equal(1f, f.Host.Time.TimeScale);
    }

    [Fact]
    public void Regaining_focus_resumes_only_the_sound_that_losing_it_paused()
    {
        using var f = new AdsFixture(SceneIndex.Gameplay);
        f.CreateManager();
        var music = f.Host.CreateObject("Music").AddComponent<AudioSource>();
        var switchedOff = f.Host.CreateObject("MenuMusic").AddComponent<AudioSource>();
        music.Play();
        // Played and then paused, this source is in the same state as one paused by focus loss.
        // The state alone therefore cannot tell which sounds to resume: those stopped by the focus
        // loss have to be remembered.
        switchedOff.Play();
        switchedOff.Pause();   // the player turned the music off

        f.Host.SetFocus(false);
        f.Host.SetFocus(true);
        Assert.Equal(PlaybackState.Playing, music.State);
        Assert.Equal(PlaybackState.Paused, switchedOff.State);
    }

    [Fact]
    public void The_first_manager_survives_scene_loads_and_a_later_one_removes_itself()
    {
        using var f = new AdsFixture(SceneIndex.Splash);
        var first = f.CreateManager();
        Assert.Same(first, _ads_manager.Instance);

        f.Host.Scenes.Load(SceneIndex.Menu);
        // The later manager needs a few frames to remove itself. Meanwhile it must neither take
        // over Instance nor initialise analytics a second time.
        var second = f.CreateManager();
        f.Run(0.1f);
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Same(first, _ads_manager.Instance);
        Assert.Equal(1, ((LocalAnalytics)f.Ads.Analytics).InitializeCount);

        // Start-up carries on across the load, and only once.
        f.Run(2.1f);
        Assert.Single(f.Sim.Requests, r => r.Kind == "interstitial");

        // The loading panel is a child of the manager's object and has to survive the load along
        // with it.
        f.Host.Scenes.Load(SceneIndex.Gameplay);
        Assert.False(first.IsDestroyed);
        Assert.True(first.loadingPanel!.IsDestroyed == false);
        Assert.Same(first, _ads_manager.Instance);
    }

    /// <summary>
    /// Covers a lookup that happens before the manager's own creation step: Instance has to find
    /// the manager in the scene rather than rely on it having registered itself.
    /// </summary>
    [Fact]
    public void A_component_created_before_the_manager_in_the_same_scene_still_finds_it()
    {
        using var f = new AdsFixture();
        var probe = new InstanceProbe();
        _ads_manager? manager = null;
        f.Host.Scenes.Source = new SceneOf(host =>
        {
            var caller = host.CreateStaged("Caller");
            caller.AddComponent(probe);
            var ads = host.CreateStaged("Ads");
            manager = new _ads_manager();
            ads.AddComponent(manager);
            // The order is the point of the test: the caller is listed ahead of the object with
            // the manager.
            return [caller, ads];
        });
        f.Host.Scenes.Load(SceneIndex.Splash);
        Assert.Same(manager, probe.Seen);

        // The next scene is empty, so a manager that is still there must have been carried across
        // the load. Being looked up early must not cost it that.
        f.Host.Scenes.Source = new SceneOf(_ => []);
        f.Host.Scenes.Load(SceneIndex.Menu);
        Assert.False(manager!.IsDestroyed);
        Assert.Same(manager, _ads_manager.Instance);
    }

    /// <summary>
    /// Reads Instance in its own OnCreate and keeps the result, so the test can check after the
    /// load what was visible at that moment.
    /// </summary>
    private sealed class InstanceProbe : Component
    {
        public _ads_manager? Seen;
        protected override void OnCreate() => Seen = _ads_manager.Instance;
    }

    /// <summary>
    /// Turns a delegate into a scene source. The scene name is ignored, so every load builds from
    /// the same delegate until the source is replaced.
    /// </summary>
    private sealed class SceneOf(Func<Host, IReadOnlyList<SceneObject>> build) : ISceneSource
    {
        public IReadOnlyList<SceneObject> Build(Host host, string sceneName) => build(host);
    }

    [Fact]
    public void Secondary_network_failures_are_logged_in_their_own_words()
    {
        using var f = new AdsFixture();
        // Has to be set before the manager's start-up, because the preloads go out two seconds
        // after creation and must fail for the first message to be logged.
        f.Sim.FillRate = 0f;
        var m = f.ReadyManager();
        // With no interstitial filled and no rewarded interstitial held, only the secondary
        // placement is left, and it is not ready either.
        m.interstitial_rewarded = null;
        m.LoadssssAd();
        f.Run(0.05f);

        Assert.Contains("Error loading Ad Unit: Rewarded - NoFill - No fill for placement Rewarded", f.Log);
        Assert.Contains("Error showing Ad Unit Interstitial: NotReady - Placement Interstitial is not ready", f.Log);
        Assert.Null(f.Sim.Showing);
    }

    [Fact]
    public void Every_network_error_is_caught_and_the_game_carries_on()
    {
        using var f = new AdsFixture(SceneIndex.Gameplay);
        // Installed before the manager is created, because analytics are initialised at creation
        // and the networks soon after. Those calls must meet the throwing versions too.
        f.Ads.Install(new ThrowingPrimary(), new ThrowingSecondary(), new ThrowingAnalytics());
        var m = f.CreateManager();
        f.Run(2.5f);
        m._test_banner_small(3);
        m._test_smart_banner(1);
        m.test_MediumRectangle(5);
        m.hideBanner(true);
        m.LargeBannerHide();
        m.DestroyBanner(true);
        m._show_interstitial_Ad();
        m.LoadOnComplete();
        m._show_RewardBasedVideo_Ad();
        m.rewardedWithFallback();
        m.CheckIfAdIsAvailbeThenAddCOins();
        m.quit_ad();
        m.Comp_ad();
        m.CustomInterstitialRequest(0);
        // Gives the delayed interstitial and the overlay time to run their course. The panel must
        // come down even though no advert ever opened.
        f.Run(2.5f);

        Assert.Empty(f.Test.Failures);
        Assert.False(m.loadingPanel!.ActiveSelf);
    }

    [Fact]
    public void Frames_with_banners_up_and_a_rewarded_video_counting_down_allocate_nothing()
    {
        using var f = new AdsFixture(SceneIndex.Gameplay);
        var m = f.ReadyManager();
        var view = m.AddViewAndKeys();
        m._test_banner_small(3);
        m.test_MediumRectangle(5);
        f.Run(AdsFixture.LoadDelay + 0.1f);
        // Set before the video is requested, so that its countdown cannot end during the three
        // seconds that follow.
        f.Sim.RewardedSeconds = 60f;
        m.rewardedWithFallback();
        // A second of warm-up keeps one-time allocations, such as those made when the advert
        // screen first appears, out of the measurement.
        f.Run(1f);

        // The counter covers the current thread only, so nothing but the two seconds of frames may
        // stand between its two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Run(2f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Checked after the measurement, to prove that the video, its screen and a banner really
        // were up. Otherwise zero bytes might only describe an idle scene.
        Assert.NotNull(f.Sim.Showing);
        Assert.True(view.Transform.Find("AdScreen")!.SceneObject.ActiveSelf);
        Assert.True(view.Transform.Find("AdBanner1")!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Every member throws, even the RewardedVideo getter, so just reading the property has to be
    /// guarded by the manager.
    /// </summary>
    private sealed class ThrowingPrimary : IPrimaryAdNetwork
    {
        public void Initialize(string appId) => throw new InvalidOperationException("primary down");
        public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position) => throw new InvalidOperationException("no banners");
        public IInterstitialAd CreateInterstitial(string unitId) => throw new InvalidOperationException("no interstitials");
        public IRewardedVideo RewardedVideo => throw new InvalidOperationException("no videos");
        /// <summary>
        /// Throws at once and never invokes the callback, so the manager cannot count on hearing
        /// back from a load.
        /// </summary>
        public void LoadRewardedInterstitial(string unitId, AdRequest request, Action<IRewardedInterstitialAd?, string?> callback) =>
            throw new InvalidOperationException("no rewarded interstitials");
    }

    /// <summary>
    /// Throws from the call itself instead of reporting through the listener, which is a different
    /// path from the NoFill and NotReady messages tested above.
    /// </summary>
    private sealed class ThrowingSecondary : ISecondaryAdNetwork
    {
        public void Initialize(string gameId, bool testMode) => throw new InvalidOperationException("secondary down");
        public void Load(string placementId, ISecondaryLoadListener listener) => throw new InvalidOperationException("no load");
        public void Show(string placementId, ISecondaryShowListener listener) => throw new InvalidOperationException("no show");
    }

    private sealed class ThrowingAnalytics : IAnalytics
    {
        public void Initialize() => throw new InvalidOperationException("analytics down");
    }
}

/// <summary>
/// Kept outside the test class because C# allows extension methods only in a static class that is
/// not nested.
/// </summary>
internal static class BannerCasts
{
    /// <summary>Adds the placeholder view and the developer keys to the manager's object, as its template does.</summary>
    public static SceneObject AddViewAndKeys(this _ads_manager m)
    {
        // The view is staged, given its components and parented before it is spawned, so it comes
        // to life complete and under the manager. The developer keys go straight onto the
        // manager's own object.
        var view = m.Host.CreateStaged("SimulatedAds");
        view.AddComponent<UiRect>();
        view.AddComponent<Canvas>();
        view.AddComponent<SimulatedAdView>();
        view.Transform.SetParent(m.Transform, keepWorldPose: false);
        m.Host.Spawn(view);
        m.SceneObject.AddComponent<AdsDevKeys>();
        return view;
    }

    /// <summary>
    /// A plain cast: a view of another type throws InvalidCastException and fails the test at that
    /// spot, while a null view comes back as null.
    /// </summary>
    public static T As<T>(this IBannerView view) where T : class, IBannerView => (T)view;
}
