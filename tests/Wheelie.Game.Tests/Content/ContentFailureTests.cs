/*
 * Feeds the game small in-memory content sets with one deliberate fault and checks where the
 * player ends up. Each test edits the shared file table first, then calls Start, which installs
 * the content and begins watching for failures, and only then loads scenes. A broken level or
 * gameplay scene leads back to the menu with a toast, while a broken menu or build list leaves a
 * fatal error, since there is no earlier scene to fall back on.
 */
using Wheelie.Game.Tests.Menus;
using Wheelie.Platform;
using Wheelie.Platform.App;

namespace Wheelie.Game.Tests.Content;

/// <summary>What the player sees when a level, the gameplay scene or the menu fails to load.</summary>
[Collection(SingletonCollection.Name)]
public sealed class ContentFailureTests : IDisposable
{
    private readonly MenuWorld w = new();
    /// <summary>
    /// A minimal set in which the scenes load and only broken_level is faulty: its all-zero
    /// rotation is not a valid quaternion. That template does no harm until a scene refers to it
    /// and the level is built.
    /// </summary>
    private readonly Dictionary<string, string> files = new()
    {
        ["scenes/build.json"] = """["splash", "menu", "scenery0", "scenery1", "gameplay"]""",
        ["scenes/splash.json"] = """{ "objects": [ { "name": "Splash" } ] }""",
        ["scenes/menu.json"] = """{ "objects": [ { "name": "Menu" } ] }""",
        ["scenes/scenery0.json"] = """{ "objects": [] }""",
        ["scenes/scenery1.json"] = """{ "objects": [] }""",
        ["scenes/gameplay.json"] = """{ "objects": [ { "name": "Run" } ] }""",
        ["templates/broken_level.json"] = """{ "root": { "name": "Level", "children": [ { "name": "Start", "rotation": [0, 0, 0, 0] } ] } }""",
        ["templates/bike.json"] = """{ "root": { "name": "Bike" } }""",
    };

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Call this after the last edit to the file table. The watcher goes on after the content is
    /// installed, and it has to be in place before any scene is loaded for a failure to reach the
    /// toast or FatalError.
    /// </summary>
    private ApplicationSystem Start()
    {
        ContentLibrary.FromFiles(files).Install(w.Host);
        ContentFailures.Watch(w.Host);
        return ApplicationSystem.Of(w.Host);
    }

    [Fact]
    public void A_level_that_fails_to_build_is_told_on_screen_and_the_player_goes_back_to_the_menu()
    {
        files["scenes/gameplay.json"] = """
        { "objects": [
            { "name": "Data", "id": "data", "components": [ { "type": "DataContainerBikeStunt",
                "levelRefferences": ["template:broken_level"], "bikeRefferences": ["template:bike"] } ] },
            { "name": "Setup", "components": [ { "type": "GameLevelManagerController", "dataContainer": "@data/DataContainerBikeStunt" } ] } ] }
        """;
        var app = Start();
        w.Host.Scenes.Load(SceneIndex.Gameplay);
        w.Host.Step(1);

        // The gameplay scene itself loads; the fault only shows when this call builds the level,
        // so the test covers a failure in the middle of a run and not one during scene loading.
        GameLevelManagerController.ins!.InstantiateBike();
        w.Host.Step(1);

        Assert.Equal(SceneIndex.Menu, w.Host.Scenes.ActiveSceneIndex);
        Assert.StartsWith("Level 1 could not be loaded: templates/broken_level.json: $.root.children[0].rotation:", app.Toast);
        Assert.True(app.ToastTimeLeft > 2f);
        Assert.Null(app.FatalError);
        Assert.Null(w.Host.FindObjectOfType<BikeController>());
    }

    [Fact]
    public void A_gameplay_scene_that_fails_to_load_sends_the_player_back_to_the_menu()
    {
        // 1e39 is a valid JSON number and fits a double, but it exceeds the largest float, about
        // 3.4e38, so it would become infinity as a coordinate.
        files["scenes/gameplay.json"] = """{ "objects": [ { "position": [1e39, 0, 0] } ] }""";
        var app = Start();
        w.Host.Scenes.Load(SceneIndex.Menu);
        w.Host.Step(1);

        w.Host.Scenes.LoadInBackground(SceneIndex.Gameplay);
        // The background load needs frames to finish and report its failure, hence several steps
        // before the active scene is read.
        w.Host.Step(3);

        Assert.Equal(SceneIndex.Menu, w.Host.Scenes.ActiveSceneIndex);
        Assert.Contains("scenes/gameplay.json: $.objects[0].position[0]: 1e39 is not a finite number", app.Toast);
        Assert.Null(app.FatalError);
    }

    [Fact]
    public void A_menu_that_fails_to_load_ends_the_game_with_the_message()
    {
        files["scenes/menu.json"] = """{ "objects": [ { "components": [ { "type": "MeshRenderer", "Primitive": 99 } ] } ] }""";
        var app = Start();
        var log = new List<string>();
        w.Host.Logger = log.Add;

        w.Host.Scenes.Load(SceneIndex.Menu);

        Assert.NotNull(app.FatalError);
        Assert.Contains("scenes/menu.json: $.objects[0].components[0].Primitive: 99 is not a PrimitiveType value", app.FatalError);
        Assert.Contains(log, l => l.StartsWith("The game cannot go on: Scene 'menu'", StringComparison.Ordinal));
    }

    /// <summary>
    /// The path points at the first index that disagrees. With "menu" and "splash" swapped both
    /// entries are wrong, yet the message names $[0]; with the fifth entry missing it names $[4],
    /// one past the end.
    /// </summary>
    [Theory]
    [InlineData("""["splash", "menu", "scenery0", "scenery1"]""", "$[4]", "the game opens scene 4 as \"gameplay\", but the build list has only 4 scenes")]
    [InlineData("""["splash", "menu", "scenery0", "scenery1", "demo"]""", "$[4]", "the game opens scene 4 as \"gameplay\", but the build list has \"demo\" there")]
    [InlineData("""["menu", "splash", "scenery0", "scenery1", "gameplay"]""", "$[0]", "the game opens scene 0 as \"splash\", but the build list has \"menu\" there")]
    public void A_build_list_that_does_not_match_the_scenes_the_game_opens_ends_the_game(string list, string path, string problem)
    {
        files["scenes/build.json"] = list;
        // Gives "demo" a real scene file, so the fault in that case is the name at index 4 and not
        // a missing scene.
        files["scenes/demo.json"] = """{ "objects": [] }""";

        var app = Start();

        Assert.Contains($"scenes/build.json: {path}: {problem}", app.FatalError);
    }
}
