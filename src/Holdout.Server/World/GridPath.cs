using Holdout.Protocol;

namespace Holdout.Server.World;

/// <summary>
/// Ways across the tile grid for the zombies: whether a straight walk between two points stays on walkable
/// tiles, and the shortest way round when it does not (A* over the eight neighbours without cutting corners,
/// inside a window around the start. Tile (x, z) is centred on the point (x, z) and reaches half a tile each way and within a budget of cells, so one search costs a bounded amount).
/// The search's arrays are reused: a search allocates nothing.
/// </summary>
public sealed class GridPath
{
    /// <summary>Cells along each side of the searched window around the start.</summary>
    public const int Window = 64;

    /// <summary>Cells one search may take from its open list before it settles for the closest it reached.</summary>
    public const int Budget = 2500;

    private const int Straight = 10, Diagonal = 14;
    private static readonly (int X, int Z, int Cost)[] Steps =
        [(1, 0, Straight), (-1, 0, Straight), (0, 1, Straight), (0, -1, Straight), (1, 1, Diagonal), (1, -1, Diagonal), (-1, 1, Diagonal), (-1, -1, Diagonal)];

    private readonly WorldMap map;
    private readonly bool[] walkableTile;
    private readonly int[] cost = new int[Window * Window];
    private readonly int[] from = new int[Window * Window];
    private readonly int[] seen = new int[Window * Window];
    private readonly PriorityQueue<int, int> open = new(Budget);
    private int stamp;

    public GridPath(WorldMap map)
    {
        this.map = map;
        var catalogue = TileCatalogue.Default;
        walkableTile = new bool[Math.Max(catalogue.Count, 1)];
        for (int i = 0; i < catalogue.Count; i++) walkableTile[i] = catalogue.At(i)?.Walkable == true;
    }

    /// <summary>Searches made so far (for the tests and the benchmarks).</summary>
    public int Searches { get; private set; }

    /// <summary>Whether a zombie can stand on a tile: inside the map and walkable ground.</summary>
    public bool Walkable(int x, int z)
    {
        if (!map.Contains(x, z)) return false;
        int t = map[x, z];
        return t >= 0 && t < walkableTile.Length && walkableTile[t];
    }

    /// <summary>The tile under a point: tiles are centred on whole coordinates, as the clients lay them.</summary>
    public static int CellOf(float v) => (int)MathF.Floor(v + 0.5f);

    public bool Walkable(float x, float z) => Walkable(CellOf(x), CellOf(z));

    /// <summary>Whether the straight line between two points crosses only walkable tiles (tested every half tile, corners included).</summary>
    public bool Clear(float ax, float az, float bx, float bz)
    {
        float dx = bx - ax, dz = bz - az;
        int steps = (int)MathF.Ceiling(MathF.Max(MathF.Abs(dx), MathF.Abs(dz)) * 2f);
        int lastX = int.MinValue, lastZ = int.MinValue;
        for (int i = 0; i <= steps; i++)
        {
            float t = steps == 0 ? 0f : (float)i / steps;
            int x = CellOf(ax + dx * t), z = CellOf(az + dz * t);
            if (x == lastX && z == lastZ) continue;
            if (!Walkable(x, z)) return false;
            // A diagonal step between cells must not squeeze between two blocked ones.
            if (lastX != int.MinValue && x != lastX && z != lastZ && !Walkable(lastX, z) && !Walkable(x, lastZ)) return false;
            lastX = x;
            lastZ = z;
        }
        return true;
    }

    /// <summary>
    /// Fills <paramref name="path"/> with the cells from the start's neighbour to the goal's cell (or to the
    /// reached cell nearest the goal when the goal cannot be reached within the window and budget).
    /// False when no step at all brings it nearer.
    /// </summary>
    public bool Find(int sx, int sz, int gx, int gz, List<(int X, int Z)> path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        Searches++;
        if (++stamp == int.MaxValue)
        {
            Array.Clear(seen);
            stamp = 1;
        }
        int ox = sx - Window / 2, oz = sz - Window / 2;
        gx = Math.Clamp(gx, ox, ox + Window - 1);
        gz = Math.Clamp(gz, oz, oz + Window - 1);
        open.Clear();
        int start = (sz - oz) * Window + (sx - ox);
        Visit(start, 0, -1);
        open.Enqueue(start, Estimate(sx, sz, gx, gz));
        int best = start, bestEstimate = Estimate(sx, sz, gx, gz);
        int taken = 0;
        while (open.TryDequeue(out int cell, out int priority) && taken++ < Budget)
        {
            int cx = cell % Window + ox, cz = cell / Window + oz;
            int g = cost[cell];
            if (priority - Estimate(cx, cz, gx, gz) > g) continue; // an old entry for a cell reached more cheaply since
            int h = Estimate(cx, cz, gx, gz);
            if (h < bestEstimate)
            {
                best = cell;
                bestEstimate = h;
            }
            if (cx == gx && cz == gz) break;
            foreach (var (stepX, stepZ, stepCost) in Steps)
            {
                int nx = cx + stepX, nz = cz + stepZ;
                if (nx < ox || nz < oz || nx >= ox + Window || nz >= oz + Window || !Walkable(nx, nz)) continue;
                if (stepX != 0 && stepZ != 0 && (!Walkable(cx + stepX, cz) || !Walkable(cx, cz + stepZ))) continue;
                int next = (nz - oz) * Window + (nx - ox);
                int ng = g + stepCost;
                if (seen[next] == stamp && cost[next] <= ng) continue;
                Visit(next, ng, cell);
                open.Enqueue(next, ng + Estimate(nx, nz, gx, gz));
            }
        }
        if (best == start) return false;
        for (int c = best; c != start; c = from[c]) path.Add((c % Window + ox, c / Window + oz));
        path.Reverse();
        return true;
    }

    private void Visit(int cell, int g, int parent)
    {
        seen[cell] = stamp;
        cost[cell] = g;
        from[cell] = parent;
    }

    /// <summary>The octile distance in tenths of a tile.</summary>
    private static int Estimate(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(gx - x), dz = Math.Abs(gz - z);
        return Straight * Math.Max(dx, dz) + (Diagonal - Straight) * Math.Min(dx, dz);
    }
}
