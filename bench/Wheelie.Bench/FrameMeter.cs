using System.Diagnostics;

namespace Wheelie.Bench;

/// <summary>Times a per-frame action: a warm-up, then each measured frame on its own, with the bytes allocated on this thread.</summary>
public static class FrameMeter
{
    public readonly record struct Result(int Frames, double MedianMicros, double P95Micros, double MeanMicros, double BytesPerFrame, int Gen0Collections)
    {
        public override string ToString() =>
            $"frames {Frames}: median {MedianMicros:F1} µs, p95 {P95Micros:F1} µs, mean {MeanMicros:F1} µs per frame; " +
            $"{BytesPerFrame:F1} bytes allocated per frame; gen0 collections {Gen0Collections}";
    }

    public static Result Measure(Action frame, int warmup, int frames)
    {
        for (int i = 0; i < warmup; i++) frame();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var ticks = new long[frames];
        int gen0 = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        gen0 = GC.CollectionCount(0) - gen0;

        Array.Sort(ticks);
        double toMicros = 1e6 / Stopwatch.Frequency;
        return new Result(frames,
            ticks[frames / 2] * toMicros,
            ticks[(int)(frames * 0.95)] * toMicros,
            ticks.Average() * toMicros,
            (double)allocated / frames,
            gen0);
    }
}
