using Holdout.Protocol;

namespace Holdout.Game.Items;

/// <summary>
/// The whole item catalogue, shared by reference by the store, the loot boxes, the HUD and weapon
/// handling. Item n is <c>ItemList[n]</c>: ids are positions, and nothing searches the list by <see cref="Item.ID"/>.
/// </summary>
public sealed class Items
{
    public List<Item> ItemList = [];

    /// <summary>True when an id names an entry (the store and the loot boxes skip the others).</summary>
    public bool Has(int id) => id >= 0 && id < ItemList.Count;

    /// <summary>The catalogue of content/items.json, each entry with its model and its icon.</summary>
    public static Items FromCatalogue(ItemCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        var items = new Items();
        foreach (var kind in catalogue.Items)
        {
            items.ItemList.Add(new Item
            {
                ID = kind.Id,
                ItemObj = ItemModels.Build(kind),
                ItemImage = ItemIcons.NameOf(kind),
                Name = kind.Name,
                type = kind.Type,
                Info = kind.Info,
            });
        }
        return items;
    }

    private static readonly Lazy<Items> Shared = new(() => FromCatalogue(ItemCatalogue.Default));

    /// <summary>The one catalogue of the game, built on first use.</summary>
    public static Items Default => Shared.Value;
}
