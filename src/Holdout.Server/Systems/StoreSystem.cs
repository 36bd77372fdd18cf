using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Data;
using Holdout.Server.Economy;
using Holdout.Server.Simulation;
using Holdout.Server.World;

namespace Holdout.Server.Systems;

/// <summary>
/// The store: its offers on request, and purchases checked (the buyer is the asker, the item is on offer,
/// the slot fits the item, the money is there) before anything changes; the verdict, then the buyer's new
/// record and values (and its stock, when the purchase went there), and the buyer saved at once so that no
/// purchase is lost to a crash. A weapon bought while the hand holds none goes into the hand.
/// </summary>
internal sealed class StoreSystem(GameWorld world, EconomyRules rules, ProgressWriter store)
{
    public const int Done = 1;
    public const int Error = 0;
    public const int TooPoor = -1;

    private readonly byte[] offers = new StoreList([.. rules.Offers.Select(o => new StoreEntry(o.ItemId, o.Price, o.Type))]).ToPayload();

    public void Register(HandlerTable table)
    {
        table.Register(ClientHead.StoreQuery, List);
        table.Register(ClientHead.BuyRequest, Buy, s => s.Send(ServerHead.DealResult, new DealResult(Error).ToPayload()));
    }

    private bool List(ClientSession session, byte[] payload)
    {
        if (session.Player is { InGame: true }) session.Send(ServerHead.StoreList, offers);
        return true;
    }

    private bool Buy(ClientSession session, byte[] payload)
    {
        if (!BuyRequest.TryRead(payload, out var request)) return false;
        int verdict = Deal(session.Player, request);
        session.Send(ServerHead.DealResult, new DealResult(verdict).ToPayload());
        if (verdict != Done) return true;
        var me = session.Player!;
        world.SendNear(me, ServerHead.PlayerInfo, me.Info().ToPayload(), includeSelf: true);
        session.Send(ServerHead.PlayerStats, me.Stats().ToPayload());
        if (Holdings.GoesToStock(ItemCatalogue.Default.At(request.ItemId)!)) me.TellStock();
        store.Save([me.Progress.Snapshot()]);
        return true;
    }

    /// <summary>The purchase's verdict; the player changes only when it is <see cref="Done"/>.</summary>
    private int Deal(OnlinePlayer? me, BuyRequest request)
    {
        if (me is not { InGame: true } || request.BuyerId != me.Id)
        {
            if (world.Refusals.Allow("商店")) world.Log($"购买被拒绝: 玩家 {me?.Id} 以 ID {request.BuyerId} 购买");
            return Error;
        }
        var offer = rules.OfferOf(request.ItemId);
        var kind = ItemCatalogue.Default.At(request.ItemId);
        if (offer == null || kind == null || !Holdings.Fits(kind, request.Slot)) return Error;
        if (me.Progress.Money < offer.Price) return TooPoor;
        // A weapon bought into a taken slot replaces the one there: the client asks the player first.
        int replaced = Holdings.Give(me.Progress, kind, request.Slot);
        me.Progress.Money -= offer.Price;
        world.Log($"玩家 {me.Id} 以 {offer.Price} 买下 {kind.Name}（位置 {request.Slot}{(replaced >= 0 ? $"，替换 {ItemCatalogue.Default.At(replaced)!.Name}" : "")}）");
        return Done;
    }
}
