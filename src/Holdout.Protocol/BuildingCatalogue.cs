using System.Text.Json;
using System.Text.Json.Serialization;

namespace Holdout.Protocol;

/// <summary>
/// The buildings players can raise, read from content/buildings.json (built into this assembly) by both
/// sides: each by the tile index of its first orientation, with its cost, health and upkeep. The four
/// orientations of a building are the four tiles from that index on.
/// </summary>
public sealed class BuildingCatalogue
{
    /// <summary>The orientations of every building: its tiles are the first index and the next three.</summary>
    public const int Orientations = 4;

    private static readonly Lazy<BuildingCatalogue> Shared = new(() => Load(TileCatalogue.Default));

    private readonly Dictionary<int, BuildingKind> byTile = [];

    private BuildingCatalogue(IReadOnlyList<BuildingKind> buildings)
    {
        Buildings = buildings;
        foreach (var b in buildings)
            for (int r = 0; r < Orientations; r++) byTile[b.Tile + r] = b;
    }

    public static BuildingCatalogue Default => Shared.Value;

    public IReadOnlyList<BuildingKind> Buildings { get; }

    /// <summary>The building whose tile (in any orientation) this is, or null for a tile that is no building.</summary>
    public BuildingKind? OfTile(int tile) => byTile.GetValueOrDefault(tile);

    private static BuildingCatalogue Load(TileCatalogue tiles)
    {
        using var stream = typeof(BuildingCatalogue).Assembly.GetManifestResourceStream("Holdout.Protocol.buildings.json")
            ?? throw new InvalidOperationException("buildings.json is not built into the protocol assembly");
        var doc = JsonSerializer.Deserialize<Document>(stream, new JsonSerializerOptions { PropertyNameCaseInsensitive = true })
            ?? throw new InvalidDataException("buildings.json is empty");
        foreach (var b in doc.Buildings)
        {
            for (int r = 0; r < Orientations; r++)
                if (tiles.At(b.Tile + r) is not { IsBuilding: true } t || t.Name != b.Name)
                    throw new InvalidDataException($"buildings.json: {b.Name} needs four building tiles named so from {b.Tile}");
            if (b.Health <= 0 || b.MaxMaterial <= 0 || b.MaterialPerUnit <= 0 || b.RepairPerUnit < 0 || b.Decay <= 0)
                throw new InvalidDataException($"buildings.json: {b.Name} needs positive health, material and decay");
            if (b.Cost.Count == 0 || b.Cost.Any(c => c.Count <= 0 || ItemCatalogue.Default.At(c.Item)?.Type != ItemTypes.Material)
                || ItemCatalogue.Default.At(b.Upkeep)?.Type != ItemTypes.Material)
                throw new InvalidDataException($"buildings.json: {b.Name} must cost and be kept with material items");
        }
        return new BuildingCatalogue(doc.Buildings);
    }

    private sealed record Document([property: JsonPropertyName("buildings")] List<BuildingKind> Buildings);
}

/// <summary>One building of the catalogue.</summary>
public sealed record BuildingKind(
    int Tile, string Name, IReadOnlyList<MaterialCost> Cost, int Health, int Upkeep, int MaterialPerUnit, int RepairPerUnit,
    int MaxMaterial, int Decay, bool Enterable)
{
    /// <summary>The health a building starts with when raised: half its most.</summary>
    public int StartHealth => Math.Max(1, Health / 2);
}

/// <summary>A count of one material item.</summary>
public sealed record MaterialCost(int Item, int Count);
