using System.Text.Json;
using Holdout.Protocol;
using Holdout.Server.World;

namespace Holdout.Server.Economy;

/// <summary>
/// The rules of trade read from content/economy.json (built into this assembly): the store's offers with
/// their prices, and how loot boxes are spread over the risk bands, what they hold and when they refill.
/// Items are named by their catalogue names and turned into ids once here.
/// </summary>
public sealed class EconomyRules
{
    private static readonly Lazy<EconomyRules> Shared = new(() => Load(ItemCatalogue.Default));

    private readonly Dictionary<int, StoreOffer> offerByItem = [];

    private EconomyRules(IReadOnlyList<StoreOffer> offers, LootRules loot)
    {
        Offers = offers;
        Loot = loot;
        foreach (var o in offers) offerByItem.TryAdd(o.ItemId, o);
    }

    public static EconomyRules Default => Shared.Value;

    public IReadOnlyList<StoreOffer> Offers { get; }

    public LootRules Loot { get; }

    public StoreOffer? OfferOf(int itemId) => offerByItem.TryGetValue(itemId, out var o) ? o : null;

    public static EconomyRules Load(ItemCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        using var stream = typeof(EconomyRules).Assembly.GetManifestResourceStream("Holdout.Server.economy.json")
            ?? throw new InvalidOperationException("economy.json is not built into the server assembly");
        var doc = JsonSerializer.Deserialize<Document>(stream, new JsonSerializerOptions { PropertyNameCaseInsensitive = true })
            ?? throw new InvalidDataException("economy.json is empty");
        var offers = doc.Store.Select(o =>
        {
            int id = catalogue.IdOf(o.Item);
            if (o.Price < 0) throw new InvalidDataException($"economy.json: {o.Item} has a negative price");
            return new StoreOffer(id, o.Price, catalogue.Items[id].Type);
        }).ToList();
        var bands = new Dictionary<RiskBand, LootBand>();
        foreach (var (name, band) in doc.LootBoxes.Bands)
        {
            var risk = Enum.Parse<RiskBand>(name);
            var table = band.Table.Select(e => new LootEntry(catalogue.IdOf(e.Item), e.Weight)).ToList();
            if (band.MinItems < 0 || band.MaxItems < band.MinItems || table.Sum(e => e.Weight) <= 0)
                throw new InvalidDataException($"economy.json: the {name} band's loot is malformed");
            bands[risk] = new LootBand(band.Chance, band.MinItems, band.MaxItems, table);
        }
        foreach (var risk in Enum.GetValues<RiskBand>())
            if (!bands.ContainsKey(risk)) throw new InvalidDataException($"economy.json: no loot for the {risk} band");
        var l = doc.LootBoxes;
        if (l.CellSize <= 0 || l.Reach <= 0 || l.RestockSeconds <= 0) throw new InvalidDataException("economy.json: lootBoxes needs positive sizes and times");
        var drop = l.Airdrop ?? throw new InvalidDataException("economy.json: lootBoxes has no airdrop table");
        var dropTable = drop.Table.Select(e => new LootEntry(catalogue.IdOf(e.Item), e.Weight)).ToList();
        if (drop.MinItems < 0 || drop.MaxItems < drop.MinItems || dropTable.Sum(e => e.Weight) <= 0)
            throw new InvalidDataException("economy.json: the airdrop loot is malformed");
        var airdrop = new LootBand(1, drop.MinItems, drop.MaxItems, dropTable);
        return new EconomyRules(offers, new LootRules(l.CellSize, l.Reach, l.RestockSeconds, bands, airdrop));
    }

    private sealed record Document(List<OfferText> Store, LootText LootBoxes);

    private sealed record OfferText(string Item, int Price);

    private sealed record LootText(int CellSize, float Reach, double RestockSeconds, Dictionary<string, BandText> Bands, DropText? Airdrop);

    private sealed record DropText(int MinItems, int MaxItems, List<EntryText> Table);

    private sealed record BandText(double Chance, int MinItems, int MaxItems, List<EntryText> Table);

    private sealed record EntryText(string Item, int Weight);
}

/// <summary>One offer of the store: the item, its price in money and the type code the store bar acts on.</summary>
public sealed record StoreOffer(int ItemId, int Price, int Type);

/// <summary>Where boxes stand and how they refill; one band's rules by risk; what an airdropped box holds.</summary>
public sealed record LootRules(int CellSize, float Reach, double RestockSeconds, IReadOnlyDictionary<RiskBand, LootBand> Bands, LootBand Airdrop);

/// <summary>A band's chance of a box in a cell, the number of items a box holds, and the weighted table they come from.</summary>
public sealed record LootBand(double Chance, int MinItems, int MaxItems, IReadOnlyList<LootEntry> Table)
{
    /// <summary>A fresh filling of a box.</summary>
    public void Roll(Random random, List<int> into)
    {
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        int total = 0;
        foreach (var e in Table) total += e.Weight;
        int n = random.Next(MinItems, MaxItems + 1);
        for (int i = 0; i < n; i++)
        {
            int pick = random.Next(total);
            foreach (var e in Table)
            {
                if ((pick -= e.Weight) >= 0) continue;
                into.Add(e.ItemId);
                break;
            }
        }
    }
}

public readonly record struct LootEntry(int ItemId, int Weight);
