using System.Text.Json;
using System.Text.Json.Serialization;

namespace Holdout.Protocol;

/// <summary>
/// Every item the game knows, read from content/items.json (built into this assembly) by both sides:
/// entry i is item id i. Lookups go by position only; the ids written in the file are there to be checked.
/// </summary>
public sealed class ItemCatalogue
{
    private static readonly Lazy<ItemCatalogue> Shared = new(Load);

    private ItemCatalogue(IReadOnlyList<ItemKind> items) => Items = items;

    public static ItemCatalogue Default => Shared.Value;

    public IReadOnlyList<ItemKind> Items { get; }

    public int Count => Items.Count;

    /// <summary>The item with an id, or null for an id outside the catalogue.</summary>
    public ItemKind? At(int id) => id >= 0 && id < Items.Count ? Items[id] : null;

    /// <summary>The id of a named item.</summary>
    public int IdOf(string name)
    {
        for (int i = 0; i < Items.Count; i++)
            if (Items[i].Name == name) return i;
        throw new KeyNotFoundException($"no item named '{name}'");
    }

    private static ItemCatalogue Load()
    {
        using var stream = typeof(ItemCatalogue).Assembly.GetManifestResourceStream("Holdout.Protocol.items.json")
            ?? throw new InvalidOperationException("items.json is not built into the protocol assembly");
        var doc = JsonSerializer.Deserialize<Document>(stream, new JsonSerializerOptions { PropertyNameCaseInsensitive = true })
            ?? throw new InvalidDataException("items.json is empty");
        return new ItemCatalogue(doc.Items);
    }

    private sealed record Document([property: JsonPropertyName("items")] List<ItemKind> Items);
}

/// <summary>The item type codes: what an item is and where it goes when taken.</summary>
public static class ItemTypes
{
    public const int Ammunition = 1;
    public const int Material = 2;
    public const int Food = 3;
    public const int Medicine = 4;
    public const int Pistol = 100;
    public const int Rifle = 101;
    public const int Heavy = 102;
    public const int Melee = 200;

    /// <summary>Firearms, which go into weapon slot 1 or 2.</summary>
    public static bool IsFirearm(int type) => type is >= Pistol and <= Heavy;
}

/// <summary>
/// One item: its name and description, its type code, the icon and model shape with their colour, what
/// one unit adds (rounds, materials, portions), its calibre for ammunition and weapons, and a weapon's numbers.
/// </summary>
public sealed record ItemKind(int Id, string Name, int Type, string Info, string Shape, float[]? Color,
    string? Calibre = null, int Amount = 1, int Hunger = 0, int Heal = 0, WeaponStats? Weapon = null)
{
    public bool IsFirearm => ItemTypes.IsFirearm(Type);

    public bool IsMelee => Type == ItemTypes.Melee;
}

/// <summary>
/// What firing a weapon needs: the projectile ("melee", "bullet", "pellets", "explosive"), shots a second,
/// range and melee reach in metres, damage per hit, the calibre it fires, pellets a shot, the blast radius and the
/// projectile's speed in metres a second. A shot announces the weapon's item id as its projectile type.
/// </summary>
public sealed record WeaponStats(string Projectile, float Cadence, float Range, int Damage, string Calibre, float Reach,
    int Pellets = 1, float BlastRadius = 0, float Speed = 0);
