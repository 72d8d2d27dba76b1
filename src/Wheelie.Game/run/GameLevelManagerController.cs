using System.Numerics;

namespace Wheelie.Game;

/// <summary>
/// The level and bike set-up of the gameplay scene, reachable through <see cref="ins"/>: draws the scenery, creates
/// the chosen level and bike from <see cref="dataContainer"/>, places the bike on the start point, and runs the crash
/// sequence, which a bike leaving the level's bounds starts too.
/// </summary>
public class GameLevelManagerController : Component, ISceneReset
{
    public static GameLevelManagerController? ins;

    /// <summary>Seconds from the crash to the revive panel.</summary>
    public const float RevivePanelDelay = 1.4f;

    public SceneObject? _camera;

    /// <summary>An extra overlay created at start when set. The gameplay canvas itself is placed in the scene, so that
    /// the run manager's references into it are resolved by the time the manager is created.</summary>
    public ITemplate? canvas_Intantiate;

    public int startingLayer = Layers.Everything;
    public int endingLayer = Layers.Everything;
    public SceneObject? _player;
    public SceneObject? _levels;
    public LevelManager? _level_manager;
    public Color groundColor = new(0.35f, 0.30f, 0.26f);
    public ITemplate? _loading_panel;
    /// <summary>The in-run loading screen once <see cref="loadCustomLevel"/> created it.</summary>
    public SceneObject? _loading_panel_instance;
    public Vector3 _collectables_starting_position;
    public DataContainerBikeStunt? dataContainer;
    public SceneObject? parentObject;

    /// <summary>The bike template's own world rotation, taken from the instance before it was placed; every respawn
    /// uses it.</summary>
    public Quaternion bikeTemplateRotation = Quaternion.Identity;

    protected override void OnCreate()
    {
        ins = this;
        // A replay is shown in the scenery it was ridden in.
        MainMenuNew.modeNumber = ReplayViewer.pending is { } watched ? Math.Clamp(watched.Scenery, 0, 1) : Random.Range(0, 2);
        int scenery = SceneIndex.Scenery(MainMenuNew.modeNumber);
        if (scenery < Host.Scenes.BuildList.Count) Host.Scenes.Load(scenery, LoadMode.Add);
    }

    /// <summary>A restart in place keeps the scenery drawn at creation; the level and bike come again from the run
    /// manager, and Start runs again.</summary>
    public void OnSceneReset()
    {
        _levels = null;
        _player = null;
        _loading_panel_instance = null;
        bounds = null;
        bikeTemplateRotation = Quaternion.Identity;
    }

    protected override void Start()
    {
        var cam = _camera?.GetComponent<Camera>() ?? _camera?.GetComponentInChildren<Camera>();
        if (cam != null) cam.CullingMask = startingLayer;
        if (canvas_Intantiate != null) Host.Instantiate(canvas_Intantiate, Transform.Position, Quaternion.Identity);
        RenderSettings.Of(Host).AmbientGroundColor = groundColor;
        _ads_manager.Instance?.hideBanner(false);
    }

    /// <summary>Creates level <c>CurrentLevel</c> and bike <c>CurrentBike</c> and puts the bike on the start point.</summary>
    public void InstantiateBike()
    {
        var data = dataContainer;
        if (data == null)
        {
            Host.Log($"{Name}: GameLevelManagerController has no dataContainer; no level or bike is set up.");
            return;
        }
        int level = MainMenuNew.CurrentLevel, bike = MainMenuNew.CurrentBike;
        var levelTemplate = PlayerLevel.Template ?? (level >= 1 && level <= data.levelRefferences.Length ? data.levelRefferences[level - 1] : null);
        if (levelTemplate == null)
        {
            Host.Log($"{Name}: level {level} is not in DataContainerBikeStunt.levelRefferences ({data.levelRefferences.Length} levels).");
            return;
        }
        if (bike < 0 || bike >= data.bikeRefferences.Length || data.bikeRefferences[bike] == null)
        {
            Host.Log($"{Name}: bike {bike} is not in DataContainerBikeStunt.bikeRefferences ({data.bikeRefferences.Length} bikes).");
            return;
        }
        try
        {
            _levels = Host.Instantiate(levelTemplate, parent: parentObject?.Transform);
        }
        catch (ContentException e)
        {
            ContentFailures.LevelFailed(Host, $"Level {level}", e.Message);
            return;
        }
        _levels.SetActive(true);
        if (_levels.Transform.ChildCount == 0)
        {
            Host.Log($"{Name}: level template '{levelTemplate.Name}' has no start point (child 0).");
            return;
        }
        Transform start = _levels.Transform.GetChild(0);
        if (PlayerLevel.StartAt is { } startAt) start.Position = startAt;
        try
        {
            _player = Host.Instantiate(data.bikeRefferences[bike], start.Position);
        }
        catch (ContentException e)
        {
            ContentFailures.LevelFailed(Host, $"Bike {bike}", e.Message);
            return;
        }
        bikeTemplateRotation = _player.Transform.Rotation;
        if (!Live.IsAlive(Checkpoint.lastPoint)) Checkpoint.lastPoint = start;
        _player.GetComponent<BikeController>()?.Enable(start.Position, Mathx.Euler(0f, 180f, 0f), false);
        _player.SetActive(true);
        RunRecorder.Attach(_player, level, bike, MainMenuNew.modeNumber, RunRecorder.ContentHashOf(_levels, data.bikeRefferences[bike], Host));
        if (_player.Transform.ChildCount > 1) _collectables_starting_position = _player.Transform.GetChild(1).Position;
    }

    /// <summary>The level's start point (child 0 of the level instance), or none.</summary>
    public Transform? StartPoint =>
        Live.IsAlive(_levels) && _levels!.Transform.ChildCount > 0 ? _levels.Transform.GetChild(0) : null;

    /// <summary>The in-run loading screen, set to reload the gameplay scene.</summary>
    public void loadCustomLevel(int index)
    {
        if (_player != null) Host.Destroy(_player);
        if (_loading_panel != null)
        {
            _loading_panel_instance = Host.Instantiate(_loading_panel);
            var screen = _loading_panel_instance.GetComponentInChildren<_loading_screen>(includeHidden: true);
            if (screen != null) screen._scene_index = SceneIndex.Gameplay;
        }
        _ads_manager.Instance?._test_banner_small(3);
        _ads_manager.Instance?.test_MediumRectangle(5);
    }

    public void Skip() => loadCustomLevel(0);

    // ---- crash ----

    /// <summary>The level's bounds, read at the first physics step that has the level's ground.</summary>
    public LevelBounds? bounds;

    /// <summary>A bike or rider that leaves the level (see <see cref="LevelBounds"/>) crashes.</summary>
    protected override void OnPhysicsStep()
    {
        var bike = BikeController.instance;
        if (!Live.IsAlive(bike) || bike!.isdead || !bike.SceneObject.ActiveInHierarchy) return;
        bounds ??= LevelBounds.Of(this);
        if (bounds is not { } b) return;
        var hips = bike.riderIk?.HipBone;
        if (!b.Contains(bike.Transform.Position) || (hips != null && !b.Contains(hips.Position))) Failed();
    }

    /// <summary>The crash: the bike dies, the HUD goes, and the revive panel follows after 1.4 s.</summary>
    public void Failed()
    {
        RunRecorder.Report(ReplayEventKind.Crash);
        ScheduleAtRealPace(OnAFterSomeTime, RevivePanelDelay);
        var bike = BikeController.instance;
        bool wasRiding = Live.IsAlive(bike) && !bike!.isdead;
        if (Live.IsAlive(bike)) bike!.Death();
        var gm = GameManager.instance;
        if (Live.IsAlive(gm))
        {
            gm!._HUD?.SetActive(false);
            // One crash however many volumes report it.
            if (wasRiding) gm.crashes++;
        }
        Ads.ShowResultBanners();
    }

    public void OnAFterSomeTime()
    {
        var gm = GameManager.instance;
        if (!Live.IsAlive(gm)) return;
        gm!.revive?.SetActive(true);
        gm.skipLevelButton?.SetActive(gm.crashes >= GameManager.SkipOfferCrashes);
        gm._HUD?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }
}
