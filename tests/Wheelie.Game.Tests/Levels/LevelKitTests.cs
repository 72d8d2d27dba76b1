using System.Numerics;
using Wheelie.Platform;
using Wheelie.Platform.Rendering;

namespace Wheelie.Game.Tests.Levels;

/// <summary>The level format: the kit builds what the pieces say, and every mistake is told at its file and piece.</summary>
[Collection(SingletonCollection.Name)]
public class LevelKitTests
{
    private const string Prop = """{ "root": { "name": "Booster", "components": [ { "type": "BoxCollider", "IsTrigger": true } ] } }""";

    // The set pieces as far as the kit reaches into them: the parts it moves, wires or sets.
    private const string Swing = """{ "root": { "name": "Camera Swing", "children": [ { "name": "switch" }, { "name": "back" }, { "name": "Swing Camera" } ] } }""";
    private const string Crumble = """
        { "root": { "name": "Crumble Deck", "children": [ { "name": "volume", "components": [ { "type": "EnableAnimatorWithTime" } ] },
          { "name": "crumble", "children": [ { "name": "deck", "id": "deck" } ] } ] } }
        """;
    private const string Clock = """{ "root": { "name": "Clock Deck", "components": [ { "type": "OnAnObjectWithTime" } ], "children": [ { "name": "deck", "id": "deck" } ] } }""";

    private static ContentLibrary Content(string level, string name = "test") => ContentLibrary.FromFiles(new Dictionary<string, string>
    {
        ["scenes/build.json"] = "[]",
        ["templates/props/booster.json"] = Prop,
        ["templates/props/camera_swing.json"] = Swing,
        ["templates/props/crumble_deck.json"] = Crumble,
        ["templates/props/clock_deck.json"] = Clock,
        [$"levels/{name}.json"] = level,
    });

    private static string Level(string pieces, string head = "\"title\": \"Test\", \"threeStarTime\": 20,") =>
        "{ " + head + " \"pieces\": [ " + pieces + " ] }";

    private static SceneObject Build(TestHost test, ContentLibrary lib, string path = "levels/test")
    {
        var host = test.Host;
        host.Logger = _ => { };
        return lib.GetTemplate(path).Build(host);
    }

    [Fact]
    public void A_level_file_builds_into_start_track_and_what_its_pieces_place()
    {
        var lib = Content(Level("""
            {"piece": "flat", "length": 20},
            {"piece": "hill", "height": 2, "length": 20},
            {"piece": "coins", "count": 2, "spacing": 5, "lift": 1, "at": -15},
            {"piece": "checkpoint", "at": -10},
            {"piece": "kicker", "height": 1, "length": 8},
            {"piece": "landing", "drop": 1, "length": 12},
            {"piece": "prop", "template": "booster", "at": 2, "lift": 0.5},
            {"piece": "finish", "runout": 20}
            """));
        using var test = new TestHost();
        var level = Build(test, lib);
        Assert.Equal("Start", level.Transform.GetChild(0).SceneObject.Name);
        Assert.Equal(new Vector3(0, 0.05f, 0), level.Transform.GetChild(0).Position);
        var track = level.GetComponentInChildren<TrackSurface>()!;
        Assert.Equal(Layers.NameToLayer("ground"), track.SceneObject.Layer);
        // The profile only moves on along the ride, and the hill tops out at its height halfway along.
        for (int i = 1; i < track.Profile.Length; i++) Assert.True(track.Profile[i].Y <= track.Profile[i - 1].Y);
        Assert.Equal(2f, track.Profile.Max(p => p.X), 3);
        var kids = level.Transform.Children.Select(c => c.SceneObject).ToList();
        // Coins stand their lift above the track under them, 5 m apart: halfway up the hill, then on its top (z = -30).
        var coins = kids.Where(o => o.CompareTag("collectables")).Select(o => o.Transform.Position).ToList();
        Assert.Equal([new Vector3(0, 2, -25), new Vector3(0, 3, -30)], coins.Select(c => new Vector3(0, MathF.Round(c.Y, 2), c.Z)));
        Assert.Equal(-30f, kids.Single(o => o.CompareTag("Checkpoint")).Transform.Position.Z, 3);
        // The jump brings its camera zones: one over the kicker and landing, one handing the view back after it.
        Assert.Equal(["Camera Zone Jump", "Camera Zone Back To Default"], kids.Where(o => o.GetComponent<Trigger>() is CameraTrigger or CameraDefaultTrigger).Select(o => o.Name));
        var booster = kids.Single(o => o.Name == "Booster").Transform.Position;
        Assert.Equal(new Vector3(0, 0.5f, -62), booster);
        Assert.Equal(-66f, kids.Single(o => o.CompareTag("Finish")).Transform.Position.Z, 3);
        var info = level.GetComponent<LevelInfo>()!;
        Assert.Equal(("Test", 20f), (info.title, info.threeStarTime));
    }

    [Fact]
    public void Set_pieces_fit_the_track_they_stand_on()
    {
        using var test = new TestHost();
        var level = Build(test, Content(Level("""
            {"piece": "flat", "length": 20},
            {"piece": "checkpoint", "at": -10},
            {"piece": "swing", "length": 30, "side": 12, "height": 4, "along": 0.5},
            {"piece": "slope", "rise": -6, "length": 30},
            {"piece": "crumble", "depth": 1, "delay": 0.9},
            {"piece": "crumble", "clock": 25},
            {"piece": "finish", "runout": 20}
            """)));
        var track = level.GetComponentInChildren<TrackSurface>()!;
        float HeightAt(float z) => RideScriptHeight(track.Profile, z);
        var kids = level.Transform.Children.Select(c => c.SceneObject).ToList();

        // The swing camera stands beside the middle of its stretch, above the track there (read after the slope was
        // built), and hands the view back where the stretch ends.
        var swing = kids.Single(o => o.Name == "Camera Swing").Transform;
        Assert.Equal(new Vector3(0, 0, -20), swing.Position);
        Assert.Equal(new Vector3(-12, HeightAt(-35) + 4, -35), swing.Find("Swing Camera")!.Position);
        Assert.Equal(HeightAt(-50), swing.Find("back")!.Position.Y, 3);
        Assert.Equal(-50f, swing.Find("back")!.Position.Z, 3);

        // Each deck spans its pit flush with the lip; under it the floor drops by the depth and climbs back to the
        // track at the deck's far end, so a rider who falls in rides out.
        var decks = kids.Where(o => o.Name is "Crumble Deck" or "Clock Deck").Select(o => o.Transform).ToList();
        Assert.Equal(2, decks.Count);
        foreach (var d in decks)
        {
            float z0 = d.Position.Z, y0 = d.Position.Y;
            Assert.Equal(y0, HeightAt(z0 + 0.01f), 2);
            Assert.Equal(y0 - (d.SceneObject.Name == "Crumble Deck" ? 1f : 0.8f), HeightAt(z0 - 1f), 2);
            Assert.InRange(HeightAt(z0 - 5f), y0 - 1f, y0);
            Assert.Equal(y0, HeightAt(z0 - 8f), 2);
        }
        Assert.Equal(0.9f, decks[0].Find("volume")!.SceneObject.GetComponent<EnableAnimatorWithTime>()!.timeToOn);
        var clock = decks[1].SceneObject.GetComponent<OnAnObjectWithTime>()!;
        Assert.Equal((25f, 22f), (clock.objTime, clock.offObjTime));
        // A revive brings back the deck that falls behind a rider, not the one that falls on the clock.
        var reset = level.GetComponent<ResetHiddenObjects>()!;
        Assert.Equal([decks[0].Find("crumble/deck")!.SceneObject], reset.onObjectsAfterReset);
    }

    [Fact]
    public void Walls_ceilings_gaps_and_ledges_stand_where_the_track_puts_them()
    {
        using var test = new TestHost();
        var level = Build(test, Content(Level("""
            {"piece": "flat", "length": 20},
            {"piece": "checkpoint", "at": -15},
            {"piece": "wall", "height": 0.8, "at": -10},
            {"piece": "ceiling", "at": 2, "length": 10, "clearance": 2.5},
            {"piece": "hill", "height": 1, "length": 20},
            {"piece": "gap", "length": 6, "depth": 3, "rise": 0.5},
            {"piece": "flat", "length": 10},
            {"piece": "ledge", "rise": 0.4},
            {"piece": "finish", "runout": 20}
            """)));
        var track = level.GetComponentInChildren<TrackSurface>()!;
        float HeightAt(float z) => RideScriptHeight(track.Profile, z);
        var kids = level.Transform.Children.Select(c => c.SceneObject).ToList();

        // The wall: a solid block across the track on the ground layer, its face sheer (no plank up to it).
        var wall = kids.Single(o => o.Name == "Wall");
        var box = wall.GetComponent<BoxCollider>()!;
        Assert.Equal(Layers.NameToLayer("ground"), wall.Layer);
        Assert.Equal(new Vector3(4.5f, 0.8f, 0.5f), box.Size);
        Assert.Equal(new Vector3(0, 0.4f, -10), wall.Transform.Position);
        Assert.DoesNotContain(kids, o => o.Name == "Plank");

        // The ceiling: from 2 m past the flat's end for 10 m over the hill, its underside level and 2.5 m above the
        // highest track under it (the hill's top, 1 m at z = -30), though the hill is built after it.
        var ceiling = kids.Single(o => o.Name == "Ceiling");
        var slab = ceiling.GetComponent<BoxCollider>()!;
        float under = ceiling.Transform.Position.Y - slab.Size.Y / 2f;
        Assert.Equal(Layers.NameToLayer("ground"), ceiling.Layer);
        Assert.Equal(-27f, ceiling.Transform.Position.Z, 3);
        Assert.Equal(10f, slab.Size.Z, 3);
        Assert.Equal(3.5f, under, 2);

        // The gap: sheer down by its depth at the hill's foot, a floor 6 m across, sheer up to 0.5 m above the near lip;
        // the ledge: sheer up 0.4 m after the flat.
        Assert.Equal(-3f, HeightAt(-41f), 3);
        Assert.Equal(-3f, HeightAt(-45.9f), 3);
        Assert.Equal(0.5f, HeightAt(-46.1f), 3);
        Assert.Equal(0.5f, HeightAt(-55.9f), 3);
        Assert.Equal(0.9f, HeightAt(-56.2f), 3);
    }

    private static float RideScriptHeight(Vector2[] profile, float z)
    {
        for (int i = 1; i < profile.Length; i++)
            if (z <= profile[i - 1].Y && z >= profile[i].Y && profile[i - 1].Y != profile[i].Y)
                return profile[i - 1].X + (profile[i].X - profile[i - 1].X) * (profile[i - 1].Y - z) / (profile[i - 1].Y - profile[i].Y);
        return float.NaN;
    }

    public static TheoryData<string, string, string> Mistakes() => new()
    {
        { Level("""{"piece": "kiker", "height": 1, "length": 5}, {"piece": "checkpoint"}, {"piece": "finish"}"""), "$.pieces[0].piece", "did you mean kicker" },
        { Level("""{"piece": "kicker", "length": 5}, {"piece": "checkpoint"}, {"piece": "finish"}"""), "$.pieces[0] (kicker)", "needs \"height\"" },
        { Level("""{"piece": "flat", "length": -5}, {"piece": "checkpoint"}, {"piece": "finish"}"""), "$.pieces[0] (flat).length", "out of range" },
        { Level("""{"piece": "flat", "lenght": 5}, {"piece": "checkpoint"}, {"piece": "finish"}"""), "$.pieces[0] (flat).lenght", "did you mean length" },
        { Level("""{"piece": "flat", "length": 5}, {"piece": "checkpoint"}"""), "$.pieces", "ends with" },
        { Level("""{"piece": "flat", "length": 5}, {"piece": "finish"}"""), "$.pieces", "at least one checkpoint" },
        { Level("""{"piece": "checkpoint"}, {"piece": "finish"}, {"piece": "flat", "length": 5}"""), "$.pieces[2] (flat)", "after the finish" },
        { Level("""{"piece": "prop", "template": "rocket"}, {"piece": "checkpoint"}, {"piece": "finish"}"""), "$.pieces[0] (prop).template", "no template 'props/rocket'" },
        { Level("""{"piece": "prop", "template": "../../scenes/menu"}, {"piece": "checkpoint"}, {"piece": "finish"}"""), "$.pieces[0] (prop).template", "no template" },
        { Level("""{"piece": "prop", "template": "booster", "overrides": {"#BoxCollider": {"IsTriger": true}}}, {"piece": "checkpoint"}, {"piece": "finish"}"""),
            "$.pieces[0] (prop).overrides", "IsTrigger" },
        { Level("""{"piece": "checkpoint"}, {"piece": "finish"}""", "\"title\": \"T\","), "$", "threeStarTime" },
        { "{ \"title\": \"T\", \"threeStarTime\": 20, \"pieces\": [ ", "$", "malformed JSON" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_broken_level_is_told_at_its_file_and_piece(string level, string place, string problem)
    {
        using var test = new TestHost();
        var e = Assert.Throws<ContentException>(() => Build(test, Content(level)));
        Assert.Contains(e.Errors, x => x.File == "levels/test.json" && x.Path.StartsWith(place, StringComparison.Ordinal) && x.Problem.Contains(problem, StringComparison.Ordinal));
    }

    private static string Repeat(string piece, int n) => string.Join(", ", Enumerable.Repeat(piece, n));

    // Every limit is met from the file's numbers before the piece is built, so each of these is refused at once.
    public static TheoryData<bool, string, string, string> Limits() => new()
    {
        { false, Level(Repeat("""{"piece": "bumps", "count": 200, "amplitude": 1, "period": 50, "step": 0.1}""", 200) + """, {"piece": "finish"}"""),
            "$.pieces[0] (bumps)", "track points" },
        { false, Level("""{"piece": "flat", "length": 1}, """ + Repeat("""{"piece": "coins", "count": 100}""", 11) + """, {"piece": "finish"}"""),
            "$.pieces[11] (coins)", "1000 coins" },
        { false, Level("""{"piece": "flat", "length": 1}, """ + Repeat("""{"piece": "crate"}""", 1001) + """, {"piece": "finish"}"""),
            "$.pieces[1001] (crate)", "3000 placed objects" },
        { false, Level(Repeat("""{"piece": "prop", "template": "booster"}""", 301) + """, {"piece": "checkpoint"}, {"piece": "finish"}"""),
            "$.pieces[300] (prop)", "300 placed templates" },
        { false, Level("""{"piece": "prop", "template": "booster", "overrides": {"a": {"b": {"c": {"d": {"e": {"f": {"g": {"h": {"i": {"j": {"k": {"l": {"m": {"n": {"o": 1}}}}}}}}}}}}}}}}}"""), "$", "depth" },
        { false, Level(Repeat("""{"piece": "flat", "length": 1}""", 2001)), "$.pieces", "at most 2000 pieces" },
        { false, Level(Repeat("""{"piece": "flat", "length": 2000}""", 1999) + """, {"piece": "finish"}"""), "$.pieces[5] (flat)", "10000 m" },
        { false, Level(Repeat("""{"piece": "slope", "rise": 60, "length": 10, "step": 5}""", 1999) + """, {"piece": "finish"}"""), "$.pieces[16] (slope)", "1000 m above or below" },
        // A player's level places only the guide's props, and overrides only what each lists, within bounds.
        { true, Level("""{"piece": "prop", "template": "bikes/bike0"}, {"piece": "checkpoint"}, {"piece": "finish"}"""), "$.pieces[0] (prop).template", "only the props of the level guide" },
        { true, Level("""{"piece": "prop", "template": "../../scenes/menu"}, {"piece": "checkpoint"}, {"piece": "finish"}"""), "$.pieces[0] (prop).template", "only the props of the level guide" },
        { true, Level("""{"piece": "prop", "template": "booster", "overrides": {"#BoxCollider": {"IsTrigger": false}}}, {"piece": "checkpoint"}, {"piece": "finish"}"""),
            "$.pieces[0] (prop).overrides['#BoxCollider']", "booster takes no overrides" },
        { true, Level("""{"piece": "prop", "template": "camera_crane", "overrides": {"off": {"position": [0, 0, 1e20]}}}, {"piece": "checkpoint"}, {"piece": "finish"}"""),
            "$.pieces[0] (prop).overrides.off.position[2]", "out of range" },
        { true, Level("""{"piece": "prop", "template": "camera_crane", "overrides": {"off": {"active": false}}}, {"piece": "checkpoint"}, {"piece": "finish"}"""),
            "$.pieces[0] (prop).overrides.off.active", "only off.position of camera_crane" },
        { true, Level("""{"piece": "prop", "template": "booster", "rotation": [0, 1e30, 0]}, {"piece": "checkpoint"}, {"piece": "finish"}"""), "$.pieces[0] (prop).rotation", "-360 to 360" },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void A_level_past_its_limits_or_a_players_level_past_its_rules_is_refused_at_once(bool players, string level, string place, string problem)
    {
        var lib = ContentLibrary.FromFiles(new Dictionary<string, string>
        {
            ["scenes/build.json"] = "[]",
            ["templates/props/booster.json"] = Prop,
            ["templates/props/camera_crane.json"] = """{ "root": { "name": "Crane", "children": [ { "name": "off" } ] } }""",
            ["templates/bikes/bike0.json"] = Prop,
            ["levels/test.json"] = level,
        });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        string path = players ? lib.AddGeneratedFile(LevelGenerator.FolderName, "mine", level).Path : "levels/test";
        using var test = new TestHost();
        var e = Assert.Throws<ContentException>(() => Build(test, lib, path));
        Assert.Contains(e.Errors, x => x.Path.StartsWith(place, StringComparison.Ordinal) && x.Problem.Contains(problem, StringComparison.Ordinal));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1), $"{watch.Elapsed.TotalSeconds:F2} s: {e.Message[..Math.Min(300, e.Message.Length)]}");
    }

    [Fact]
    public void Every_problem_of_a_level_is_told_at_once()
    {
        using var test = new TestHost();
        var e = Assert.Throws<ContentException>(() => Build(test, Content(Level("""{"piece": "flat", "length": -1}, {"piece": "hill", "height": 1}, {"piece": "wat"}"""))));
        Assert.True(e.Errors.Count >= 4, e.Message);
    }

    [Fact]
    public void A_drawbridge_lowered_spans_its_chasm_from_lip_to_lip_and_is_shown_from_its_marker_on()
    {
        // The shipped template on a shipped level: the deck's reach must fit the chasm the piece digs.
        using var test = new TestHost();
        var level = Build(test, ContentLibrary.FromDefaultFolder(), "levels/level19");
        var profile = level.GetComponentInChildren<TrackSurface>()!.Profile;
        float HeightAt(float z) => LevelValidatorTests.TrackHeight(profile, z);
        var kids = level.Transform.Children.Select(c => c.SceneObject).ToList();
        var bridges = kids.Where(o => o.Name == "Drawbridge").ToList();
        Assert.NotEmpty(bridges);
        foreach (var bridge in bridges)
        {
            Vector3 hinge = bridge.Transform.Position;
            var deck = bridge.Transform.Find("deck")!.SceneObject.GetComponent<BoxCollider>()!;
            float near = hinge.Z + deck.Center.Z + deck.Size.Z / 2f, far = hinge.Z + deck.Center.Z - deck.Size.Z / 2f;
            float top = hinge.Y + deck.Center.Y + deck.Size.Y / 2f;
            Assert.Equal(hinge.Y, HeightAt(hinge.Z + 0.5f), 3);
            Assert.Equal(hinge.Y - 3f, HeightAt(hinge.Z - 1f), 3);
            Assert.Equal(hinge.Y - 3f, HeightAt(far + 1f), 3);
            // Lowered, the deck starts at the near lip, rests on the far lip for a wheel's length, and its top is the track's.
            Assert.InRange(near - hinge.Z, -0.01f, 0.01f);
            Assert.Equal(hinge.Y, HeightAt(far + 0.3f), 3);
            Assert.Equal(hinge.Y, top, 3);
            var marker = bridge.GetComponent<BoxCollider>()!;
            Assert.True(marker.IsTrigger);
            Assert.InRange(marker.Center.Z, 25f, 40f);
            // A camera zone shows the way in from before the marker to past the far lip.
            Assert.Contains(kids.Where(o => o.Name == "Camera Zone Drawbridge"), zone =>
            {
                float half = zone.GetComponent<BoxCollider>()!.Size.Z / 2f;
                return zone.Transform.Position.Z + half > hinge.Z + marker.Center.Z + 2f && zone.Transform.Position.Z - half < far - 1f;
            });
        }
    }
}
