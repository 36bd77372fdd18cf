using System.Diagnostics;

namespace Holdout.Desktop;

/// <summary>
/// Keeps frames from coming faster than a rate by sleeping out the rest of each frame's time, so a window
/// whose buffer swaps do not wait for the display (software rendering, vsync refused) does not spin.
/// The cadence is kept from one due time to the next, so oversleeping a little does not lower the rate.
/// </summary>
public sealed class FrameLimiter
{
    private readonly long minTicks;
    private readonly Func<long> now;
    private readonly Action<TimeSpan> sleep;
    private long last;

    /// <param name="maxFramesPerSecond">The most frames a second; 0 or less for no limit.</param>
    /// <param name="now">The clock in <see cref="Stopwatch"/> ticks.</param>
    /// <param name="sleep">How to wait.</param>
    public FrameLimiter(double maxFramesPerSecond, Func<long>? now = null, Action<TimeSpan>? sleep = null)
    {
        minTicks = maxFramesPerSecond > 0 ? (long)(Stopwatch.Frequency / maxFramesPerSecond) : 0;
        this.now = now ?? Stopwatch.GetTimestamp;
        this.sleep = sleep ?? Thread.Sleep;
        last = this.now();
    }

    public bool Limits => minTicks > 0;

    /// <summary>Called once a frame after it is shown: waits until the next frame is due.</summary>
    public void EndFrame()
    {
        if (minTicks == 0) return;
        long due = last + minTicks;
        long t = now();
        if (t < due)
        {
            sleep(TimeSpan.FromSeconds((due - t) / (double)Stopwatch.Frequency));
            t = now();
        }
        // Within a frame of the due time keep the cadence; after a long frame start a new one from now.
        last = t - due < minTicks ? due : t;
    }

    /// <summary>
    /// The rate to hold frames to: the setting, unless swaps wait for a display that refreshes faster, which
    /// then paces the frames by itself.
    /// </summary>
    public static double RateFor(int setting, bool swapsWaitForDisplay, int displayRefreshRate) =>
        setting <= 0 ? 0 : swapsWaitForDisplay && displayRefreshRate > setting ? displayRefreshRate : setting;
}
