/*
 * Exercises the simulated advert networks through the same calls the game makes: configure, load,
 * step frames, show, close. Make builds a host with a chosen delay, fill rate, countdown and seed,
 * and Run turns seconds into frames of 1/60 s, so timing follows the stepped frames and not the
 * wall clock. Callbacks reach the game inside a frame, which is why a step comes before most
 * checks. Later tests add the view that draws the adverts, and the last ones cover reading the
 * configuration and its errors.
 */
using System.Numerics;
using Wheelie.Platform.Ads;
using Wheelie.Platform.UI;

namespace Wheelie.Platform.Tests.Ads;

public class AdSimulationTests
{
    /// <summary>
    /// The defaults give a load after 0.5 s that always fills and a rewarded countdown of 5 s;
    /// tests change only what they are about. "Rewarded" is the placement name the secondary tests
    /// use for a rewarded advert.
    /// </summary>
    private static (Host Host, AdSystem Ads, AdSimulation Sim) Make(TestHost test, float delay = 0.5f, float fill = 1f, float rewardedSeconds = 5f, int seed = 1)
    {
        var host = test.Host;
        host.Logger = _ => { };
        var ads = AdSystem.Of(host);
        ads.Configure(AdConfig.Default with { Simulation = new AdSimulationSettings(delay, fill, rewardedSeconds, seed, ["Rewarded"]) });
        return (host, ads, ads.Simulation!);
    }

    /// <summary>A canvas carrying the advert view, as the advert manager's template holds one.</summary>
    private static SimulatedAdView AddView(Host host)
    {
        // The object is staged first and spawned only when complete, so the view starts with its
        // rectangle and canvas already in place.
        var canvasObject = host.CreateStaged("Ads");
        canvasObject.AddComponent<UiRect>();
        canvasObject.AddComponent<Canvas>();
        var view = canvasObject.AddComponent<SimulatedAdView>();
        host.Spawn(canvasObject);
        return view;
    }

        /// <summary>
        /// Rounds up to whole frames, so at least the asked time passes: 0.45 s is 27 frames and
        /// 5.1 s is 306.
        /// </summary>
        private static void Run(Host host, float seconds) => host.Step((int)MathF.Ceiling(seconds * 60f), 1f / 60f);

    [Fact]
    public async Task Callbacks_posted_from_another_thread_run_only_inside_a_frame_on_the_game_thread()
    {
        using var test = new TestHost();
        var (host, ads, _) = Make(test);
        int ranOn = -1;
        await Task.Run(() => ads.Callbacks.Post(() => ranOn = Environment.CurrentManagedThreadId));
        // Still -1, which is no thread's id: posting alone has not run the callback.
        Assert.Equal(-1, ranOn);

        // Read after the await, because the test may resume on a different thread from the one it
        // began on; this is the thread that runs the frame.
        int gameThread = Environment.CurrentManagedThreadId;
        host.Frame(1f / 60f);
        Assert.Equal(gameThread, ranOn);
    }

    [Theory]
    [InlineData(1f, "loaded")]
    [InlineData(0f, "failed: No fill")]
    public void A_load_reports_after_its_delay_by_the_fill_rate(float fill, string outcome)
    {
        using var test = new TestHost();
        var (host, ads, _) = Make(test, delay: 0.5f, fill: fill);
        var ad = ads.Primary.CreateInterstitial("unit");
        string? result = null;
        ad.OnAdLoaded += () => result = "loaded";
        ad.OnAdFailedToLoad += e => result = "failed: " + e;
        ad.LoadAd(new AdRequest());

        // 27 frames are 0.45 s, just short of the 0.5 s delay; the 6 frames after the check bring
        // it to 0.55 s.
        Run(host, 0.45f);
        Assert.Null(result);
        Run(host, 0.1f);
        Assert.Equal(outcome, result);
        Assert.Equal(fill >= 1f, ad.IsLoaded());
    }

    [Fact]
    public void A_partial_fill_rate_repeats_with_its_seed()
    {
        // Makes 16 loads on one fresh host and writes 1 for a fill and 0 for a failure. The loads
        // share the host's seeded sequence, so the text shows the order of outcomes, not just
        // their number.
        static string Outcomes(int seed)
        {
            using var test = new TestHost();
            var (host, ads, _) = Make(test, delay: 0f, fill: 0.5f, seed: seed);
            var text = "";
            for (int i = 0; i < 16; i++)
            {
                var ad = ads.Primary.CreateInterstitial("u");
                ad.OnAdLoaded += () => text += "1";
                ad.OnAdFailedToLoad += _ => text += "0";
                ad.LoadAd(new AdRequest());
                host.Step(2);
            }
            return text;
        }
        Assert.Equal(Outcomes(4), Outcomes(4));
        // Without a failure and a fill in the text, the equality above would also hold for a
        // simulation that ignores the fill rate.
        Assert.Contains('0', Outcomes(4));
        Assert.Contains('1', Outcomes(4));
    }

    [Theory]
    [InlineData(5.1f, "opening started rewarded closed")]
    [InlineData(2f, "opening started closed")]
    public void A_rewarded_video_pays_out_only_when_it_has_counted_down_even_while_the_game_is_paused(float watched, string events)
    {
        using var test = new TestHost();
        var (host, ads, sim) = Make(test, delay: 0f);
        var video = ads.Primary.RewardedVideo;
        var seen = new List<string>();
        video.OnAdOpening += () => seen.Add("opening");
        video.OnAdStarted += () => seen.Add("started");
        video.OnAdRewarded += _ => seen.Add("rewarded");
        video.OnAdClosed += () => seen.Add("closed");
        video.LoadAd(new AdRequest(), "unit");
        host.Step(2);
        // A factor of zero pauses the game's time, yet the countdown must go on: watching 5.1 s
        // passes the 5 s and earns the reward, while 2 s does not.
        host.Time.SetFactor(TestClock.Factor, 0f);

        video.Show();
        // Showing uses up the loaded video at once, before any frame has run.
        Assert.False(video.IsLoaded());
        Run(host, watched);
        sim.Close();
        // Gives the closing events a frame to arrive before they are read.
        host.Step(1);

        Assert.Equal(events, string.Join(' ', seen));
        Assert.Null(sim.Showing);
    }

    [Fact]
    public void Secondary_placements_asked_for_before_start_up_load_once_the_network_starts()
    {
        using var test = new TestHost();
        var (host, ads, sim) = Make(test, delay: 0.2f);
        var listener = new Listener();
        // Before the network has started, a show fails at once with NotInitialized, while a load
        // is remembered.
        ads.Secondary.Show("Rewarded", listener);
        ads.Secondary.Load("Rewarded", listener);
        Run(host, 1f);
        // A whole second has passed, five times the load delay, and nothing has loaded: the delay
        // counts from Initialize.
        Assert.Equal(["failure Rewarded NotInitialized"], listener.Events);

        ads.Secondary.Initialize("1234567", testMode: false);
        Run(host, 0.3f);
        ads.Secondary.Show("Rewarded", listener);
        // "Other" was not loaded, so it reports NotReady even though another advert is on the
        // screen.
        ads.Secondary.Show("Other", listener);
        Run(host, 5.1f);
        sim.Close();
        host.Step(1);
        ads.Secondary.Show("Rewarded", listener);   // shown once per load
        host.Step(1);

        Assert.Equal(
            ["failure Rewarded NotInitialized", "loaded Rewarded", "start Rewarded", "failure Other NotReady", "complete Rewarded Completed", "failure Rewarded NotReady"],
            listener.Events);
    }

    [Fact]
    public void Only_one_full_screen_advert_shows_at_a_time_and_a_skipped_rewarded_placement_completes_as_skipped()
    {
        using var test = new TestHost();
        var (host, ads, sim) = Make(test, delay: 0f);
        var listener = new Listener();
        ads.Secondary.Initialize("1", false);
        ads.Secondary.Load("Rewarded", listener);
        ads.Secondary.Load("Interstitial", listener);
        // Both placements load in these frames; their two "loaded" lines are what Skip(2) leaves
        // out below.
        host.Step(2);

        ads.Secondary.Show("Rewarded", listener);
        // This placement is loaded, so the advert already showing is the only reason to refuse it.
        ads.Secondary.Show("Interstitial", listener);
        host.Step(1);
        // Closed long before the 5 s countdown ends, so the completion state is Skipped, not
        // Completed.
        sim.Close();
        host.Step(1);

        Assert.Equal(["start Rewarded", "failure Interstitial AlreadyShowing", "complete Rewarded Skipped"], listener.Events.Skip(2));
    }

    [Fact]
    public void A_rewarded_video_holds_the_game_and_takes_the_keys_on_its_close_only_once_earned_then_gives_them_back()
    {
        using var test = new TestHost();
        var (host, ads, sim) = Make(test, delay: 0f);
        var view = AddView(host);
        var canvasObject = view.SceneObject;
        var before = host.CreateObject("revive", canvasObject.Transform);
        before.AddComponent<UiRect>();
        var ui = UiSystem.Of(host);
        // Gives the keys to a button of the game, so the test can see them taken away and later
        // returned to the same button.
        ui.Focused = before.AddComponent<Button>();
        var video = ads.Primary.RewardedVideo;
        video.LoadAd(new AdRequest(), "unit");
        host.Step(2);

        video.Show();
        Assert.Equal(0f, host.Time.TimeScale);   // from the moment it shows
        host.Step(1);
        Assert.Null(ui.Focused);                  // a stray Enter does not skip it
        // Frames are still stepped at full length while the time scale is 0, so the countdown
        // passes its 5 s and the close button gets the focus.
        Run(host, 5.1f);
        Assert.Same(view.CloseButton, ui.Focused);
        view.CloseButton.Click();
        host.Step(1);
        Assert.Null(sim.Showing);
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.Same(before.GetComponent<Button>(), ui.Focused);
    }

    [Fact]
    public void Placeholders_follow_the_banners_and_the_close_button_ends_the_advert()
    {
        using var test = new TestHost();
        var (host, ads, sim) = Make(test, delay: 0f);
        var canvasObject = AddView(host).SceneObject;

        var banner = ads.Primary.CreateBanner("b", AdSize.Banner, AdPosition.TopRight);
        banner.LoadAd(new AdRequest());
        host.Step(2);
        var plate = canvasObject.Transform.Find("AdBanner0")!.SceneObject;
        Assert.True(plate.ActiveSelf);
        var rect = plate.GetComponent<UiRect>()!.ScreenRect;
        // The right edge touches the 1280 pixel width and the top is at 0, which together are the
        // top right corner.
        Assert.Equal(1280f, rect.X + rect.Width, 2);
        Assert.Equal(0f, rect.Y, 2);
        // Comes to about 426.7 pixels.
        Assert.Equal(320f * 2f * 720f / 1080f, rect.Width, 1);   // the canvas scales 1920×1080 onto 1280×720
        banner.Hide();
        host.Step(1);
        // Hiding turns the same plate off and leaves it in the canvas, so the reference found
        // above stays usable.
        Assert.False(plate.ActiveSelf);

        var ad = ads.Primary.CreateInterstitial("i");
        ad.LoadAd(new AdRequest());
        host.Step(1);
        ad.Show();
        host.Step(1);
        var screen = canvasObject.Transform.Find("AdScreen")!.SceneObject;
        Assert.True(screen.ActiveSelf);
        // Clicks the button the player would use, instead of calling the simulation's Close, so
        // the link from view to simulation is covered.
        screen.GetComponentInChildren<Button>()!.Click();
        host.Step(1);
        Assert.Null(sim.Showing);
        Assert.False(screen.ActiveSelf);
    }

    [Fact]
    public void The_shipped_configuration_names_every_identifier()
    {
        // Reads the content folder's own file, so an identifier missing there fails the test.
        var config = AdConfig.Load(ContentLocator.FindRoot());
        Assert.All(new[] { config.Primary.AppId, config.Primary.Banner, config.Primary.Interstitial, config.Primary.RewardedInterstitial,
            config.Primary.Rewarded, config.PrimaryTest.Banner, config.PrimaryTest.Interstitial, config.PrimaryTest.Rewarded }, id => Assert.NotEqual("", id));
        Assert.Matches("^[0-9]{7}$", config.SecondaryGameId);
    }

    [Theory]
    [InlineData("{ \"simulation\": { \"fillRate\": 2 } }", "$.simulation.fillRate", "from 0 to 1")]
    [InlineData("{ \"simulation\": { \"loadDelay\": \"soon\" } }", "$.simulation.loadDelay", "expected a number")]
    [InlineData("{ \"primary\": { \"banner\": 5 } }", "$.primary.banner", "expected a string")]
    [InlineData("{ \"secondary\": [] }", "$.secondary", "expected an object")]
    [InlineData("{ \"primary\": ", "$", "malformed JSON")]
    public void A_broken_configuration_names_the_file_and_the_place(string text, string path, string problem)
    {
        // Parsing collects its errors in one exception, each with a file, a path and a problem.
        // Text that is not JSON at all has no inner place to name, so its path is the root "$".
        var e = Assert.Throws<ContentException>(() => AdConfig.Parse(text));
        var error = Assert.Single(e.Errors);
        Assert.Equal((AdConfig.FileName, path), (error.File, error.Path));
        Assert.Contains(problem, error.Problem);
    }

    [Fact]
    public void Installed_content_configures_the_networks_and_a_broken_file_is_logged_not_fatal()
    {
        using var test = new TestHost();
        var host = test.Host;
        var log = new List<string>();
        host.Logger = log.Add;
        // Installing the content is enough to configure the adverts; no call to Configure is made
        // here.
        ContentLibrary.FromFiles(new Dictionary<string, string>
        {
            ["scenes/build.json"] = "[]",
            ["config/ads.json"] = "{ \"secondary\": { \"gameId\": \"7654321\" } }",
        }).Install(host);
        Assert.Equal("7654321", AdSystem.Of(host).Config.SecondaryGameId);

        // A second host, so the game id set on the first cannot hide what the broken file does.
        // Installing must not throw, and the log line names the file, the path and the problem in
        // that order.
        using var test2 = new TestHost();
        var broken = test2.Host;
        broken.Logger = log.Add;
        ContentLibrary.FromFiles(new Dictionary<string, string> { ["scenes/build.json"] = "[]", ["config/ads.json"] = "{ nope" }).Install(broken);
        Assert.Equal("", AdSystem.Of(broken).Config.SecondaryGameId);
        Assert.Contains(log, l => l.StartsWith("config/ads.json: $: malformed JSON", StringComparison.Ordinal));
    }

    /// <summary>
    /// Writes each callback as one line of text, so a test can compare the whole order at once. A
    /// failed load begins with "load failure" and a failed show with "failure", which keeps the two
    /// apart.
    /// </summary>
    private sealed class Listener : ISecondaryLoadListener, ISecondaryShowListener
    {
        public List<string> Events { get; } = new();
        public void OnSecondaryAdLoaded(string placementId) => Events.Add("loaded " + placementId);
        public void OnSecondaryAdFailedToLoad(string placementId, SecondaryLoadError error, string message) => Events.Add($"load failure {placementId} {error}");
        public void OnSecondaryAdShowFailure(string placementId, SecondaryShowError error, string message) => Events.Add($"failure {placementId} {error}");
        public void OnSecondaryAdShowStart(string placementId) => Events.Add("start " + placementId);
        public void OnSecondaryAdShowClick(string placementId) => Events.Add("click " + placementId);
        public void OnSecondaryAdShowComplete(string placementId, SecondaryCompletionState state) => Events.Add($"complete {placementId} {state}");
    }
}
