/*
 * Checks where Escape leads from each screen of a run, one press at a time. Screen reduces the
 * state of the world to a single name, and the theory brings up a starting screen, confirms that
 * name, taps Escape and compares the new one. A press that also reached the screen underneath
 * would show up as a name one step too far.
 */
using Wheelie.Platform;
using Wheelie.Platform.Input;
using Wheelie.Platform.UI;

namespace Wheelie.Game.Tests.Run;

/// <summary>One rule for the back key over the run's screens: each press is used by the screen on top, once, and
/// never also reaches the screen it uncovers.</summary>
[Collection(SingletonCollection.Name)]
public sealed class EscapeTests
{
    /// <summary>
    /// Rides the whole level by script, which ends with the result sheet showing.
    /// </summary>
    private static void Finish(RunWorld w) => Replay.ReplayRecordingTests.Ride(w, null);

    private static SceneObject Question(RunWorld w) => w.Host.FindObjectOfType<RunKeys>()!.leaveQuestion!;

    /// <summary>
    /// Two separate flags can hold a pause, the HUD's and the run manager's, and Screen reports
    /// both as "pause".
    /// </summary>
    private static bool Paused(RunWorld w) => NewGamePlayPanel.instanceGamePlay!.isPause || w.Manager.isPause;

    /// <summary>The screen on show, as the player sees it.</summary>
    private static string Screen(RunWorld w)
    {
        // The order matters, topmost first. The menu is tested before the run's own objects are
        // asked, and the question before the crash panel, since it is opened from there and the
        // panel may still be active beneath it.
        if (w.Host.Scenes.ActiveSceneIndex == SceneIndex.Menu) return "menu";
        if (Live.IsAlive(w.Manager.viewer)) return "viewer";
        if (Question(w).ActiveInHierarchy) return "question";
        if (w.Manager.revive!.ActiveInHierarchy) return "crash panel";
        if (w.Manager._mission_progress!.ActiveInHierarchy) return "result sheet";
        return Paused(w) ? "pause" : "ride";
    }

    public static TheoryData<string, string> Screens() => new()
    {
        { "ride", "pause" },
        { "pause", "ride" },           // the run manager's pause, which P opens
        { "settings pause", "ride" },  // the HUD's, which Escape opens
        { "crash panel", "question" },
        { "question", "crash panel" },
        { "result sheet", "menu" },
        { "viewer", "result sheet" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Escape_on_each_run_screen_leads_to_the_one_below_it(string from, string to)
    {
        using var w = new RunWorld(1);
        w.ToGo();
        switch (from)
        {
            case "pause": w.Tap(Key.P); break;
            case "settings pause": w.Tap(Key.Escape); break;
            case "crash panel": w.CrashHead(); break;
            case "question": w.CrashHead(); w.Tap(Key.Escape); break;
            case "result sheet": Finish(w); break;
            case "viewer": Finish(w); w.Host.FindObjectOfType<RunReplayPanel>()!.WatchReplay(); break;
        }
        // Confirms that the setup reached its screen before Escape is tried. "settings pause"
        // becomes "pause", the name Screen gives to either kind.
        Assert.Equal(from.Replace("settings ", "", StringComparison.Ordinal), Screen(w));
        w.Tap(Key.Escape);
        // The short wait gives a second effect of the same press time to appear.
        w.Step(0.2f);
        Assert.Equal(to, Screen(w));
    }

    [Fact]
    public void The_leave_question_leaves_for_the_menu_only_on_leave()
    {
        using var w = new RunWorld(1);
        w.ToGo();
        w.CrashHead();
        w.Tap(Key.Escape);
        var buttons = Question(w).GetComponentsInChildren<Button>();
        // The focus starts on "Stay", so confirming without moving it does not leave the run.
        Assert.Equal("Stay", UiSystem.Of(w.Host).Focused?.SceneObject.Name);
        buttons.Single(b => b.SceneObject.Name == "Stay").Click();
        w.Step(0.1f);
        Assert.Equal("crash panel", Screen(w));
        w.Tap(Key.Escape);
        Question(w).GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "Quit").Click();
        w.Step(0.2f);
        Assert.Equal("menu", Screen(w));
    }
}
