/*
 * Records a scripted ride, passes it through the codec and rides it again from its inputs, then
 * checks the recorder's limits and what the store accepts as a best run. Ride is the shared
 * driver: it advances a RunWorld frame by frame, from a RideScript or from a replay's inputs, and
 * returns the times, the finish pose and the recorded replay. Other test classes call it too when
 * they need a finished run. The recorder is reached through the static RunRecorder.current, so a
 * world has to exist before it is read, and its Result is taken a little after the win.
 */
using System.Numerics;
using Wheelie.Game.Tests.Run;
using Xunit.Abstractions;

namespace Wheelie.Game.Tests.Replay;

/// <summary>Runs recorded as they are ridden, kept as files, and ridden again from their inputs alone.</summary>
[Collection(SingletonCollection.Name)]
public sealed class ReplayRecordingTests(ITestOutputHelper output)
{
    /// <summary>What a ride showed: its checkpoint and finish times and where the bike stood at the finish.</summary>
    internal sealed record Outcome(List<float> Checkpoints, float Finish, Vector3 FinishPose, Game.Replay Replay);

    /// <summary>Rides with the script (or, given a replay, with its inputs step by step) to the result sheet.</summary>
    internal static Outcome Ride(RunWorld w, Game.Replay? inputs, Func<int, float>? backStick = null)
    {
        var script = inputs == null ? new RideScript(w) : null;
        // ReadsSticks goes off when the lean is fed in by hand, from the replay or from backStick;
        // a plain script ride leaves it as it was.
        if (inputs != null || backStick != null) w.Input.ReadsSticks = false;
        var rec = RunRecorder.current!;
        Vector3 pose = default;
        // The 12000 frames cap a ride that neither wins nor crashes; the assert after the loop
        // then fails and reports how far it got.
        for (int frame = 0; frame < 12000 && !w.Manager.isWin && !w.Bike.isdead; frame++)
        {
            if (script != null)
            {
                script.Drive();
                if (backStick != null) w.Input.SetStickLean(backStick(frame), 0f);
            }
            else w.Input.Apply(inputs!, rec.Steps, w.Bike);
            w.Host.Frame(RunWorld.Frame);
        }
        Assert.True(w.Manager.isWin, $"the ride stopped at {w.Along:F1} m (dead: {w.Bike.isdead})");
        // Taken before the 2.2 s wait, so that two rides are compared at the moment of winning and
        // not after the bike has moved on. The replay is read after the wait.
        pose = w.Bike.Transform.Position;
        w.Step(2.2f);
        var replay = rec.Result!;
        Assert.NotNull(replay);
        return new Outcome(replay.CheckpointTimes(), replay.FinishTime, pose, replay);
    }

    public static TheoryData<int, int, bool> Rides() => new() { { 1, 0, false }, { 2, 1, false }, { 4, 3, false }, { 1, 2, true } };

    // A gamepad stick pushed part way back, on and off, beside the script's own keys.
    private static float FeatheredStick(int frame) => frame % 90 < 45 ? 0.2f + 0.004f * (frame % 45) : 0f;

    [Theory]
    [MemberData(nameof(Rides))]
    public void Riding_the_recorded_inputs_again_gives_the_same_times_and_finish_pose(int level, int bike, bool stick)
    {
        Outcome first;
        using (var w = new RunWorld(level, bike)) first = Ride(w, null, stick ? FeatheredStick : null);
        if (stick)   // the stick's part-way amounts are what was recorded
            Assert.Contains(first.Replay.Analog, a => a is > 40 and < 100);
        var file = ReplayCodec.Encode(first.Replay);
        var back = ReplayCodec.Decode(file);
        Assert.Equal(first.Replay.Inputs, back.Inputs);
        Assert.Equal(first.Replay.State, back.State);
        output.WriteLine($"level {level} bike {bike}: {first.Finish:F2} s, {first.Checkpoints.Count} checkpoints, " +
                         $"{back.Steps} steps, {file.Length / 1024.0:F1} KB ({file.Length / 1024.0 / (back.Duration / 60.0):F0} KB/min)");

        Outcome again;
        // The seed has to be set before the next world is built, because that world's manager
        // already holds it when the first assert reads runSeed.
        GameManager.SeedForNextRun = back.Seed;
        using (var w = new RunWorld(level, bike))
        {
            Assert.Equal(back.Seed, w.Manager.runSeed);
            again = Ride(w, back);
        }
        Assert.NotEmpty(first.Checkpoints);
        Assert.Equal(first.Checkpoints.Select(Hundredths), again.Checkpoints.Select(Hundredths));
        Assert.Equal(Hundredths(first.Finish), Hundredths(again.Finish));
        Assert.InRange((first.FinishPose - again.FinishPose).Length(), 0f, 0.001f);
    }

    /// <summary>
    /// Rounds to whole hundredths, so 21.403 s and 21.398 s both give 2140 and tiny float
    /// differences do not fail the comparison.
    /// </summary>
    private static long Hundredths(float t) => (long)Math.Round(t * 100.0);

    [Fact]
    public void A_clean_finish_is_kept_as_the_best_run_and_a_slower_one_is_not()
    {
        using var w = new RunWorld(1, 0);
        var run = Ride(w, null);
        var store = ReplayStore.Of(w.Host)!;
        Assert.True(RunRecorder.current!.NewBest);
        var best = store.LoadBest(1, 0, 30, out var error)!;
        Assert.Null(error);
        Assert.Equal(run.Finish, best.FinishTime);
        Assert.Equal(1, best.Level);
        Assert.NotEmpty(best.ContentHash);

        // The round trip through the codec yields a separate replay, so changing its time leaves
        // the loaded best untouched.
        var slower = ReplayCodec.Decode(ReplayCodec.Encode(best));
        slower.FinishTime += 1f;
        Assert.False(store.OfferBest(slower, 30));
        var revived = ReplayCodec.Decode(ReplayCodec.Encode(best));
        // One second faster than the best, yet refused: a single revive outweighs the better time.
        revived.FinishTime -= 1f;
        revived.Revives = 1;
        Assert.False(store.OfferBest(revived, 30));
        Assert.Equal(run.Finish, store.LoadBest(1, 0, 30, out _)!.FinishTime);

        string kept = store.Keep(revived);
        Assert.Contains(kept, store.List());
        Assert.True(store.Delete(kept));
        // Delete answers false for a path that is not a replay of the store, here the settings
        // file one folder up from the kept replays.
        Assert.False(store.Delete(Path.Combine(w.Store.Folder, "settings.dat")));
        Assert.DoesNotContain(kept, store.List());
    }

    [Fact]
    public void A_run_longer_than_a_replay_holds_stops_recording_there_and_keeps_no_best()
    {
        using var w = new RunWorld(1, 0);
        var rec = RunRecorder.current!;
        // The limit depends on the channel count. Reaching it exactly still counts as recording;
        // the calls after it leave Steps at the limit and set Overlong.
        int most = ReplayCodec.MaxStepsOf(rec.Channels);
        while (rec.Steps < most) rec.RecordStep();
        Assert.True(rec.Recording);
        for (int i = 0; i < 100; i++) rec.RecordStep();   // a run left going: its buffers stop growing
        Assert.Equal(most, rec.Steps);
        Assert.True(rec.Overlong);

        var replay = rec.Conclude(most * 0.01f + 1f, 1, 30);
        Assert.Equal(most, replay.Steps);
        Assert.False(rec.NewBest);
        Assert.False(File.Exists(new ReplayStore(w.Store.Folder).BestPath(1, 0)));
    }

    [Fact]
    public void Recording_a_step_allocates_nothing_once_warm()
    {
        using var w = new RunWorld(1, 0);
        var rec = RunRecorder.current!;
        w.Input.forward = true;
        w.Step(1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int steps = rec.Steps;
        for (int i = 0; i < 200; i++) rec.RecordStep();
        // Worked out before the asserts, so that their own allocations do not count. The second of
        // riding beforehand takes the one-time costs out of the measurement.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(steps + 200, rec.Steps);
        Assert.Equal(0, allocated);
    }
}
