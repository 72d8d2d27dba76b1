/*
 * Runs scene changes on a host whose content is an in-memory set of JSON files: one build list and
 * one file for each of its five scenes. The constructor installs that content first, because the
 * tests load scenes by index. Each test then steps frames, since a change is not complete when it
 * is requested, and reads the active scene index and the static MainMenuNew.ins.
 */
using Wheelie.Platform;

namespace Wheelie.Game.Tests.Menus;

/// <summary>The splash delay, the loading screen's switch and the menu's shared instance across scene loads.</summary>
[Collection(SingletonCollection.Name)]
public sealed class SceneFlowTests : IDisposable
{
    private readonly MenuWorld w = new();

    public SceneFlowTests()
    {
        var files = new Dictionary<string, string>
        {
            ["scenes/build.json"] = """["splash", "menu", "scenery0", "scenery1", "gameplay"]""",
            ["scenes/splash.json"] = """{ "objects": [ { "name": "Splash", "components": [ { "type": "SplashManager" } ] } ] }""",
            ["scenes/menu.json"] = """{ "objects": [ { "name": "Menu", "components": [ { "type": "MainMenuNew" } ] } ] }""",
            ["scenes/scenery0.json"] = """{ "objects": [] }""",
            ["scenes/scenery1.json"] = """{ "objects": [] }""",
            ["scenes/gameplay.json"] = """{ "objects": [ { "name": "Run" } ] }""",
        };
        ContentLibrary.FromFiles(files).Install(w.Host);
    }

    public void Dispose() => w.Dispose();

    [Fact]
    public void The_splash_shows_for_a_second_then_the_menu_replaces_it()
    {
        var h = w.Host;
        h.Scenes.Load(SceneIndex.Splash);
        h.Step(59, 1f / 60f);           // just under a second
        Assert.Equal(SceneIndex.Splash, h.Scenes.ActiveSceneIndex);
        h.Step(6, 1f / 60f);            // the delayed call, then a background load a couple of frames long
        Assert.Equal(SceneIndex.Menu, h.Scenes.ActiveSceneIndex);
        Assert.Null(h.FindObjectOfType<SplashManager>());
        Assert.True(Live.IsAlive(MainMenuNew.ins));
    }

    [Fact]
    public void A_run_leaves_the_menu_instance_empty_until_the_menu_is_back()
    {
        var h = w.Host;
        h.Scenes.Load(SceneIndex.Menu);
        h.Step(1);
        var first = MainMenuNew.ins;
        Assert.True(Live.IsAlive(first));

        var screen = h.CreateObject("Loading").AddComponent<_loading_screen>();
        // The target index is set before _start_loading, which uses it to choose the scene.
        screen._scene_index = SceneIndex.Gameplay;
        screen._start_loading();
        h.Step(1);
        Assert.Equal(SceneIndex.Gameplay, h.Scenes.ActiveSceneIndex);
        // The static field must be truly null here, not merely hold a destroyed menu, which
        // Live.IsAlive alone would not tell apart.
        Assert.Null(MainMenuNew.ins);

        h.Scenes.Load(SceneIndex.Menu);
        h.Step(1);
        Assert.True(Live.IsAlive(MainMenuNew.ins));
        // Coming back builds a new menu from the scene, so the old reference must not be reused.
        Assert.NotSame(first, MainMenuNew.ins);
    }
}
