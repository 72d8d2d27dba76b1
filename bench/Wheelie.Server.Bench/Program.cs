using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;
using Wheelie.Game;
using Wheelie.Platform;
using Wheelie.Server.Testing;

namespace Wheelie.Server.Bench;

/// <summary>
/// The online service measured on loopback: <c>verify</c> (processor time to ride a run again, per 30 s of run and
/// runs per second per core, over every shipped level's ride, warm), <c>boards</c> (board reads per second and their
/// latency percentiles, with several clients, on a board of a few thousand entries) and <c>load</c> (three server
/// processes on one database, one killed while it holds a job: every submitted run ends verified or rejected, none
/// lost, none decided twice). SQLite always; PostgreSQL too when WHEELIE_BENCH_POSTGRES names a server (the load
/// run is the one the service is for). <c>--smoke</c> runs each briefly, to show it still works.
/// </summary>
public static class Program
{
    private static bool smoke;
    private static string? Postgres => Environment.GetEnvironmentVariable("WHEELIE_BENCH_POSTGRES") is { Length: > 0 } s ? s : null;

    public static async Task<int> Main(string[] args)
    {
        smoke = args.Contains("--smoke");
        var names = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        if (names.Count == 0) names = ["verify", "boards", "load"];
        if (Postgres != null) Environment.SetEnvironmentVariable(ServerProcess.PostgresVariable, Postgres);
        var databases = Postgres != null ? new[] { "sqlite", "postgresql" } : ["sqlite"];
        bool ok = true;
        foreach (var name in names)
        {
            Console.WriteLine($"== {name}{(smoke ? " (smoke)" : "")}");
            switch (name)
            {
                case "verify": ok &= Verify(); break;
                case "boards": foreach (var db in databases) ok &= await Boards(db); break;
                case "load": foreach (var db in databases) ok &= await Load(db); break;
                default:
                    Console.Error.WriteLine($"no benchmark '{name}': verify, boards, load [--smoke]");
                    return 2;
            }
        }
        return ok ? 0 : 1;
    }

    private static string Inv(FormattableString f) => f.ToString(CultureInfo.InvariantCulture);

    private static double Median(IEnumerable<double> xs)
    {
        var s = xs.Order().ToArray();
        return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    private static int LevelCount => Directory.GetFiles(Path.Combine(ContentLocator.FindRoot(), "levels", "rides"), "level*.replay").Length;

    // ---- verify ----

    private static readonly Regex verdictLine = new(@"^level(\d+)\.replay: verified (\d+) ms at step (\d+) \(cpu (\d+) ms\)$", RegexOptions.CultureInvariant);

    /// <summary>Rides every level's recorded ride in one verifier process, all of them round after round, and reads
    /// the processor time of the last rounds (the runtime's tiered compilation settles after two or three rounds of
    /// the thirty levels).</summary>
    private static bool Verify()
    {
        int levels = smoke ? 2 : LevelCount;
        int rounds = smoke ? 2 : 5, warmup = smoke ? 1 : 3;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(ServerProcess.ServerDll);
        psi.ArgumentList.Add("verify");
        for (int r = 0; r < rounds; r++)
            for (int l = 1; l <= levels; l++) psi.ArgumentList.Add(LevelRides.PathIn(ContentLocator.FindRoot(), l));
        using var p = Process.Start(psi)!;
        var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        p.WaitForExit();
        var byLevel = new Dictionary<int, List<(double Cpu, int Steps)>>();
        foreach (var line in lines)
        {
            var m = verdictLine.Match(line.Trim());
            if (!m.Success) continue;
            int level = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            (byLevel.TryGetValue(level, out var list) ? list : byLevel[level] = new()).Add((double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));
        }
        if (p.ExitCode != 0 || byLevel.Count != levels)
        {
            Console.WriteLine($"FAILED: the verifier exited with {p.ExitCode} and verified {byLevel.Count} of {levels} levels:\n{string.Join("\n", lines)}");
            return false;
        }
        // Warm rounds only: the first rides also load the content and compile.
        var perRun = byLevel.Values.Select(v => Median(v.Skip(warmup).Select(x => x.Cpu))).ToList();
        var per30 = byLevel.Values.Select(v => Median(v.Skip(warmup).Select(x => x.Cpu / (x.Steps * LevelRides.Frame) * 30))).ToList();
        double seconds = byLevel.Values.Average(v => v[0].Steps * LevelRides.Frame);
        Console.WriteLine(Inv($"{levels} levels' rides (to the finish, {seconds:F1} s of run on average), {rounds - warmup} warm rounds after {warmup}, one core:"));
        Console.WriteLine(Inv($"  processor time per run: median {Median(perRun):F0} ms (min {perRun.Min():F0}, max {perRun.Max():F0})"));
        Console.WriteLine(Inv($"  per 30 s of run: median {Median(per30) / 1000:F3} s (min {per30.Min() / 1000:F3}, max {per30.Max() / 1000:F3}); goal at most 0.200 s"));
        Console.WriteLine(Inv($"  runs verified per second per core: {1000 / Median(perRun):F2}"));
        return true;
    }

    // ---- boards ----

    private static DbConnection Open(ServerProcess s) => s.Provider == "postgresql"
        ? new NpgsqlConnection(s.ConnectionString)
        : new SqliteConnection($"Data Source={Path.Combine(s.DataFolder, "wheelie.db")}");

    /// <summary>Fills level 1's board with entries straight into the database (verifying thousands of runs would
    /// take the benchmark's whole time), then reads it over HTTP from several clients at once.</summary>
    private static async Task<bool> Boards(string db)
    {
        int entries = smoke ? 200 : 5000, clients = 8;
        var seconds = TimeSpan.FromSeconds(smoke ? 1 : 10);
        using var server = new ServerProcess(db, ["--workers", "0", "--limits:addressRequestsPerMinute", "100000000"]);
        var (_, levels) = await server.GetAsync("/api/levels");
        string simulation = levels.GetProperty("simulation").GetString()!;
        string fingerprint = levels.GetProperty("levels")[0].GetProperty("fingerprint").GetString()!;
        await using (var c = Open(server))
        {
            await c.OpenAsync();
            await using var tx = await c.BeginTransactionAsync();
            var rng = new Random(5);
            for (int i = 1; i <= entries; i++)
            {
                long player = await c.ExecuteScalarAsync<long>("INSERT INTO players (name, name_key, token_hash, created_ms) VALUES (@n, @n, @h, 0) RETURNING id",
                    new { n = "rider" + i, h = "h" + i }, tx);
                int time = 15000 + rng.Next(30000);
                long run = await c.ExecuteScalarAsync<long>("""
                    INSERT INTO runs (player_id, level_number, level_fingerprint, bike, simulation, claimed_ms, time_ms, status, replay, submitted_ms, verdicts)
                    VALUES (@player, 1, @fingerprint, 0, @simulation, @time, @time, 'verified', @replay, @i, 1) RETURNING id
                    """, new { player, fingerprint, simulation, time, replay = new byte[] { 1 }, i }, tx);
                foreach (int bike in new[] { 0, -1 })
                    await c.ExecuteAsync("INSERT INTO bests (level_fingerprint, simulation, bike, player_id, run_id, time_ms) VALUES (@fingerprint, @simulation, @bike, @player, @run, @time)",
                        new { fingerprint, simulation, bike, player, run, time }, tx);
            }
            await tx.CommitAsync();
        }
        var latencies = new List<double>[clients];
        long failures = 0;
        var warmUntil = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
        var until = warmUntil + (long)(seconds.TotalSeconds * Stopwatch.Frequency);
        var tasks = Enumerable.Range(0, clients).Select(async k =>
        {
            var mine = latencies[k] = new List<double>();
            var rng = new Random(k);
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            while (Stopwatch.GetTimestamp() < warmUntil) await http.GetAsync($"/api/boards/1?player={rng.Next(1, entries + 1)}");
            while (Stopwatch.GetTimestamp() < until)
            {
                long t0 = Stopwatch.GetTimestamp();
                using var r = await http.GetAsync($"/api/boards/1?player={rng.Next(1, entries + 1)}&top=10&around=3");
                await r.Content.ReadAsByteArrayAsync();
                if (r.StatusCode != HttpStatusCode.OK) Interlocked.Increment(ref failures);
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }).ToArray();
        await Task.WhenAll(tasks);
        var all = latencies.SelectMany(l => l).Order().ToArray();
        Console.WriteLine(Inv($"{db}: level 1's board of {entries} entries, top 10 and 3 around a random player, {clients} clients for {seconds.TotalSeconds:F0} s:"));
        Console.WriteLine(Inv($"  {all.Length / seconds.TotalSeconds:F0} reads/s; latency p50 {Percentile(all, 0.5):F2} ms, p99 {Percentile(all, 0.99):F2} ms; {failures} failed"));
        return failures == 0;
    }

    // ---- load ----

    /// <summary>
    /// Three server processes on one database, a job queue filled through all three, and the second instance killed
    /// (as by a crash) while its worker holds a job. The other two finish the queue; then the database must show
    /// every submitted run verified or rejected as it deserves, each decided once, and no job left.
    /// </summary>
    private static async Task<bool> Load(string db)
    {
        int runs = smoke ? 9 : 90;
        string[] lease = ["--limits:leaseSeconds", "3", "--limits:addressRequestsPerMinute", "100000000", "--limits:playerWritesPerMinute", "100000"];
        var first = new ServerProcess(db, lease);
        var servers = new List<ServerProcess> { first };
        try
        {
            for (int i = 0; i < 2; i++)
                servers.Add(new ServerProcess(db, lease, sharedDatabase: first.Database, dataFolder: db == "sqlite" ? first.DataFolder : null));
            var players = new List<string>();
            for (int i = 0; i < 6; i++) players.Add((await servers[i % 3].RegisterAsync($"Load {i}")).Token);

            // Two runs in three are recorded rides (verified); the third has its time edited (rejected by its ride).
            int levels = LevelCount;
            var expected = new Dictionary<long, string>();
            var started = Stopwatch.StartNew();
            for (int i = 0; i < runs; i++)
            {
                int level = 1 + i % levels;
                bool honest = i % 3 != 2;
                byte[] file = honest ? File.ReadAllBytes(LevelRides.PathIn(ContentLocator.FindRoot(), level))
                    : ReplayCodec.Encode(Edit(level, r =>
                    {
                        r.FinishTime -= 0.3f;
                        r.Events = r.Events.Select(e => e.Kind == ReplayEventKind.Finish ? e with { Time = e.Time - 0.3f } : e).ToList();
                    }));
                var run = await servers[i % 3].SubmitAsync(file, players[i % players.Count]);
                expected[run.GetProperty("id").GetInt64()] = honest ? "verified" : "rejected";
            }
            double submitted = started.Elapsed.TotalSeconds;

            // Mid-run, once a third of the runs are decided, kill the second instance while its worker holds a job.
            var victim = servers[1];
            string owner = $":{victim.Pid}:";
            var waitFrom = Stopwatch.StartNew();
            while (await Count(first, "SELECT COUNT(*) FROM runs WHERE status <> 'queued'") < runs / 3 && waitFrom.Elapsed < TimeSpan.FromMinutes(5)) await Task.Delay(50);
            await using (var c = Open(first))
            {
                while (waitFrom.Elapsed < TimeSpan.FromSeconds(60)
                       && await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM jobs WHERE lease_owner LIKE @owner AND lease_until_ms > @now",
                           new { owner = "%" + owner + "%", now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }) == 0)
                    await Task.Delay(20);
            }
            int decidedAtKill = await Count(first, "SELECT COUNT(*) FROM runs WHERE status <> 'queued'");
            victim.Kill();
            double killedAt = started.Elapsed.TotalSeconds;

            while (await Count(first, "SELECT COUNT(*) FROM runs WHERE status = 'queued'") > 0 && started.Elapsed < TimeSpan.FromMinutes(10)) await Task.Delay(100);
            double drained = started.Elapsed.TotalSeconds;

            var rows = new List<(long Id, string Status, int Verdicts)>();
            await using (var c = Open(first))
                rows = (await c.QueryAsync<(long, string, int)>("SELECT id, status, verdicts FROM runs ORDER BY id")).ToList();
            int verified = rows.Count(r => r.Status == "verified"), rejected = rows.Count(r => r.Status == "rejected");
            int wrong = rows.Count(r => expected.TryGetValue(r.Id, out var e) && e != r.Status);
            int twice = rows.Count(r => r.Verdicts != 1);
            int jobs = await Count(first, "SELECT COUNT(*) FROM jobs");
            bool ok = rows.Count == runs && verified + rejected == runs && wrong == 0 && twice == 0 && jobs == 0;
            Console.WriteLine(Inv($"{db}: 3 instances, {runs} runs submitted in {submitted:F1} s; instance 2 killed holding a job at {killedAt:F1} s ({decidedAtKill} decided by then)"));
            Console.WriteLine(Inv($"  submitted {rows.Count} = verified {verified} + rejected {rejected}; {wrong} with the wrong verdict; {twice} not decided exactly once; {jobs} jobs left"));
            Console.WriteLine(Inv($"  queue drained at {drained:F1} s: {runs / drained:F2} runs/s over the whole load run{(ok ? "" : "  FAILED")}"));
            return ok;
        }
        finally
        {
            for (int i = servers.Count - 1; i >= 0; i--) servers[i].Dispose();
        }
    }

    private static Replay Edit(int level, Action<Replay> edit)
    {
        var r = ReplayCodec.Decode(File.ReadAllBytes(LevelRides.PathIn(ContentLocator.FindRoot(), level)));
        edit(r);
        return r;
    }

    private static async Task<int> Count(ServerProcess s, string sql)
    {
        await using var c = Open(s);
        return await c.ExecuteScalarAsync<int>(sql);
    }
}
