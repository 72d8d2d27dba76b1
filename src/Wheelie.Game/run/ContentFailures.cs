namespace Wheelie.Game;

/// <summary>
/// What the player is told when content fails to load. A level (the gameplay scene, its scenery, or the level and
/// bike it builds) is reported on screen and the player goes back to the menu; any other scene (the splash, the
/// menu) is one the game cannot run without, so the game ends with the message in the window and the log. The
/// build list is checked against the scene numbers the game opens, since a list without the gameplay scene at
/// its place would otherwise open a dark screen for RIDE.
/// </summary>
public static class ContentFailures
{
    /// <summary>The build list's file, named in its messages.</summary>
    public const string BuildListFile = "scenes/build.json";

    /// <summary>Seconds a level failure stays on screen.</summary>
    public const float NoticeSeconds = 8f;

    private static readonly (int Index, string Name)[] scenes =
    [
        (SceneIndex.Splash, "splash"), (SceneIndex.Menu, "menu"), (SceneIndex.Scenery0, "scenery0"),
        (SceneIndex.Scenery1, "scenery1"), (SceneIndex.Gameplay, "gameplay"),
    ];

    /// <summary>Checks the host's build list and handles every later scene that fails to load.</summary>
    public static void Watch(Host host)
    {
        var wrong = CheckBuildList(host.Scenes.BuildList);
        if (wrong.Count > 0) ApplicationSystem.Of(host).Fail(string.Join(Environment.NewLine, wrong));
        host.Scenes.LoadFailed += (scene, message) => SceneFailed(host, scene, message);
    }

    /// <summary>Where the build list differs from the scene numbers the game opens.</summary>
    public static IReadOnlyList<ContentError> CheckBuildList(IReadOnlyList<string> list)
    {
        var errors = new List<ContentError>();
        foreach (var (index, name) in scenes)
        {
            if (index >= list.Count)
                errors.Add(new ContentError(BuildListFile, $"$[{index}]", $"the game opens scene {index} as \"{name}\", but the build list has only {list.Count} scenes"));
            else if (list[index] != name)
                errors.Add(new ContentError(BuildListFile, $"$[{index}]", $"the game opens scene {index} as \"{name}\", but the build list has \"{list[index]}\" there"));
        }
        return errors;
    }

    /// <summary>A scene failed to load: back to the menu from a level, the end of the game otherwise.</summary>
    public static void SceneFailed(Host host, string scene, string message)
    {
        int index = host.Scenes.IndexOf(scene);
        if (index is SceneIndex.Gameplay or SceneIndex.Scenery0 or SceneIndex.Scenery1) LevelFailed(host, $"The level's scene '{scene}'", message);
        else ApplicationSystem.Of(host).Fail($"Scene '{scene}' could not be loaded:{Environment.NewLine}{message}");
    }

    /// <summary>Tells the player that <paramref name="what"/> could not be loaded and sends them back to the menu.</summary>
    public static void LevelFailed(Host host, string what, string message)
    {
        host.Log($"{what} could not be loaded; back to the menu:{Environment.NewLine}{message}");
        string first = message.Split('\n', 2)[0].Trim();
        ApplicationSystem.Of(host).ShowToast($"{what} could not be loaded: {first}", NoticeSeconds);
        if (host.Scenes.BuildList.Count > SceneIndex.Menu) host.Scenes.Load(SceneIndex.Menu);
    }
}
