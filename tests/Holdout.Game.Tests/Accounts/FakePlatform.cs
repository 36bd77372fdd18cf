/*
 * Stands in for the store platform without any network or waiting: tests set the properties
 * beforehand, and the task-returning methods answer with already completed tasks. Play-time
 * verdicts are the exception, as they arrive only when a test calls Verdict, after
 * StartAntiAddiction has stored the callback.
 */
using Holdout.Game.Platform;

namespace Holdout.Game.Tests.Accounts;

/// <summary>A store platform the tests script: who is remembered, what sign-in gives, and when verdicts come.</summary>
internal sealed class FakePlatform : IStorePlatform
{
    /// <summary>
    /// Null until StartAntiAddiction runs, and a verdict sent before then is dropped silently; a
    /// later start replaces the callback.
    /// </summary>
    private Action<int, IReadOnlyDictionary<string, string>>? verdict;

    public PlatformUser? Remembered { get; set; }

    public Func<PlatformUser>? NextLogin { get; set; }

    public List<string> Checks { get; } = [];

    public int EnterGameCalls { get; private set; }

    public int LeaveGameCalls { get; private set; }

    public Dictionary<string, int> Ranks { get; } = [];

    /// <summary>
    /// Omitting the nickname gives the default name, while passing null stores an empty string, so
    /// the key is present either way.
    /// </summary>
    public static PlatformUser User(string objectId = "0123456789abcdef01234567", string token = "TokenTokenTokenToken1234", string? nickname = "阿明") =>
        new(objectId, token, new Dictionary<string, string> { ["nickname"] = nickname ?? "", ["avatar"] = "" });

    /// <summary>Delivers a verdict as the platform's callback would, with the seconds of play left when limited.</summary>
    public void Verdict(int code, string description = "", int? remainingSeconds = null)
    {
        var extras = new Dictionary<string, string> { ["description"] = description };
        // The key is added only when a number is given: null leaves it out, but 0 is sent as "0".
        if (remainingSeconds is { } left) extras[PlayTimeLimit.RemainingSecondsKey] = left.ToString(System.Globalization.CultureInfo.InvariantCulture);
        verdict?.Invoke(code, extras);
    }

    public void Initialize(string clientId, string clientToken, string serverAddress, string region) { }

    public Task<PlatformUser?> GetCurrentUserAsync() => Task.FromResult(Remembered);

    public Task<PlatformUser> LoginWithStoreAccountAsync()
    {
        // A PlatformException thrown by the script, or raised here when there is no script or it
        // returns null, becomes a faulted task, so callers see it on await. Other exception types
        // escape from the call itself.
        try { return Task.FromResult(NextLogin?.Invoke() ?? throw new PlatformException(1, "no login scripted")); }
        catch (PlatformException ex) { return Task.FromException<PlatformUser>(ex); }
    }

    public Task LogoutAsync() => Task.CompletedTask;

    public void StartAntiAddiction(string gameIdentifier, bool limitPlayTime, bool limitPayment, bool showSwitchAccount,
        Action<int, IReadOnlyDictionary<string, string>> verdictCallback, Action<string> error) => verdict = verdictCallback;

    /// <summary>
    /// Only records the identifier; the test must send the verdict itself.
    /// </summary>
    public void CheckUser(bool useStoreAccount, string userIdentifier) => Checks.Add(userIdentifier);

    public void EnterGame() => EnterGameCalls++;

    public void LeaveGame() => LeaveGameCalls++;

    public void LogoutAntiAddiction() { }

    public Leaderboard CreateLeaderboard(string statisticName, string memberType) => new(statisticName, memberType);

    /// <summary>
    /// Looks up by statistic name alone, ignoring user, version, skip and limit; a name without a
    /// scripted rank gives an empty list, not a failure.
    /// </summary>
    public Task<IReadOnlyList<RankEntry>> GetRanksAroundUserAsync(Leaderboard board, PlatformUser user, int version, int skip, int limit) =>
        Task.FromResult<IReadOnlyList<RankEntry>>(Ranks.TryGetValue(board.StatisticName, out int r) ? [new RankEntry(r)] : []);

    public Task<bool> UpdateGameAsync(string appId) => Task.FromResult(false);

    public Task<bool> UpdateGameAsync(string appId, string webPage) => Task.FromResult(false);
}
