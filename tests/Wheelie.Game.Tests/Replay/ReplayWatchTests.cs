/*
 * Rides a level to its finish with ReplayRecordingTests.Ride and then uses the resulting replay in
 * three ways: watched over the result sheet, ridden against as a ghost, and opened from the menu.
 * The ghost tests write an edited replay into the store's folder through WithBest, handed to the
 * RunWorld constructor, so the file is there when the manager looks for a ghost. The menu tests
 * watch a replay directly or through the list of kept files, and check that leaving returns to the
 * page it was opened from. The worlds share statics such as GameManager.instance and
 * MainMenuNew.CurrentBike, hence the common test collection.
 */
using Wheelie.Game.Tests.Menus;
using Wheelie.Game.Tests.Run;
using Wheelie.Platform;
using Wheelie.Platform.Rendering;
using Wheelie.Platform.UI;
using Wheelie.Platform.Settings;
using Wheelie.Platform.Input;

namespace Wheelie.Game.Tests.Replay;

/// <summary>Watching a finished run over the result sheet, and the best run riding again as a ghost with splits.</summary>
[Collection(SingletonCollection.Name)]
public sealed class ReplayWatchTests
{
    [Fact]
    public void The_viewer_plays_seeks_from_the_recorded_state_and_going_back_shows_the_result_sheet_again_without_paying_it_again()
    {
        using var w = new RunWorld(1, 0);
        var run = ReplayRecordingTests.Ride(w, null).Replay;
        // Read once the ride has reached its result sheet, so a second payment when the sheet
        // comes back would show as a difference at the end.
        int coins = w.Store.GetInt(SaveKeys.TotalCoins, 0);
        var sheet = w.Manager._mission_progress!;
        var panel = w.Host.FindObjectOfType<RunReplayPanel>()!;
        Assert.True(sheet.ActiveSelf);

        panel.WatchReplay();
        var viewer = w.Manager.viewer!;
        var playback = viewer.Playback!;
        Assert.False(sheet.ActiveSelf);
        w.Step(1f);
        Assert.InRange(playback.Time, 0.9f, 1.1f);

        // Seeking lands on the recorded pose of that step: the puppet and the camera stand where the run had them.
        viewer.Scrub(5f);
        // State is one flat array with Channels values per step. At 0.01 s a step, 5 s is step
        // 500, so its slice starts at 500 * Channels.
        var state = run.State.AsSpan(500 * run.Channels, run.Channels);
        var puppet = viewer.Puppet!.Root;
        Assert.InRange((puppet.Transform.Position - ReplayRig.RootPosition(state)).Length(), 0f, 0.002f);
        playback.CameraAt(5f, out var camPos, out _, out _);
        Assert.InRange((Camera.Main(w.Host)!.Transform.Position - camPos).Length(), 0f, 0.002f);

        viewer.NextCheckpoint();
        // The expected time is that of the run's first checkpoint, so this relies on level 1
        // having it later than the 5 s sought above.
        Assert.Equal(run.Events.First(e => e.Kind == ReplayEventKind.Checkpoint).Step * run.StepSeconds, playback.Time, 3);
        viewer.Faster();
        viewer.Faster();
        // Playback kept pace with the clock before, about 1 s in 1 s, and two calls of Faster
        // bring it to 4.
        Assert.Equal(4f, playback.Speed);

        viewer.Close();
        w.Step(0.1f);
        Assert.Null(w.Manager.viewer);
        Assert.True(sheet.ActiveSelf);
        Assert.True(puppet.IsDestroyed);
        Assert.Equal(coins, w.Store.GetInt(SaveKeys.TotalCoins, 0));

        panel.SaveReplay();
        Assert.NotNull(panel.SavedAs);
        Assert.Equal(run.FinishTime, ReplayStore.Load(panel.SavedAs!, 30).FinishTime);
    }

    /// <summary>A store whose folder holds the given run as the best of level 1 with bike 0.</summary>
    private static Action<SettingsStore> WithBest(Game.Replay best, bool ghostOn = true) => store =>
    {
        // Writes the file straight to the best path instead of going through OfferBest, which
        // would refuse a run with revives. The path follows the replay's own level and bike, and
        // the folder is created first because WriteAllBytes does not do so.
        var replays = new ReplayStore(store.Folder);
        Directory.CreateDirectory(replays.Folder);
        File.WriteAllBytes(replays.BestPath(best.Level, best.Bike), ReplayCodec.Encode(best));
        if (!ghostOn) store.SetInt(SaveKeys.Ghost, 0);
    };

    [Fact]
    public void The_best_run_rides_as_a_ghost_that_touches_nothing_and_the_splits_say_ahead_or_behind()
    {
        Game.Replay first;
        using (var w = new RunWorld(1, 0)) first = ReplayRecordingTests.Ride(w, null).Replay;
        // The best run as kept, but 0.42 s slower at the first checkpoint and 1.08 s faster at the finish.
        var best = ReplayCodec.Decode(ReplayCodec.Encode(first));
        // Only the event's Time moves and its Step stays. The new ride matches the first one, so
        // it reaches the checkpoint 0.42 s before the edited best, which gives a split of -0.42.
        int cp = best.Events.FindIndex(e => e.Kind == ReplayEventKind.Checkpoint);
        best.Events[cp] = best.Events[cp] with { Time = best.Events[cp].Time + 0.42f };
        best.FinishTime -= 1.08f;
        int fin = best.Events.FindIndex(e => e.Kind == ReplayEventKind.Finish);
        // The finish time is held both in FinishTime and in the Finish event, so both are moved.
        // The new ride then ends 1.08 s behind, a split of +1.08.
        best.Events[fin] = best.Events[fin] with { Time = best.FinishTime };

        using var again = new RunWorld(1, 0, WithBest(best));
        var ghost = again.Manager.ghost!;
        Assert.NotNull(ghost);
        // Without a collider or a rigid body the puppet cannot push the ridden bike or set off
        // triggers; hidden children are searched as well.
        Assert.Empty(ghost.Puppet!.Root.GetComponentsInChildren<Collider>(includeHidden: true));
        Assert.Empty(ghost.Puppet.Root.GetComponentsInChildren<Rigidbody>(includeHidden: true));
        var splits = new List<string>();
        var banners = new List<(string?, Color?)>();
        var script = new RideScript(again);
        int seen = 0;
        while (!again.Manager.isWin && !again.Bike.isdead)
        {
            script.Drive();
            again.Host.Frame(RunWorld.Frame);
            var events = RunRecorder.current!.Events;
            // The recorder's event count tells when something happened in this frame. The split
            // and the banner are noted right then, before a later event replaces them.
            if (events.Count > seen) { seen = events.Count; splits.Add(ghost.LastSplit); banners.Add((Wheelie.Platform.Feedback.Of(again.Host).BannerDetail, Wheelie.Platform.Feedback.Of(again.Host).BannerDetailColor)); }
        }
        // Following the run's clock allocates nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) ghost.Place();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The same ride: the ghost changed nothing in it.
        Assert.Equal(first.FinishTime, again.Manager._play_time);
        Assert.Equal("-0.42", splits[0]);
        // The split rides on the checkpoint banner's second line, green for ahead.
        Assert.Equal(("-0.42", Splits.Ahead), banners[0]);
        Assert.Equal("+1.08", ghost.LastSplit);
        // Gives the run time to conclude before NewBest is read. It stays false because the stored
        // best is 1.08 s faster.
        again.Step(2.2f);
        Assert.False(RunRecorder.current!.NewBest);
    }

    public static TheoryData<string> NoGhost() => new() { "switched off", "content changed", "not clean" };

    [Theory]
    [MemberData(nameof(NoGhost))]
    public void No_ghost_rides_when_switched_off_or_when_the_best_run_no_longer_fits(string why)
    {
        Game.Replay first;
        using (var w = new RunWorld(1, 0)) first = ReplayRecordingTests.Ride(w, null).Replay;
        var best = ReplayCodec.Decode(ReplayCodec.Encode(first));
        // Each case spoils one condition and leaves the others good, so a missing ghost can be put
        // down to that condition.
        if (why == "not clean") best.Revives = 1;
        // Replaces what stands before the first dash and keeps the rest: "ab12-cd34" would become
        // "0000-cd34".
        if (why == "content changed") best.ContentHash = "0000-" + best.ContentHash[(best.ContentHash.IndexOf('-') + 1)..];
        using var again = new RunWorld(1, 0, WithBest(best, ghostOn: why != "switched off"));
        Assert.Null(again.Manager.ghost);
        // A changed level is also reported in the log; the other two cases are not checked for a
        // message.
        if (why == "content changed") Assert.Contains(again.Log, l => l.Contains("has changed since it was ridden"));
    }
}

/// <summary>Replays opened from the level page: the best run of a tile, and the list of kept files.</summary>
[Collection(SingletonCollection.Name)]
public sealed class ReplayFromMenuTests
{
    [Fact]
    public void A_best_run_watched_from_the_level_page_rides_no_run_and_goes_back_to_the_level_selection()
    {
        Game.Replay best;
        using (var w = new RunWorld(1, 0)) best = ReplayRecordingTests.Ride(w, null).Replay;
        // Level 2 and bike 1 differ from the replay's level 1 and bike 0, so CurrentLevel turning
        // to 1 proves that it came from the replay. Bike 3 matches neither, which makes its return
        // at the end visible.
        using var again = new RunWorld(2, 1);
        MainMenuNew.CurrentBike = 3;
        ReplayViewer.WatchFromMenu(again.Host, best);
        again.Step(1f);
        var gm = GameManager.instance!;
        Assert.True(gm.isViewingOnly);
        var viewer = gm.viewer!;
        Assert.NotNull(viewer);
        Assert.Equal(1, MainMenuNew.CurrentLevel);
        Assert.Null(RunRecorder.current);
        again.Step(6f);
        Assert.False(gm._HUD!.ActiveInHierarchy);
        Assert.False(GameLevelManagerController.ins!._player!.ActiveSelf);
        // About 7 s have been stepped since the viewer was asked for, 1 s and then 6 s, and
        // playback ran along with them.
        Assert.InRange(viewer.Playback!.Time, 6.5f, 7.5f);
        // Back (Escape) closes it.
        var keys = InputSystem.Of(again.Host);
        // The key is held for one frame and let go, so it counts as a single press.
        keys.SetKey(Key.Escape, true);
        again.Host.Frame(RunWorld.Frame);
        keys.SetKey(Key.Escape, false);
        again.Step(1f);
        Assert.True(viewer.IsDestroyed);
        Assert.Equal(SceneIndex.Menu, again.Host.Scenes.ActiveSceneIndex);
        Assert.Equal(3, MainMenuNew.CurrentBike);
        Assert.True(MainMenuNew.ins!.levelSelection!.ActiveInHierarchy);
    }

    private static Game.Replay Run(int level, float finish)
    {
        // The extra step is step 0: a finish of 30 s gives 3001 steps, with the finish event on
        // step 3000, the last one. The arrays below are sized from this count, and State has to
        // use the same channel count as Channels.
        int steps = (int)(finish * 100) + 1;
        return new()
        {
            Level = level, Bike = 1, FinishTime = finish, Stars = 2, Steps = steps, Channels = ReplayRig.ChannelsFor(0),
            Inputs = new byte[steps], Analog = new byte[steps * Game.Replay.LeanAmounts], AnalogInputs = Game.Replay.LeanAmounts,
            State = new int[steps * ReplayRig.ChannelsFor(0)], Events = [new(ReplayEventKind.Finish, steps - 1, finish)],
        };
    }

    [Fact]
    public void The_list_shows_each_kept_replay_refuses_a_damaged_one_by_name_and_deletes_on_request()
    {
        using var w = new MenuWorld();
        ContentLibrary.FromDefaultFolder().Install(w.Host);
        var store = new ReplayStore(w.Prefs.Folder);
        Directory.CreateDirectory(store.Folder);
        File.WriteAllBytes(store.BestPath(2, 1), ReplayCodec.Encode(Run(2, 21.4f)));
        string damaged = Path.Combine(store.Folder, "kept-L05-B1-20261225-040000.replay");
        // Only the first 60 bytes are written, so the file ends early and its row shows the
        // "truncated" message in place of a time.
        File.WriteAllBytes(damaged, ReplayCodec.Encode(Run(5, 30f))[..60]);
        // Dated back so that the two files do not share a write time; the asserts expect this one
        // in the second row.
        File.SetLastWriteTimeUtc(damaged, DateTime.UtcNow.AddMinutes(-5));

        w.Host.Scenes.Load(SceneIndex.Menu);
        w.Host.Step(2);
        MainMenuNew.ins!.Playy();
        w.Host.Step(1);
        var list = w.Host.FindObjectOfType<ReplayList>(includeHidden: true)!;
        list.SceneObject.SetActive(true);
        w.Host.Step(1);
        Assert.Contains("BEST  LEVEL 2  DIRT  00 : 21.40", list.labels[0]!.Text);   // the bike by the garage's name for it
        Assert.Contains("kept-L05-B1-20261225-040000.replay", list.labels[1]!.Text);
        Assert.Contains("truncated", list.labels[1]!.Text);
        Assert.False(list.watch[1]!.Interactable);
        Assert.False(list.rows[2]!.ActiveSelf);

        list.Delete(1);
        Assert.False(File.Exists(damaged));
        Assert.False(list.rows[1]!.ActiveSelf);

        // Back closes the list onto the level page it was opened from.
        var keys = Wheelie.Platform.Input.InputSystem.Of(w.Host);
        // Hidden by hand, so that finding it active after Escape shows that closing the list
        // brought it back.
        MainMenuNew.ins.levelSelection!.SetActive(false);
        keys.SetKey(Wheelie.Platform.Input.Key.Escape, true);
        w.Host.Step(1);
        keys.SetKey(Wheelie.Platform.Input.Key.Escape, false);
        w.Host.Step(2);
        Assert.False(list.SceneObject.ActiveSelf);
        Assert.True(MainMenuNew.ins.levelSelection!.ActiveSelf);

        // The row still works after the list was closed, and the level comes from the replay in
        // that row, here 2.
        list.Watch(0);
        w.Host.Step(2);
        Assert.Equal(SceneIndex.Gameplay, w.Host.Scenes.ActiveSceneIndex);
        Assert.True(GameManager.instance!.isViewingOnly);
        Assert.Equal(2, MainMenuNew.CurrentLevel);
    }
}
