using Wheelie.Platform;
using Wheelie.Platform.Rendering;

namespace Wheelie.Game.Tests.Levels;

/// <summary>A level looks like its theme under either scenery draw: the backdrop it keeps is its theme's own, for the
/// drawn mode, and the ground reaches past both ends of the track.</summary>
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
}
