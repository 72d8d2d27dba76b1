using System.Runtime.InteropServices;

namespace Wheelie.Bench;

/// <summary>
/// CPU time of the calling thread. On a machine shared with other work the wall time of a frame includes the
/// waits for a core; the thread's own CPU time does not, so before and after figures taken under load stay
/// comparable. Linux reads the thread's clock; elsewhere the process's CPU time stands in (it also counts the
/// runtime's helper threads).
/// </summary>
public static class ThreadCpu
{
    private const int ThreadCpuClock = 3;   // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

#pragma warning disable SYSLIB1054 // a plain import: the generated one would need unsafe code in this project
    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);
#pragma warning restore SYSLIB1054

    /// <summary>The calling thread's CPU time so far, in microseconds.</summary>
    public static double Micros()
    {
        if (OperatingSystem.IsLinux() && ClockGetTime(ThreadCpuClock, out var t) == 0) return t.Seconds * 1e6 + t.Nanoseconds / 1e3;
        return Environment.CpuUsage.TotalTime.TotalMicroseconds;
    }
}
