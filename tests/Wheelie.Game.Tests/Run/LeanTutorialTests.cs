/*
 * Rides level 1 in two worlds in turn, which differ in the LeanTutorialDone value put in the store
 * before loading. With 0, a scripted ride meets the overlay, is held still behind it, continues,
 * and drives on until the lesson goes inactive and 1 is stored. With 1, the level must load with
 * the lesson and its objects hidden. The second world gets its 1 from its own prepare step, not
 * from the first ride.
 */
namespace Wheelie.Game.Tests.Run;

/// <summary>Level 1's lean tutorial: its overlay shows on each load of the level until the rider has once reached its end.</summary>
[Collection(SingletonCollection.Name)]
public sealed class LeanTutorialTests
{
    private static TutorialManager? Overlay(RunWorld w) => w.Host.FindObjectOfType<TutorialManager>();

    [Fact]
    public void The_first_run_shows_the_overlay_once_it_freezes_the_run_until_continue_and_later_runs_skip_it()
    {
        using (var w = new RunWorld(level: 1, prepare: s => s.SetInt(SaveKeys.LeanTutorialDone, 0)))
        {
            var lesson = w.Host.FindObjectOfType<LeanTutorialLevel1>()!;
            Assert.NotNull(lesson);
            Assert.NotNull(w.Host.FindObjectOfType<EndLeanTutorialLevel1>());
            w.Step(8f);
            var ride = new RideScript(w);
            // Stops at the first frame that has an overlay; after 400 frames without one, the null
            // check below fails the test.
            for (int i = 0; i < 400 && Overlay(w) == null; i++)
            {
                ride.Drive();
                w.Host.Frame(RunWorld.Frame);
            }
            var overlay = Overlay(w);
            Assert.NotNull(overlay);
            Assert.True(lesson.isFirstLevelLeaningActive);
            Assert.Equal(0, w.Store.GetInt(SaveKeys.LeanTutorialDone, 0));   // not done until its end
            // The freeze follows the overlay by about half a second, so a second passes before the
            // position is taken.
            w.Step(1f);
            float z = w.Along;
            w.Step(1f);
            Assert.Equal(z, w.Along, 3);               // frozen behind the overlay
            overlay!.Continue();
            w.Input.forward = true;
            w.Step(1f);
            Assert.True(w.Along > z + 1f);
            // Passes when the overlay is gone or still the same one, and fails only for a
            // different visible one; the next check counts hidden ones too.
            Assert.Same(overlay, Overlay(w) ?? overlay);   // no second overlay on the way
            Assert.Single(w.Host.FindObjectsOfType<TutorialManager>(includeHidden: true));
            Assert.Equal(0, w.Store.GetInt(SaveKeys.LeanTutorialDone, 0));
            // The end volume records it.
            for (int i = 0; i < 6000 && lesson.isFirstLevelLeaningActive; i++)
            {
                ride.Drive();
                w.Host.Frame(RunWorld.Frame);
            }
            Assert.False(lesson.isFirstLevelLeaningActive, $"the end volume never reached (at {w.Along:F1} m)");
            Assert.Equal(1, w.Store.GetInt(SaveKeys.LeanTutorialDone, 0));
        }
        using (var again = new RunWorld(level: 1, prepare: s => s.SetInt(SaveKeys.LeanTutorialDone, 1)))
        {
            again.Step(8f);
            again.Input.forward = true;
            again.Step(3f);
            Assert.Null(Overlay(again));
            var lesson = again.Host.FindObjectOfType<LeanTutorialLevel1>(includeHidden: true)!;
            Assert.False(lesson.SceneObject.ActiveSelf);
            Assert.All(lesson.noTutorialObjects, o => Assert.False(o!.ActiveSelf));
        }
    }
}
