/*
 * Crashes a simulated run and checks what the revive panel does next: when it appears, when it
 * offers the skip video and which advert a refusal brings up. Each test builds its own RunWorld,
 * drives it with Step or Host.Frame and reads the run manager's panels and static flags. Crashes
 * come either from a direct Setup.Failed call or from a trigger sent to a bike sensor.
 */
using Wheelie.Platform;
using Wheelie.Platform.Ads;
using Wheelie.Platform.UI;

namespace Wheelie.Game.Tests.Run;

/// <summary>The revive panel's ways out: the skip-level video from the third crash, and the interstitial on declining.</summary>
[Collection(SingletonCollection.Name)]
public sealed class RevivePanelTests
{
    /// <summary>
    /// Looks through hidden children too, and First throws if no button bears the name, so a
    /// renamed button fails the test here.
    /// </summary>
    private static Button ButtonOf(RunWorld w, string name) =>
        w.Manager.revive!.GetComponentsInChildren<Button>(includeHidden: true).First(b => b.SceneObject.Name == name);

    [Fact]
    public void The_skip_video_is_offered_from_the_third_crash_of_the_level_load_and_asks_for_the_skip_reward()
    {
        using var w = new RunWorld();
        w.Step(8f);
        var skip = w.Manager.skipLevelButton!;
        for (int crash = 1; crash <= 3; crash++)
        {
            w.Setup.Failed();
            w.Setup.Failed();   // a second volume reporting the same crash
            w.Step(2f);
            Assert.True(w.Manager.revive!.ActiveSelf);
            Assert.Equal(crash >= GameManager.SkipOfferCrashes, skip.ActiveInHierarchy);
            if (crash < 3)
            {
                // The first two crashes are revived so that the next can count; the third is left
                // with its panel up for the skip click below.
                w.Manager.RevivePlayerByAds();
                w.Step(2f);
                Assert.False(w.Bike.isdead);
            }
        }
        // Six Failed calls were made, yet the count is 3: a repeat while the rider is already down
        // must not bring the skip offer forward.
        Assert.Equal(3, w.Manager.crashes);
        ButtonOf(w, "skipR").Click();
        Assert.True(GameManager.isSkipLevel);
        Assert.False(GameManager.isRevive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // reduced motion: no slow motion at all
    public void The_revive_panel_comes_up_1_4_s_after_the_crash_however_slow_the_crash_runs(bool reducedMotion)
    {
        using var w = new RunWorld();
        w.ToGo();
        w.Step(1f);
        Platform.Feedback.Of(w.Host).ReducedMotion = reducedMotion;
        var head = w.Bike.GetComponentsInChildren<Triggers>(includeHidden: true)[0].SceneObject;
        var ground = w.Host.CreateObject("Ground");
        ground.Layer = Layers.NameToLayer("ground");
        w.Host.SendTrigger(head, TriggerPhase.Enter, ground.AddComponent<BoxCollider>());
        w.Host.Frame(RunWorld.Frame);
        Assert.Equal(reducedMotion ? 1f : 0.3f, w.Host.Time.TimeScale, 3);   // the crash's slow motion is on
        // The wait must run on unscaled time. Were it scaled by 0.3, 1.4 s would last about 4.7 s
        // for the player and the panel would still be hidden at the later check.
        w.Step(GameLevelManagerController.RevivePanelDelay - 0.03f);
        Assert.False(w.Manager.revive!.ActiveInHierarchy);
        w.Step(0.03f);
        Assert.True(w.Manager.revive!.ActiveInHierarchy, "the panel keeps its 1.4 s of the player's time");
    }

    [Theory]
    [InlineData("restartR")]
    [InlineData("homeR")]
    public void Declining_the_revive_shows_an_interstitial(string button)
    {
        using var w = new RunWorld();
        w.Step(8f);
        w.Setup.Failed();
        w.Step(2f);
        var sim = AdSystem.Of(w.Host).Simulation!;
        // Nothing may be showing before the click, so that the advert found below can be put down
        // to the button.
        Assert.Null(sim.Showing);
        ButtonOf(w, button).Click();
        bool shown = false;
        for (int i = 0; i < 300 && !shown; i++)
        {
            w.Host.Frame(RunWorld.Frame);
            shown = sim.Showing != null;
        }
        Assert.True(shown, "no advert came up");
        // Leaving out the first letter lets the case-sensitive search match both "Rewarded" and
        // "rewarded".
        Assert.DoesNotContain("ewarded", sim.Showing!.Unit);
    }
}
