/*
 * Presses one of the manager's buttons 8 s into a run, then steps frames until the target scene is
 * active and an overlay has been found. The overlay must still be opaque at that moment and
 * destroyed 1.5 s later.
 */
using Wheelie.Platform;
using Wheelie.Platform.Ads;
using Wheelie.Platform.UI;

namespace Wheelie.Game.Tests.Run;

/// <summary>Leaving a run puts the loading overlay over the scene change; it goes once the next scene runs.</summary>
[Collection(SingletonCollection.Name)]
public sealed class LeavingOverlayTests
{
    [Theory]
    [InlineData("home", SceneIndex.Menu)]
    [InlineData("restart", SceneIndex.Gameplay)]
    [InlineData("next", SceneIndex.Gameplay)]
    public void Leaving_shows_the_overlay_across_the_load_and_it_fades_away(string button, int scene)
    {
        using var w = new RunWorld();
        w.Step(8f);
        w.Manager._buttons_args(button);
        LeavingOverlay? overlay = null;
        var ads = AdSystem.Of(w.Host).Simulation!;
        // Both conditions must hold to leave early, since overlay and scene change may come in
        // different frames. The first overlay found is kept, so the later checks concern that same
        // object.
        for (int i = 0; i < 300 && (overlay == null || w.Host.Scenes.ActiveSceneIndex != scene); i++)
        {
            if (ads.Showing != null) ads.Close();   // "next" asks for an interstitial first
            w.Host.Frame(RunWorld.Frame);
            overlay ??= w.Host.FindObjectOfType<LeavingOverlay>();
        }
        Assert.Equal(scene, w.Host.Scenes.ActiveSceneIndex);
        Assert.NotNull(overlay);
        Assert.False(overlay!.IsDestroyed);
        Assert.Equal(1f, overlay.GetComponent<CanvasGroup>()!.Alpha);
        w.Step(1.5f);
        Assert.True(overlay.IsDestroyed);
    }
}
