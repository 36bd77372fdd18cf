using Holdout.Engine.Core;

namespace Holdout.Game.Platform;

/// <summary>The player's own zero-based ranks on the "PVP" (player kills) and "PVE" (zombie kills) boards.</summary>
public sealed class PlatformRankList : Component
{
    public static double SelfPVPRanking = -1;
    public static double SelfPVERanking = -1;
    public static string PVPRankings = "";

    public Leaderboard PVPleaderboard { get; private set; } = StorePlatform.Sdk.CreateLeaderboard("PVP", "user");

    public Leaderboard PVEleaderboard { get; private set; } = StorePlatform.Sdk.CreateLeaderboard("PVE", "user");

    /// <summary>Asks both boards for the ranks around the signed-in user; a failed or empty answer stops there.</summary>
    public async Task GetSelfRanking()
    {
        PVPRankings = "";
        var user = PlatformLogin.platformUser;
        if (user == null) return;
        try
        {
            var pve = await StorePlatform.Sdk.GetRanksAroundUserAsync(PVEleaderboard, user, -1, 0, 1);
            if (pve.Count == 0) return;
            SelfPVERanking = pve[0].Rank;
            var pvp = await StorePlatform.Sdk.GetRanksAroundUserAsync(PVPleaderboard, user, -1, 0, 1);
            if (pvp.Count == 0) return;
            SelfPVPRanking = pvp[0].Rank;
        }
        catch (PlatformException ex)
        {
            Node.Host?.Log.Debug("排行榜查询失败:" + ex.Message);
        }
    }
}
