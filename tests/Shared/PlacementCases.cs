namespace Holdout.Tests.Shared;

/// <summary>
/// One build of a wooden wall (tile 20, 4 木材) on a map of 16 chunks of 16 metres a side with the default
/// low-risk band (100 m) and reach (3 m): the tile on the cell, where the builder stands and faces, who
/// else is there, the builder's wood, and the reason the server gives when it refuses (null: it builds).
/// The server's tests send each as a build request; the client's show each in build mode, so the preview
/// and the server are held to the same table.
/// </summary>
public sealed record PlacementCase(string Name, string Ground, int CellX, int CellZ, float BuilderX, float BuilderZ, float Heading,
    bool PlayerOnCell = false, bool ZombieAtCell = false, int Wood = 10, string? Reason = null)
{
    public const int MapChunks = 16, ChunkSide = 16;
    public const short Wall = 20;
    public const int WoodItem = 12;

    /// <summary>Whether the cell is the one in front of the builder, where the client's marker stands (else the rule is asked of the client's view directly).</summary>
    public bool Marked => Math.Abs(BuilderX + MathF.Sin(Heading * MathF.PI / 180) - CellX) < 0.01f
        && Math.Abs(BuilderZ + MathF.Cos(Heading * MathF.PI / 180) - CellZ) < 0.01f;

    public static readonly PlacementCase[] All =
    [
        new("open ground inland with wood enough", "草地", 128, 128, 128, 127, 0),
        new("open ground facing east", "枯草", 140, 133, 139, 133, 90),
        new("water", "水", 128, 128, 128, 127, 0, Reason: "格子不是空地"),
        new("a tree", "松树", 128, 128, 128, 127, 0, Reason: "格子不是空地"),
        new("a loot box", "战利品箱", 128, 128, 128, 127, 0, Reason: "格子不是空地"),
        new("a wall already standing", "木墙", 128, 128, 128, 127, 0, Reason: "格子不是空地"),
        new("the low-risk band where players appear", "草地", 50, 128, 50, 127, 0, Reason: "在出生的低风险地带"),
        new("water in the low-risk band", "水", 50, 128, 50, 127, 0, Reason: "格子不是空地"),
        new("off the map's western edge", "草地", -1, 128, 0.2f, 128, -90, Reason: "在地图外"),
        new("beyond reach", "草地", 128, 128, 128, 124, 0, Reason: "太远"),
        new("another player on the cell", "草地", 128, 128, 128, 127, 0, PlayerOnCell: true, Reason: "有玩家站在格子上"),
        new("a zombie at the cell", "草地", 128, 128, 128, 127, 0, ZombieAtCell: true, Reason: "有僵尸在格子上"),
        new("too little wood", "草地", 128, 128, 128, 127, 0, Wood: 3, Reason: "材料不足"),
        new("too little wood and a player on the cell", "草地", 128, 128, 128, 127, 0, PlayerOnCell: true, Wood: 0, Reason: "有玩家站在格子上"),
    ];

    public static PlacementCase Named(string name) => Array.Find(All, c => c.Name == name) ?? throw new KeyNotFoundException(name);
}
