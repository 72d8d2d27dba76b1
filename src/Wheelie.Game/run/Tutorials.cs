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
        Invoke(nameof(load), 0.5f);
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

    // An overlay that goes with its scene takes its hold on the clock with it.
    protected override void OnDestroy() => Time.RemoveFactor(TimeFactors.Tutorial);
}

/// <summary>The start volume of level 1's lean tutorial; the tutorial stays hidden once it has been finished.</summary>
public class LeanTutorialLevel1 : Component
{
    public static LeanTutorialLevel1? ins;

    /// <summary>Entries 0 to 2 are the tutorial's visible parts.</summary>
    public SceneObject?[] noTutorialObjects = [];

    /// <summary>The rider is between the tutorial's start and end volumes.</summary>
    public bool isFirstLevelLeaningActive;

    /// <summary>The how-to-ride overlay shown when the rider first rides in, on a run where the tutorial is not done.</summary>
    public ITemplate? tutorialOverlay;

    /// <summary>The overlay made by this run, if any.</summary>
    public SceneObject? OverlayInstance { get; private set; }

    protected override void Start()
    {
        ins = this;
        isFirstLevelLeaningActive = false;
        if (Host.Settings?.GetInt(SaveKeys.LeanTutorialDone, 0) == 1) NoTutorialNeeded();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TagRules.IsPlayer(other)) return;
        isFirstLevelLeaningActive = true;
        // Once per run, and only until the tutorial has been seen: the overlay is recorded as done when it shows, so
        // a crash or restart before the end volume does not bring it back.
        if (tutorialOverlay == null || OverlayInstance != null) return;
        var store = Host.Settings;
        if (store?.GetInt(SaveKeys.LeanTutorialDone, 0) == 1) return;
        OverlayInstance = Host.Instantiate(tutorialOverlay);
        store?.SetInt(SaveKeys.LeanTutorialDone, 1);
    }

    public void NoTutorialNeeded()
    {
        for (int i = 0; i < 3 && i < noTutorialObjects.Length; i++) noTutorialObjects[i]?.SetActive(false);
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }
}

/// <summary>The end volume of level 1's lean tutorial: reaching it marks the tutorial as done for later loads.</summary>
public class EndLeanTutorialLevel1 : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!TagRules.IsPlayer(other)) return;
        if (Live.IsAlive(LeanTutorialLevel1.ins)) LeanTutorialLevel1.ins!.isFirstLevelLeaningActive = false;
        Host.Settings?.SetInt(SaveKeys.LeanTutorialDone, 1);
    }
}

/// <summary>One objective set.</summary>
public class Contracts
{
    public float _time_trial;
    public float _front_flip;
    public float _back_flip;
    public int contract_1;
    public string contract_1_text = "";
    public int contract_2;
    public string contract_2_text = "";
    public int contract_3;
    public string contract_3_text = "";
}

/// <summary>The objective sets of the levels.</summary>
public class contract_manager
{
    public Contracts[] _contracts_Details = [];
}

/// <summary>The objective sets of the tutorials.</summary>
public class tutorial_manager
{
    public Contracts[] _tutorials_Details = [];
}

#pragma warning disable CS8981 // the crowd figure's component keeps its lower-case name
/// <summary>A crowd figure: picks its animation variant when it first becomes active.</summary>
public class audience : Component
#pragma warning restore CS8981
{
    public int index;

    protected override void Start() => GetComponent<Animator>()?.SetInteger("index", index);
}
