namespace Holdout.Server.Platform;

/// <summary>
/// Bounds password guessing at one nickname: once it has met <c>limit</c> wrong passwords within a minute,
/// every try at it is refused until that minute is over, whichever address the tries come from.
/// </summary>
internal sealed class WrongPasswordLimit(int limit, TimeProvider clock)
{
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    /// <summary>Beyond this many nicknames tracked, ended windows are cleared out on the next wrong password.</summary>
    private const int PruneAbove = 10_000;

    private readonly Dictionary<string, (DateTimeOffset Since, int Count)> wrong = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    /// <summary>Whether tries at this nickname are refused for now.</summary>
    public bool IsLocked(string nickname)
    {
        if (limit <= 0) return false;
        lock (gate)
            return wrong.TryGetValue(nickname, out var w) && w.Count >= limit && clock.GetUtcNow() - w.Since < Window;
    }

    /// <summary>Counts a wrong password; true when this one reached the limit.</summary>
    public bool Failed(string nickname)
    {
        if (limit <= 0) return false;
        var now = clock.GetUtcNow();
        lock (gate)
        {
            if (wrong.Count > PruneAbove)
                foreach (var ended in wrong.Where(p => now - p.Value.Since >= Window).Select(p => p.Key).ToList()) wrong.Remove(ended);
            var w = wrong.TryGetValue(nickname, out var seen) && now - seen.Since < Window ? seen : (Since: now, Count: 0);
            wrong[nickname] = (w.Since, w.Count + 1);
            return w.Count + 1 == limit;
        }
    }

    /// <summary>The right password clears the count.</summary>
    public void Succeeded(string nickname)
    {
        if (limit <= 0) return;
        lock (gate) wrong.Remove(nickname);
    }
}
