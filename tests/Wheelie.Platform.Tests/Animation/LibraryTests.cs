/*
 * Checks how animator controllers written as JSON are loaded, validated and driven. The first
 * class works on AnimationLibrary alone, built from in-memory text or from a folder, and on an
 * animator whose controller cannot be found. The second goes through ContentLibrary, where
 * controllers sit under animation/ beside the scenes that name them. Errors are compared by file,
 * by path and by a fragment of the problem text, so rewording a message or reporting it at another
 * place breaks these tests.
 */
using Wheelie.Platform;

namespace Wheelie.Platform.Tests.Animation;

public class LibraryTests
{
    /// <summary>
    /// Each row holds one mistake, the JSON path where it must be reported and a fragment of the
    /// message. The path is matched as a prefix, so a row ending in "$.transitions[0]" also accepts
    /// an error on a key below that transition.
    /// </summary>
    [Theory]
    [InlineData("""{ "states": { "a": { "clip": "nope" } } }""", "$.states.a.clip", "no clip 'nope'")]
    [InlineData("""{ "states": { "a": { "clpi": "x" } } }""", "$.states.a.clpi", "unknown key")]
    [InlineData("""{ "states": { "a": "", "b": "" }, "transitions": [{ "to": "b", "when": "go" }] }""", "$.transitions[0].when", "no parameter 'go'")]
    [InlineData("""{ "parameters": { "n": "int" }, "states": { "a": "" }, "transitions": [{ "to": "a", "when": "n" }] }""", "$.transitions[0].when", "int parameter 'n'")]
    [InlineData("""{ "states": { "a": "" }, "transitions": [{ "to": "b", "exitTime": 1 }] }""", "$.transitions[0].to", "no state 'b'")]
    [InlineData("""{ "states": { "a": "" }, "transitions": [{ "to": "a" }] }""", "$.transitions[0]", "every frame")]
    [InlineData("""{ "states": { "a": "c" }, "clips": { "c": { "tracks": [{ "property": "position", "keys": [[0, 1, 2]] }] } } }""", "$.clips.c.tracks[0].keys[0]", "3 values")]
    [InlineData("""{ "states": { "a": "c" }, "clips": { "c": { "tracks": [{ "property": "wobble", "keys": [[0, 1]] }] } } }""", "$.clips.c.tracks[0].property", "one of: position")]
    [InlineData("""{ "states": { "a": { "behaviours": [{ "type": "NoSuchBehaviour" }] } } }""", "$.states.a.behaviours[0].type", "unknown state behaviour")]
    [InlineData("""{ "states": { "a": { "behaviours": [{ "type": "SetBoolOnEnter", "Valeu": true }] } } }""", "$.states.a.behaviours[0].Valeu", "no public field")]
    [InlineData("""{ "parameters": { "x": "vector" }, "states": { "a": "" } }""", "$.parameters.x", "trigger")]
    [InlineData("""{ "layers": [{ "name": "Base", "states": { "a": "" }, "default": "b" }] }""", "$.layers[0].default", "no state 'b'")]
    [InlineData("""{ "states": { "a": "" }, """, "$", "malformed JSON at line 1")]
    public void Broken_controller_files_name_the_file_the_place_and_the_problem(string json, string path, string problem)
    {
        // The key "panel" is a bare controller name; the library turns it into the file name
        // animation/panel.json used in its errors. Construction sits outside Assert.Throws, so
        // broken JSON must not fail until the controller is asked for.
        var lib = AnimationLibrary.FromFiles(new Dictionary<string, string> { ["panel"] = json });
        var e = Assert.Throws<ContentException>(() => lib.Get("panel"));
        Assert.Contains(e.Errors, err => err.File == "animation/panel.json" && err.Path.StartsWith(path, StringComparison.Ordinal) && err.Problem.Contains(problem));
        // Exactly one error may lie at or below the path, so a mistake must not set off follow-up
        // errors there. For the malformed row the path is "$", the prefix of all paths, which
        // leaves room for one error in total.
        Assert.Single(lib.ValidateAll(), err => err.Path.StartsWith(path, StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_controller_is_reported_with_its_file_and_the_animator_stays_idle()
    {
        using var test = new TestHost();
        var host = test.Host;
        var log = new List<string>();
        host.Logger = log.Add;
        var obj = host.CreateObject("checkpoint");
        var anim = (Animator)obj.AddComponent(new Animator { Controller = "flag" });
        // The trigger is set while the animator has no usable controller. The call must not throw,
        // and the value must not be kept: GetBool still answers false after three steps.
        anim.SetTrigger("play");
        host.Step(3);
        Assert.False(anim.GetBool("play"));
        // The log line has to name both the expected file and the object carrying the animator,
        // since the controller name alone would not tell which object is affected.
        Assert.Contains(log, l => l.Contains("animation/flag.json") && l.Contains("checkpoint"));
    }

    [Fact]
    public void A_controller_folder_loads_by_name_and_layers_keep_their_order()
    {
        var dir = Directory.CreateTempSubdirectory("anim");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "props"));
            File.WriteAllText(Path.Combine(dir.FullName, "props", "door.json"), """
            {
              "parameters": { "play": "trigger", "reverse": "trigger" },
              "layers": [
                { "name": "Base", "states": { "shut": "", "open": "" } },
                { "name": "Glow", "ik": true, "default": "on", "states": { "off": "", "on": "" } }
              ]
            }
            """);
            var lib = AnimationLibrary.FromFolder(dir.FullName);
            // A controller's name is its path below the folder, with forward slashes and without
            // the extension: props/door.json becomes "props/door".
            Assert.Equal(["props/door"], lib.Names());
            Assert.Empty(lib.ValidateAll());
            var c = lib.Get("props/door");
            Assert.Equal(["Base", "Glow"], c.Layers.Select(l => l.Name));
            Assert.True(c.Layers[1].IkPass);
            // A second Get hands back the same instance, so a controller is shared by those who
            // ask for it and must not be changed for one of them.
            Assert.Same(c, lib.Get("props/door"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

public class ContentAnimationTests
{
    [Fact]
    public void Content_validation_checks_controller_files_and_the_controllers_animators_name()
    {
        var content = ContentLibrary.FromFiles(new Dictionary<string, string>
        {
            ["scenes/build.json"] = """["level"]""",
            ["scenes/level.json"] = """
            { "objects": [
              { "name": "Gate", "components": [{ "type": "Animator", "Controller": "gate" }] },
              { "name": "Props", "children": [{ "name": "Door", "components": [{ "type": "Animator", "Controller": "door" }] }] }
            ] }
            """,
            ["animation/gate.json"] = """{ "parameters": { "play": "trigger" }, "states": { "shut": "" }, "transitions": [{ "to": "shut", "when": "ply" }] }""",
        });
        // Two mistakes are planted in different places. The gate's transition waits for 'ply'
        // while the parameter is called 'play', which is an error of the controller file; the
        // door's animator names a controller that does not exist, which is an error of the scene,
        // located by object names (Props/Door) and not by a JSON path.
        var errors = content.ValidateAll();
        Assert.Contains(errors, e => e.File == "animation/gate.json" && e.Path == "$.transitions[0].when" && e.Problem.Contains("'ply'"));
        Assert.Contains(errors, e => e.File == "scenes/level.json" && e.Path.StartsWith("Props/Door", StringComparison.Ordinal) && e.Problem.Contains("animation/door.json"));
    }

    [Fact]
    public void An_installed_content_library_gives_animators_their_controllers()
    {
        var content = ContentLibrary.FromFiles(new Dictionary<string, string>
        {
            ["scenes/build.json"] = """["level"]""",
            ["scenes/level.json"] = """{ "objects": [] }""",
            ["animation/flag.json"] = """{ "parameters": { "play": "trigger" }, "states": { "down": "", "up": "" }, "transitions": [{ "to": "up", "when": "play" }] }""",
        });
        using var test = new TestHost();
        var host = test.Host;
        // Installing comes before the animator is added, so the name "flag" can be resolved from
        // the library's animation/flag.json. One step is then enough for the trigger to carry the
        // animator to "up".
        content.Install(host);
        var anim = (Animator)host.CreateObject("Checkpoint").AddComponent(new Animator { Controller = "flag" });
        anim.SetTrigger("play");
        host.Step(1);
        Assert.True(anim.IsInState("up"));
    }
}
