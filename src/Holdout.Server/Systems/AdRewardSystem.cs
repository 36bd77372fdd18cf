using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Data;
using Holdout.Server.Simulation;
using Holdout.Server.World;

namespace Holdout.Server.Systems;

/// <summary>
/// The reward for a watched advertisement: the client claims it on every close of an ad, and the server
/// grants it at most once per interval per player, by the wall clock, the time of the last grant being
/// kept with the player so that neither a new login nor a restart resets it.
/// </summary>
internal sealed class AdRewardSystem(GameWorld world, ProgressWriter store, TimeProvider time)
{
    public const int TooSoon = 0;
    public const int Granted = 1;

    private static readonly byte[] TooSoonPayload = new AdRewardResult(TooSoon).ToPayload();
    private static readonly byte[] GrantedPayload = new AdRewardResult(Granted).ToPayload();
    private readonly long intervalMs = (long)(world.Settings.AdRewardIntervalHours * 3_600_000);

    public void Register(HandlerTable table) => table.Register(ClientHead.AdRewardClaim, Claim, s => s.Send(ServerHead.AdRewardResult, TooSoonPayload));

    private bool Claim(ClientSession session, byte[] payload)
    {
        if (!AdRewardClaim.TryRead(payload, out var claim)) return false;
        if (!session.Speaks(claim.Id, out var me))
        {
            if (world.Refusals.Allow("广告奖励")) world.Log($"广告奖励被拒绝: {session.Remote} 请求 ID {claim.Id}");
            return true;
        }
        var p = me.Progress;
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        // A grant recorded in the future (the clock went back) also waits: the interval counts from it.
        if (p.AdRewardAt != 0 && now - p.AdRewardAt < intervalMs)
        {
            session.Send(ServerHead.AdRewardResult, TooSoonPayload);
            return true;
        }
        p.AdRewardAt = now;
        MoneyGrant.Give(world, store, me, world.Settings.AdReward);
        session.Send(ServerHead.AdRewardResult, GrantedPayload);
        world.Log($"玩家 {UserText.ForLog(p.Nick)} (ID {p.Id}) 获得广告奖励 {world.Settings.AdReward} 游戏币");
        return true;
    }
}
