namespace Holdout.Game.Platform;

/// <summary>The store platform the game talks to, and the dialog it asks the player's nickname with.</summary>
public static class StorePlatform
{
    /// <summary>Set once at start (the local platform service by default; tests put their own).</summary>
    public static IStorePlatform Sdk { get; set; } = Offline();

    /// <summary>The login scene's sign-in dialog, while it exists.</summary>
    public static ISignInPrompt? Prompt { get; set; }

    /// <summary>A platform with no service, where nobody can sign in: the one a client has until it is given its own.</summary>
    public static IStorePlatform Offline() => new OfflinePlatform();

    /// <summary>A platform with no service: nobody can sign in.</summary>
    private sealed class OfflinePlatform : IStorePlatform
    {
        public void Initialize(string clientId, string clientToken, string serverAddress, string region) { }
        public Task<PlatformUser?> GetCurrentUserAsync() => Task.FromResult<PlatformUser?>(null);
        public Task<PlatformUser> LoginWithStoreAccountAsync() => Task.FromException<PlatformUser>(new PlatformException(1, "平台服务不可用"));
        public Task LogoutAsync() => Task.CompletedTask;
        public void StartAntiAddiction(string gameIdentifier, bool limitPlayTime, bool limitPayment, bool showSwitchAccount, Action<int, IReadOnlyDictionary<string, string>> verdict, Action<string> error) { }
        public void CheckUser(bool useStoreAccount, string userIdentifier) { }
        public void EnterGame() { }
        public void LeaveGame() { }
        public void LogoutAntiAddiction() { }
        public Leaderboard CreateLeaderboard(string statisticName, string memberType) => new(statisticName, memberType);
        public Task<IReadOnlyList<RankEntry>> GetRanksAroundUserAsync(Leaderboard board, PlatformUser user, int version, int skip, int limit) => Task.FromResult<IReadOnlyList<RankEntry>>([]);
        public Task<bool> UpdateGameAsync(string appId) => Task.FromResult(false);
        public Task<bool> UpdateGameAsync(string appId, string webPage) => Task.FromResult(false);
    }
}
