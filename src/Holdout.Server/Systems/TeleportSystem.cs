using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Simulation;
using Holdout.Server.World;

namespace Holdout.Server.Systems;

/// <summary>
/// Teleport requests between players. A living player asks for another by id; the asked player, who
/// must be in the world, is shown the request and has a set time on the loop's clock to accept it, and
/// an acceptance moves the asker onto walkable ground beside it. Each player takes part in one request
/// at a time on each side, and the answer carries no asker, so a request to a player who is already
/// being asked, or from one still waiting, is refused; a refusal, a timeout or either player leaving
/// ends the request, and the asker stays where it is.
/// </summary>
internal sealed class TeleportSystem(GameWorld world)
{
    /// <summary>The request was passed on to the asked player.</summary>
    public const int Sent = 1;

    /// <summary>No player with that id is in the world.</summary>
    public const int Offline = 2;

    /// <summary>The request cannot be made now (itself, dead, or a request already under way on either side).</summary>
    public const int Failed = 3;

    private static readonly byte[] SentPayload = new TeleportResult(Sent).ToPayload();
    private static readonly byte[] OfflinePayload = new TeleportResult(Offline).ToPayload();
    private static readonly byte[] FailedPayload = new TeleportResult(Failed).ToPayload();

    /// <summary>The tiles beside a player, nearest first, where an accepted asker is put.</summary>
    private static readonly (int X, int Z)[] Beside =
        [(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (-1, 1), (1, -1), (-1, -1), (2, 0), (-2, 0), (0, 2), (0, -2)];

    private readonly Dictionary<OnlinePlayer, Ask> byAsked = [];
    private readonly Dictionary<OnlinePlayer, Ask> byAsker = [];
    private readonly List<Ask> ended = [];
    private readonly double acceptSeconds = world.Settings.TeleportAcceptSeconds;
    private double now;

    private sealed record Ask(OnlinePlayer Asker, OnlinePlayer Asked, double Until);

    public void Register(HandlerTable table)
    {
        table.Register(ClientHead.TeleportRequest, Request, s => s.Send(ServerHead.TeleportResult, FailedPayload));
        table.Register(ClientHead.TeleportAnswer, Answer);
    }

    /// <summary>Requests waiting for an answer (the tests read it).</summary>
    public int Waiting => byAsked.Count;

    private bool Request(ClientSession session, byte[] payload)
    {
        if (!TeleportRequest.TryRead(payload, out var request)) return false;
        if (!session.Speaks(request.Id, out var me))
        {
            if (world.Refusals.Allow("传送")) world.Log($"传送请求被拒绝: {session.Remote} 以 ID {request.Id} 请求");
            if (session.Player != null) session.Send(ServerHead.TeleportResult, FailedPayload);
            return true;
        }
        if (!world.InGame.TryGetValue(request.TargetId, out var target))
        {
            session.Send(ServerHead.TeleportResult, OfflinePayload);
            return true;
        }
        string? why = target == me ? "不能传送到自己身边"
            : Dead(me) ? "请求者已死亡"
            : byAsker.ContainsKey(me) ? "请求者已有一个等待回复的请求"
            : byAsked.ContainsKey(target) ? "对方正在处理另一个请求"
            : null;
        if (why != null)
        {
            if (world.Refusals.Allow("传送")) world.Log($"传送请求被拒绝: 玩家 {me.Id} 请求到玩家 {target.Id}: {why}");
            session.Send(ServerHead.TeleportResult, FailedPayload);
            return true;
        }
        var ask = new Ask(me, target, now + acceptSeconds);
        byAsker[me] = ask;
        byAsked[target] = ask;
        target.Session?.Send(ServerHead.TeleportAsk, new TeleportAsk(me.Id).ToPayload());
        session.Send(ServerHead.TeleportResult, SentPayload);
        return true;
    }

    private bool Answer(ClientSession session, byte[] payload)
    {
        if (!TeleportAnswer.TryRead(payload, out var answer)) return false;
        if (!session.Speaks(answer.Id, out var me))
        {
            if (world.Refusals.Allow("传送")) world.Log($"传送回复被拒绝: {session.Remote} 以 ID {answer.Id} 回复");
            return true;
        }
        if (!byAsked.TryGetValue(me, out var ask))
        {
            if (world.Refusals.Allow("传送")) world.Log($"传送回复被忽略: 玩家 {me.Id} 没有等待回复的请求");
            return true;
        }
        End(ask);
        // A request is still open at its last moment; the tick after it, it has ended.
        if (!answer.Accept || ask.Until < now) return true;
        var asker = ask.Asker;
        if (!asker.InGame || Dead(asker) || Dead(me))
        {
            world.Log($"传送未进行: 玩家 {asker.Id} 或玩家 {me.Id} 已离开或死亡");
            return true;
        }
        var (x, z) = PlaceBeside(me);
        asker.Progress.PosX = x;
        asker.Progress.PosZ = z;
        world.Relocate(asker);
        world.SendNear(asker, ServerHead.PlayerPosition, new PlayerPosition(asker.Id, x, z).ToPayload(), includeSelf: true);
        world.Log($"玩家 {asker.Id} 传送到玩家 {me.Id} 身边 ({x:0.#}, {z:0.#})");
        return true;
    }

    /// <summary>Walkable ground beside a player, on whole tiles inside the map; where it stands when all of it is blocked.</summary>
    private (float X, float Z) PlaceBeside(OnlinePlayer player)
    {
        var map = world.Map;
        var catalogue = TileCatalogue.Default;
        int px = (int)MathF.Round(player.Progress.PosX), pz = (int)MathF.Round(player.Progress.PosZ);
        foreach (var (dx, dz) in Beside)
        {
            int x = px + dx, z = pz + dz;
            if (map.Contains(x, z) && catalogue.At(map[x, z])?.Walkable == true) return (x, z);
        }
        return (player.Progress.PosX, player.Progress.PosZ);
    }

    private void End(Ask ask)
    {
        byAsked.Remove(ask.Asked);
        byAsker.Remove(ask.Asker);
    }

    private static bool Dead(OnlinePlayer p) => p.Progress.HP <= 0;

    /// <summary>One tick of the loop's clock: requests whose time ran out, or whose players left, end.</summary>
    public void Step(double seconds)
    {
        now += seconds;
        if (byAsked.Count == 0) return;
        foreach (var ask in byAsked.Values)
            if (ask.Until < now || !ask.Asker.InGame || !ask.Asked.InGame) ended.Add(ask);
        foreach (var ask in ended)
        {
            End(ask);
            world.Log(ask.Until < now ? $"传送请求超时: 玩家 {ask.Asker.Id} 到玩家 {ask.Asked.Id}" : $"传送请求结束: 玩家 {ask.Asker.Id} 或玩家 {ask.Asked.Id} 已离开");
        }
        ended.Clear();
    }
}
