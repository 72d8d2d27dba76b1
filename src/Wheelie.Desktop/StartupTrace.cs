using System.Diagnostics;
using System.Globalization;

namespace Wheelie.Desktop;

/// <summary>
/// Marks along the way from launch to the menu, in seconds since the process started; <c>--bench-startup</c>
/// prints them so a slow start shows which step it spent its time in. Marking costs a clock read.
/// </summary>
internal static class StartupTrace
{
    private static readonly DateTime processStart = ProcessStart();
    private static readonly long clockAtStart = Stopwatch.GetTimestamp();
    private static readonly double secondsAtClockStart = (DateTime.Now - processStart).TotalSeconds;
    private static readonly List<(string Step, double Seconds)> marks = new();

    /// <summary>Seconds from the process's start until now.</summary>
    public static double SinceProcessStart() =>
        secondsAtClockStart + Stopwatch.GetElapsedTime(clockAtStart).TotalSeconds;

    /// <summary>Notes that a step ended now.</summary>
    public static void Mark(string step)
    {
        double at = SinceProcessStart();
        lock (marks) marks.Add((step, at));
    }

    /// <summary>The marks in order as "step=seconds" pairs.</summary>
    public static string Text()
    {
        lock (marks) return string.Join(" ", marks.Select(m => string.Create(CultureInfo.InvariantCulture, $"{m.Step}={m.Seconds:F3}")));
    }

    private static DateTime ProcessStart()
    {
        using var p = Process.GetCurrentProcess();
        return p.StartTime;
    }
}
