using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Wheelie.Game;

/// <summary>
/// The run's heads-up display on the gameplay canvas: the objective card and count-down at the start of a run, the
/// in-air popup with its growing bonus and multiplier, the flip popups, and a pause that freezes the game and
/// silences every sound.
/// </summary>
public class NewGamePlayPanel : Component, ISceneReset
{
    /// <summary>The last panel created.</summary>
    public static NewGamePlayPanel? instanceGamePlay;

    public const string IsPlayingParameter = "isPlaying";
    public const string EnableTrigger = "_enable";
    public const string ResetTrigger = "reset";
    public const string PlayTrigger = "_play";

    /// <summary>Air time after which the popup's celebration animation is asked for.</summary>
    public const float PopupAirTime = 10f;

    public SceneObject? _HUD;
    public SceneObject? _count_down_panel;
    public SceneObject? startingContract;
    public AudioSource? gamePlayAudio;

    /// <summary>Entries 0 to 2 are told "reset" when the panel is created.</summary>
    public SceneObject?[] _canvas_points = [];

    /// <summary>The in-air popup, shown exactly while the bike is in the air.</summary>
    public SceneObject? _in_air_game_object;
    public Label? _in_air_bonus_text;
    public Label? _in_air_X_times;

    /// <summary>Air time summed over the panel's lifetime (every jump of every life).</summary>
    public float _in_air_time;
    public float _in_air_bonus;

    public Animator? _front_flip_UI, _back_flip_UI;
    public int _front_flip, _back_flips;

    public ITemplate? pausePanel;
    public bool isPause;
    public int _collectables_index;
    public Vector3 CamOffset = Vector3.Zero;

    // Scene data declares these for its own bindings; no operation here reads them.
    public TouchArea? accelerate, brake, left, right;
    public Button?[] jump = [];
    public Button? N2O;
    public Animator? N2OAnim;
    public Slider? _collectable_slider;
    public SceneObject?[] _collectables = [];
    public ITemplate? _collectable_image_prefab;
    public string? minutes, seconds;
    public Label? episodeNumberText, locationNameText, _deaths_count_text, _play_time_text;
    public float _play_time;
    public Label?[] contractsssObjective = [];
    public SceneObject?[] tickObjectives = [], crossObjectives = [];
    public float totalAirTime;

    // Texts are written into the labels' own buffers, and only when the shown number changes.
    private long shownBonus = long.MinValue;
    private int shownMultiplier = int.MinValue;

    /// <summary>The pause panel made by the last <see cref="PauseFunctionCalled"/>, if it still exists.</summary>
    public SceneObject? PausePanelInstance { get; private set; }

    protected override void OnCreate() => Begin();

    /// <summary>A restart in place: the panel's run (air time, flips, pause) starts again as a fresh panel's.</summary>
    public void OnSceneReset()
    {
        _in_air_time = 0f;
        _in_air_bonus = 0f;
        _front_flip = 0;
        _back_flips = 0;
        isPause = false;
        PausePanelInstance = null;
        shownBonus = long.MinValue;
        shownMultiplier = int.MinValue;
        Begin();
    }

    private void Begin()
    {
        AudioListener.Of(Host).Pause = false;
        StoredAudioLevels.Apply(Host);
        _HUD?.SetActive(false);
        startingContract?.SetActive(true);
        ApplicationSystem.Of(Host).KeepAwake = true;
        instanceGamePlay = this;
        _collectables_index = 0;
        for (int i = 0; i < 3 && i < _canvas_points.Length; i++)
            AnimatorOf(_canvas_points[i])?.SetTrigger(ResetTrigger);
        Schedule(Start, 1f);
    }

    /// <summary>Starts the count-down; runs on first activation and once more from the delayed call made at creation.</summary>
    protected override void Start() => StartRoutine(_count_down());

    // The waits are fixed, so one of each serves every run.
    private static readonly WaitSeconds ContractWait = new(1.25f), CountDownWait = new(4.4f), GoWait = new(1.2f);

    // "GO" of a bike on the track is the run's own, on its physics step (GameManager.GoStep): the count-down shows it
    // on the frame it came in.
    private static readonly WaitUntil RunStarted = new(() => !Live.IsAlive(GameManager.instance) || GameManager.instance!.isStart);

    private IEnumerator _count_down()
    {
        startingContract?.SetActive(true);
        yield return ContractWait;
        _count_down_panel?.SetActive(true);
        ApplicationSystem.Of(Host).KeepAwake = true;
        var gm = GameManager.instance;
        yield return Live.IsAlive(gm) && Live.IsAlive(RunRecorder.current) ? RunStarted : CountDownWait;
        startingContract?.SetActive(false);
        gamePlayAudio?.Play();
        gm = GameManager.instance;
        if (Live.IsAlive(gm))
        {
            gm!.isStart = true;
            var sound = gm._sound_audio_source;
            if (Live.IsAlive(sound) && !sound!.IsPlaying) sound.Play();
        }
        yield return GoWait;
        _count_down_panel?.SetActive(false);
        gm = GameManager.instance;
        if (Live.IsAlive(gm) && Live.IsAlive(gm!._music_audio_source)) gm._music_audio_source!.Play();
    }

    protected override void OnFrame() => Show_InAir_Popup();

    public void Show_InAir_Popup()
    {
        var bike = BikeController.instance;
        if (!Live.IsAlive(bike)) return;
        // A crashed bike stops its physics step with In_Air as it was: a crash in the air is no flight any more.
        bool inAir = bike!.In_Air && !bike.isdead;
        if (inAir)
        {
            _in_air_time += Time.DeltaTime;
            var popup = AnimatorOf(_in_air_game_object);
            if (popup != null && !popup.GetBool(IsPlayingParameter) && _in_air_time > PopupAirTime)
                popup.SetTrigger(EnableTrigger);
            int m = Multiplier(_in_air_time);
            _in_air_bonus = _in_air_time * m;
            ShowBonus(_in_air_bonus);
            ShowMultiplier(m);
        }
        if (_in_air_game_object != null && _in_air_game_object.ActiveSelf != inAir) _in_air_game_object.SetActive(inAir);
    }

    /// <summary>The whole seconds of air time, truncated, plus one.</summary>
    public static int Multiplier(float inAirTime) => (int)MathF.Floor(inAirTime) + 1;

    /// <summary>The multiplier's text: "X" and the number, empty while it is 1.</summary>
    public static string MultiplierText(int m) => m > 1 ? "X" + m.ToString(CultureInfo.InvariantCulture) : "";

    private void ShowBonus(float bonus)
    {
        if (_in_air_bonus_text == null) return;
        long key = (long)Math.Round(bonus, MidpointRounding.AwayFromZero);
        if (key == shownBonus) return;
        shownBonus = key;
        Span<char> digits = stackalloc char[48];
        bonus.TryFormat(digits, out int n, "F0", CultureInfo.InvariantCulture);
        _in_air_bonus_text.SetText(digits[..n]);
    }

    private void ShowMultiplier(int m)
    {
        if (_in_air_X_times == null || m == shownMultiplier) return;
        shownMultiplier = m;
        Span<char> text = stackalloc char[12];
        int n = 0;
        if (m > 1)
        {
            text[0] = 'X';
            m.TryFormat(text[1..], out n, default, CultureInfo.InvariantCulture);
            n++;
        }
        _in_air_X_times.SetText(text[..n]);
    }

    public void PauseFunctionCalled()
    {
        // The pause key reaches the HUD's pause button while the panel is up; a second panel would need two resumes.
        if (isPause && Live.IsAlive(PausePanelInstance)) return;
        gamePlayAudio?.Pause();
        if (pausePanel != null) PausePanelInstance = Host.Instantiate(pausePanel);
        isPause = true;
        Schedule(_paused, 0.15f);
        ApplicationSystem.Of(Host).KeepAwake = false;
        AudioListener.Of(Host).Pause = true;
    }

    public void _paused()
    {
        if (isPause) Time.SetFactor(TimeFactors.Pause, 0.0001f);
    }

    /// <summary>
    /// Undoes <see cref="PauseFunctionCalled"/> for the pause panel's resume button: full speed, sound back on, the
    /// gameplay sound carried on and the pause panel removed.
    /// </summary>
    public void ResumeFromPause()
    {
        isPause = false;
        Time.RemoveFactor(TimeFactors.Pause);
        AudioListener.Of(Host).Pause = false;
        gamePlayAudio?.UnPause();
        ApplicationSystem.Of(Host).KeepAwake = true;
        if (Live.IsAlive(PausePanelInstance)) Host.Destroy(PausePanelInstance);
        PausePanelInstance = null;
    }

    public void Front_flip_popup()
    {
        _front_flip++;
        _front_flip_UI?.SetTrigger(PlayTrigger);
    }

    public void Back_flip_popup()
    {
        _back_flips++;
        _back_flip_UI?.SetTrigger(PlayTrigger);
    }

    public void HideBanner() { }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instanceGamePlay, this)) instanceGamePlay = null;
    }

    private static Animator? AnimatorOf(SceneObject? o) => o == null || o.IsDestroyed ? null : o.GetComponent<Animator>();
}
