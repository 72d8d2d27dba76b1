using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Wheelie.Game.Tests.Run;
using Wheelie.Platform;
using Wheelie.Platform.Rendering;

namespace Wheelie.Game.Tests.Editor;

/// <summary>The level being edited stands in the world as a fresh load would build it, however it got there, and an
/// edit makes again only what it changed.</summary>
[Collection(SingletonCollection.Name)]
public class LiveLevelTests
{
    private static readonly ContentLibrary Content = ContentLibrary.FromDefaultFolder();

    private static EditorLevel Shipped(int n) => EditorLevel.Read($"level{n}.json", Content.ReadFile($"levels/level{n}.json")!);

    private static (TestHost Test, LiveLevel Live) Live(EditorLevel level)
    {
        var test = new TestHost();
        var live = new LiveLevel(test.Host, Content);
        live.Update(level);
        Assert.Empty(live.Errors);
        return (test, live);
    }

    /// <summary>What the world holds of a level: the drawn ground's height every metre along it (NaN where there is
    /// none), and every collider with its kind, layer and world bounds in the physics world (to the centimetre), in a
    /// fixed order.</summary>
    private static (Func<float, float> Height, List<string> Others) World(Host host, SceneObject root)
    {
        var inv = CultureInfo.InvariantCulture;
        // A physics step takes the moved objects' poses into the world, as the editor's next frame does.
        host.Frame(0.01f);
        // The level's own ground (props such as the half-round carry surfaces of their own).
        var surfaces = root.GetComponentsInChildren<TrackSurface>(includeHidden: true).Where(t => t.SceneObject.Name == "Track")
            .Select(t => t.Profile.Select(p => new Vector2(p.X + t.Transform.Position.Y, p.Y + t.Transform.Position.Z)).ToArray()).ToList();
        float Height(float z)
        {
            float h = float.NaN;
            foreach (var s in surfaces)
                if (!float.IsNaN(h = Levels.LevelValidatorTests.TrackHeight(s, z))) break;
            return h;
        }
        var others = root.GetComponentsInChildren<Collider>(includeHidden: true).Where(c => c.GetComponent<TrackSurface>() == null)
            .Select(c => $"{c.SceneObject.Name}|{c.GetType().Name}|{c.SceneObject.Layer}|{c.IsTrigger}|{c.Bounds.Center.ToString("F2", inv)}|{c.Bounds.Size.ToString("F2", inv)}")
            .Order(StringComparer.Ordinal).ToList();
        return (Height, others);
    }

    /// <summary>The same colliders, and the same ground every metre along to <paramref name="end"/> within a tolerance
    /// (where the ground is steep, within it of the expected height a hair either side).</summary>
    private static void Same((Func<float, float> Height, List<string> Others) expected, (Func<float, float> Height, List<string> Others) actual, double end, float tolerance)
    {
        Assert.Equal(expected.Others, actual.Others);
        for (float z = 20.37f; z > end; z -= 1f)
        {
            float e = expected.Height(z), a = actual.Height(z);
            if (float.IsNaN(e)) { Assert.True(float.IsNaN(a), $"ground at z {z} where none should be"); continue; }
            float lo = MathF.Min(e, MathF.Min(expected.Height(z - 0.002f), expected.Height(z + 0.002f))) - tolerance;
            float hi = MathF.Max(e, MathF.Max(expected.Height(z - 0.002f), expected.Height(z + 0.002f))) + tolerance;
            Assert.True(a >= lo && a <= hi, $"ground at z {z}: {e} expected, {a} stands");
        }
    }

    /// <summary>A hundred edits of every kind at random places of a level, the same ones every run.</summary>
    private static void HundredEdits(EditHistory history, LiveLevel live, int seed)
    {
        var random = new Random(seed);
        var level = history.Level;
        for (int i = 0; i < 100; i++)
        {
            int n = level.Pieces.Count - 1;            // the finish stays last
            int at = random.Next(n);
            LevelEdit edit = random.Next(5) switch
            {
                0 => new InsertPiece(at, EditorLevel.Piece("flat", ("length", 2 + random.Next(20)))),
                1 => new InsertPiece(at, EditorLevel.Piece("kicker", ("height", 0.5 + random.NextDouble()), ("length", 6))),
                2 when n > 3 && EditorLevel.KindOf(level.Pieces[at]) != "checkpoint" => new RemovePiece(at),
                3 when n > 2 => new MovePiece(at, random.Next(n)),
                _ => level.Pieces[at]["length"] is JsonValue v && v.TryGetValue(out double length)
                    ? new ReplacePiece(at, ReplacePiece.With(level.Pieces[at], "length", EditorLevel.Number(Math.Max(2, length + random.Next(-3, 4)))))
                    : new InsertPiece(at, EditorLevel.Piece("coins", ("count", 2))),
            };
            history.Do(edit);
            live.Update(level);
        }
    }

    [Theory]
    [InlineData(1, 7)]
    [InlineData(15, 8)]
    [InlineData(30, 9)]
    public void After_a_hundred_edits_the_world_holds_what_a_fresh_load_of_the_level_holds(int n, int seed)
    {
        var history = new EditHistory(Shipped(n));
        var (test, live) = Live(history.Level);
        using var _ = test;
        HundredEdits(history, live, seed);
        // Edits a level cannot build (a kicker run into the ground) keep the last one that built; end on one that builds.
        while (live.Errors.Count > 0 && history.Undo()) live.Update(history.Level);

        var (freshTest, fresh) = Live(history.Level.Clone());
        using var __ = freshTest;
        double end = fresh.Layout!.EndZ;
        Same(World(freshTest.Host, fresh.Root), World(test.Host, live.Root), end, 0f);

        // The same again after taking every edit back: the level as shipped, as its own template builds it.
        while (history.Undo()) live.Update(history.Level);
        using var shippedTest = new TestHost();
        var shipped = Content.GetTemplate($"levels/level{n}").Build(shippedTest.Host);
        shippedTest.Host.Spawn(shipped);
        end = live.Layout!.EndZ;
        // Each stretch of ground is given from its own first point: its heights can differ from one whole track's by
        // the millimetre the kit rounds to.
        Same(World(shippedTest.Host, shipped), World(test.Host, live.Root), end, 0.0021f);
    }

    [Theory]
    [InlineData(15)]
    [InlineData(30)]
    public void An_edited_piece_makes_again_only_what_it_changed_and_moves_what_follows(int n)
    {
        var level = Shipped(n);
        var (test, live) = Live(level);
        using var _ = test;
        int objects = live.Root.Transform.ChildCount;
        int flat = level.Pieces.FindIndex(p => EditorLevel.KindOf(p) == "flat");
        level.Pieces[flat]["length"] = EditorLevel.Number((double)level.Pieces[flat]["length"]! + 4);
        live.Update(level);
        var (made, moved, destroyed) = live.LastChange;
        // The piece and its neighbours, and the theme's two backdrops, which span the track's length.
        Assert.True(made <= 3 + 2 && destroyed == made, $"made {made}, destroyed {destroyed} of {objects}");
        Assert.True(moved > objects / 2, $"moved {moved} of {objects}");
    }

    [Fact]
    public void A_ride_after_a_hundred_edits_taken_back_finishes_as_the_shipped_level_does()
    {
        var history = new EditHistory(Shipped(1));
        var (test, live) = Live(history.Level);
        using (test)
        {
            HundredEdits(history, live, 3);
            while (history.Undo()) live.Update(history.Level);
        }
        var kept = ReplayCodec.Decode(File.ReadAllBytes(LevelRides.PathIn(ContentLocator.FindRoot(), 1)));
        string file = Path.Combine(Path.GetTempPath(), $"wheelie-edited-{Environment.ProcessId}.json");
        File.WriteAllText(file, history.Level.Write());
        try
        {
            Assert.Null(PlayerLevel.Load(RunWorld.Content, file));
            GameManager.SeedForNextRun = kept.Seed;
            using var w = new RunWorld(1, kept.Bike);
            var again = LevelRides.Ride(w.Host, null, kept);
            Assert.Null(LevelRides.Problem(1, kept, again, RunRecorder.current?.ContentHash ?? "", kept.FinishTime > 0 ? w.Manager.ThreeStarOf(1) : 0));
        }
        finally
        {
            File.Delete(file);
            PlayerLevel.Reset();
        }
    }
}
