using System.Diagnostics;

namespace Holdout.Desktop;

/// <summary>Time since this process started (the runtime's own start-up included), for start-up figures in the log.</summary>
public static class ProcessClock
{
    private static readonly DateTime Started = ReadStart();

    private static DateTime ReadStart()
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime.ToUniversalTime();
    }

    public static TimeSpan SinceStart => DateTime.UtcNow - Started;
}
