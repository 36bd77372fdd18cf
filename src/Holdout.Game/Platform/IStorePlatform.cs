namespace Holdout.Game.Platform;

/// <summary>
/// The store platform's operations as the game uses them: the account (sign-in, the remembered sign-in,
/// logout), the real-name and play-time control, leaderboards and the store update.
/// </summary>
public interface IStorePlatform
{
    void Initialize(string clientId, string clientToken, string serverAddress, string region);

    /// <summary>The user remembered from an earlier sign-in, or null.</summary>
    Task<PlatformUser?> GetCurrentUserAsync();

    /// <summary>Signs in with the store account; fails with <see cref="PlatformException"/> (80002 when cancelled).</summary>
    Task<PlatformUser> LoginWithStoreAccountAsync();

    Task LogoutAsync();

    /// <summary>Starts the play-time control; verdicts arrive through the callback on the caller's thread.</summary>
    void StartAntiAddiction(string gameIdentifier, bool limitPlayTime, bool limitPayment, bool showSwitchAccount,
        Action<int, IReadOnlyDictionary<string, string>> verdict, Action<string> error);

    /// <summary>Runs the real-name and play-time check for a user; the verdict arrives through the callback.</summary>
    void CheckUser(bool useStoreAccount, string userIdentifier);

    void EnterGame();

    void LeaveGame();

    void LogoutAntiAddiction();

    Leaderboard CreateLeaderboard(string statisticName, string memberType);

    Task<IReadOnlyList<RankEntry>> GetRanksAroundUserAsync(Leaderboard board, PlatformUser user, int version, int skip, int limit);

    Task<bool> UpdateGameAsync(string appId);

    Task<bool> UpdateGameAsync(string appId, string webPage);
}
