using Holdout.Server.Metrics;
using Holdout.Server.World;

namespace Holdout.Server.Simulation;

/// <summary>
/// The guard every request passes before its handler, so that no handler repeats it: the session's budget
/// for the request's class (what is over it is dropped, never queued), then the rule that the dead act
/// only to respawn or leave (besides chat, heartbeats and the reads that draw the world). A refused
/// request is counted and logged through the world's refusal budget; nothing here allocates unless a
/// line is written.
/// </summary>
internal sealed class RequestGate(GameWorld world, TimeProvider time)
{
    private readonly RequestLimits limits = new(world.Settings);

    /// <summary>Whether a request goes on to its handler.</summary>
    public bool Admits(ClientSession session, int head)
    {
        long now = time.GetUtcNow().UtcTicks;
        session.HeardAt = now;
        var (kind, whileDead) = RequestKinds.Of(head);
        if (!session.Budget.TryTake(kind, now, limits.Of(kind), out bool firstRefusal))
        {
            world.Metrics.Refused(Refusal.SessionBudget + (int)kind);
            if (firstRefusal && world.Refusals.Allow("超出限额"))
                world.Log($"请求超出限额: {session.Remote} 会话 {session.Id} 的{RequestKinds.NameOf(kind)}请求过多（消息 {head}），已丢弃（直到限额恢复前不再逐一记录）");
            return false;
        }
        if (!whileDead && session.Player is { InGame: true } me && me.Progress.HP <= 0)
        {
            world.Metrics.Refused(Refusal.DeadPlayer);
            if (world.Refusals.Allow("死亡玩家")) world.Log($"死亡玩家的请求被拒绝: 玩家 {me.Id} 的消息 {head}（只能复活、离开、聊天和心跳）");
            return false;
        }
        return true;
    }
}
