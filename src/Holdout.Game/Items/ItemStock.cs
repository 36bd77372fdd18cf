using Holdout.Engine.Core;
using Holdout.Game.Net;
using Holdout.Game.Players;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.Items;

/// <summary>
/// What the local player holds of materials, food and medicine, as the server last told it (rounds are
/// in the record's ammunition counts). Each telling replaces the whole stock and moves
/// <see cref="Revision"/> on, so that what shows the stock is made again only when it changed.
/// </summary>
public sealed class ItemStock
{
    private readonly Dictionary<int, int> counts = [];

    /// <summary>How many tellings have been taken; 0 before the first.</summary>
    public int Revision { get; private set; }

    /// <summary>The units of an item held (0 for one not held).</summary>
    public int Of(int item) => counts.GetValueOrDefault(item);

    /// <summary>Takes the stock the server told: what it lists, and nothing else (counts below 1 are nothing held).</summary>
    public void Replace(IReadOnlyList<StockEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        counts.Clear();
        foreach (var e in entries)
            if (e.Count > 0) counts[e.ItemId] = e.Count;
        Revision++;
    }

    /// <summary>How many of an item a player holds: rounds of its calibre for ammunition, else the stock's units.</summary>
    public static int Held(Player me, int item)
    {
        ArgumentNullException.ThrowIfNull(me);
        var kind = ItemCatalogue.Default.At(item);
        if (kind?.Type != ItemTypes.Ammunition) return me.Stock.Of(item);
        return kind.Calibre switch { "light" => me.LightAmmo, "medium" => me.MediumAmmo, "heavy" => me.HeavyAmmo, _ => 0 };
    }

    /// <summary>The stock's message, for the local player's record.</summary>
    internal static void RegisterMessages(OnlineSystem online) => online.Register<PlayerStock>(m =>
    {
        if (online.playerManager?.Alive()?.PlayerList.GetValueOrDefault(PlayerManager.myID) is { } me) me.Stock.Replace(m.Entries);
    });
}
