using System.Numerics;
using Wheelie.Platform;
using Wheelie.Platform.Rendering;

namespace Wheelie.Game.Tests.Levels;

/// <summary>
/// Every level of the level list, built headless from its file, keeps the contract the run relies on: the start
/// point as child 0, one finish on the track after the start, checkpoints in riding order on level ground before
/// it, and only the tags and layers the crash and trigger rules read.
/// </summary>
[Collection(SingletonCollection.Name)]
public class LevelValidatorTests
{
    /// <summary>Tags a level object may carry: the ones the rider's trigger rules and the crash sensor act on.</summary>
    private static readonly HashSet<string> Tags =
    [
        "", "Untagged", "Finish", "Checkpoint", "collectables", Triggers.DontDie, Triggers.GroundMoveable, "pipe", "ramp_slider",
        "Animtrue", "AnimPlay", "halfRound_break", "blast", "rampBlast",
    ];

    /// <summary>What a revive must not put the bike right in front of.</summary>
    private static readonly HashSet<string> Hazards = ["Crate", "Explosive Barrel", "Rotating Bar", "Falling Bridge", "Breakable Ramp", "Moving Platform", "Gate", "Drawbridge", "Crumble Deck", "Clock Deck"];

    /// <summary>What a checkpoint serves: the hazards above, the kit's walls and ceilings, and the props that ask
    /// something of the rider (a sheer face in the track, a kicker's jump and a climb of a metre count too).</summary>
    private static readonly HashSet<string> Challenges =
        [.. Hazards, "Wall", "Ceiling", "Pipe", "Half Round", "Blast Ramp", "Popup Ramp", "Boulder Chute", "Rotating Bar", "Camera Zone Jump", "Jump Pad", "Lift Fan", "Scroll Belt", "Bridge"];

    /// <summary>Hazards that need more room than the rest: a deck that gives way a moment after the bike rides onto
    /// its lip is only crossed by a rider who has got going.</summary>
    private static readonly Dictionary<string, float> RunUp = new() { ["Crumble Deck"] = 20f };

    private static readonly ContentLibrary Content = ContentLibrary.FromDefaultFolder();

    private static List<string> LevelPaths(TestHost test)
    {
        var data = Content.GetTemplate("data/DataContainerBikeStunt").Build(test.Host).GetComponent<DataContainerBikeStunt>()!;
        return data.levelRefferences.Select(l => ((Template)l).Path).ToList();
    }

    public static TheoryData<string> LevelList()
    {
        using var test = new TestHost();
        return new(LevelPaths(test));
    }

    [Fact]
    public void The_level_list_names_thirty_level_files_in_order()
    {
        using var test = new TestHost();
        Assert.Equal(Enumerable.Range(1, 30).Select(i => $"levels/level{i}"), LevelPaths(test));
    }

    [Theory]
    [MemberData(nameof(LevelList))]
    public void A_level_keeps_the_run_contract(string path)
    {
        using var test = new TestHost();
        var host = test.Host;
        host.Logger = _ => { };
        var level = Content.GetTemplate(path).Build(host);
        var all = Descendants(level).ToList();
        var profile = level.GetComponentInChildren<TrackSurface>()!.Profile;
        float HeightAt(float z) => TrackHeight(profile, z);

        var start = level.Transform.GetChild(0);
        Assert.Equal("Start", start.SceneObject.Name);
        Assert.InRange(start.Position.Y - HeightAt(0f), 0f, 0.1f);
        for (int i = 1; i < profile.Length; i++) Assert.True(profile[i].Y <= profile[i - 1].Y, $"the track turns back at point {i}");

        var finish = Assert.Single(all, o => o.CompareTag("Finish"));
        float end = profile[^1].Y;
        Assert.InRange(finish.Transform.Position.Z, end + 10f, -20f);
        Assert.Equal("Finish", Layers.LayerToName(finish.Layer));

        var checkpoints = all.Where(o => o.CompareTag("Checkpoint")).Select(o => o.Transform.Position).ToList();
        Assert.InRange(checkpoints.Count, 1, 6);
        float last = 0f;
        foreach (var c in checkpoints)
        {
            Assert.True(c.Z < last && c.Z > finish.Transform.Position.Z, $"checkpoint at z {c.Z} is out of riding order");
            last = c.Z;
            // A revive stands the bike here: on the track, on ground no steeper than a gentle slope.
            Assert.InRange(c.Y - HeightAt(c.Z), 1.95f, 2.05f);
            float slope = MathF.Atan2(MathF.Abs(HeightAt(c.Z - 2f) - HeightAt(c.Z + 2f)), 4f) * Mathx.Rad2Deg;
            Assert.True(slope < 12f, $"checkpoint at z {c.Z} stands on a {slope:F0}° slope");
            // ... and with room to get going before the next thing that can end a run.
            foreach (var h in all.Where(o => Hazards.Contains(o.Name)))
            {
                float clear = RunUp.GetValueOrDefault(h.Name, 8f);
                Assert.False(h.Transform.Position.Z < c.Z + 1f && h.Transform.Position.Z > c.Z - clear, $"checkpoint at z {c.Z} respawns {c.Z - h.Transform.Position.Z:F1} m before '{h.Name}' (needs {clear} m)");
            }
        }

        // A checkpoint stands before the hard stretch it serves: never in the last 15 % of the track, and with
        // something to ride before the next checkpoint or the finish.
        var challenges = all.Where(o => Challenges.Contains(o.Name)).Select(o => o.Transform.Position.Z)
            .Concat(SheerFaces(profile)).ToList();
        float finishZ = finish.Transform.Position.Z;
        for (int i = 0; i < checkpoints.Count; i++)
        {
            float cz = checkpoints[i].Z, next = i + 1 < checkpoints.Count ? checkpoints[i + 1].Z : finishZ;
            Assert.True(cz > 0.85f * finishZ, $"checkpoint at {-cz:F0} m stands in the last 15 % of the {-finishZ:F0} m track");
            Assert.True(challenges.Any(z => z < cz && z > next) || Climb(profile, cz, next) >= 1f, $"checkpoint at {-cz:F0} m has nothing to ride before the {(i + 1 < checkpoints.Count ? "next checkpoint" : "finish")} at {-next:F0} m");
        }

        foreach (var o in all)
        {
            Assert.True(Tags.Contains(o.Tag), $"'{o.Name}' carries the tag '{o.Tag}', which no rule reads");
            Assert.False(string.IsNullOrEmpty(Layers.LayerToName(o.Layer)), $"'{o.Name}' is on an unnamed layer {o.Layer}");
        }
        Assert.NotNull(level.GetComponent<LevelInfo>());
        Assert.True(level.GetComponent<LevelInfo>()!.threeStarTime > 0f);
    }

    /// <summary>How far the track rises and falls between two points (a table, a hill, a flight of steps).</summary>
    private static float Climb(Vector2[] profile, float from, float to)
    {
        var heights = profile.Where(p => p.Y < from && p.Y > to).Select(p => p.X).ToList();
        return heights.Count == 0 ? 0f : heights.Max() - heights.Min();
    }

    /// <summary>Where a track profile drops or rises at least half a metre sheer (a gap's lips, a kicker's face).</summary>
    private static IEnumerable<float> SheerFaces(Vector2[] profile)
    {
        for (int i = 1; i < profile.Length; i++)
            if (MathF.Abs(profile[i].X - profile[i - 1].X) >= 0.5f && profile[i - 1].Y - profile[i].Y <= 0.1f) yield return profile[i].Y;
    }

    /// <summary>The height of a track profile (points (y, z), z falling) at z; NaN off its ends.</summary>
    internal static float TrackHeight(Vector2[] profile, float z)
    {
        for (int i = 1; i < profile.Length; i++)
            if (z <= profile[i - 1].Y && z >= profile[i].Y && profile[i - 1].Y != profile[i].Y)
                return profile[i - 1].X + (profile[i].X - profile[i - 1].X) * (profile[i - 1].Y - z) / (profile[i - 1].Y - profile[i].Y);
        return float.NaN;
    }

    private static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Transform.Children)
            foreach (var d in Descendants(c.SceneObject)) yield return d;
    }
}
