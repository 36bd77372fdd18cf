using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Data;
using Holdout.Server.Economy;
using Holdout.Server.Simulation;
using Holdout.Server.World;

namespace Holdout.Server.Systems;

/// <summary>
/// The loot boxes: their contents for a player standing at one, items taken one at a time (checked: the
/// taker is the asker, stands at that box, the item is still in it and the slot fits it; a weapon taken
/// into a taken slot puts the one it replaces back into the box, and one taken into an empty hand is
/// made ready), the close on leaving, and the refill a while after a box was first taken from. Whenever
/// a box's contents change, every player standing at it is told, and asks again.
/// </summary>
internal sealed class LootBoxSystem(GameWorld world, LootBoxField field, ProgressWriter store)
{
    private static readonly byte[] Changed = new LootBoxChanged().ToPayload();
    private static readonly byte[] Closed = new LootBoxClosed().ToPayload();
    private readonly List<OnlinePlayer> near = [];
    private double now;

    public void Register(HandlerTable table)
    {
        table.Register(ClientHead.LootBoxQuery, Query);
        table.Register(ClientHead.LootBoxTake, Take);
        table.Register(ClientHead.LootBoxClose, Close);
    }

    private bool Query(ClientSession session, byte[] payload)
    {
        if (!LootBoxQuery.TryRead(payload, out var query)) return false;
        if (!session.Speaks(query.Id, out var me)) return true;
        var box = field.Find(query.BoxId);
        if (box == null || !field.IsAt(box, me.Progress.PosX, me.Progress.PosZ))
        {
            if (world.Refusals.Allow("战利品箱查询")) world.Log($"战利品箱查询被拒绝: 玩家 {me.Id} 不在箱子 {query.BoxId} 旁");
            return true;
        }
        session.Send(ServerHead.LootBoxItems, new LootBoxItems([.. box.Contents]).ToPayload());
        return true;
    }

    private bool Take(ClientSession session, byte[] payload)
    {
        if (!LootBoxTake.TryRead(payload, out var take)) return false;
        if (!session.Speaks(take.Id, out var me)) return true;
        var box = field.Find(take.BoxId);
        var kind = ItemCatalogue.Default.At(take.ItemId);
        if (box == null || kind == null || !field.IsAt(box, me.Progress.PosX, me.Progress.PosZ) || !Holdings.Fits(kind, take.Value)
            || !box.Contents.Remove(take.ItemId))
        {
            if (world.Refusals.Allow("战利品箱拿取")) world.Log($"拿取被拒绝: 玩家 {me.Id} 从箱子 {take.BoxId} 拿 {take.ItemId}（位置 {take.Value}）");
            return true;
        }
        // A weapon taken into a taken slot leaves the old one in the box, for this player or the next.
        int replaced = Holdings.Give(me.Progress, kind, take.Value);
        if (replaced >= 0)
        {
            box.Contents.Add(replaced);
            world.Log($"玩家 {me.Id} 从箱子 {take.BoxId} 拿 {kind.Name}，换下的 {ItemCatalogue.Default.At(replaced)!.Name} 放回箱子");
        }
        // An airdropped box is not filled again: it goes once empty.
        if (!box.Airdropped) box.RestockAt ??= now + field.Rules.RestockSeconds;
        world.SendNear(me, ServerHead.PlayerInfo, me.Info().ToPayload(), includeSelf: true);
        session.Send(ServerHead.PlayerStats, me.Stats().ToPayload());
        if (Holdings.GoesToStock(kind)) me.TellStock();
        store.Save([me.Progress.Snapshot()]);
        TellThoseAt(box);
        return true;
    }

    private bool Close(ClientSession session, byte[] payload)
    {
        if (!LootBoxClose.TryRead(payload, out _)) return false;
        if (session.Player is { InGame: true }) session.Send(ServerHead.LootBoxClosed, Closed);
        return true;
    }

    /// <summary>One tick: boxes whose time has come are filled afresh.</summary>
    public void Step(double seconds)
    {
        now += seconds;
        foreach (var box in field.Boxes)
        {
            if (box.RestockAt is not { } at || at > now) continue;
            field.Fill(box);
            TellThoseAt(box);
        }
    }

    /// <summary>Every player in the world standing at a box (the players filed near its chunk) hears that it changed.</summary>
    private void TellThoseAt(LootBox box)
    {
        var (cx, cz) = world.Interest.ChunkOf(box.X, box.Z);
        world.Interest.Gather(cx, cz, near);
        foreach (var p in near)
            if (field.IsAt(box, p.Progress.PosX, p.Progress.PosZ)) p.Session?.Send(ServerHead.LootBoxChanged, Changed);
    }
}
