namespace Holdout.Engine.Diagnostics;

/// <summary>The UTC clock as time since 1970-01-01, rounded to the nearest unit.</summary>
public sealed class UtcClock(TimeProvider provider)
{
    public TimeProvider Provider { get; } = provider;

    public DateTimeOffset Now => Provider.GetUtcNow();

    /// <summary>Milliseconds since 1970-01-01 UTC, rounded to the nearest millisecond.</summary>
    public long UnixMilliseconds => RoundTicks(Provider.GetUtcNow().UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks, TimeSpan.TicksPerMillisecond);

    /// <summary>Seconds since 1970-01-01 UTC, rounded to the nearest second.</summary>
    public long UnixSeconds => RoundTicks(Provider.GetUtcNow().UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks, TimeSpan.TicksPerSecond);

    private static long RoundTicks(long ticks, long unit) =>
        ticks >= 0 ? (ticks + unit / 2) / unit : -((-ticks + unit / 2) / unit);
}
