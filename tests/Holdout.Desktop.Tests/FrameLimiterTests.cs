/*
 * Checks the frame limiter's pacing without real waiting, by handing it a fake clock and a fake
 * sleep as delegates. A test moves the clock with Work, calls EndFrame, which may sleep through
 * the fake, and then judges by the recorded sleeps or by where the clock ended up. The choice of
 * rate from setting, vsync and display is a static function and is checked on its own.
 */
using System.Diagnostics;

namespace Holdout.Desktop.Tests;

public class FrameLimiterTests
{
    /// <summary>A hand-moved clock in stopwatch ticks; sleeping moves it by what was asked plus an overshoot.</summary>
    private sealed class FakeTime
    {
        public long Now;
        public TimeSpan Overshoot;
        public List<TimeSpan> Sleeps { get; } = [];

        public void Work(double ms) => Now += (long)(ms / 1000 * Stopwatch.Frequency);

        public void Sleep(TimeSpan t)
        {
            Sleeps.Add(t);
            // The overshoot moves the clock but is not recorded: 10 ms asked with 0.5 ms over adds
            // 10 to Sleeps and 10.5 to Now.
            Now += (long)((t + Overshoot).TotalSeconds * Stopwatch.Frequency);
        }

        public double Ms => Now * 1000.0 / Stopwatch.Frequency;
    }

    [Fact]
    public void Quick_frames_are_held_to_the_rate_and_oversleeping_does_not_lower_it()
    {
        var time = new FakeTime { Overshoot = TimeSpan.FromMilliseconds(0.5) };
        var limiter = new FrameLimiter(60, () => time.Now, time.Sleep);
        for (int i = 0; i < 600; i++)
        {
            time.Work(2);
            limiter.EndFrame();
        }
        Assert.Equal(600, time.Sleeps.Count);
        // If each overshoot were simply added, a frame would last 17.17 ms and the rate would be
        // about 58.2, below the range.
        Assert.InRange(600 / (time.Ms / 1000), 59.0, 60.5); // frames a second over ten seconds
    }

    [Fact]
    public void A_slow_frame_is_not_slept_after_and_starts_a_new_cadence()
    {
        var time = new FakeTime();
        var limiter = new FrameLimiter(60, () => time.Now, time.Sleep);
        time.Work(50);
        limiter.EndFrame();
        Assert.Empty(time.Sleeps);
        time.Work(2);
        limiter.EndFrame();
        Assert.Single(time.Sleeps);
        // 1000 / 60 = 16.67 ms, less the 2 ms of work, leaves 14.67 ms to sleep.
        Assert.InRange(time.Sleeps[0].TotalMilliseconds, 14.5, 14.8); // 16.67 ms after the slow frame ended
    }

    [Fact]
    public void No_limit_never_sleeps()
    {
        var time = new FakeTime();
        var limiter = new FrameLimiter(0, () => time.Now, time.Sleep);
        for (int i = 0; i < 10; i++) limiter.EndFrame();
        Assert.False(limiter.Limits);
        Assert.Empty(time.Sleeps);
    }

    [Theory]
    [InlineData(60, false, 0, 60)]
    [InlineData(60, false, 144, 60)] // swaps do not wait: the setting holds
    [InlineData(60, true, 144, 144)] // a faster display paces vsynced frames itself
    [InlineData(60, true, 50, 60)]
    [InlineData(60, true, 0, 60)]
    [InlineData(0, false, 0, 0)]
    public void The_rate_is_the_setting_unless_vsync_on_a_faster_display_paces_frames(int setting, bool vsync, int refresh, double rate)
    {
        Assert.Equal(rate, FrameLimiter.RateFor(setting, vsync, refresh));
    }
}
