using Wheelie.Game;
using Wheelie.Server.Data;

namespace Wheelie.Server.Verification;

/// <summary>Wakes this process's worker when a run was queued here (workers elsewhere find it by polling).</summary>
public sealed class VerificationQueue
{
    private readonly SemaphoreSlim signal = new(0, 1);

    public void Wake()
    {
        if (signal.CurrentCount == 0)
        {
            try { signal.Release(); }
            catch (SemaphoreFullException) { }
        }
    }

    public Task WaitAsync(TimeSpan timeout, CancellationToken ct) => signal.WaitAsync(timeout, ct);
}

/// <summary>
/// A verification worker: claims a job from the queue table, rides its run and records the verdict, off the request
/// path. A worker that dies leaves its job to the next one once its lease runs out; a run that has taken down its
/// worker <see cref="ServerLimits.MaxAttempts"/> times is refused rather than tried for ever.
/// </summary>
public sealed class VerificationWorker(Store store, RunVerifier verifier, GameContent game, VerificationQueue queue, ServerLimits limits, ILogger<VerificationWorker> log) : BackgroundService
{
    private static readonly TimeSpan idlePoll = TimeSpan.FromMilliseconds(250);
    private readonly string owner = $"{Environment.MachineName}:{Environment.ProcessId}:{Guid.NewGuid():N}";

    protected override async Task ExecuteAsync(CancellationToken ct)
    {
        // The ride runs synchronously for up to a second: off the thread pool's request threads.
        await Task.Yield();
        while (!ct.IsCancellationRequested)
        {
            Job? job;
            try
            {
                job = await store.ClaimAsync(owner, limits.LeaseSeconds);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException)
            {
                log.LogWarning("Claiming a verification job failed: {Error}", e.Message);
                await Sleep(TimeSpan.FromSeconds(1), ct);
                continue;
            }
            if (job == null)
            {
                await Sleep(idlePoll, ct);
                continue;
            }
            try
            {
                await RunJob(job);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException)
            {
                // The lease runs out and another worker (or this one) tries the job again.
                log.LogWarning("Verification job {Job} of run {Run} failed: {Error}", job.Id, job.RunId, e.Message);
            }
        }
    }

    private async Task Sleep(TimeSpan t, CancellationToken ct)
    {
        try { await queue.WaitAsync(t, ct); }
        catch (OperationCanceledException) { }
    }

    private async Task RunJob(Job job)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        Verdict verdict;
        if (job.Attempts > limits.MaxAttempts)
            verdict = Verdict.Refused($"the run could not be verified in {limits.MaxAttempts} tries");
        else if (await store.WorkAsync(job.RunId) is not { } work)
            verdict = Verdict.Refused("the run is gone");
        else
        {
            try
            {
                var replay = ReplayCodec.Decode(work.Replay);
                verdict = verifier.Verify(replay, work.SharedLevelFile, work.SharedLevelFile == null ? null : work.LevelFingerprint);
            }
            catch (ReplayFormatException e)
            {
                verdict = Verdict.Refused("the replay cannot be read: " + e.Message);
            }
            catch (Exception e) when (e is not OutOfMemoryException and not System.Data.Common.DbException)
            {
                // A run whose ride throws is refused, not retried: the same controls would throw again.
                log.LogWarning("Riding run {Run} failed: {Error}", job.RunId, e.ToString());
                verdict = Verdict.Refused("its ride could not be completed");
            }
        }
        bool decided = await store.DecideAsync(job.RunId, verdict.Verified, verdict.TimeMs, verdict.Reason, game.Simulation);
        log.LogInformation("Run {Run} {Verdict} in {Ms} ms{Reason}{Late}", job.RunId, verdict.Verified ? "verified" : "rejected",
            (int)System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds, verdict.Reason == null ? "" : ": " + verdict.Reason,
            decided ? "" : " (already decided by another worker; this verdict is dropped)");
    }
}
