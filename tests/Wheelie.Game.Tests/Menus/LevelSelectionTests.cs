/*
 * Checks LevelSelectionManager: which lock overlays the stored progress hides, how a button's
 * argument becomes a level number, and how the launch hands over to a loading screen. Build
 * creates the manager with a chosen number of overlays and runs one frame to start it. Progress
 * passes through the "levels1" preference, while the chosen level and bike end up in static fields
 * of MainMenuNew.
 */
using Wheelie.Platform;

namespace Wheelie.Game.Tests.Menus;

/// <summary>Lock overlays by progress, the level buttons' offset and the launch into the gameplay scene.</summary>
[Collection(SingletonCollection.Name)]
public sealed class LevelSelectionTests : IDisposable
{
    private readonly MenuWorld w = new();

    public void Dispose() => w.Dispose();

    private (LevelSelectionManager Levels, SceneObject[] Locks) Build(int lockCount = 30)
    {
        var levels = w.Host.CreateObject("levels").AddComponent<LevelSelectionManager>();
        var locks = Enumerable.Range(0, lockCount).Select(i => w.Panel("lock" + i)).ToArray();
        levels.lockButtons = locks;
        w.Host.Step(1);
        return (levels, locks);
    }

    /// <summary>
    /// The number of hidden overlays is the smaller of progress and list length: progress 7 hides
    /// indexes 0 to 6, and progress 30 over 12 overlays hides 12 without running past the end.
    /// </summary>
    [Theory]
    [InlineData(0, 30, 0)]
    [InlineData(1, 30, 1)]
    [InlineData(7, 30, 7)]
    [InlineData(30, 30, 30)]
    [InlineData(30, 12, 12)]    // a short list stops at its end
    public void Progress_hides_exactly_the_first_overlays(int progress, int lockCount, int hidden)
    {
        w.Prefs.SetInt("levels1", progress);
        var (levels, locks) = Build(lockCount);
        levels.LevelUnlock();
        for (int i = 0; i < locks.Length; i++) Assert.Equal(i >= hidden, locks[i].ActiveSelf);
    }

    [Fact]
    public void Fresh_install_writes_progress_zero_and_hides_no_overlay()
    {
        var (levels, locks) = Build();
        Assert.True(w.Prefs.HasKey("levels1"));
        Assert.Equal(0, w.Prefs.GetInt("levels1"));
        // A current level of 5 would hide overlays if LevelUnlock went by it; that they stay shows
        // it goes by the stored progress.
        MainMenuNew.CurrentLevel = 5;
        levels.LevelUnlock();
        Assert.All(locks, l => Assert.True(l.ActiveSelf));
    }

    /// <summary>
    /// The level is the argument minus three, so 4 starts level 1 and 33 starts level 30; lvlNum
    /// keeps the argument as passed.
    /// </summary>
    [Theory]
    [InlineData(4, 1)]
    [InlineData(33, 30)]
    public void A_level_button_passes_its_number_plus_three(int argument, int level)
    {
        var (levels, _) = Build();
        levels.loadLevel(argument);
        Assert.Equal(level, MainMenuNew.CurrentLevel);
        Assert.Equal(argument, levels.lvlNum);
    }

    [Fact]
    public void Go_stores_the_bike_creates_the_loading_screen_for_the_gameplay_scene_and_removes_the_selection()
    {
        var (levels, _) = Build();
        var garage = w.Host.CreateObject("garage").AddComponent<BikeSelection>();
        garage.bikePrices = [1, 2, 3];
        w.Host.Step(1);
        w.Prefs.SetInt("bikeunlocked2", 1);
        // Two presses put bike 2 on the stand, and loadCustomLevel copies that number to
        // CurrentBike. No bike panels are assigned, so browsing has to work without them.
        garage.RightArrow(true);
        garage.RightArrow(true);
        levels.loading = new LoadingTemplate();
        levels.loadCustomLevel();
        Assert.Equal(2, MainMenuNew.CurrentBike);
        Assert.NotNull(levels.loadingInstance);
        Assert.Equal(SceneIndex.Gameplay, levels.loadingInstance!.GetComponent<_loading_screen>()!._scene_index);
        // The selection removes itself once the loading screen exists, so the screen has to carry
        // the target scene index on its own.
        Assert.True(levels.IsDestroyed);
    }

    /// <summary>A loading-screen template built in code.</summary>
    private sealed class LoadingTemplate : ITemplate
    {
        public string Name => "loading";

        public SceneObject Build(Host host)
        {
            var o = host.CreateStaged("Loading");
            // Without this component on the built object the launch would have nowhere to put the
            // scene index that the test reads back.
            o.AddComponent<_loading_screen>();
            return o;
        }
    }
}
