using System.Numerics;
using Wheelie.Platform;
using Wheelie.Platform.Rendering;

namespace Wheelie.Game.Tests.Levels;

/// <summary>A level looks like its theme under either scenery draw: the backdrop it keeps is its theme's own, for the
/// drawn mode, and the ground reaches past both ends of the track. Its scenery can be told from the track.</summary>
[Collection(SingletonCollection.Name)]
public class ThemeLookTests
{
    private static readonly ContentLibrary Content = ContentLibrary.FromDefaultFolder();

    [Theory]
    [InlineData(1, "quarry")]
    [InlineData(6, "docks")]
    [InlineData(24, "steelworks")]
    [InlineData(30, "sky")]
    public void A_level_keeps_its_own_themes_backdrop_under_both_scenery_draws(int number, string theme)
    {
        int before = MainMenuNew.modeNumber;
        try
        {
            var skies = new List<Color>();
            foreach (int mode in (int[])[0, 1])
            {
                using var test = new TestHost();
                MainMenuNew.modeNumber = mode;
                test.Host.Logger = _ => { };
                var level = test.Host.Instantiate(Content.GetTemplate($"levels/level{number}"));
                var backdrops = level.GetComponentsInChildren<ThemeBackdrop>(includeHidden: true).ToList();
                Assert.Equal([0, 1], backdrops.Select(b => b.Mode).Order());
                Assert.All(backdrops, b => Assert.Equal(theme, b.Theme));
                var kept = Assert.Single(backdrops, b => b.SceneObject.ActiveInHierarchy);
                Assert.Equal(mode, kept.Mode);

                // The kept backdrop sets the sky: the two draws light the place differently.
                skies.Add(RenderSettings.Of(test.Host).SkyTopColor);

                // The ground reaches well past the start and the finish's run-out, and far to both sides.
                var track = level.GetComponentInChildren<TrackSurface>()!;
                float end = track.Profile[^1].Y;
                var ground = kept.SceneObject.Transform.Children.Single(c => c.SceneObject.Name == "ground");
                Assert.True(ground.Position.Z + ground.LocalScale.Z / 2 > 150 && ground.Position.Z - ground.LocalScale.Z / 2 < end - 300,
                    $"level {number}: ground from {ground.Position.Z + ground.LocalScale.Z / 2} to {ground.Position.Z - ground.LocalScale.Z / 2}, track ends at {end}");
            }
            Assert.NotEqual(skies[0], skies[1]);
        }
        finally { MainMenuNew.modeNumber = before; }
    }

    /// <summary>
    /// What stands on the level's scenery layer (the theme's pieces, the backdrops' silhouettes, the finish crowd and
    /// the scenery props a level places) keeps 2 m clear of the track band either side and out of the track's three
    /// colours, so nothing a rider cannot hit looks like something he can. Both backdrops are looked at; the ground the
    /// track stands on is not scenery.
    /// </summary>
    [Theory]
    [MemberData(nameof(Run.LevelTests.Levels), MemberType = typeof(Run.LevelTests))]
    public void Scenery_stands_clear_of_the_track_band_and_out_of_its_colours(int number)
    {
        using var test = new TestHost();
        test.Host.Logger = _ => { };
        var level = test.Host.Instantiate(Content.GetTemplate($"levels/level{number}"));
        test.Host.Frame(0.01f);   // placed scenery takes its colours as it starts
        var track = level.GetComponentInChildren<TrackSurface>()!;
        float edge = track.Width / 2;
        Color[] trackColors = [track.TopColor, track.EdgeColor, track.SideColor];
        int scenery = Layers.NameToLayer("Scenery"), looked = 0;
        var problems = new List<string>();
        foreach (var root in level.Transform.Children.Select(c => c.SceneObject).Where(o => o.Layer == scenery))
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeHidden: true))
            {
                if (r.SceneObject.Name == "ground" || r.SharedMesh is not { } mesh) continue;
                looked++;
                var (lo, hi) = WorldBounds(r, mesh);
                float gap = MathF.Max(lo.X, -hi.X) - edge;
                if (gap < LevelThemes.Clearance - 0.01f)
                    problems.Add($"{root.Name}/{r.SceneObject.Name} at z {lo.Z:F0} stands {gap:F2} m from the track band");
                foreach (var t in trackColors)
                    if (Gap(r.Color, t) < LevelThemes.ColorDistance)
                        problems.Add($"{root.Name}/{r.SceneObject.Name} at z {lo.Z:F0} is {Hex(r.Color)}, {Gap(r.Color, t):F0} from the track's {Hex(t)}");
            }
        Assert.True(looked > 20, $"level {number}: only {looked} scenery meshes");
        Assert.True(problems.Count == 0, $"level {number}: {problems.Count} scenery problems, first: {string.Join("; ", problems.Take(5))}");
    }

    [Fact]
    public void A_scenery_colour_near_the_tracks_takes_the_nearest_clear_shade_of_its_hue()
    {
        string[] track = ["#E8B27A", "#FBE3C2", "#9C4F2E"];
        Assert.Equal("#3E6B3A", LevelThemes.ClearOf("#3E6B3A", track));   // clear already: kept
        string shade = LevelThemes.ClearOf("#9C4F2E", track);            // the track's own side colour
        Assert.NotEqual("#9C4F2E", shade);
        Assert.All(track, t => Assert.True(LevelThemes.ColorGap(shade, t) >= LevelThemes.ColorDistance, $"{shade} against {t}"));
    }

    private static (Vector3 Lo, Vector3 Hi) WorldBounds(MeshRenderer r, MeshData mesh)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in Cameras.BikeInView.Corners(r, mesh))
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    private static double Gap(Color a, Color b) => LevelThemes.ColorGap(Hex(a), Hex(b));

    private static string Hex(Color c) => $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";
}
