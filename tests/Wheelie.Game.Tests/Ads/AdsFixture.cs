using Wheelie.Platform;
using Wheelie.Platform.Ads;
using Wheelie.Platform.Audio;
using Wheelie.Platform.Settings;

namespace Wheelie.Game.Tests.Ads;

/// <summary>
/// A host with the five scenes (empty), a settings store in a temp folder and the simulated networks on a fixed
/// configuration: loads take 0.5 s and always fill, a rewarded video runs 5 s. Frames are 1/60 s of real time.
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    public const float LoadDelay = 0.5f;
    public static readonly AdConfig Config = new(
        new PrimaryAdIds("app-1", "unit-banner", "unit-inter", "unit-rinter", "unit-rewarded"),
        new PrimaryAdIds("test-app", "test-banner", "test-inter", "test-rinter", "test-rewarded"),
        "1234567",
        new AdSimulationSettings(LoadDelay, 1f, 5f, 3, ["Rewarded"]));

    public AdsFixture(int scene = SceneIndex.Menu)
    {
        Test = new TestHost(7);
        Settings = Test.OpenSettings();
        Host.Scenes.SetBuildList(["splash", "menu", "scenery0", "scenery1", "gameplay"]);
        Host.Scenes.Source = new EmptyScenes();
        Ads = AdSystem.Of(Host);
        Ads.Configure(Config);
        Host.Scenes.Load(scene);
    }

    public TestHost Test { get; }
    public Host Host => Test.Host;
    public SettingsStore Settings { get; }
    public AdSystem Ads { get; }
    public AdSimulation Sim => Ads.Simulation!;
    public List<string> Log => Test.Log;

    /// <summary>A manager on a new object in the active scene, with a hidden loading panel child.</summary>
    public _ads_manager CreateManager(bool testIds = false)
    {
        var obj = Host.CreateStaged("AdsManager");
        var m = new _ads_manager { isTestID = testIds };
        obj.AddComponent(m);
        var panel = Host.CreateObject("LoadingPanel", obj.Transform);
        panel.SetActive(false);
        m.loadingPanel = panel;
        obj.AddComponent(new Animator { Enabled = false });
        Host.Spawn(obj);
        return m;
    }

    /// <summary>A manager that has been through its start-up and whose preloads have all come back.</summary>
    public _ads_manager ReadyManager()
    {
        var m = CreateManager();
        Run(2f + LoadDelay + 0.1f);
        return m;
    }

    public void Run(float seconds) => Host.Step((int)MathF.Ceiling(seconds * 60f), 1f / 60f);

    public int Coins => Settings.GetInt(SaveKeys.TotalCoins, 0);

    public void Dispose() => Test.Dispose();

    private sealed class EmptyScenes : ISceneSource
    {
        public IReadOnlyList<SceneObject> Build(Host host, string sceneName) => [];
    }
}
