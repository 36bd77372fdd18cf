using System.Collections.Concurrent;

namespace Holdout.Server.Platform;

/// <summary>
/// The daily play time the local platform grants each user: <c>minutes</c> counted from the user's first
/// check of the day (midnight in the server's time zone starts a new day), so checking again, signing out
/// or restarting the client does not renew it. Zero minutes grants unlimited time.
/// </summary>
public sealed class PlayTimeGrants(int minutes, TimeProvider clock)
{
    private readonly ConcurrentDictionary<string, DateTimeOffset> firstCheckToday = new(StringComparer.Ordinal);

    public bool Unlimited => minutes <= 0;

    /// <summary>Whole seconds left to the user today (0 when used up), or null when time is unlimited.</summary>
    public int? RemainingSeconds(string objectId)
    {
        if (Unlimited) return null;
        var now = clock.GetUtcNow();
        var first = firstCheckToday.AddOrUpdate(objectId, now, (_, earlier) => DayOf(earlier) == DayOf(now) ? earlier : now);
        double left = minutes * 60.0 - (now - first).TotalSeconds;
        return (int)Math.Max(0, Math.Floor(left));
    }

    private DateOnly DayOf(DateTimeOffset at) => DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(at, clock.LocalTimeZone).DateTime);
}
