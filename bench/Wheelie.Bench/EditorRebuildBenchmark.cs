using System.Diagnostics;
using System.Text.Json.Nodes;
using Wheelie.Game;
using Wheelie.Platform;

namespace Wheelie.Bench;

/// <summary>
/// The track editor's live rebuild: one ground piece of levels 1, 15 and 30 edited back and forth (its length a
/// metre longer, then back), each edit brought into the world and one frame run (the physics taking the moved ground's
/// poses). Reports the median and the slowest tenth of warm edits of the first piece (everything after it moves)
/// and of a piece halfway along, against building the whole level afresh.
/// </summary>
public sealed class EditorRebuildBenchmark : IBenchmark
{
    public string Name => "editor";
    public string Description => "track editor: rebuild after one edited piece on levels 1, 15, 30 (goal <= 16 ms warm)";

    private const int Warm = 150, Rounds = 200;

    public void Run()
    {
        var content = ContentLibrary.FromDefaultFolder();
        foreach (int n in (int[])[1, 15, 30])
        {
            var level = EditorLevel.Read($"level{n}.json", content.ReadFile($"levels/level{n}.json")!);
            var grounds = Enumerable.Range(0, level.Pieces.Count).Where(i => level.Pieces[i]["length"] is JsonValue && EditorLevel.KindOf(level.Pieces[i]) == "flat").ToList();
            var host = new Host(1);
            host.Logger = _ => { };
            var live = new LiveLevel(host, content);
            live.Update(level);
            int objects = live.Root.Transform.ChildCount;
            double fresh = Median(Time(Rounds / 4, () =>
            {
                var h = new Host(1);
                h.Logger = _ => { };
                new LiveLevel(h, content).Update(level);
                h.Frame(0.01f);
            }));
            var first = Edit(host, live, level, grounds[0]);
            var middle = Edit(host, live, level, grounds[grounds.Count / 2]);
            Console.WriteLine($"level {n,2}: {level.Pieces.Count} pieces, {objects} objects | first piece edited: median {Median(first):F2} ms, p90 {P90(first):F2} ms, made {live.LastChange.Made} | "
                              + $"middle piece: median {Median(middle):F2} ms, p90 {P90(middle):F2} ms | whole level afresh {fresh:F1} ms ({fresh / Median(middle):F0}x the middle edit)");
        }
    }

    private static List<double> Edit(Host host, LiveLevel live, EditorLevel level, int piece)
    {
        double length = (double)level.Pieces[piece]["length"]!;
        int round = 0;
        var times = Time(Warm + Rounds, () =>
        {
            level.Pieces[piece]["length"] = EditorLevel.Number(length + (round++ % 2 == 0 ? 1 : 0));
            live.Update(level);
            host.Frame(0.01f);
        });
        level.Pieces[piece]["length"] = EditorLevel.Number(length);
        live.Update(level);
        return times.Skip(Warm).ToList();
    }

    private static List<double> Time(int rounds, Action act)
    {
        var times = new List<double>(rounds);
        for (int i = 0; i < rounds; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            act();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        return times;
    }

    private static double Median(List<double> xs) => xs.Order().ElementAt(xs.Count / 2);

    private static double P90(List<double> xs) => xs.Order().ElementAt(xs.Count * 9 / 10);
}
