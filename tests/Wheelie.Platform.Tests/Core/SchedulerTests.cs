/*
 * Checks delayed calls, repeating calls and routines: when they run, in what order, and what ends
 * them. Most tests obtain a Timer through Make, schedule its methods or start its routines, then
 * step the host and compare the entries in Hits, which hold a label, the scaled time and the frame
 * number. Recorder and LogSystem logs are used where order across components or systems matters.
 * Scheduling happens either before stepping or from inside a frame through EachFrame, and the
 * difference decides in which frame a call runs.
 */
using System.Collections;
using Wheelie.Platform;
using Wheelie.Platform.Testing;

namespace Wheelie.Platform.Tests.Core;

public class SchedulerTests
{
    /// <summary>Notes the scaled time of each delayed call and routine step.</summary>
    private sealed class Timer : Component
    {
        public readonly List<(string What, double At, long Frame)> Hits = new();
        /// <summary>
        /// Runs in each OnFrame, letting a test schedule work or load a scene from inside a chosen
        /// frame.
        /// </summary>
        public Action<Timer>? EachFrame;

        private void Hit(string what) => Hits.Add((what, Time.TimeSinceStartPrecise, Time.FrameCount));

        public void Ring() => Hit("Ring");
        public void Tick() => Hit("Tick");
        /// <summary>
        /// Schedules from inside a running delayed call, to show that a zero delay given there
        /// waits for the next frame and does not run in the same pass.
        /// </summary>
        public void Again() { Hit("Again"); Schedule(Ring, 0f); }
        public void Boom() => throw new InvalidOperationException("boom");
        /// <summary>
        /// Takes a parameter, so Invoke by name must not find it; a hit would carry the label
        /// "Overloaded" and the number.
        /// </summary>
        public void Overloaded(int x) => Hit("Overloaded" + x);

        protected override void OnFrame() => EachFrame?.Invoke(this);

        /// <summary>
        /// The part before the first yield runs inside StartRoutine itself, so "begin" is noted
        /// even if time never advances.
        /// </summary>
        public IEnumerator WaitOne()
        {
            Hit("begin");
            yield return new WaitSeconds(1f);
            Hit("waited");
        }

        /// <summary>
        /// Passes through a wait for the next frame, a wait for the end of the frame and a nested
        /// routine, with a hit on each side so that the frame of every resumption can be read.
        /// </summary>
        public IEnumerator Steps()
        {
            Hit("s0");
            yield return null;
            Hit("s1");
            yield return WaitEndOfFrame.Instance;
            Hit("s2");
            yield return Inner();
            Hit("s3");
        }

        private IEnumerator Inner()
        {
            Hit("i0");
            yield return null;
            Hit("i1");
        }

        /// <summary>
        /// Has no exit of its own, so it stops only when its owner goes, is hidden or stops its
        /// routines.
        /// </summary>
        public IEnumerator Forever()
        {
            while (true)
            {
                Hit("loop");
                yield return new WaitSeconds(0.1f);
            }
        }
    }

    /// <summary>
    /// The scale is set before the Timer exists, so everything it schedules counts under that scale
    /// from the beginning.
    /// </summary>
    private static (Host Host, Timer Timer) Make(TestHost test, float timeScale = 1f)
    {
        var host = test.Host;
        host.Time.SetFactor(TestClock.Factor, timeScale);
        var t = host.CreateObject("t").AddComponent<Timer>();
        return (host, t);
    }

    [Theory]
    [InlineData(1f, 1f / 60f, 0.25f, 70)]           // about 60 frames of 1/60 s
    [InlineData(0.0001f, 100f, 100f, 110)]           // 10,000 real seconds in frames of 100 s
    public void A_one_second_delay_counts_scaled_time(float scale, float frame, float maxFrame, int frames)
    {
        using var test = new TestHost();
        var (host, t) = Make(test, scale);
        // At least as long as the frames used, so the limit does not cut them short; the second
        // case needs 100 s frames to count in full.
        host.Time.MaxFrameTime = maxFrame;
        t.Schedule(t.Ring, 1f);
        t.StartRoutine(t.WaitOne());
        // Adds up unscaled time, so the moments below can be compared with the real duration that
        // one scaled second should take.
        double real = 0;
        double rangAt = -1, waitedAt = -1;
        for (int i = 0; i < frames; i++)
        {
            host.Frame(frame);
            real += frame;
            if (rangAt < 0 && t.Hits.Any(h => h.What == "Ring")) rangAt = real;
            if (waitedAt < 0 && t.Hits.Any(h => h.What == "waited")) waitedAt = real;
        }
        double expected = 1.0 / scale;
        // At scale 1 the window is 0.99 to about 1.027 s; at scale 0.0001 it is 9,900 to 10,200 s.
        // The extra frame is there because a call can run only when a frame comes round.
        Assert.InRange(rangAt, expected * 0.99, expected * 1.01 + frame);
        Assert.InRange(waitedAt, expected * 0.99, expected * 1.01 + frame);
    }

    [Fact]
    public void At_time_scale_zero_nothing_scheduled_advances()
    {
        using var test = new TestHost();
        var (host, t) = Make(test, 0f);
        host.Time.MaxFrameTime = 10f;
        t.Schedule(t.Ring, 0.01f);
        t.ScheduleRepeating(t.Tick, 0.01f, 0.01f);
        t.StartRoutine(t.WaitOne());
        var doomed = host.CreateObject("doomed");
        host.Destroy(doomed, 0.01f);
        // 5,000 real seconds pass, far beyond each delay, yet scaled time stays at zero.
        host.Step(500, 10f);
        // "begin" was noted when the routine was started, not by any of these frames.
        Assert.Equal(["begin"], t.Hits.Select(h => h.What));
        Assert.False(doomed.IsDestroyed);
        Assert.Equal(0, host.Time.PhysicsStepCount);
        Assert.Equal(0.0, host.Time.TimeSinceStartPrecise);

        host.Time.SetFactor(TestClock.Factor, 1f);
        // 0.03 s of scaled time is enough for the 0.01 s delays, so the work was held back and not
        // lost.
        host.Step(3, 0.01f);
        Assert.Contains(t.Hits, h => h.What == "Ring");
        Assert.Contains(t.Hits, h => h.What == "Tick");
        Assert.True(doomed.IsDestroyed);
    }

    [Fact]
    public void A_zero_delay_runs_on_the_next_frame()
    {
        using var test = new TestHost();
        var (host, t) = Make(test);
        // Scheduled from within OnFrame of frame 3, once only, as the frame number matches a
        // single time.
        t.EachFrame = self => { if (self.Time.FrameCount == 3) self.Schedule(self.Again, 0f); };
        host.Step(6);
        // Asked in frame 3 → runs in frame 4; the call it makes with 0 delay runs in frame 5.
        Assert.Equal([("Again", 4L), ("Ring", 5L)], t.Hits.Select(h => (h.What, h.Frame)));

        // Asked before any frame: the first frame runs it, even at time scale 0.
        using var test2 = new TestHost();
        var (host2, t2) = Make(test2, 0f);
        t2.Schedule(t2.Ring, 0f);
        host2.Step(1);
        Assert.Equal([("Ring", 1L)], t2.Hits.Select(h => (h.What, h.Frame)));
    }

    [Fact]
    public void A_handle_cancels_its_call_until_it_runs_and_never_reaches_the_next_call_on_the_same_record()
    {
        using var test = new TestHost();
        var (host, t) = Make(test);
        var dropped = t.Schedule(t.Ring, 0.05f);
        Assert.True(dropped.Pending);
        dropped.Cancel();
        // 0.1 s passes, twice the cancelled delay, so a call still pending would have shown up.
        host.Step(10, 0.01f);
        Assert.Empty(t.Hits);

        var first = t.Schedule(t.Tick, 0f);
        host.Step(1, 0.01f);
        Assert.False(first.Pending);
        var second = t.Schedule(t.Ring, 0f);   // may reuse the first call's record
        // The first call has already run, so its handle is spent. Cancelling it must leave the
        // second call pending even if both share a record.
        first.Cancel();
        Assert.True(second.Pending);
        host.Step(1, 0.01f);
        Assert.Equal(["Tick", "Ring"], t.Hits.Select(h => h.What));
        Assert.False(default(ScheduledCall).Pending);
        default(ScheduledCall).Cancel();
    }

    [Fact]
    public void The_state_passing_form_hands_its_state_over_and_allocates_nothing_once_warm()
    {
        using var test = new TestHost();
        var (host, t) = Make(test);
        // A static lambda captures nothing and receives the Timer as its state, so scheduling
        // needs no new closure in each frame.
        t.EachFrame = self => self.Schedule(static (Timer x) => x.Tick(), self, 0f);
        t.Schedule(static (int n) => Assert.Equal(7, n), 7, 0f);
        host.Step(10, 0.01f);
        // Frames 1 to 10 each schedule a Tick for the following frame, so only those asked for in
        // frames 1 to 9 have run.
        Assert.Equal(9, t.Hits.Count);
        t.Hits.Clear();
        // Room for the hits is reserved before measuring, so growth of the list is not counted
        // against the scheduler.
        t.Hits.Capacity = 1000;
        Assert.Equal(0, Allocations.Fewest(() => host.Step(60, 0.01f)));
        Assert.Equal(60, t.Hits.Count);
    }

    [Fact]
    public void A_repeating_call_runs_after_the_delay_then_every_period()
    {
        using var test = new TestHost();
        var (host, t) = Make(test);
        var tick = t.ScheduleRepeating(t.Tick, 0.1f, 0.25f);
        host.Step(100, 0.01f);
        var at = t.Hits.Select(h => h.At).ToArray();
        Assert.Equal(4, at.Length);
        // The first run comes after the delay of 0.1 s and the rest 0.25 s apart. A fifth would be
        // due at 1.1 s, beyond the 1 s stepped.
        double[] expected = [0.1, 0.35, 0.6, 0.85];
        // A run may come up to one 0.01 s frame late, but lateness must not add up from one period
        // to the next.
        for (int i = 0; i < 4; i++) Assert.InRange(at[i], expected[i] - 1e-6, expected[i] + 0.0101);
        Assert.True(tick.Pending);

        tick.Cancel();
        Assert.False(tick.Pending);
        Assert.Equal(0, host.Scheduler.PendingCalls);
        host.Step(100, 0.01f);
        Assert.Equal(4, t.Hits.Count);
    }

    [Fact]
    public void Calls_due_together_run_earliest_first_then_in_scheduling_order()
    {
        using var test = new TestHost();
        var (host, t) = Make(test);
        var log = new List<string>();
        var a = host.CreateObject("a").AddComponent<Recorder>();
        var b = host.CreateObject("b").AddComponent<Recorder>();
        a.Log = log;
        b.Log = log;
        // The later call is scheduled first, so sorting by due time, not by scheduling order, has
        // to put a's call ahead of it.
        b.Schedule(b.Delayed, 0.02f);
        a.Schedule(a.Delayed, 0.01f);
        for (int i = 0; i < 20; i++) { var r = i % 2 == 0 ? a : b; r.Schedule(r.Delayed, 0f); }
        // One frame of 0.05 s makes all 22 calls due at once, so the log shows only how the
        // scheduler orders them.
        host.Frame(0.05f);
        var calls = log.Where(l => l.EndsWith(".Delayed")).ToList();
        var zeros = Enumerable.Range(0, 20).Select(i => i % 2 == 0 ? "a.Delayed" : "b.Delayed");
        // The twenty zero-delay calls keep the order they were made in, alternating a and b; then
        // come the one due at 0.01 s and the one due at 0.02 s.
        Assert.Equal(zeros.Concat(["a.Delayed", "b.Delayed"]), calls);
        _ = t;
    }

    [Fact]
    public void A_name_with_no_operation_does_nothing_and_a_failing_call_is_reported()
    {
        using var test = new TestHost();
        test.ExpectHookFailures();
        var (host, t) = Make(test);
        var lines = new List<string>();
        var failures = new List<Exception>();
        host.Logger = lines.Add;
        host.ComponentFailed += (_, e) => failures.Add(e);
        t.Invoke("NoSuchOperation", 0f);
        t.InvokeRepeating("NoSuchOperation", 0f, 0.01f);
        t.Invoke(nameof(Timer.Overloaded), 0f);   // only takes a parameter: not callable by name
        host.Step(10);
        Assert.Empty(lines);
        Assert.Empty(t.Hits);

        t.Invoke(nameof(Timer.Boom), 0f);
        t.Schedule(t.Boom, 0f);
        t.Invoke(nameof(Timer.Ring), 0f);
        host.Step(1);
        // One failure comes from the call by name and one from the delegate, so both forms report
        // through ComponentFailed as well as the log.
        Assert.Equal(2, failures.Count(f => f is InvalidOperationException));
        Assert.Equal(2, lines.Count(l => l.Contains("boom")));
        // Ring was scheduled after the two failing calls and still runs, so an exception does not
        // stop the rest of the pass.
        Assert.Equal(["Ring"], t.Hits.Select(h => h.What));
    }

    [Fact]
    public void Routine_steps_resume_next_frame_end_of_frame_and_through_nested_routines()
    {
        using var test = new TestHost();
        var (host, t) = Make(test);
        var log = new List<string>();
        host.AddSystem(new LogSystem(log));
        t.StartRoutine(t.Steps());
        Assert.Equal([("s0", 0L)], t.Hits.Select(h => (h.What, h.Frame)));
        host.Step(3);
        // s0 runs on starting, s1 in frame 1, and s2 at the end of that frame. The nested routine
        // begins at once with i0; after its own wait, i1 and the outer s3 share frame 2.
        Assert.Equal([("s0", 0L), ("s1", 1L), ("s2", 1L), ("i0", 1L), ("i1", 2L), ("s3", 2L)],
            t.Hits.Select(h => (h.What, h.Frame)));
        Assert.Equal(0, host.Scheduler.RunningRoutines);
    }

    [Fact]
    public void A_routine_can_wait_for_another()
    {
        using var test = new TestHost();
        var (host, t) = Make(test);
        var inner = t.StartRoutine(t.WaitOne());
        bool after = false;
        IEnumerator Outer() { yield return inner; after = true; }
        t.StartRoutine(Outer());
        // With steps of 1/60 s this is 0.5 s, half of the inner wait; the next 40 steps bring the
        // total to about 1.17 s.
        host.Step(30);
        Assert.False(after);
        host.Step(40);
        Assert.True(inner.IsDone);
        Assert.True(after);
    }

    public enum Ender { DestroyComponent, DestroyObject, HideObject, StopAll }

    [Theory]
    [InlineData(Ender.DestroyComponent, true)]
    [InlineData(Ender.DestroyObject, true)]
    [InlineData(Ender.HideObject, false)]   // hiding stops routines only; delayed calls go on
    [InlineData(Ender.StopAll, false)]
    public void Scheduled_work_ends_with_its_owner(Ender ender, bool callsEnd)
    {
        using var test = new TestHost();
        var (host, t) = Make(test);
        t.ScheduleRepeating(t.Tick, 0.1f, 0.1f);
        t.StartRoutine(t.Forever());
        host.Step(15);
        // Counts taken just before the ending serve as the baseline: afterwards the loop count
        // must stay the same, and the tick count must stay or grow as the case says.
        int loops = t.Hits.Count(h => h.What == "loop"), ticks = t.Hits.Count(h => h.What == "Tick");
        Assert.True(loops >= 2 && ticks >= 1);

        switch (ender)
        {
            case Ender.DestroyComponent: host.Destroy(t); break;
            case Ender.DestroyObject: host.Destroy(t.SceneObject); break;
            case Ender.HideObject: t.SceneObject.SetActive(false); break;
            case Ender.StopAll: t.StopAllRoutines(); break;
        }
        host.Step(60);
        Assert.Equal(loops, t.Hits.Count(h => h.What == "loop"));
        // Compares both ways: with callsEnd false the tick count must have changed, so calls that
        // stop by mistake fail the test too.
        Assert.Equal(callsEnd, t.Hits.Count(h => h.What == "Tick") == ticks);
        Assert.Equal(0, host.Scheduler.RunningRoutines);
        // In the other cases the repeating call is still queued, so zero would be wrong.
        if (callsEnd) Assert.Equal(0, host.Scheduler.PendingCalls);
    }

    [Fact]
    public void A_replacing_scene_load_ends_scheduled_work_but_survivors_keep_theirs()
    {
        using var test = new TestHost();
        var (host, _) = TinyScenes.Make(test);
        host.Scenes.Load(0);
        var gone = host.CreateObject("gone").AddComponent<Timer>();
        var kept = host.CreateObject("kept").AddComponent<Timer>();
        host.KeepAcrossLoads(kept.SceneObject);
        foreach (var t in new[] { gone, kept })
        {
            t.ScheduleRepeating(t.Tick, 0.1f, 0.1f);
            t.StartRoutine(t.Forever());
        }
        // The request falls inside frame 10 and takes effect at its end, so hits in frame 10
        // itself are allowed below.
        gone.EachFrame = self => { if (self.Time.FrameCount == 10) self.Host.Scenes.Load(1); };
        host.Step(60);

        Assert.True(gone.SceneObject.IsDestroyed);
        Assert.DoesNotContain(gone.Hits, h => h.Frame > 10);
        Assert.Contains(kept.Hits, h => h.What == "Tick" && h.Frame > 20);
        Assert.Contains(kept.Hits, h => h.What == "loop" && h.Frame > 20);
        // The one routine and the one repeating call left belong to the kept Timer; anything more
        // would be work left behind by the destroyed one.
        Assert.Equal(1, host.Scheduler.RunningRoutines);
        Assert.Equal(1, host.Scheduler.PendingCalls);
    }
}
