using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Wheelie.Platform;

/// <summary>Yield this from a waiting routine to wait a number of scaled seconds.</summary>
public sealed class WaitSeconds(float seconds)
{
    /// <summary>How long the routine waits, in scaled seconds.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this from a waiting routine to resume at the end of the frame, after drawing.</summary>
public sealed class WaitEndOfFrame
{
    /// <summary>The shared instance to yield; it holds no state.</summary>
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Yield this from a waiting routine to resume on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    /// <summary>Checked each frame; the routine resumes on the first frame it returns true.</summary>
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running waiting routine; yield it from another routine to wait for it to end.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Bodies.Push(body);
    }

    /// <summary>The routine's body with the nested routines it waits on above it.</summary>
    internal readonly Stack<IEnumerator> Bodies = new();
    internal Component Owner { get; }
    internal double WakeAt;
    internal WaitKind Wait;
    internal long ResumeAfterFrame;
    internal Func<bool>? Until;
    internal Routine? WaitingFor;

    /// <summary>True once the routine has ended or been stopped.</summary>
    public bool IsDone { get; internal set; }
}

internal enum WaitKind { NextFrame, Seconds, EndOfFrame, Until, Routine }

/// <summary>
/// A delayed call waiting in the <see cref="Scheduler"/>, as its scheduling returned it. It can be cancelled until
/// it has run (a repeating call until it is cancelled); once the call is over the handle goes stale and
/// <see cref="Cancel"/> does nothing, even if the scheduler reuses the call's record for another. The default handle
/// names no call.
/// </summary>
public readonly struct ScheduledCall
{
    private readonly Scheduler.Call? call;
    private readonly int version;

    internal ScheduledCall(Scheduler.Call call)
    {
        this.call = call;
        version = call.Version;
    }

    /// <summary>The call is still to run (or, repeating, to run again).</summary>
    public bool Pending => call != null && call.Version == version && !call.Cancelled;

    /// <summary>Drops the call if it has not run; a stale or default handle does nothing.</summary>
    public void Cancel()
    {
        if (Pending) call!.Cancelled = true;
    }
}

/// <summary>
/// Delayed calls and waiting routines. Both belong to a component and end with it.
/// Delayed calls keep running while the component is disabled or its object hidden; routines stop when
/// the object is hidden, as they are tied to the object being alive in the scene.
/// <para>
/// A delayed call is a delegate: <see cref="Component.Schedule(Action, float)"/> and its variants add it to the
/// pending list and hand back a <see cref="ScheduledCall"/> to cancel it by. Once a frame, at the delayed calls' place
/// in the frame order, the list is drained: the calls that are due run earliest first (calls due together in the
/// order they were scheduled), and a call scheduled during this frame waits at least for the next. Call records are
/// kept for reuse, so the state-passing form with a static lambda allocates nothing. Calls by operation name remain
/// for what content names (<c>Component.Invoke</c>); a name with no operation behind it does nothing there.
/// </para>
/// </summary>
public sealed class Scheduler
{
    internal abstract class Call
    {
        public Component Owner = null!;
        public double Due;
        public float Period;
        public long ScheduledFrame;
        public long Sequence;
        public bool Cancelled;
        public bool RealPace;

        /// <summary>Moves on each time the record is reused, so an old handle no longer reaches it.</summary>
        public int Version;

        /// <summary>The operation's name, for calls by name; null for delegates.</summary>
        public virtual string? Method => null;

        public abstract void Run(Scheduler s);

        /// <summary>Drops what the call held and returns the record to its pool.</summary>
        public abstract void Recycle(Scheduler s);
    }

    private sealed class NamedCall : Call
    {
        public string Name = "";
        public override string? Method => Name;
        public override void Run(Scheduler s) => s.CallByName(Owner, Name);

        public override void Recycle(Scheduler s)
        {
            Name = "";
            s.namedPool.Push(this);
        }
    }

    private sealed class ActionCall : Call
    {
        public Action? Action;
        public override void Run(Scheduler s) => Action!();

        public override void Recycle(Scheduler s)
        {
            Action = null;
            s.actionPool.Push(this);
        }
    }

    private sealed class StateCall<T> : Call
    {
        public Action<T>? Action;
        public T State = default!;
        public override void Run(Scheduler s) => Action!(State);

        public override void Recycle(Scheduler s)
        {
            Action = null;
            State = default!;
            s.StatePool<T>().Push(this);
        }
    }

    private static readonly ConcurrentDictionary<(Type Type, string Name, int Parameters), MethodInfo?> methodCache = new();
    private static readonly ConcurrentDictionary<MethodInfo, MethodInvoker> invokers = new();
    private long nextSequence;

    private readonly Host host;
    private readonly List<Call> calls = new();
    private readonly List<Call> dueNow = new();
    private readonly Stack<NamedCall> namedPool = new();
    private readonly Stack<ActionCall> actionPool = new();
    private readonly Dictionary<Type, object> statePools = new();
    private bool draining;
    private readonly List<Routine> routines = new();
    private readonly List<Routine> resumeNow = new();

    internal Scheduler(Host host) => this.host = host;

    /// <summary>Number of pending delayed calls (for tests and diagnostics).</summary>
    public int PendingCalls
    {
        get
        {
            int n = 0;
            foreach (var c in calls) if (!c.Cancelled) n++;
            return n;
        }
    }

    /// <summary>How many waiting routines are running; a count that only grows points to routines that never end.</summary>
    public int RunningRoutines => routines.Count;

    private Stack<StateCall<T>> StatePool<T>()
    {
        if (!statePools.TryGetValue(typeof(T), out var pool)) statePools[typeof(T)] = pool = new Stack<StateCall<T>>();
        return (Stack<StateCall<T>>)pool;
    }

    internal ScheduledCall Schedule(Component owner, Action action, float delay, float period, bool realPace)
    {
        ArgumentNullException.ThrowIfNull(action);
        var c = actionPool.Count > 0 ? actionPool.Pop() : new ActionCall();
        c.Action = action;
        return Add(c, owner, delay, period, realPace);
    }

    internal ScheduledCall Schedule<T>(Component owner, Action<T> action, T state, float delay, float period, bool realPace)
    {
        ArgumentNullException.ThrowIfNull(action);
        var pool = StatePool<T>();
        var c = pool.Count > 0 ? pool.Pop() : new StateCall<T>();
        c.Action = action;
        c.State = state;
        return Add(c, owner, delay, period, realPace);
    }

    internal void Invoke(Component owner, string method, float delay, float period, bool realPace = false)
    {
        var c = namedPool.Count > 0 ? namedPool.Pop() : new NamedCall();
        c.Name = method;
        Add(c, owner, delay, period, realPace);
    }

    private ScheduledCall Add(Call c, Component owner, float delay, float period, bool realPace)
    {
        c.Owner = owner;
        c.RealPace = realPace;
        c.Due = (realPace ? host.Time.RealPaceTime : host.Time.TimeSinceStartPrecise) + Math.Max(0f, delay);
        c.Period = period;
        c.ScheduledFrame = host.Time.FrameCount;
        c.Sequence = nextSequence++;
        c.Cancelled = owner.IsDestroyed;
        var handle = new ScheduledCall(c);
        if (c.Cancelled) Release(c);
        else calls.Add(c);
        return handle;
    }

    private void Release(Call c)
    {
        c.Version++;
        c.Cancelled = true;
        c.Owner = null!;
        c.Recycle(this);
    }

    /// <summary>Removes the cancelled calls from the pending list and keeps their records for reuse; not while the
    /// list is drained, whose due calls may still be waiting their turn.</summary>
    private void Compact()
    {
        if (draining) return;
        int kept = 0;
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.Cancelled || c.Owner.IsDestroyed) Release(c);
            else calls[kept++] = c;
        }
        calls.RemoveRange(kept, calls.Count - kept);
    }

    internal void CancelInvoke(Component owner, string? method)
    {
        foreach (var c in calls)
            if (c.Owner == owner && (method == null || c.Method == method)) c.Cancelled = true;
        Compact();
    }

    internal bool IsInvoking(Component owner, string? method)
    {
        foreach (var c in calls)
            if (!c.Cancelled && c.Owner == owner && (method == null || c.Method == method)) return true;
        return false;
    }

    internal void CancelAll(Component owner)
    {
        CancelInvoke(owner, null);
        StopRoutines(owner);
    }

    /// <summary>Runs the delayed calls that are due; a call scheduled this frame waits at least for the next.</summary>
    internal void RunDueCalls()
    {
        double now = host.Time.TimeSinceStartPrecise, pace = host.Time.RealPaceTime;
        long frame = host.Time.FrameCount;
        dueNow.Clear();
        foreach (var c in calls)
            if (!c.Cancelled && c.Due <= (c.RealPace ? pace : now) && c.ScheduledFrame < frame) dueNow.Add(c);
        if (dueNow.Count == 0) return;
        // Earliest due first; calls due at the same moment run in the order they were scheduled.
        dueNow.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        draining = true;
        try
        {
            foreach (var c in dueNow)
            {
                if (c.Cancelled || c.Owner.IsDestroyed) { c.Cancelled = true; continue; }
                if (c.Period > 0f) c.Due += c.Period;
                else c.Cancelled = true;
                try { c.Run(this); }
                catch (Exception e) { host.ReportError(c.Owner, e); }
            }
        }
        finally
        {
            draining = false;
            dueNow.Clear();
        }
        Compact();
    }

    /// <summary>Calls a parameterless operation of the component by name; a missing name does nothing.</summary>
    public void CallByName(Component target, string method)
    {
        var m = FindMethod(target.GetType(), method, 0);
        if (m == null) return;
        var invoker = invokers.GetOrAdd(m, static mi => MethodInvoker.Create(mi));
        try { invoker.Invoke(target); }
        catch (Exception e) { host.ReportError(target, e); }
    }

    /// <summary>The instance method of that name with the given number of parameters, searched up the class chain.</summary>
    public static MethodInfo? FindMethod(Type type, string name, int parameterCount)
    {
        return methodCache.GetOrAdd((type, name, parameterCount), static key =>
        {
            for (var t = key.Type; t != null; t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.Name == key.Name && m.GetParameters().Length == key.Parameters && !m.IsGenericMethodDefinition) return m;
            }
            return null;
        });
    }

    internal Routine StartRoutine(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner.IsDestroyed) { r.IsDone = true; return r; }
        routines.Add(r);
        Step(r);
        return r;
    }

    internal void StopRoutine(Routine? r)
    {
        if (r == null || r.IsDone) return;
        r.IsDone = true;
        routines.Remove(r);
    }

    internal void StopRoutines(Component owner)
    {
        for (int i = routines.Count - 1; i >= 0; i--)
        {
            if (routines[i].Owner == owner)
            {
                routines[i].IsDone = true;
                routines.RemoveAt(i);
            }
        }
    }

    /// <summary>Resumes routines waiting for the next frame, for seconds, for a condition or for another routine.</summary>
    internal void ResumeFrameRoutines() => Resume(endOfFrame: false);

    internal void ResumeEndOfFrameRoutines() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        if (routines.Count == 0) return;
        double now = host.Time.TimeSinceStartPrecise;
        long frame = host.Time.FrameCount;
        resumeNow.Clear();
        // By index: a wait condition is game code and may start or stop routines while this runs.
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.IsDone) continue;
            bool ready = r.Wait switch
            {
                WaitKind.EndOfFrame => endOfFrame,
                WaitKind.NextFrame => !endOfFrame && r.ResumeAfterFrame < frame,
                WaitKind.Seconds => !endOfFrame && r.WakeAt <= now && r.ResumeAfterFrame < frame,
                WaitKind.Until => !endOfFrame && r.ResumeAfterFrame < frame && r.Until!(),
                WaitKind.Routine => !endOfFrame && r.WaitingFor!.IsDone,
                _ => false,
            };
            if (ready) resumeNow.Add(r);
        }
        foreach (var r in resumeNow)
            if (!r.IsDone) Step(r);
        routines.RemoveAll(static r => r.IsDone);
    }

    private void Step(Routine r)
    {
        while (true)
        {
            if (r.IsDone) return;
            var top = r.Bodies.Peek();
            bool moved = false;
            Exception? error = null;
            try { moved = top.MoveNext(); }
            catch (Exception e) { error = e; }
            if (error != null)
            {
                host.ReportError(r.Owner, error);
                r.IsDone = true;
                return;
            }
            if (!moved)
            {
                r.Bodies.Pop();
                if (r.Bodies.Count == 0) { r.IsDone = true; return; }
                continue;
            }
            object? y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    r.Bodies.Push(nested);
                    continue;
                case Routine other:
                    r.Wait = WaitKind.Routine;
                    r.WaitingFor = other;
                    return;
                case WaitSeconds ws:
                    r.Wait = WaitKind.Seconds;
                    r.WakeAt = host.Time.TimeSinceStartPrecise + ws.Seconds;
                    r.ResumeAfterFrame = host.Time.FrameCount;
                    return;
                case WaitEndOfFrame:
                    r.Wait = WaitKind.EndOfFrame;
                    return;
                case WaitUntil wu:
                    r.Wait = WaitKind.Until;
                    r.Until = wu.Condition;
                    r.ResumeAfterFrame = host.Time.FrameCount - 1;
                    if (wu.Condition()) continue;
                    r.ResumeAfterFrame = host.Time.FrameCount;
                    return;
                default:
                    r.Wait = WaitKind.NextFrame;
                    r.ResumeAfterFrame = host.Time.FrameCount;
                    return;
            }
        }
    }

    /// <summary>Ends every delayed call and routine whose owner is destroyed (after a scene load).</summary>
    internal void Sweep()
    {
        Compact();
        routines.RemoveAll(static r => r.IsDone || r.Owner.IsDestroyed);
    }
}
