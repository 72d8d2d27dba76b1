namespace Wheelie.Game;

/// <summary>A level's tutorial overlay: it hides the HUD and, half a second after it comes up, freezes the game.</summary>
public class TutorialManager : Component
{
    public Animator? start_point;
    public ParticleSystem?[] startPoint_particleSystem = [];
    public GameManager? _game_manager;

    // The overlay's content, laid out by the scene data.
    public SceneObject?[] _collectables = [];
    public Transform? _finish_point;
    public string heading_label = "", body_label = "", continue_label = "", tutorial_label = "";
    public bool isBasic;
    public string tutorial_Image = "";

    protected override void Start()
    {
        _game_manager = Host.FindObjectOfType<GameManager>(includeHidden: true);
        if (Live.IsAlive(_game_manager)) _game_manager!._HUD?.SetActive(false);
        Schedule(load, 0.5f);
    }

    public void load() => Time.SetFactor(TimeFactors.Tutorial, 0f);

    public void AfterCountdown()
    {
        start_point?.SetTrigger("play");
        for (int i = 0; i < 2 && i < startPoint_particleSystem.Length; i++) startPoint_particleSystem[i]?.Play();
    }

    /// <summary>The overlay's continue button: the game runs again at full speed, the HUD comes back and the overlay goes.</summary>
    public void Continue()
    {
        Time.RemoveFactor(TimeFactors.Tutorial);
        if (Live.IsAlive(_game_manager)) _game_manager!._HUD?.SetActive(true);
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// What a player does at an overlay that holds the game: presses its continue button. For the riders that play
    /// without one (the ride fuzzer's rider, the benchmarks); true when an overlay was holding the game.
    /// </summary>
    public static bool PressContinue(Host host)
    {
        if (!host.Time.HasFactor(TimeFactors.Tutorial) || host.FindObjectOfType<TutorialManager>() is not { } shown) return false;
        shown.Continue();
        return true;
    }

    // An overlay that goes with its scene takes its hold on the clock with it.
    protected override void OnDestroy() => Time.RemoveFactor(TimeFactors.Tutorial);
}
