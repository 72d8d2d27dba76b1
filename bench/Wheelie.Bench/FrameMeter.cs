using System.Diagnostics;

namespace Wheelie.Bench;

/// <summary>
/// Times a per-frame action on warm code. Frames run in rounds; warm-up rounds continue until three rounds in a row
/// agree on their median within 5 % (tiered compilation and caches have settled, or 40 rounds at most), then the
/// measured rounds follow and the figures printed are the medians over those rounds.
/// </summary>
public static class FrameMeter
{
    public readonly record struct Result(int Frames, int WarmupRounds, int Rounds, double MedianMicros, double P95Micros, double MeanMicros,
        double SpreadPercent, double BytesPerFrame, int Gen0Collections)
    {
        public override string ToString() =>
            $"warm code ({WarmupRounds} warm-up rounds, median of {Rounds} rounds of {Frames / Rounds} frames, spread {SpreadPercent:F1} %): " +
            $"median {MedianMicros:F1} µs, p95 {P95Micros:F1} µs, mean {MeanMicros:F1} µs per frame; " +
            $"{BytesPerFrame:F1} bytes allocated per frame; gen0 collections {Gen0Collections}";
    }

    /// <summary>Warms <paramref name="frame"/> until it settles, then measures <paramref name="rounds"/> rounds of <paramref name="framesPerRound"/> frames.</summary>
    public static Result Measure(Action frame, int framesPerRound, int rounds = 5)
    {
        framesPerRound = Smoke.Pick(framesPerRound, Math.Min(framesPerRound, 20));
        rounds = Smoke.Pick(rounds, Math.Min(rounds, 2));
        var ticks = new long[framesPerRound];
        var recent = new Queue<double>();
        int warm = 0;
        while (warm < Smoke.Pick(40, 1))
        {
            double median = Round(frame, ticks, out _, out _);
            warm++;
            recent.Enqueue(median);
            if (recent.Count > 3) recent.Dequeue();
            if (recent.Count == 3 && recent.Max() <= recent.Min() * 1.05) break;
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var medians = new double[rounds];
        var p95s = new double[rounds];
        var means = new double[rounds];
        int gen0 = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < rounds; r++) medians[r] = Round(frame, ticks, out p95s[r], out means[r]);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        gen0 = GC.CollectionCount(0) - gen0;
        return new Result(framesPerRound * rounds, warm, rounds, Median(medians), Median(p95s), Median(means),
            (medians.Max() - medians.Min()) / Median(medians) * 100.0, (double)allocated / (framesPerRound * rounds), gen0);
    }

    private static double Round(Action frame, long[] ticks, out double p95, out double mean)
    {
        for (int i = 0; i < ticks.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        Array.Sort(ticks);
        double toMicros = 1e6 / Stopwatch.Frequency;
        p95 = ticks[(int)(ticks.Length * 0.95)] * toMicros;
        double sum = 0;
        foreach (long t in ticks) sum += t;
        mean = sum / ticks.Length * toMicros;
        return ticks[ticks.Length / 2] * toMicros;
    }

    /// <summary>The median of a few figures.</summary>
    public static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return double.NaN;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2.0;
    }
}
