using System.Text.Json;
using System.Text.Json.Serialization;

namespace Holdout.Protocol;

/// <summary>
/// The tile numbering both sides share, read from content/tiles.json (built into this assembly): entry i
/// is tile index i, with its name, kind, colours and, for buildings, orientation.
/// </summary>
public sealed class TileCatalogue
{
    private static readonly Lazy<TileCatalogue> Shared = new(Load);

    private readonly Dictionary<string, short> firstByName = new(StringComparer.Ordinal);

    private TileCatalogue(IReadOnlyList<TileKind> tiles)
    {
        Tiles = tiles;
        foreach (var t in tiles) firstByName.TryAdd(t.Name, (short)t.Id);
    }

    public static TileCatalogue Default => Shared.Value;

    public IReadOnlyList<TileKind> Tiles { get; }

    public int Count => Tiles.Count;

    /// <summary>The entry for an index, or null for an index outside the catalogue or an empty entry.</summary>
    public TileKind? At(int index) => index >= 0 && index < Tiles.Count && Tiles[index].Kind != "empty" ? Tiles[index] : null;

    /// <summary>The first index of a named tile.</summary>
    public short IndexOf(string name) =>
        firstByName.TryGetValue(name, out short index) ? index : throw new KeyNotFoundException($"no tile named '{name}'");

    private static TileCatalogue Load()
    {
        using var stream = typeof(TileCatalogue).Assembly.GetManifestResourceStream("Holdout.Protocol.tiles.json")
            ?? throw new InvalidOperationException("tiles.json is not built into the protocol assembly");
        var doc = JsonSerializer.Deserialize<Document>(stream, new JsonSerializerOptions { PropertyNameCaseInsensitive = true })
            ?? throw new InvalidDataException("tiles.json is empty");
        for (int i = 0; i < doc.Tiles.Count; i++)
            if (doc.Tiles[i].Id != i) throw new InvalidDataException($"tiles.json entry {i} has id {doc.Tiles[i].Id}");
        return new TileCatalogue(doc.Tiles);
    }

    private sealed record Document([property: JsonPropertyName("tiles")] List<TileKind> Tiles);
}

/// <summary>One tile of the catalogue.</summary>
public sealed record TileKind(int Id, string Name, string Kind, float[]? Color, float[]? Ground, int Orientation)
{
    /// <summary>Ground tiles can be walked on; everything else stands in the way.</summary>
    public bool Walkable => Kind is "ground";

    /// <summary>The contact tag of the tile's volume: walkable ground, a player's building, or a fixed obstacle.</summary>
    public string Tag => Walkable ? "CanMove" : IsBuilding ? "PlayerBuilding" : "Obstructions";

    public bool IsBuilding => Kind is "wall" or "door" or "box" or "shelter" or "tower";
}
