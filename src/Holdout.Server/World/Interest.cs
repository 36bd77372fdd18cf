namespace Holdout.Server.World;

/// <summary>
/// Which in-game players stand in which chunk, so that what happens at a point is told to the players in
/// its chunk and the eight around it without looking at anyone else. A chunk is found from a position as
/// the client finds it: truncated to whole tiles, divided as integers, and kept inside the map.
/// </summary>
public sealed class Interest
{
    private readonly int blockLength;
    private readonly int blockNum;
    private readonly List<OnlinePlayer>?[] cells;

    public Interest(int blockLength, int blockNum)
    {
        this.blockLength = blockLength;
        this.blockNum = blockNum;
        cells = new List<OnlinePlayer>?[blockNum * blockNum];
    }

    public (int X, int Z) ChunkOf(float x, float z) => (Clamp((int)x / blockLength), Clamp((int)z / blockLength));

    /// <summary>The chunk holding a whole-tile point, kept inside the map.</summary>
    public (int X, int Z) ChunkOf(int x, int z) => (Clamp(x / blockLength), Clamp(z / blockLength));

    private int Clamp(int c) => Math.Clamp(c, 0, blockNum - 1);

    /// <summary>Whether two chunks are the same or neighbours (diagonals included).</summary>
    public static bool InRange(int ax, int az, int bx, int bz) => Math.Abs(ax - bx) <= 1 && Math.Abs(az - bz) <= 1;

    /// <summary>Puts a player in the chunk of its position.</summary>
    public void Add(OnlinePlayer player)
    {
        (player.ChunkX, player.ChunkZ) = ChunkOf(player.Progress.PosX, player.Progress.PosZ);
        Cell(player.ChunkX, player.ChunkZ).Add(player);
    }

    public void Remove(OnlinePlayer player) => Cell(player.ChunkX, player.ChunkZ).Remove(player);

    /// <summary>Moves a player to the chunk of its position; false when it is still in the same one.</summary>
    public bool Update(OnlinePlayer player, out int fromX, out int fromZ)
    {
        (fromX, fromZ) = (player.ChunkX, player.ChunkZ);
        var (x, z) = ChunkOf(player.Progress.PosX, player.Progress.PosZ);
        if (x == fromX && z == fromZ) return false;
        Cell(fromX, fromZ).Remove(player);
        (player.ChunkX, player.ChunkZ) = (x, z);
        Cell(x, z).Add(player);
        return true;
    }

    /// <summary>Fills a list with the players in a chunk and its neighbours.</summary>
    public void Gather(int cx, int cz, List<OnlinePlayer> into)
    {
        into.Clear();
        for (int z = Math.Max(cz - 1, 0); z <= Math.Min(cz + 1, blockNum - 1); z++)
            for (int x = Math.Max(cx - 1, 0); x <= Math.Min(cx + 1, blockNum - 1); x++)
                if (cells[z * blockNum + x] is { } cell) into.AddRange(cell);
    }

    private List<OnlinePlayer> Cell(int x, int z) => cells[z * blockNum + x] ??= [];
}
