/*
 * Checks what Backspace does to a run on level 2: it returns a riding bike to the last checkpoint,
 * counts the restart in the manager, the result sheet and the replay, and does nothing in other
 * states. Checkpoints and the finish are reached by sending trigger events to the bike's body
 * instead of riding there. Each test stores its RunWorld in a field, which Dispose cleans up even
 * when an assert fails.
 */
using Wheelie.Platform;
using Wheelie.Platform.Input;
using Wheelie.Platform.UI;

namespace Wheelie.Game.Tests.Run;

/// <summary>The checkpoint key (Backspace) puts a riding rider back at the last checkpoint at once, the clock
/// running on; the result sheet counts it and the run earns its stars but is no clean run.</summary>
[Collection(SingletonCollection.Name)]
public sealed class CheckpointKeyTests : IDisposable
{
    private RunWorld? world;

    /// <summary>
    /// The world is null when a test fails before building it, hence the conditional call.
    /// </summary>
    public void Dispose() => world?.Dispose();


    /// <summary>
    /// The checkpoint and finish triggers are sent to the child that carries the BodyTrigger, not
    /// to the bike's root.
    /// </summary>
    private static SceneObject Body(RunWorld w) => w.Bike.GetComponentInChildren<BodyTrigger>(includeHidden: true)!.SceneObject;

    [Fact]
    public void Backspace_puts_the_rider_back_at_the_last_checkpoint_and_the_sheet_counts_it()
    {
        var w = world = new RunWorld(2);
        w.ToGo();
        var checkpoint = w.Tagged("Checkpoint").First();
        w.Host.SendTrigger(Body(w), TriggerPhase.Enter, checkpoint.GetComponent<Collider>()!);
        w.Step(1f);
        w.Bike.Transform.Position += new System.Numerics.Vector3(0f, 0f, -40f);   // well past it
        float clock = w.Manager._play_time;

        var keys = InputSystem.Of(w.Host);
        keys.SetKey(Key.Up, true);   // the throttle held through the key: it still drives after
        w.Host.Frame(RunWorld.Frame);
        w.Tap(Key.Backspace);
        Assert.True(w.Input.forward, "the throttle held through the checkpoint key still drives");
        keys.SetKey(Key.Up, false);
        // The expected place is computed by the game's own RespawnPosition from the start and the
        // checkpoint. The 0.2 tolerance leaves room for the frames in which the held throttle
        // already moves the bike.
        var at = Checkpoint.RespawnPosition(w.Setup.StartPoint!.Position, checkpoint.Transform.Position);
        Assert.True(System.Numerics.Vector3.Distance(at, w.Bike.Transform.Position) < 0.2f, $"the bike is at {w.Bike.Transform.Position}, the checkpoint at {at}");
        Assert.True(w.Manager._play_time > clock, "the clock runs on");
        Assert.Equal(1, w.Manager.checkpointRestarts);
        Assert.False(w.Bike.isdead);

        w.Host.SendTrigger(Body(w), TriggerPhase.Enter, w.Tagged("Finish").First().GetComponent<Collider>()!);
        w.Step(2.5f);
        var row = w.Manager._mission_progress!.GetComponentsInChildren<ResultRow>().Single(r => r.line == RunResult.CheckpointRestarts);
        Assert.True(row.SceneObject.ActiveInHierarchy);
        Assert.Equal("Checkpoint restarts × 1", row.caption!.Text);
        var replay = RunRecorder.current!.Result!;
        Assert.Equal(1, replay.CheckpointRestarts);
        Assert.Contains(replay.Events, e => e.Kind == ReplayEventKind.CheckpointRestart);
        Assert.False(replay.Clean);
        Assert.False(RunRecorder.current.NewBest);   // never the best run nor the ghost
        // Stars follow from the clock alone, so the restart costs no star even though the run is
        // not clean and cannot become the best.
        Assert.Equal(GameManager.StarsFor(w.Manager._play_time, w.Manager.ThreeStarOf(2)), LevelRecords.BestStars(w.Store, 2));
        var decoded = ReplayCodec.Decode(ReplayCodec.Encode(replay));
        Assert.Equal(1, decoded.CheckpointRestarts);
        Assert.False(decoded.Clean);
        // The event list still holds the CheckpointRestart, so a count of 0 contradicts it and
        // decoding throws. This comes last because it alters the replay.
        replay.CheckpointRestarts = 0;   // a header that hides the restart is refused
        var e = Assert.Throws<ReplayFormatException>(() => ReplayCodec.Decode(ReplayCodec.Encode(replay)));
        Assert.Contains("checkpoint restarts", e.Message);
    }

    public static TheoryData<string> NotRiding() => new() { "counting down", "crashed", "paused", "finished" };

    [Theory]
    [MemberData(nameof(NotRiding))]
    public void The_key_acts_only_while_riding(string when)
    {
        var w = world = new RunWorld(2);
        // "counting down" has no case in the switch: leaving out ToGo is its whole setup.
        if (when != "counting down") w.ToGo();
        switch (when)
        {
            case "crashed": w.Bike.Death(); break;
            case "paused": NewGamePlayPanel.instanceGamePlay!.PauseFunctionCalled(); break;
            case "finished": w.Host.SendTrigger(Body(w), TriggerPhase.Enter, w.Tagged("Finish").First().GetComponent<Collider>()!); break;
        }
        w.Host.Frame(RunWorld.Frame);
        var before = w.Bike.Transform.Position;
        w.Tap(Key.Backspace);
        Assert.Equal(0, w.Manager.checkpointRestarts);
        Assert.DoesNotContain(RunRecorder.current!.Events, e => e.Kind == ReplayEventKind.CheckpointRestart);
        // The position is not compared after a crash; there the unchanged count and the absent
        // event decide.
        if (when != "crashed") Assert.True(System.Numerics.Vector3.Distance(before, w.Bike.Transform.Position) < 1f);
    }
}
