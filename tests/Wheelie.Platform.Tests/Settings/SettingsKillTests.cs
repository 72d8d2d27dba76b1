using System.Diagnostics;
using Wheelie.Platform.Settings;
using Xunit.Abstractions;

namespace Wheelie.Platform.Tests.Settings;

/// <summary>
/// Kills a process that is writing settings flat out and checks what it leaves behind: a file that loads, holds one
/// consistent snapshot, and has everything written more than half a second before the kill.
/// </summary>
public class SettingsKillTests(ITestOutputHelper output)
{
    private const int Seed = 20240611;
    private const int Runs = 15;
    private static readonly TimeSpan DurableAfter = TimeSpan.FromMilliseconds(500);

    [Fact]
    public void Killed_writer_leaves_a_consistent_recent_file()
    {
        // Always past the half-second mark, so each run checks durability as well as consistency.
        var rng = new Random(Seed);
        var killAfter = Enumerable.Range(0, Runs).Select(_ => DurableAfter + TimeSpan.FromMilliseconds(rng.Next(50, 401))).ToArray();
        // A few children at once keeps the whole test to a few seconds; each has its own folder.
        Parallel.For(0, Runs, new ParallelOptions { MaxDegreeOfParallelism = 3 }, run => RunOnce(run, killAfter[run]));
    }

    private void RunOnce(int run, TimeSpan killAfter)
    {
        using var dir = new TempFolder();
        string childDll = Path.Combine(AppContext.BaseDirectory, "Wheelie.SettingsWriter.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(childDll);
        start.ArgumentList.Add(dir.Path);

        // Every printed n with the time it reached us; we see a line no earlier than it was printed, so
        // "received before the deadline" is a safe stand-in for "written before the deadline".
        var printed = new List<(long Time, int N)>();
        var firstLine = new ManualResetEventSlim();
        var clock = Stopwatch.StartNew();
        using var child = Process.Start(start)!;
        var stderr = child.StandardError.ReadToEndAsync();
        var reader = new Thread(() =>
        {
            while (child.StandardOutput.ReadLine() is { } line)
            {
                long now = clock.ElapsedTicks;
                lock (printed)
                    printed.Add((now, int.Parse(line)));
                firstLine.Set();
            }
        }) { IsBackground = true };
        reader.Start();

        TimeSpan killedAt;
        try
        {
            if (!firstLine.Wait(TimeSpan.FromSeconds(15)))
            {
                child.Kill(entireProcessTree: true);
                Assert.Fail($"run {run}: the writer printed nothing; stderr: {stderr.Result}");
            }
            Thread.Sleep(killAfter);
            killedAt = clock.Elapsed;
            child.Kill(entireProcessTree: true);
        }
        finally
        {
            if (!child.HasExited)
                child.Kill(entireProcessTree: true);
            child.WaitForExit();
            reader.Join();
        }

        long deadline = (killedAt - DurableAfter).Ticks * Stopwatch.Frequency / TimeSpan.TicksPerSecond;
        int mustHave = printed.LastOrDefault(p => p.Time <= deadline).N;
        int lastPrinted = printed[^1].N;
        Assert.True(mustHave > 0, $"run {run}: nothing was printed half a second before the kill");

        var log = new List<string>();
        using var store = SettingsStore.Open(dir.Path, log.Add);
        int n = store.GetInt("n", -1);
        float half = store.GetFloat("half", -1f);
        output.WriteLine($"run {run}: killed {killAfter.TotalMilliseconds:F0} ms after first output; " +
                         $"printed {lastPrinted}, durable bound {mustHave}, file n = {n}");

        Assert.Empty(log); // settings.dat itself verified
        Assert.True(n >= mustHave, $"run {run}: file has n = {n}, but {mustHave} was printed more than 0.5 s before the kill");
        Assert.True(n <= lastPrinted + 1, $"run {run}: file has n = {n}, beyond the last printed {lastPrinted}");
        // "n" is set before "half", so a snapshot can fall between the two.
        Assert.True(half == n * 0.5f || half == (n - 1) * 0.5f, $"run {run}: n = {n} but half = {half}");
    }
}
