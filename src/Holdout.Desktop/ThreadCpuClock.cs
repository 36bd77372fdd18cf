using System.Runtime.InteropServices;

namespace Holdout.Desktop;

/// <summary>
/// The processor time the calling thread has used, in nanoseconds: what a frame's work cost the main
/// thread, without the time it spent waiting (for the graphics driver's own threads, for a busy machine).
/// Read from the system's per-thread clock where there is one (Linux); elsewhere not available.
/// </summary>
internal static class ThreadCpuClock
{
    private const int ThreadCpuTimeClock = 3; // CLOCK_THREAD_CPUTIME_ID on Linux

    // The C library's struct timespec: two C longs, which are four bytes each on a 32-bit system.
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static bool Available { get; } = OperatingSystem.IsLinux() && Works();

    private static bool Works()
    {
        try
        {
            return ClockGetTime(ThreadCpuTimeClock, out _) == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The thread's processor time so far; 0 when not available.</summary>
    public static long Now()
    {
        if (!Available || ClockGetTime(ThreadCpuTimeClock, out var t) != 0) return 0;
        return (long)t.Seconds * 1_000_000_000 + t.Nanoseconds;
    }
}
