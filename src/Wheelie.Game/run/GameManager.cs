using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Wheelie.Game;

/// <summary>
/// The run manager of the gameplay scene, reachable through <see cref="instance"/>: starts the run when the scene is
/// created, keeps the run clock and the star gauge, turns the finish into stars and the level-complete panel, leads a
/// crash into the revive panel and back, pauses, and leaves the run. Its touch areas drive the bike's controls.
/// </summary>
public partial class GameManager : Component, IRunControls, ISceneReset
{
    /// <summary>The manager of the current gameplay scene.</summary>
    public static GameManager? instance;

    /// <summary>The pending rewarded video doubles the run's coins.</summary>
    public static bool isCashDoubler;

    /// <summary>The pending rewarded video skips the level.</summary>
    public static bool isSkipLevel;

    /// <summary>The pending rewarded video revives the rider.</summary>
    public static bool isRevive;

    /// <summary>Set by "next" for the menu; cleared when a manager is created.</summary>
    public static bool isModeSelection;

    /// <summary>The last level of the level list; "next" on it continues at level 1.</summary>
    public int LastLevel => LevelList.Count(GameLevelManagerController.ins?.dataContainer);

    /// <summary>Coins a coin revive asks the balance to hold (it takes none of them).</summary>
    public const int ReviveCoins = 1000;

    /// <summary>Coins one collectable pays (its popup's "+1"), credited with the run on the result sheet.</summary>
    public const int PickupCoins = 1;

    // ---- scene-set panels and effects ----
    public SceneObject? _Canvas;
    public SceneObject? _HUD;
    public SceneObject? _pausePanel;
    public SceneObject? _mission_progress;
    public ITemplate? _loading_panel;
    /// <summary>The overlay created when the manager leaves the scene (from <see cref="_loading_panel"/>).</summary>
    public SceneObject? _loading_panel_instance;
    public ITemplate? blast;
    public SceneObject? revive;

    /// <summary>The revive panel's skip-level video button, offered from the <see cref="SkipOfferCrashes"/>th crash.</summary>
    public SceneObject? skipLevelButton;

    /// <summary>Crashes since this level was loaded.</summary>
    public int crashes;

    /// <summary>The crash from which the revive panel also offers skipping the level.</summary>
    public const int SkipOfferCrashes = 3;
    public SceneObject? noCashPanel;

    public int _front_flip;
    public int _back_flips;
    public Label? _deaths_count_text;
    public float _play_time;
    public Label? _play_time_text;
    /// <summary>The run clock's minutes as shown ("00").</summary>
    public string minutes => MinutesText(_play_time);

    /// <summary>The run clock's seconds as shown ("00.00").</summary>
    public string seconds => SecondsText(_play_time);
    public Material? unlitMaterialAtlas;
    public AudioSource? checkpoint_audioclip;
    public AudioSource? _win_sound;
    public AudioSource? _sound_audio_source;
    public AudioSource? _music_audio_source;
    public AudioSource? _music_audio_source_3D;

    // ---- ride controls ----
    public TouchArea? accelerate;
    public TouchArea? brake;
    public TouchArea? left;
    public TouchArea? right;
    public Button[] jump = [];
    public Button? N2O;

    public Slider? _collectable_slider;
    public int _collectables_index;
    public ITemplate? _collectable_image_prefab;
    public List<SceneObject> resetObjects = new();
    public List<Animator> LastAnim = new();

    public bool isWin { get; set; }
    /// <summary>The run is under way: set at "GO" (<see cref="GoStep"/>), which the HUD's count-down shows; the clock,
    /// the star gauge and the ride controls act only from then on.</summary>
    public bool isStart { get; set; }

    /// <summary>
    /// The bike's physics step (counted from its first on the track, as its replay counts them) at which "GO" starts
    /// the run: the count-down's 5.65 s from the level's load, and the few steps before the bike's first. It is
    /// counted in steps, not frames, so a run starts on the same step at any frame rate and its controls ridden
    /// again step by step (by the server among others) ride the same run.
    /// </summary>
    public const int GoStep = 568;
    public bool isPause;

    public SceneObject? cashDoublerObj;
    public Label[] coinsText = [];
    public Slider? starsSlider;
    public SceneObject[] star = [];

    /// <summary>Three-star time of each level in seconds, indexed by the level number (entry 0 is no level's); read
    /// from the level files of the level list when the run needs it first.</summary>
    public float[] ThreeStarTime = [];

    public int tutorialCount;

    /// <summary>The seed this run's random sequence started from (the host's random is reseeded with it at the
    /// start), kept so a replay can start its run from the same sequence.</summary>
    public int runSeed;

    /// <summary>A seed the next run starts from instead of a fresh one (a replay sets it); used once.</summary>
    public static int? SeedForNextRun;

    // Declared for the scene data; no operation uses them.
    public Animator? _front_flip_UI;
    public Animator? _back_flip_UI;
    public contract_manager? objective_manager;
    public string[] race_audioclip = [];
    public AudioSource? _nitro_sound;
    public AudioSource? _flip_sound;
    public string hitSound = "";
    public string FinishDeathSound = "";
    public SceneObject[] _collectables = [];
    public SceneObject? noVideoAvailable;
    public Vector3 CamOffset;
    public bool isFinish;
    public bool makeBikeGoLean;
    public bool enableRaceLean;
    public bool enableRightLean;

    private SettingsStore? Store => Host.Settings;

    // ---- creation: the run starts ----

    protected override void OnCreate()
    {
        RunSteps.Of(Host);
        BeginRun();
    }

    /// <summary>What the manager's creation does: the run starts (a restart in place does it again).</summary>
    private void BeginRun()
    {
        instance = this;
        isModeSelection = false;
        runSeed = SeedForNextRun ?? Host.Random.NextSeed();
        SeedForNextRun = null;
        Host.Random.Reseed(runSeed);
        if (SceneObject.GetComponent<RunStatsWriter>() == null) SceneObject.AddComponent<RunStatsWriter>();
        Host.Log($"Run of level {MainMenuNew.CurrentLevel}: random seed {runSeed}.");
        _music_audio_source = ChildAudio(1);
        float threeStar = ThreeStarOf(MainMenuNew.CurrentLevel);
        if (starsSlider != null)
        {
            starsSlider.MinValue = 0f;
            starsSlider.MaxValue = 2f * threeStar;
            starsSlider.Value = 2f * threeStar;
        }
        isStart = false;
        var cashButton = cashDoublerObj?.GetComponent<Button>();
        if (cashButton != null) cashButton.Enabled = PlayerLevel.PaysCoins;
        _collectables_index = 0;
        ShowCoins();
        if (SaveKeys.DailyRewardIndication.Read(Store) == 0) SaveKeys.DailyRewardIndication.Write(Store, 1);
        _collectables_index = 0;
        for (int i = 0; i < 3 && i < star.Length; i++) star[i]?.SetActive(false);
        OnStartClicked();
        _ads_manager.Instance?.LargeBannerHide();
        _ads_manager.Instance?.SmallBannerHide();
    }

    /// <summary>Starts a run: panels, the start routine, the level and the bike.</summary>
    public void OnStartClicked()
    {
        _init();
        ChildAudio(9)?.Play();
        _ads_manager.Instance?.hideBanner(false);
    }

    private void _init()
    {
        if (OpenPendingReplay()) return;
        _Canvas?.SetActive(true);
        _HUD?.SetActive(false);
        _sound_audio_source = ChildAudio(0);
        _music_audio_source_3D = ChildAudio(2);
        isWin = false;
        StartRoutine(_count_down());
        var setup = GameLevelManagerController.ins;
        if (Live.IsAlive(setup)) setup!.InstantiateBike();
        ghost = GhostRider.Join(this, splitBanner);
    }

    private IEnumerator _count_down()
    {
        yield return new WaitSeconds(0.01f);
        var setup = GameLevelManagerController.ins;
        if (Live.IsAlive(setup) && Live.IsAlive(setup!._player)) setup._player!.SetActive(true);
        _HUD?.SetActive(true);
        _ads_manager.Instance?.LargeBannerHide();
    }

    // ---- run clock ----

    /// <summary>The clock runs from "GO" to the finish; it stands still only while the revive panel waits for the
    /// player's choice (a crash still costs the time until the panel opens).</summary>
    public bool ClockRunning => isStart && !isWin && !(revive != null && revive.ActiveInHierarchy);

    /// <summary>
    /// The end of each physics step (<see cref="RunSteps"/>), once every body has moved and the finish line has
    /// reported itself: "GO" once the bike has taken <see cref="GoStep"/> steps, then the clock counts each step
    /// ridden that did not finish the run. Time a slow frame dropped is no step and counts for nothing, so a run
    /// times the same at any frame rate, and as its controls ridden again step by step time it.
    /// </summary>
    internal void StepEnded(float dt)
    {
        if (!isStart)
        {
            if (Live.IsAlive(RunRecorder.current) && RunRecorder.current!.Steps >= GoStep) isStart = true;
            return;
        }
        if (ClockRunning) _play_time += dt;
    }

    // The clock as the HUD last showed it: its text and the star gauge change only with the clock.
    private float shownClock = -1f;

    protected override void OnFrame()
    {
        if (!isStart || _play_time == shownClock) return;
        shownClock = _play_time;
        if (_play_time_text != null)
        {
            Span<char> clock = stackalloc char[RunTimeChars];
            _play_time_text.SetText(clock[..FormatRunTime(_play_time, clock)]);
        }
        if (starsSlider != null) starsSlider.Value = starsSlider.MaxValue - _play_time;
    }

    /// <summary>Room for any run time <see cref="FormatRunTime"/> writes.</summary>
    public const int RunTimeChars = 48;

    /// <summary>
    /// A run time in the whole hundredths the clock shows (rounded half away from zero); the clock, the stars and the
    /// best times all read this figure, so what the player sees is what is judged. Odd times (negative, not a number,
    /// beyond a day) give -1.
    /// </summary>
    public static long Hundredths(float playTime)
    {
        double c = Math.Round(playTime * 100.0, MidpointRounding.AwayFromZero);
        return c >= 0 && c <= MaxHundredths ? (long)c : -1;
    }

    private const long MaxHundredths = 100L * 86400 * 100;

    /// <summary>
    /// Writes the run clock, "mm : ss.cc" as <see cref="MinutesText"/> and <see cref="SecondsText"/> read, into
    /// <paramref name="into"/> (at least <see cref="RunTimeChars"/> long) and returns its length; it makes no string.
    /// The clock is cut from whole hundredths, so 59.996 s reads "01 : 00.00".
    /// </summary>
    public static int FormatRunTime(float playTime, Span<char> into)
    {
        var inv = CultureInfo.InvariantCulture;
        long c = Math.Max(0, Hundredths(playTime));
        (c / 6000).TryFormat(into, out int n, "00", inv);
        " : ".CopyTo(into[n..]);
        n += 3;
        long inMinute = c % 6000;
        (inMinute / 100).TryFormat(into[n..], out int w, "00", inv);
        into[n + w] = '.';
        w++;
        (inMinute % 100).TryFormat(into[(n + w)..], out int f, "00", inv);
        return n + w + f;
    }

    private static readonly string?[] minuteTexts = new string?[100];
    private static readonly string?[] secondTexts = new string?[6000];

    /// <summary>Whole minutes of the shown hundredths, at least two digits ("00").</summary>
    public static string MinutesText(float playTime)
    {
        long m = Math.Max(0, Hundredths(playTime)) / 6000;
        if (m >= minuteTexts.Length) return m.ToString("00", CultureInfo.InvariantCulture);
        return minuteTexts[m] ??= m.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>Seconds within the minute of the shown hundredths ("00.00"); 59.996 s shows as "00.00" of the next minute.</summary>
    public static string SecondsText(float playTime)
    {
        int centi = (int)(Math.Max(0, Hundredths(playTime)) % 6000);
        // Texts are kept per hundredth, so a running clock makes each of them once.
        return secondTexts[centi] ??= (centi / 100.0).ToString("00.00", CultureInfo.InvariantCulture);
    }

    // ---- finish ----

    /// <summary>Stars for the run time, then the level-complete panel after 2 s.</summary>
    public void _mission_completed()
    {
        // A finish earns a result of its own, paid when its sheet first shows it.
        result = null;
        int stars = StarsFor(_play_time, ThreeStarOf(MainMenuNew.CurrentLevel));
        for (int i = 0; i < 3 && i < star.Length; i++) star[i]?.SetActive(i < stars);
        if (Store != null && !PlayerLevel.IsActive) LevelRecords.Record(Store, MainMenuNew.CurrentLevel, stars, Hundredths(_play_time));
        resultPanel = ScheduleAtRealPace(_mission_complete_UI, 2f);
        _HUD?.SetActive(false);
    }

    /// <summary>
    /// Stars earned: three up to the three-star time, two up to 1.5 times it, one up to twice it, else none; the run
    /// time and each threshold are compared as the hundredths the sheet shows them.
    /// </summary>
    public static int StarsFor(float playTime, float threeStarTime)
    {
        long t = Hundredths(playTime);
        if (t < 0) return 0;
        for (int stars = 3; stars >= 1; stars--)
            if (t <= Hundredths(StarThreshold(threeStarTime, stars))) return stars;
        return 0;
    }

    /// <summary>The longest run time that still earns <paramref name="stars"/> (1 to 3) stars.</summary>
    public static float StarThreshold(float threeStarTime, int stars) => stars switch
    {
        3 => threeStarTime,
        2 => 1.5f * threeStarTime,
        _ => 2f * threeStarTime,
    };

    /// <summary>The level-complete panel's call, pending in the 2 s after a finish.</summary>
    public ScheduledCall resultPanel;

    /// <summary>What the current finish earned; made when its result sheet first shows it, so pickups until then count.</summary>
    public RunResult? result;

    /// <summary>The current finish's result, made from <paramref name="sheet"/>'s fixed amounts the first time it is asked for.</summary>
    public RunResult ResultFor(CompleteStats sheet) => result ??= RunResult.Of(sheet, this);

    /// <summary>
    /// The level-complete panel: the HUD goes, the run's replay is made and the sheet and its banners come up. The
    /// gameplay camera stays on, so the finish, the crowd and the bike on the run-out show dimmed behind the sheet
    /// (with it off the world vanished into a blank sky).
    /// </summary>
    public void _mission_complete_UI()
    {
        _HUD?.SetActive(false);
        ConcludeRecording();
        _mission_progress?.SetActive(true);
        Ads.ShowResultBanners();
    }

    /// <summary>The run's replay is made (and kept when it is a new best) before the result sheet lists it.</summary>
    private void ConcludeRecording()
    {
        var rec = RunRecorder.current;
        if (!Live.IsAlive(rec)) return;
        int levels = GameLevelManagerController.ins?.dataContainer?.levelRefferences.Length ?? LastLevel;
        rec!.Conclude(_play_time, StarsFor(_play_time, ThreeStarOf(MainMenuNew.CurrentLevel)), levels);
        // A clean finish that beats the player's verified best goes to the server in the background.
        if (rec.Result != null) rec.OnlineCheck = Host.FindSystem<OnlineSystem>()?.OfferFinish(rec.Result);
    }

    // ---- restart in place ----

    /// <summary>Frames a restart in place may run unseen to reach "GO" (the count-down takes about 565).</summary>
    public const int RestartFramesCap = 2000;

    /// <summary>
    /// The desktop's quick restart (R): the run starts again in this scene instead of a reload. The gameplay scene is
    /// put back as it was built (the level, the bike, effects, overlays and the ghost go; the scene's own components
    /// start again, this manager setting up a fresh level and bike), then the count-down a fresh load would show is
    /// ridden unseen at once, so the first frame shown after the press has the bike at the start under the
    /// player's controls, in the state a freshly loaded run has at "GO". A replay being watched restarts by a reload.
    /// </summary>
    public void RestartInPlace()
    {
        var scene = SceneObject.Scene;
        if (isViewingOnly || Live.IsAlive(viewer) || scene == null || !scene.IsLoaded)
        {
            Restart();
            return;
        }
        var hud = NewGamePlayPanel.instanceGamePlay;
        if (Live.IsAlive(hud) && hud!.isPause) hud.ResumeFromPause();
        TimeFactors.EndRun(Time);
        AudioListener.Of(Host).Pause = false;
        Feedback.Of(Host).Clear();
        Ads.HideBanners();
        Host.Scenes.ResetInPlace(scene);
        long pressed = System.Diagnostics.Stopwatch.GetTimestamp();
        int frames = 0;
        var host = Host;
        host.RunUnseen(() =>
        {
            bool going = !Live.IsAlive(instance) || instance!.isStart;
            if (going || ++frames == RestartFramesCap)
                host.Log($"Run restarted in place: {frames} frames ridden unseen to \"GO\" in {System.Diagnostics.Stopwatch.GetElapsedTime(pressed).TotalMilliseconds:F0} ms.");
            return going;
        }, RestartFramesCap);
    }

    /// <summary>A restart in place: the run's own state back to a fresh manager's, then the run starts.</summary>
    public void OnSceneReset()
    {
        _front_flip = 0;
        _back_flips = 0;
        crashes = 0;
        _play_time = 0f;
        isWin = false;
        isStart = false;
        isPause = false;
        resetObjects.Clear();
        LastAnim.Clear();
        tutorialCount = 0;
        ghost = null;
        result = null;
        resultPanel = default;
        checkpointRestarts = 0;
        _loading_panel_instance = null;
        if (_play_time_text != null)
        {
            Span<char> clock = stackalloc char[RunTimeChars];
            _play_time_text.SetText(clock[..FormatRunTime(0f, clock)]);
        }
        BeginRun();
    }

    // ---- back to the checkpoint ----

    /// <summary>Times this run went back to its last checkpoint by the checkpoint key (a result sheet line).</summary>
    public int checkpointRestarts;

    /// <summary>The bike is under the player's controls: the run is under way, not finished, not crashed, not paused.</summary>
    public bool Riding
    {
        get
        {
            var bike = BikeController.instance;
            var hud = NewGamePlayPanel.instanceGamePlay;
            return isStart && !isWin && Live.IsAlive(bike) && !bike!.isdead && !(revive != null && revive.ActiveInHierarchy)
                   && !(Live.IsAlive(hud) && hud!.isPause) && !Live.IsAlive(viewer);
        }
    }

    /// <summary>
    /// The checkpoint key, while riding only: the bike is put back at the last checkpoint taken at once, as a revive
    /// puts it (the props the rider disturbed come back a second later), the clock running on and the controls the
    /// player holds still held. The run counts it
    /// on the result sheet and in its replay, which then is no clean run: it still earns its stars, but it is never
    /// the best run, the ghost or a board's entry.
    /// </summary>
    public void RestartAtCheckpoint()
    {
        if (!Riding) return;
        checkpointRestarts++;
        RunRecorder.Report(ReplayEventKind.CheckpointRestart);
        Schedule(ResetPosition, 1f);
        // The player is still holding what he held: the respawn lets go of the controls, the key gives them back.
        var input = _Input.instance;
        var held = Live.IsAlive(input) ? input!.Held : RideInputs.None;
        Checkpoint.Respawn();
        if (Live.IsAlive(input)) input!.Hold(held);
    }

    // ---- failure and revive ----

    public void ReviveUser()
    {
        _ads_manager.ClearPendingRewards();
        isRevive = true;
        _ads_manager.Instance?.rewardedWithFallback();
    }

    public void RevivePlayerByCoins()
    {
        if (SaveKeys.TotalCoins.Read(Store) < ReviveCoins)
        {
            noCashPanel?.SetActive(true);
            Ads.ShowResultBanners();
            return;
        }
        RevivePlayerByAds();
    }

    public void RevivePlayerByAds()
    {
        tutorialCount = 0;
        RunRecorder.Report(ReplayEventKind.Revive);
        _HUD?.SetActive(true);
        revive?.SetActive(false);
        _bike_spawn();
        Ads.HideBanners();
    }

    private void _bike_spawn()
    {
        Schedule(ResetPosition, 1f);
        StartRoutine(Checkpoint.Reset());
    }

    /// <summary>Puts back the props the rider disturbed in this life.</summary>
    public void ResetPosition()
    {
        for (int i = 0; i < resetObjects.Count; i++)
        {
            var o = resetObjects[i];
            if (!Live.IsAlive(o)) continue;
            var pivots = o!.GetComponent<ResetPivotPositions>();
            if (pivots != null && pivots.Enabled) pivots.ResetPosition();
        }
        var hidden = ResetHiddenObjects.ins;
        if (Live.IsAlive(hidden)) hidden!.OnObjectsAfterReset();
    }

    public void Fails()
    {
        Ads.ShowResultBanners();
        _ads_manager.Instance?._show_interstitial_Ad();
    }

    // ---- buttons ----

    /// <summary>"pause", "home", "restart" or "next"; any other text does nothing.</summary>
    public void _buttons_args(string _value)
    {
        switch (_value)
        {
            case "pause": Pause(); break;
            case "home": Home(); break;
            case "restart": Restart(); break;
            case "next": Next(); break;
        }
    }

    private void Pause()
    {
        isPause = !isPause;
        ChildAudio(9)?.Play();
        if (isPause)
        {
            _pausePanel?.SetActive(true);
            Schedule(_paused, 2.1f);
            _ads_manager.Instance?._show_interstitial_Ad();
            Ads.ShowResultBanners();
        }
        else
        {
            Time.RemoveFactor(TimeFactors.Pause);
            Ads.HideBanners();
        }
    }

    /// <summary>The game all but stops once a pause has lasted 2.1 s (not quite: delays still creep on).</summary>
    public void _paused()
    {
        if (isPause) Time.SetFactor(TimeFactors.Pause, 0.0001f);
        else Time.RemoveFactor(TimeFactors.Pause);
    }

    private void Home()
    {
        PlayerLevel.Reset();
        TimeFactors.EndRun(Time);
        _front_flip = 0;
        _back_flips = 0;
        MainMenuNew.CurrentLevel = 1;
        loadCustomLevel(0);
        Host.Scenes.Load(SceneIndex.Menu);
        Ads.HideBanners();
    }

    private void Restart()
    {
        _front_flip = 0;
        _back_flips = 0;
        ChildAudio(9)?.Play();
        TimeFactors.EndRun(Time);
        loadCustomLevel(0);
        Host.Scenes.Load(Host.Scenes.ActiveSceneIndex);
        resetObjects.Clear();
        Ads.HideBanners();
    }

    private void Next()
    {
        // A player's own level has no next one.
        if (PlayerLevel.IsActive)
        {
            Home();
            return;
        }
        TimeFactors.EndRun(Time);
        _front_flip = 0;
        _back_flips = 0;
        if (_deaths_count_text != null) _deaths_count_text.Text = "0";
        _play_time = 0f;
        if (MainMenuNew.CurrentLevel >= LastLevel)
        {
            MainMenuNew.CurrentLevel = 1;
            resetObjects.Clear();
            Schedule(tobecont, 2.5f);
            if (_collectable_slider != null) _collectable_slider.Value = _collectable_slider.MinValue;
            isWin = false;
            loadNextLevel();
        }
        else
        {
            Ads.ShowLoadingPanel(true);
            if (MainMenuNew.CurrentLevel >= 10 && MainMenuNew.CurrentLevel <= LastLevel) MainMenuNew.modeNumber = Random.Range(0, 2);
            isModeSelection = true;
            CompleteNextLevelLoad();
        }
        _front_flip = 0;
        _back_flips = 0;
        Ads.HideBanners();
    }

    private void CompleteNextLevelLoad()
    {
        DestroyBike();
        _mission_progress?.SetActive(false);
        Checkpoint.lastPoint = null;
        MainMenuNew.CurrentLevel += 1;
        _mission_progress?.SetActive(false);
        Ads.ShowLoadingPanel(true);
        Schedule(ads, 0f);
        Schedule(loadNextLevel, 0.2f);
    }

    public void ads() => _ads_manager.Instance?.LoadOnComplete();

    public void loadNextLevel()
    {
        Ads.ShowLoadingPanel(false);
        int scene = Host.Scenes.ActiveSceneIndex;
        loadCustomLevel(0);
        Host.Scenes.Load(scene);
    }

    /// <summary>Leaves the scene: the bike goes, the loading overlay comes, this manager goes.</summary>
    public void loadCustomLevel(int index)
    {
        DestroyBike();
        if (_loading_panel != null) _loading_panel_instance = Host.Instantiate(_loading_panel);
        Host.Destroy(this);
        Ads.ShowResultBanners();
    }

    public void Skip()
    {
        loadCustomLevel(0);
        Host.Scenes.Load(SceneIndex.Menu);
    }

    public void BackToMenu()
    {
        loadCustomLevel(0);
        Host.Scenes.Load(SceneIndex.Menu);
    }

    public void HideBanner() => _ads_manager.Instance?.hideBanner(false);

    public void tobecont() => Host.Scenes.LoadInBackground(SceneIndex.Menu);

    public void _progress(int complete) { }

    // ---- rewarded videos ----

    public void SkipLevel()
    {
        _ads_manager.ClearPendingRewards();
        isSkipLevel = true;
        _ads_manager.Instance?.rewardedWithFallback();
    }

    public void CashDoubler()
    {
        _ads_manager.ClearPendingRewards();
        isCashDoubler = true;
        _ads_manager.Instance?._show_RewardBasedVideo_Ad();
    }

    // ---- pickups ----

    /// <summary>Seconds the pickup popup stays on screen, long enough to read.</summary>
    public const float PickupPopupSeconds = 1.2f;

    /// <summary>
    /// The pickup popup: shown at the collectable's place on screen for <see cref="PickupPopupSeconds"/>; a frame
    /// later the HUD is back and its coin labels count the pickup with the balance.
    /// </summary>
    public IEnumerator _coin_pickup_collect(int index, Transform obj)
    {
        if (_collectable_image_prefab != null && _HUD != null)
        {
            var popup = Host.Instantiate(_collectable_image_prefab, Vector3.Zero, Quaternion.Identity, _HUD.Transform);
            popup.Transform.LocalScale = Vector3.One;
            var cam = Camera.Main(Host);
            var rect = popup.GetComponent<UiRect>();
            if (cam != null && rect != null)
            {
                Vector3 p = cam.WorldToScreenPoint(obj.Position);
                rect.AnchoredPosition = new Vector2(p.X, p.Y);
            }
            Host.Destroy(popup, PickupPopupSeconds);
        }
        yield return null;
        _HUD?.SetActive(true);
        ShowCoins();
    }

    /// <summary>The coin labels: the balance, and this run's pickups beside it as pending ("40 +3") until the result
    /// sheet pays them, so leaving the run never seems to take coins back.</summary>
    public void ShowCoins()
    {
        var inv = CultureInfo.InvariantCulture;
        long pending = PlayerLevel.PaysCoins ? (long)_collectables_index * PickupCoins : 0;
        string text = SaveKeys.TotalCoins.Read(Store).ToString(inv) + (pending > 0 ? " +" + pending.ToString(inv) : "");
        for (int i = 0; i < 2 && i < coinsText.Length; i++)
            if (coinsText[i] != null) coinsText[i].Text = text;
    }

    // ---- ride controls for the bike ----

    public void AddTouchHandlers(string area, Action down, Action up)
    {
        if (TouchAreaOf(area) is not { } t) return;
        t.AddPointerDown(down);
        t.AddPointerUp(up);
    }

    public void RemoveTouchHandlers(string area, Action down, Action up)
    {
        if (TouchAreaOf(area) is not { } t) return;
        t.PointerDown.RemoveListener(down);
        t.PointerUp.RemoveListener(up);
    }

    private TouchArea? TouchAreaOf(string area) => area switch
    {
        "accelerate" => accelerate,
        "brake" => brake,
        "left" => left,
        "right" => right,
        "nitro" => N2O?.GetComponent<TouchArea>(),
        _ => null,
    };

    public void AddJumpHandler(int index, Action click)
    {
        if (index < 0 || index >= jump.Length || jump[index] == null) return;
        jump[index].OnClick.AddListener(click);
    }

    public void RemoveJumpHandler(int index, Action click)
    {
        if (index < 0 || index >= jump.Length || jump[index] == null) return;
        jump[index].OnClick.RemoveListener(click);
    }

    // ---- helpers ----

    /// <summary>The three-star time of a level; a level the table does not cover has none (0).</summary>
    public float ThreeStarOf(int level)
    {
        if (PlayerLevel.IsActive) return PlayerLevel.StarTime ?? LevelList.Read(Host, PlayerLevel.Template)?.ThreeStarTime ?? 0f;
        if (ThreeStarTime.Length == 0) ThreeStarTime = LevelList.ThreeStarTimes(Host, GameLevelManagerController.ins?.dataContainer);
        return level >= 0 && level < ThreeStarTime.Length ? ThreeStarTime[level] : 0f;
    }

    private AudioSource? ChildAudio(int index) =>
        index < Transform.ChildCount ? Transform.GetChild(index).SceneObject.GetComponent<AudioSource>() : null;

    private void DestroyBike()
    {
        var setup = GameLevelManagerController.ins;
        if (Live.IsAlive(setup) && setup!._player != null) Host.Destroy(setup._player);
    }


    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
