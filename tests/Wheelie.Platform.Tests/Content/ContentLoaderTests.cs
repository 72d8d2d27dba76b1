/*
 * Checks how JSON scenes and templates become live objects, and how mistakes in them are reported.
 * Content is given as pairs of file name and text, or as a real folder where paths matter, and is
 * then validated, built directly, or installed in a host and loaded by scene name. The Probe
 * component offers fields of many types, so references, overrides, conversions and handlers can be
 * read back from it. Errors carry a file, a path within it and a problem text, and both validation
 * and building are expected to give them.
 */
using System.Numerics;

namespace Wheelie.Platform.Tests.Content;

public class ContentLoaderTests
{
    // A wheel template placed twice in a bike template, the bike placed in a scene: overrides at every level,
    // references across placements, a handler list that fires.
    private static ContentLibrary Nested() => ContentFixtures.Library(
        ("templates/parts/wheel.json", """
            { "root": { "name": "Wheel", "components": [ { "type": "Marker", "value": 1 } ],
                        "children": [ { "id": "hub", "name": "Hub", "components": [ { "type": "Probe", "motortorque": 5 } ] } ] } }
            """),
        ("templates/bike.json", """
            { "root": {
                "id": "bike", "name": "Bike", "tag": "Player", "layer": "Motorcycle",
                "components": [ { "type": "Probe", "id": "ctrl",
                    "target": "@front", "anchor": "@rear", "other": "@front:hub", "marker": "@rear",
                    "others": [ "@front:hub", "@rear:hub/Probe" ],
                    "spawn": "template:parts/wheel",
                    "onClick": [ { "target": "@ctrl", "method": "Add", "arg": 2 },
                                 { "target": "@front", "method": "SetActive", "arg": false } ],
                    "onValue": [ { "target": "@bike", "method": "SetValue" } ] } ],
                "children": [
                  { "template": "parts/wheel", "id": "front", "name": "Front", "position": [0, 0, 1],
                    "overrides": { "Hub#Probe": { "motortorque": 7, "other": "@ctrl" }, "#Marker": { "value": 2 } } },
                  { "template": "parts/wheel", "id": "rear", "name": "Rear", "position": [0, 0, -1],
                    "overrides": { "Hub": { "active": false, "name": "RearHub" } } } ] } }
            """),
        ("scenes/level.json", """
            { "objects": [
                { "template": "bike", "id": "b", "position": [1, 2, 3],
                  "overrides": { "Front/Hub#Probe": { "label": "deep" } } },
                { "name": "Cam", "components": [ { "type": "Probe", "other": "@b:ctrl", "target": "@b:front:hub" } ] } ] }
            """),
        ("scenes/build.json", """["level"]"""));

    [Fact]
    public void Nested_templates_with_overrides_and_references_build_into_a_scene()
    {
        var lib = Nested();
        Assert.Empty(lib.ValidateAll());
        using var test = new TestHost();
        var host = test.Host;
        lib.Install(host);
        host.Scenes.Load("level");

        var bike = host.Find("Bike")!;
        // The position is written on the placement in the scene, and it is what the built bike
        // gets. Name, tag and layer come from the template, since the placement does not set them.
        Assert.Equal(new Vector3(1, 2, 3), bike.Transform.Position);
        Assert.Equal("Player", bike.Tag);
        Assert.Equal(Layers.NameToLayer("Motorcycle"), bike.Layer);
        var ctrl = bike.GetComponent<Probe>()!;
        var front = bike.Transform.Find("Front")!.SceneObject;
        var rear = bike.Transform.Find("Rear")!.SceneObject;
        var frontHub = front.Transform.Find("Hub")!.SceneObject.GetComponent<Probe>()!;
        // The override renamed this hub and switched it off, so it is looked up by its new name,
        // and Find has to return inactive children too. References to it still work because they
        // go by the id "hub", which the override leaves alone.
        var rearHub = rear.Transform.Find("RearHub")!.SceneObject;

        Assert.Same(front, ctrl.target);
        Assert.Same(rear.Transform, ctrl.anchor);
        Assert.Same(frontHub, ctrl.other);
        Assert.Same(rear.GetComponent<Marker>(), ctrl.marker);
        Assert.Equal([frontHub, rearHub.GetComponent<Probe>()!], ctrl.others);
        // A "template:" value is kept as a Template carrying its path; nothing is built from it at
        // this point.
        Assert.Equal("parts/wheel", ((Template)ctrl.spawn!).Path);

        // Overrides from two levels meet on this one probe. The wheel says 5, the bike raises it
        // to 7 and the scene adds the label, so an outer override must change only the fields it
        // names and leave the inner one's results in place.
        Assert.Equal(7f, frontHub.motortorque);
        Assert.Same(ctrl, frontHub.other);
        Assert.Equal("deep", frontHub.label);
        Assert.Equal(2, front.GetComponent<Marker>()!.value);
        // The rear wheel keeps the template's own values, 1 here and 5 on its hub, so overrides on
        // the front placement must not leak into the template they share.
        Assert.Equal(1, rear.GetComponent<Marker>()!.value);
        Assert.Equal(5f, rearHub.GetComponent<Probe>()!.motortorque);
        Assert.False(rearHub.ActiveSelf);

        var cam = host.Find("Cam")!.GetComponent<Probe>()!;
        Assert.Same(ctrl, cam.other);
        Assert.Same(frontHub.SceneObject, cam.target);

        // Both handlers run on one Invoke: the first adds its stored argument 2 to the clicks, the
        // second calls SetActive(false) on the front wheel, which shows that an object's own
        // operations can be targets as well as those of its components.
        ctrl.onClick.Invoke();
        Assert.Equal(2, ctrl.clicks);
        Assert.False(front.ActiveSelf);
        // This handler stores no argument, so the value given to Invoke is passed on. Its target
        // is the bike object, and SetValue is found on the Probe it carries.
        ctrl.onValue.Invoke(0.75f);
        Assert.Equal(0.75f, ctrl.lastValue);
    }

    [Fact]
    public void Every_template_build_is_a_fresh_copy_with_its_own_references()
    {
        var lib = Nested();
        using var test = new TestHost();
        var host = test.Host;
        var t = lib.GetTemplate("bike");
        // Both copies come from one template object, without installing the library. Anything kept
        // by reference between the builds would let a change on one bike show up on the other.
        var a = host.Instantiate(t);
        var b = host.Instantiate(t, new Vector3(5, 0, 0));
        var pa = a.GetComponent<Probe>()!;
        var pb = b.GetComponent<Probe>()!;
        Assert.NotSame(pa, pb);
        // References must be resolved anew for each build; a cached result would make the second
        // bike steer the first one's front wheel.
        Assert.Same(a.Transform.Find("Front")!.SceneObject, pa.target);
        Assert.Same(b.Transform.Find("Front")!.SceneObject, pb.target);
        // Lists and handler lists are mutable, so each copy needs its own even though their
        // contents start out alike.
        Assert.NotSame(pa.others, pb.others);
        Assert.NotSame(pa.onClick, pb.onClick);
        Assert.Equal(new Vector3(5, 0, 0), b.Transform.Position);
    }

    /// <summary>
    /// One scene object fills fields of many types at once. The JSON shape alone is ambiguous, as
    /// three numbers may be a vector or a rotation and a string may be text, a color or an enum
    /// name, so the conversion depends on the type of the field being set.
    /// </summary>
    [Fact]
    public void Field_values_convert_by_the_field_type()
    {
        var lib = ContentFixtures.Library(("scenes/s.json", """
            { "objects": [ { "name": "P", "rotation": [0, 90, 0], "scale": [2, 2, 2], "active": false, "components": [ { "type": "Probe",
                "motortorque": 1600, "count": 3, "flag": true, "label": "hi", "mode": "Fast",
                "offset": [1, 2, 3], "turn": [90, 0, 0], "tint": "#FF800080", "groundMask": ["ground", "Props"],
                "values": [0.5, 1], "names": ["a", "b"], "tuning": { "spring": 20000, "offset": [0, 1, 0], "steps": [1, 2] },
                "range": { "min": -1, "max": 1 }, "Level": 4, "Enabled": false } ] } ] }
            """));
        using var test = new TestHost();
        var host = test.Host;
        // Build returns the scene's root objects in a list, so the only object is at index 0 and
        // no scene has to be loaded.
        var obj = lib.Build(host, "s")[0];
        var p = obj.GetComponent<Probe>()!;
        Assert.Equal((1600f, 3, true, "hi", ProbeMode.Fast), (p.motortorque, p.count, p.flag, p.label, p.mode));
        Assert.Equal(new Vector3(1, 2, 3), p.offset);
        // Three numbers for a rotation are angles in degrees, turned into a quaternion. That
        // involves trigonometry and rounding, hence the approximate comparison, while plain
        // vectors are compared exactly.
        Assert.True(Mathx.Approximately(Mathx.Euler(90, 0, 0), p.turn));
        Assert.True(Mathx.Approximately(Mathx.Euler(0, 90, 0), obj.Transform.LocalRotation));
        Assert.Equal(new Vector3(2, 2, 2), obj.Transform.LocalScale);
        Assert.False(obj.ActiveSelf);
        Assert.Equal("#FF800080", p.tint.ToHex());
        // A list of layer names becomes one combined mask, the same as GetMask gives for those
        // names.
        Assert.Equal(Layers.GetMask("ground", "Props"), p.groundMask);
        Assert.Equal([0.5f, 1f], p.values);
        Assert.Equal(["a", "b"], p.names);
        // An object in the JSON fills a nested data field by field, following the same conversions
        // one level down.
        Assert.Equal((20000f, new Vector3(0, 1, 0)), (p.tuning.spring, p.tuning.offset));
        Assert.Equal([1, 2], p.tuning.steps);
        Assert.Equal((-1f, 1f), (p.range.min, p.range.max));
        Assert.Equal(4, p.Level);
        Assert.False(p.Enabled);
    }

    /// <summary>
    /// Rows give a label, the files, and the expected file, path and problem fragment. Each
    /// includes scenes/s.json, because the theory builds scene "s". The reported file may be
    /// another one: with s placing a, a placing b and b placing a, the cycle is reported in b,
    /// where it closes. 1e39 is valid JSON but exceeds the float maximum of about 3.4e38, so it
    /// must be caught as not finite. The point limit row generates 20,001 points, one more than
    /// allowed.
    /// </summary>
    public static TheoryData<string, (string, string)[], string, string, string> Broken => new()
    {
        { "malformed JSON", [("scenes/s.json", """{ "objects": [ { "name": "a" """)], "scenes/s.json", "$", "malformed JSON at line 1" },
        { "unknown type", [("scenes/s.json", """{ "objects": [ { "components": [ { "type": "Prob" } ] } ] }""")],
            "scenes/s.json", "$.objects[0].components[0].type", "unknown component type 'Prob'; did you mean Probe" },
        { "abstract type", [("scenes/s.json", """{ "objects": [ { "components": [ { "type": "Collider" } ] } ] }""")],
            "scenes/s.json", "$.objects[0].components[0].type", "component type 'Collider' is abstract" },
        { "unknown field", [("scenes/s.json", """{ "objects": [ { "components": [ { "type": "Probe", "motortorqe": 1 } ] } ] }""")],
            "scenes/s.json", "$.objects[0].components[0].motortorqe", "unknown field 'motortorqe' on Probe; did you mean motortorque" },
        { "wrong field type", [("scenes/s.json", """{ "objects": [ { "components": [ { "type": "Probe", "motortorque": "fast" } ] } ] }""")],
            "scenes/s.json", "$.objects[0].components[0].motortorque", "wrong type: expected a number (float), got a string \"fast\"" },
        { "wrong element type", [("scenes/s.json", """{ "objects": [ { "components": [ { "type": "Probe", "values": [1, true] } ] } ] }""")],
            "scenes/s.json", "$.objects[0].components[0].values[1]", "wrong type: expected a number (float), got true/false" },
        { "unknown enum name", [("scenes/s.json", """{ "objects": [ { "components": [ { "type": "Probe", "mode": "fast" } ] } ] }""")],
            "scenes/s.json", "$.objects[0].components[0].mode", "unknown ProbeMode value 'fast'; did you mean Fast?; one of: Slow, Fast" },
        { "dangling reference", [("scenes/s.json", """{ "objects": [ { "id": "a", "components": [ { "type": "Probe", "target": "@b" } ] } ] }""")],
            "scenes/s.json", "$.objects[0].components[0].target", "dangling reference '@b': no id 'b' in this file" },
        { "reference to a missing component", [("scenes/s.json", """{ "objects": [ { "id": "a", "components": [ { "type": "Probe", "marker": "@a" } ] } ] }""")],
            "scenes/s.json", "$.objects[0].components[0].marker", "object 'Object' has no Marker component" },
        { "misspelt handler operation", [("scenes/s.json", """{ "objects": [ { "components": [ { "type": "Probe", "id": "p", "onClick": [ { "target": "@p", "method": "Adf", "arg": 2 } ] } ] } ] }""")],
            "scenes/s.json", "$.objects[0].components[0].onClick[0].method", "no operation 'Adf' taking no argument or one on 'Object' (Probe); did you mean Add" },
        { "handler operation that needs its argument", [("scenes/s.json", """{ "objects": [ { "id": "o", "components": [ { "type": "Probe", "onClick": [ { "target": "@o", "method": "Add" } ] } ] } ] }""")],
            "scenes/s.json", "$.objects[0].components[0].onClick[0].method", "no operation 'Add' taking no argument" },
        { "misspelt animation event", [("animation/blink.json", """{ "states": { "on": { "clip": "on" } }, "default": "on", "clips": { "on": { "length": 1, "events": [ { "time": 0.5, "method": "SetValu", "argument": 1 } ] } } }"""),
                ("scenes/s.json", """{ "objects": [ { "name": "Lamp", "components": [ { "type": "Probe" }, { "type": "Animator", "Controller": "blink" } ] } ] }""")],
            "scenes/s.json", "$.objects[0].components[1].Controller", "animation event 'SetValu' of clip 'on' (animation/blink.json) calls no operation on 'Lamp' (Probe, Animator); did you mean SetValue" },
        { "dangling handler target", [("scenes/s.json", """{ "objects": [ { "components": [ { "type": "Probe", "onClick": [ { "target": "@x", "method": "Add" } ] } ] } ] }""")],
            "scenes/s.json", "$.objects[0].components[0].onClick[0].target", "dangling reference '@x'" },
        { "duplicate id", [("scenes/s.json", """{ "objects": [ { "id": "a" }, { "id": "a" } ] }""")],
            "scenes/s.json", "$.objects[1].id", "duplicate id 'a' (first at $.objects[0].id)" },
        { "template not found", [("scenes/s.json", """{ "objects": [ { "template": "bikes/nope" } ] }""")],
            "scenes/s.json", "$.objects[0]", "template not found: 'bikes/nope' (templates/bikes/nope.json)" },
        { "template cycle",
            [("scenes/s.json", """{ "objects": [ { "template": "a" } ] }"""),
             ("templates/a.json", """{ "root": { "children": [ { "template": "b" } ] } }"""),
             ("templates/b.json", """{ "root": { "children": [ { "template": "a" } ] } }""")],
            "templates/b.json", "$.root.children[0]", "template cycle: a -> b -> a" },
        { "bad override path",
            [("scenes/s.json", """{ "objects": [ { "template": "a", "overrides": { "Wheel#Probe": { "count": 1 } } } ] }"""),
             ("templates/a.json", """{ "root": { "children": [ { "name": "Body" } ] } }""")],
            "scenes/s.json", "$.objects[0].overrides['Wheel#Probe']", "bad override path: template 'a' has no child 'Wheel'" },
        { "override of a missing component",
            [("scenes/s.json", """{ "objects": [ { "template": "a", "overrides": { "Body#Probe": { "count": 1 } } } ] }"""),
             ("templates/a.json", """{ "root": { "children": [ { "name": "Body" } ] } }""")],
            "scenes/s.json", "$.objects[0].overrides['Body#Probe']", "'Body' in template 'a' has no Probe component" },
        { "unknown object key", [("scenes/s.json", """{ "objects": [ { "nmae": "a" } ] }""")],
            "scenes/s.json", "$.objects[0].nmae", "unknown key 'nmae'; did you mean name" },
        { "unknown layer", [("scenes/s.json", """{ "objects": [ { "layer": "Ground" } ] }""")],
            "scenes/s.json", "$.objects[0].layer", "unknown layer 'Ground'; did you mean ground" },
        { "position overflowing to infinity", [("scenes/s.json", """{ "objects": [ { "position": [0, 1e39, 0] } ] }""")],
            "scenes/s.json", "$.objects[0].position[1]", "1e39 is not a finite number" },
        { "zero rotation", [("scenes/s.json", """{ "objects": [ { "rotation": [0, 0, 0, 0] } ] }""")],
            "scenes/s.json", "$.objects[0].rotation", "a rotation [x, y, z, w] needs a length above 0" },
        { "infinite field", [("scenes/s.json", """{ "objects": [ { "components": [ { "type": "Probe", "motortorque": -1e39 } ] } ] }""")],
            "scenes/s.json", "$.objects[0].components[0].motortorque", "-1e39 is not a finite number" },
        { "infinite vector part in a placed template", [("scenes/s.json", """{ "objects": [ { "template": "t" } ] }"""),
            ("templates/t.json", """{ "root": { "components": [ { "type": "BoxCollider", "Size": [1, 1e39, 1] } ] } }""")],
            "templates/t.json", "$.root.components[0].Size[1]", "1e39 is not a finite number" },
        { "enum number naming no value", [("scenes/s.json", """{ "objects": [ { "components": [ { "type": "MeshRenderer", "Primitive": 99 } ] } ] }""")],
            "scenes/s.json", "$.objects[0].components[0].Primitive", "99 is not a PrimitiveType value" },
        { "number below its bounds", [("scenes/s.json", """{ "objects": [ { "components": [ { "type": "Probe", "radius": -0.33 } ] } ] }""")],
            "scenes/s.json", "$.objects[0].components[0].radius", "-0.33 is out of range: expected 0.01 or more" },
        { "array item beyond its bounds", [("scenes/s.json", """{ "objects": [ { "components": [ { "type": "Probe", "shares": [0.5, 2] } ] } ] }""")],
            "scenes/s.json", "$.objects[0].components[0].shares[1]", "2 is out of range: expected a number from 0 to 1" },
        { "one-point track", [("scenes/s.json", """{ "objects": [ { "components": [ { "type": "TrackSurface", "Profile": [[0, 0]] } ] } ] }""")],
            "scenes/s.json", "$.objects[0].components[0].Profile", "a track needs at least two profile points, got 1" },
        { "track without length", [("scenes/s.json", """{ "objects": [ { "components": [ { "type": "TrackSurface", "Profile": [[1, 2], [1, 2]] } ] } ] }""")],
            "scenes/s.json", "$.objects[0].components[0].Profile", "all lie in one place" },
        { "track over the point limit", [("scenes/s.json", $$"""{ "objects": [ { "components": [ { "type": "TrackSurface", "Profile": [{{string.Join(", ", Enumerable.Range(0, 20_001).Select(i => $"[0, {-i}]"))}}] } ] } ] }""")],
            "scenes/s.json", "$.objects[0].components[0].Profile", "a track has at most 20000 profile points, got 20001" },
        { "zero-scale track", [("scenes/s.json", """{ "objects": [ { "name": "p", "scale": [1, 0, 1], "children": [ { "components": [ { "type": "TrackSurface" } ] } ] } ] }""")],
            "scenes/s.json", "$.objects[0].children[0].components[0]", "scaled to zero" },
    };

    /// <summary>
    /// Runs each broken row through both routes, validation and building, so neither may accept
    /// what the other rejects. Path and file must match exactly; the problem needs only to contain
    /// the fragment.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_reports_the_file_the_place_and_the_problem(string why, (string, string)[] files, string file, string path, string problem)
    {
        var lib = ContentFixtures.Library(files);
        var errors = lib.ValidateAll();
        // Other errors are tolerated, since one mistake may cause several. On failure the row's
        // label and the full error list are printed, because a bare false would not show what was
        // reported instead.
        Assert.True(errors.Any(e => e.File == file && e.Path == path && e.Problem.Contains(problem, StringComparison.Ordinal)),
            $"{why}: expected {file}: {path}: ...{problem}... in:\n{string.Join("\n", errors)}");
        using var test = new TestHost();
        // The build must throw even if the mistake lies in a template or controller that the scene
        // merely uses, and its message must start the entry with that file and path, not the
        // scene's.
        var ex = Assert.Throws<ContentException>(() => lib.Build(test.Host, "s"));
        Assert.Contains($"{file}: {path}: ", ex.Message);
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_and_a_broken_scene_does_not_crash_the_host()
    {
        var lib = ContentFixtures.Library(
            ("scenes/build.json", """["good", "bad"]"""),
            ("scenes/good.json", """{ "objects": [ { "name": "Kept" } ] }"""),
            ("scenes/bad.json", """
                { "objects": [ { "components": [ { "type": "Nope" }, { "type": "Probe", "count": 1.5, "other": "@x" } ] } ] }
                """));
        using var test = new TestHost();
        var ex = Assert.Throws<ContentException>(() => lib.Build(test.Host, "bad"));
        Assert.Equal(3, ex.Errors.Count);

        // A separate host is used, so nothing from the failed build above can affect the scene
        // loading below.
        using var test2 = new TestHost();
        var host = test2.Host;
        var log = new List<string>();
        host.Logger = log.Add;
        lib.Install(host);
        host.Scenes.Load("good");
        // Unlike Build, loading through the host must not throw. The good scene is loaded first so
        // that its object can show that a failed load leaves the current scene standing, with the
        // reason going to the log.
        host.Scenes.Load("bad");
        Assert.NotNull(host.Find("Kept"));
        Assert.Contains(log, l => l.Contains("scenes/bad.json: $.objects[0].components[0].type"));
    }

    // A valid scene, template and controller lie just outside the content folder: names that climb out with ".."
    // must be refused where they are named, never read.
    [Theory]
    [InlineData("scene", "scenes/../../outside.json", "must stay inside scenes/")]
    [InlineData("build list", "scenes/build.json", "must stay inside scenes/")]
    [InlineData("template", "scenes/s.json", "must be relative to templates/")]
    [InlineData("template field", "scenes/s.json", "template not found: '../../outside'")]
    [InlineData("controller", "animation/../../outside.json", "is not a controller name")]
    public void Names_from_content_cannot_climb_out_of_the_content_folder(string what, string file, string problem)
    {
        var dir = Directory.CreateTempSubdirectory("content");
        try
        {
            // The content root is a subfolder of the temporary directory, so there is a place
            // outside it that the test owns. From scenes/, "../../outside" climbs to the root,
            // then to its parent, and lands on outside.json there.
            var root = Path.Combine(dir.FullName, "content");
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            // The one file has both "objects" and "root", so it would serve as a scene and as a
            // template. Were it read, the call could succeed and Assert.Throws would fail.
            File.WriteAllText(Path.Combine(dir.FullName, "outside.json"), """{ "objects": [ { "name": "Outside" } ], "root": { "name": "Outside" } }""");
            // Only the build list case gets a bad entry; for the others the list is valid and
            // empty, so it cannot be the source of the error.
            File.WriteAllText(Path.Combine(root, "scenes", "build.json"), what == "build list" ? """["../../outside"]""" : "[]");
            // The same bad name is tried in two places: as a placed template, and as the value of
            // a template field on a component. They are checked with different messages.
            File.WriteAllText(Path.Combine(root, "scenes", "s.json"), what == "template"
                ? """{ "objects": [ { "template": "../../outside" } ] }"""
                : """{ "objects": [ { "components": [ { "type": "Probe", "spawn": "template:../../outside" } ] } ] }""");
            // Opening the folder is outside Assert.Throws, so it must succeed; the refusal is
            // expected only when the name is used.
            var lib = ContentFixtures.Folder(root);

            using var test = new TestHost();
            var e = Assert.Throws<ContentException>(() =>
            {
                // Each case enters where its name would be used: directly as a scene or controller
                // name, or through the build list. The two template cases share the default branch
                // and differ only in what s.json contains.
                switch (what)
                {
                    case "scene": lib.Build(test.Host, "../../outside"); break;
                    // Reading the property is what sets off the check, and the discard is needed
                    // because C# does not allow a bare property read as a statement.
                    case "build list": _ = lib.BuildList; break;
                    case "controller": lib.Animations.Get("../../outside"); break;
                    default: lib.Build(test.Host, "s"); break;
                }
            });
            // For names passed in by the caller the error shows the path they would lead to,
            // climbing part included; for names found in content it shows the file that contains
            // them.
            Assert.Contains(e.Errors, err => err.File == file && err.Problem.Contains(problem, StringComparison.Ordinal));
        }
        finally
        {
            // Removes the parent directory, and with it both the content root and the file outside
            // it, even when an assertion failed.
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Huge_unknown_names_are_answered_at_once_and_shortened_in_the_messages()
    {
        string huge = new('q', 10_000_000);
        // The ten-million-letter name is used as a component type, as a field name and as a layer
        // name, giving one error each. With two dollar signs the single braces stay literal JSON
        // and only the doubled ones insert the name.
        var lib = ContentFixtures.Library(("scenes/s.json",
            $$"""{ "objects": [ { "components": [ { "type": "{{huge}}" }, { "type": "Probe", "{{huge}}": 1, "groundMask": "{{huge}}" } ] } ] }"""));

        // Counting is limited to this scene's errors, so problems reported against other files
        // cannot upset the expected three.
        var errors = lib.ValidateAll().Where(e => e.File == "scenes/s.json").ToList();

        Assert.Equal(3, errors.Count);
        // The limit covers the whole printed error, so the name has to be shortened in the path as
        // well as in the problem text.
        Assert.All(errors, e => Assert.InRange(e.ToString().Length, 1, 400));
        Assert.Contains(errors, e => e.Problem.StartsWith("unknown component type 'qqq", StringComparison.Ordinal));
        // The unknown field's name is part of the path. Here it appears in brackets and quotes,
        // not after a dot as short plain keys do, and it is still recognizable by its first
        // letters.
        Assert.Contains(errors, e => e.Path.StartsWith("$.objects[0].components[1]['qqq", StringComparison.Ordinal) && e.Problem.StartsWith("unknown field", StringComparison.Ordinal));
    }
}
