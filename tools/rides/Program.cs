using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Wheelie.Game;
using Wheelie.Platform;
using Wheelie.Platform.Testing;

namespace Wheelie.Rides;

/// <summary>
/// Records the winning ride kept with a level and writes the level's three-star time from it. For each level named
/// the scripted rider rides every bike at several cruising speeds; the fastest clean finish that rides the same again
/// from its controls is kept as content/levels/rides/levelN.replay, and the level file's "threeStarTime" becomes
/// round(1.1 × its time). "check" rides the kept rides again and tells which are stale, writing nothing.
/// </summary>
public static class Program
{
    private static readonly int[] allBikes = [0, 1, 2, 3];
    /// <summary>A way the scripted rider rides a level: its cruising speed, how far the bike's pitch may stray from
    /// the track's slope before it leans (degrees; a lazier rider leans less and loses less speed to it) and whether
    /// it burns the nitro.</summary>
    private readonly record struct Line(float Cruise, float Deadband, bool Nitro)
    {
        public override string ToString() =>
            string.Create(CultureInfo.InvariantCulture, $"cruise {Cruise} m/s, lean past {Deadband}°{(Nitro ? ", nitro" : "")}");
    }

    /// <summary>The careful rider: 14 m/s, leaning early, no nitro. Every bike rides it; the slowest should earn a star.</summary>
    private static readonly Line careful = new(14f, 6f, false);

    /// <summary>The lines ridden, without nitro: the star times come from them, and a careful rider on the throttle
    /// alone should still earn a star. The levels ask for control more than speed, so the cruising speeds start low.</summary>
    private static readonly Line[] lines =
    [
        careful,
        .. from c in new[] { 18f, 22f, 26f, 30f, 35f }
           from d in new[] { 6f, 10f, 15f, 22f }
           select new Line(c, d, false),
    ];

    /// <summary>With --nitro, the fastest lines are ridden again burning the nitro, and what it gains is told.</summary>
    private static bool nitro;

    /// <summary>How many of the fastest lines ride again with the nitro.</summary>
    private const int NitroLines = 3;

    public static int Main(string[] args)
    {
        var levels = new List<int>();
        bool check = false, dry = false, riders = false;
        nitro = false;
        trace = false;
        float patience = LevelRides.StopSeconds;
        var fromFiles = new List<string>();
        int jobs = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        int[] bikes = allBikes;
        int count = ContentLibrary.FromDefaultFolder().TemplatePaths().Count(p => p.StartsWith("levels/level", StringComparison.Ordinal));
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "check") check = true;
            else if (a == "riders") riders = true;
            else if (a == "--trace") trace = true;
            else if (a == "--dry-run") dry = true;
            else if (a == "--from" && i + 1 < args.Length) fromFiles.Add(args[++i]);
            else if (a == "--nitro") nitro = true;
            else if (a == "all") levels.AddRange(Enumerable.Range(1, count));
            else if (a == "--patience" && i + 1 < args.Length && float.TryParse(args[++i], CultureInfo.InvariantCulture, out float pa) && pa > 0f) patience = pa;
            else if (a == "--jobs" && i + 1 < args.Length && int.TryParse(args[++i], out int j) && j > 0) jobs = j;
            else if (a == "--bikes" && i + 1 < args.Length) bikes = args[++i].Split(',').Select(int.Parse).ToArray();
            else if (TryRange(a, out int from, out int to) && from >= 1 && to <= count && from <= to) levels.AddRange(Enumerable.Range(from, to - from + 1));
            else return Usage($"'{a}' is not a level (1 to {count}), a range like 11-20, \"all\", \"check\", \"riders\", --jobs N, --bikes 0,1, --patience S, --trace, --nitro, --dry-run or --from FILE");
        }
        if (fromFiles.Count > 0 && levels.Count == 0) return fromFiles.All(f => FromFile(f, dry)) ? 0 : 1;
        if (levels.Count == 0) return Usage("name the levels");
        levels = levels.Distinct().Order().ToList();
        if (levels.Count > 1 && jobs > 1) return InChildren(levels, jobs, check, dry, nitro, bikes, riders, patience);
        int failures = 0;
        foreach (int level in levels)
            if (!(riders ? Riders(level, bikes, patience) : check ? Check(level) : Record(level, bikes, dry))) failures++;
        return failures == 0 ? 0 : 1;
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine(problem);
        Console.Error.WriteLine($"usage: {LevelRides.Command} [check | riders] all | N | N-M ... [--jobs N] [--bikes 0,1,2,3] [--patience S] [--trace] [--nitro] [--dry-run]   |   --from REPLAY-FILE");
        return 2;
    }

    private static bool TryRange(string a, out int from, out int to)
    {
        int dash = a.IndexOf('-');
        to = 0;
        if (dash < 0) return int.TryParse(a, out from) && int.TryParse(a, out to);
        return int.TryParse(a[..dash], out from) & int.TryParse(a[(dash + 1)..], out to);
    }

    /// <summary>Each level in a process of its own, a few at a time (the game's run state is one per process).</summary>
    private static int InChildren(List<int> levels, int jobs, bool check, bool dry, bool nitro, int[] bikes, bool riders, float patience)
    {
        string exe = Environment.ProcessPath!;
        var queue = new Queue<int>(levels);
        var running = new List<(int Level, Process Process, Task<string> Out)>();
        int failures = 0;
        while (queue.Count > 0 || running.Count > 0)
        {
            while (running.Count < jobs && queue.Count > 0)
            {
                int level = queue.Dequeue();
                var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
                if (exe.EndsWith("dotnet", StringComparison.Ordinal) || exe.EndsWith("dotnet.exe", StringComparison.Ordinal))
                    psi.ArgumentList.Add(typeof(Program).Assembly.Location);
                if (check) psi.ArgumentList.Add("check");
                if (riders) psi.ArgumentList.Add("riders");
                psi.ArgumentList.Add("--patience");
                psi.ArgumentList.Add(patience.ToString(CultureInfo.InvariantCulture));
                if (dry) psi.ArgumentList.Add("--dry-run");
                if (nitro) psi.ArgumentList.Add("--nitro");
                psi.ArgumentList.Add(level.ToString(CultureInfo.InvariantCulture));
                psi.ArgumentList.Add("--bikes");
                psi.ArgumentList.Add(string.Join(',', bikes));
                var p = Process.Start(psi)!;
                running.Add((level, p, p.StandardOutput.ReadToEndAsync()));
            }
            int done = Task.WaitAny(running.Select(r => r.Out).ToArray());
            var (_, proc, output) = running[done];
            running.RemoveAt(done);
            proc.WaitForExit();
            if (proc.ExitCode != 0) failures++;
            Console.Write(output.Result);
        }
        Console.WriteLine($"{levels.Count - failures} of {levels.Count} levels {(riders ? "ridden by the three riders" : check ? "ride as recorded" : "recorded")}");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>Sets up a run of the level and bike on a fresh headless host, as the tests do, and rides it.</summary>
    private static T InRun<T>(ContentLibrary content, int level, int bike, int? seed, Func<Host, T> ride, bool tutorialDone = true)
    {
        using var t = new TestHost(4321);
        var store = t.OpenSettings();
        if (tutorialDone) store.SetInt(SaveKeys.LeanTutorialDone, 1);
        MainMenuNew.CurrentLevel = level;
        MainMenuNew.CurrentBike = bike;
        GameManager.SeedForNextRun = seed;
        content.Install(t.Host);
        t.Host.Scenes.Load(SceneIndex.Gameplay);
        t.Host.Frame(LevelRides.Frame);
        return ride(t.Host);
    }

    /// <summary>
    /// The riders that prove a level's difficulty, on every bike: the four ways of holding buttons (which finish no
    /// level from 4 on), the careful rider at 14 m/s, and the level's kept ride, the fastest scripted one, whose time
    /// sets the three stars. A ride that makes no headway for <paramref name="patience"/> seconds has stopped (60 by
    /// default; the tests wait less, as a bike held against a wall does not get past it later). One line a ride, "ride level=N bike=B rider=NAME end=finish|crash|stop time=S at=M stars=K",
    /// then the level's summary; the tests read the lines.
    /// </summary>
    /// <summary>Whether the riders print the bike's state every quarter second (a level designer's look at a ride).</summary>
    private static bool trace;

    private static void Trace(BikeController bike, float t)
    {
        if (!trace || (int)MathF.Round(t / LevelRides.Frame) % 25 != 0) return;
        var v = bike.rgdbdy!.Velocity;
        Vector3 f = bike.Transform.Forward;
        var input = bike.input!;
        string held = (input.forward ? "T" : "") + (input.brake ? "B" : "") + (input.backlean ? "<" : "") + (input.frontlean ? ">" : "") + (input.nitro ? "N" : "");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  t={t:F2} along={-bike.Transform.Position.Z:F1} y={bike.Transform.Position.Y:F2} v={v.Length():F1} pitch={MathF.Atan2(f.Y, -f.Z) * 180f / MathF.PI:F1} " +
            $"air={bike.In_Air} front={bike.Front_wheel!.spring_length:F3} rear={bike.Rear_wheel!.spring_length:F3} held={held}"));
    }

    private static bool Riders(int level, int[] bikes, float patience)
    {
        var content = ContentLibrary.FromDefaultFolder();
        string file = LevelRides.PathIn(ContentLocator.FindRoot(), level);
        var kept = File.Exists(file) ? ReplayCodec.Decode(File.ReadAllBytes(file)) : null;
        float threeStars = 0f;
        var summary = new List<string>();
        foreach (int bike in bikes)
        {
            var riders = ThrottleRider.Variants
                .Select(v => (v.Name, Make: (Func<BikeController, SceneObject, IRider>)((b, _) => new ThrottleRider(b, v.Nitro, v.Lean))))
                .Append(("careful", (b, l) => new ScriptedRider(b, l) { Cruise = careful.Cruise, Deadband = careful.Deadband }));
            foreach (var (name, make) in riders)
            {
                var outcome = InRun(content, level, bike, null, host =>
                {
                    var setup = GameLevelManagerController.ins!;
                    threeStars = GameManager.instance!.ThreeStarOf(level);
                    return LevelRides.RideOut(host, make(setup._player!.GetComponent<BikeController>()!, setup._levels!), patience, watch: Trace);
                }, tutorialDone: false);
                int stars = outcome.End == RideEnd.Finish ? GameManager.StarsFor(outcome.Time, threeStars) : 0;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"ride level={level} bike={bike} rider={name} end={outcome.End.ToString().ToLowerInvariant()} time={outcome.Time:F2} at={outcome.Distance:F0} stars={stars}"));
                summary.Add(outcome.End == RideEnd.Finish ? string.Create(CultureInfo.InvariantCulture, $"{outcome.Time:F1}s/{stars}*") : string.Create(CultureInfo.InvariantCulture, $"{outcome.End.ToString().ToLowerInvariant()}@{outcome.Distance:F0}m"));
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {level}: three stars {threeStars} s, fastest scripted {(kept == null ? "none" : $"{kept.FinishTime:F2} s on bike {kept.Bike}")}; per bike throttle, +nitro, +back, +forward, careful: {string.Join(" | ", summary)}"));
        return true;
    }

    /// <summary>The kept ride ridden again: its problem, or none.</summary>
    private static string? Verify(ContentLibrary content, int level, Replay kept) =>
        InRun(content, level, kept.Bike, kept.Seed, host =>
        {
            var again = LevelRides.Ride(host, null, kept);
            return LevelRides.Problem(level, kept, again, RunRecorder.current?.ContentHash ?? "",
                LevelRides.ThreeStarTime(kept.FinishTime));
        });

    private static bool Check(int level)
    {
        var content = ContentLibrary.FromDefaultFolder();
        string file = LevelRides.PathIn(ContentLocator.FindRoot(), level);
        if (!File.Exists(file))
        {
            Console.WriteLine($"level {level}: no recorded ride ({LevelRides.RelativePath(level)}); record it with: {LevelRides.CommandFor(level)}");
            return false;
        }
        var kept = ReplayCodec.Decode(File.ReadAllBytes(file));
        string? problem = InRun(content, level, kept.Bike, kept.Seed, host =>
        {
            var again = LevelRides.Ride(host, null, kept);
            return LevelRides.Problem(level, kept, again, RunRecorder.current?.ContentHash ?? "", GameManager.instance!.ThreeStarOf(level));
        });
        Console.WriteLine(problem ?? $"level {level}: rides as recorded ({kept.FinishTime:F2} s on bike {kept.Bike})");
        return problem == null;
    }

    private static bool Record(int level, int[] bikes, bool dry)
    {
        var content = ContentLibrary.FromDefaultFolder();
        var sw = Stopwatch.StartNew();
        var finishes = new List<(Replay Ride, Line Line)>();
        foreach (int bike in bikes)
            foreach (var line in lines)
                if (RideLine(content, level, bike, line) is { } ride) finishes.Add((ride, line));
        var carefulRides = finishes.Where(f => f.Line == careful).Select(f => f.Ride.FinishTime).ToList();
        if (nitro) NitroGain(content, level, finishes);
        foreach (var (ride, line) in finishes.OrderBy(f => f.Ride.FinishTime))
        {
            int stars = LevelRides.ThreeStarTime(ride.FinishTime);
            string carefulNote = carefulRides.Count == 0 ? "the careful rider finished on no bike"
                : string.Create(CultureInfo.InvariantCulture, $"careful rider {carefulRides.Min():F1}-{carefulRides.Max():F1} s, {GameManager.StarsFor(carefulRides.Max(), stars)} star(s) at the slowest");
            if (Keep(content, level, ride, line.ToString(), dry, $"{carefulNote}; {finishes.Count} of {bikes.Length * lines.Length} rides finished; {sw.Elapsed.TotalSeconds:F0} s"))
                return true;
        }
        Console.WriteLine($"level {level}: NOT RECORDED: none of the {bikes.Length * lines.Length} scripted rides finished cleanly and rode the same again");
        return false;
    }

    /// <summary>A clean finish of the level by the scripted rider on <paramref name="line"/>, or none.</summary>
    private static Replay? RideLine(ContentLibrary content, int level, int bike, Line line)
    {
        try
        {
            var ride = InRun(content, level, bike, null, host =>
            {
                var setup = GameLevelManagerController.ins!;
                var rider = new ScriptedRider(setup._player!.GetComponent<BikeController>()!, setup._levels!) { Cruise = line.Cruise, Deadband = line.Deadband, UsesNitro = line.Nitro };
                return LevelRides.Ride(host, rider, null);
            });
            return ride is { Clean: true } ? ride : null;
        }
        catch (HookFailureException e)
        {
            Console.Error.WriteLine($"level {level} bike {bike} {line}: {e.Message}");
            return null;
        }
    }

    /// <summary>Rides the fastest lines again burning the nitro and tells how much faster the best of them is than
    /// the fastest ride without it.</summary>
    private static void NitroGain(ContentLibrary content, int level, List<(Replay Ride, Line Line)> finishes)
    {
        var best = finishes.OrderBy(f => f.Ride.FinishTime).Take(NitroLines).ToList();
        if (best.Count == 0) return;
        var boosted = best.Select(f => (f.Ride.Bike, Line: f.Line with { Nitro = true }))
            .Select(b => (b.Bike, b.Line, Ride: RideLine(content, level, b.Bike, b.Line))).Where(b => b.Ride != null).ToList();
        float without = best[0].Ride.FinishTime;
        if (boosted.Count == 0)
        {
            Console.WriteLine($"level {level}: nitro: none of the {best.Count} fastest lines finished burning it");
            return;
        }
        var top = boosted.MinBy(b => b.Ride!.FinishTime);
        float with = top.Ride!.FinishTime;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {level}: nitro: {with:F2} s on bike {top.Bike} ({top.Line}) against {without:F2} s without, {(without - with) / without * 100f:F1} % faster"));
    }

    /// <summary>Keeps <paramref name="ride"/> as the level's ride and writes its star time, if it rides the same again
    /// from its controls; tells what it kept, or why not.</summary>
    private static bool Keep(ContentLibrary content, int level, Replay ride, string how, bool dry, string more)
    {
        int stars = LevelRides.ThreeStarTime(ride.FinishTime);
        var kept = LevelRides.Thin(ride);
        kept.Stars = 3;
        string? problem = Verify(content, level, kept);
        if (problem != null)
        {
            Console.Error.WriteLine($"level {level}: the ride on bike {ride.Bike} ({how}) does not ride the same again ({problem})");
            return false;
        }
        string root = ContentLocator.FindRoot();
        byte[] bytes = ReplayCodec.Encode(kept);
        if (!dry)
        {
            string path = LevelRides.PathIn(root, level);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The same ride kept already stays as it is (its file differs only by the date): no churn in the history.
            if (!SameRide(path, kept)) File.WriteAllBytes(path, bytes);
            string levelFile = Path.Combine(root, "levels", $"level{level}.json");
            File.WriteAllText(levelFile, LevelRides.WithThreeStarTime(File.ReadAllText(levelFile), stars, $"levels/level{level}.json"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {level}: bike {ride.Bike} ({BikeName(ride.Bike)}) {how}: recorded {ride.FinishTime:F2} s; " +
            $"3 stars {stars} s, 2 stars {GameManager.StarThreshold(stars, 2)} s, 1 star {GameManager.StarThreshold(stars, 1)} s; " +
            $"{bytes.Length / 1024.0:F1} KB; {more}"));
        return true;
    }

    private static bool SameRide(string path, Replay ride)
    {
        try
        {
            var old = ReplayCodec.Decode(File.ReadAllBytes(path));
            return old.ContentHash == ride.ContentHash && old.Bike == ride.Bike && old.Seed == ride.Seed && old.FinishTime == ride.FinishTime
                   && old.Inputs.AsSpan().SequenceEqual(ride.Inputs) && old.Analog.AsSpan().SequenceEqual(ride.Analog)
                   && old.State.AsSpan().SequenceEqual(ride.State);
        }
        catch (Exception e) when (e is IOException or ReplayFormatException)
        {
            return false;
        }
    }

    /// <summary>Keeps a run ridden in the game (a best run or a saved replay) as its level's ride.</summary>
    private static bool FromFile(string file, bool dry)
    {
        Replay ride;
        try
        {
            ride = ReplayCodec.Decode(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayFormatException)
        {
            Console.WriteLine($"{file}: cannot be read: {e.Message}");
            return false;
        }
        if (!ride.Clean)
        {
            Console.WriteLine($"{file}: not a clean finish ({ride.Revives} revives, finish {ride.FinishTime:F2} s): not kept");
            return false;
        }
        // The window's run clock counts frame times, so its readings fall between the headless steps'; the bike's
        // steps are the same. The kept ride is its controls ridden again headless, with the clock as the tests see it.
        var content = ContentLibrary.FromDefaultFolder();
        var again = InRun(content, ride.Level, ride.Bike, ride.Seed, host => LevelRides.Ride(host, null, ride));
        if (again is not { Clean: true }) return Fail($"{file}: its controls ridden again headless do not reach the finish: not kept");
        return Keep(content, ride.Level, again, string.Create(CultureInfo.InvariantCulture, $"ridden in the game ({Path.GetFileName(file)}, {ride.FinishTime:F2} s there)"), dry, "")
               || Fail($"{file}: not kept");
    }

    private static bool Fail(string message)
    {
        Console.WriteLine(message);
        return false;
    }

    private static string BikeName(int bike) => bike switch { 0 => "trials", 1 => "dirt", 2 => "heavy", 3 => "stunt", _ => "bike " + bike };
}
