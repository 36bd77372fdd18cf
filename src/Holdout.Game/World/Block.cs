using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Protocol;

namespace Holdout.Game.World;

/// <summary>
/// One chunk: turns the server's tile data into tile nodes named by their world coordinates (z first),
/// replaces single tiles, and keeps the chunk's tiles merged into one mesh. A tile's slab leaves out the
/// sides that its neighbours in the chunk hide (those whose ground is as high), so the merged mesh holds
/// only faces that can be seen; sides at the chunk's edge stay.
/// </summary>
public sealed class Block : Component
{
    public List<Node?> block = [];
    public int size = 1;
    public Blocks? AllBlocks;

    // The pending tiles' indices, beside the templates in the block list; then the placed square's.
    private List<short> pending = [];
    private short[] grid = [];
    private int gridSide, gridX, gridZ;

    protected override void OnCloned(CloneMap map)
    {
        block = [];
        pending = [];
        grid = [];
        gridSide = 0;
    }

    /// <summary>Appends the template of each 16-bit tile index in the data (a trailing odd byte is ignored).</summary>
    public void Add(byte[] buff, int buffsize)
    {
        ArgumentNullException.ThrowIfNull(buff);
        int n = Math.Min(buffsize, buff.Length);
        block.EnsureCapacity(block.Count + n / 2);
        for (int offset = 0; offset + 1 < n; offset += 2)
        {
            short index = Wire.I16(buff, offset);
            block.Add(AllBlocks?.At(index));
            pending.Add(index);
        }
    }

    /// <summary>Places the pending tiles in a square from the origin, then empties the list.</summary>
    public void Generator(int StartX, int StartY, int StartZ)
    {
        int s = (int)MathF.Sqrt(block.Count);
        // Chunk nodes sit at the world origin unturned, so world positions are local ones; the general
        // placement is kept for a chunk that was moved.
        bool atOrigin = Node.Position == Vector3.Zero && Node.Rotation == Quaternion.Identity && Node.LossyScale == Vector3.One;
        var host = Host;
        Node.ReserveChildren(Node.ChildCount + s * s);
        bool known = pending.Count == block.Count && AllBlocks != null;
        if (known)
        {
            if (grid.Length != s * s) grid = new short[s * s];
            pending.CopyTo(0, grid, 0, s * s);
            (gridSide, gridX, gridZ) = (s, StartX, StartZ);
        }
        for (int i = 0; i < s; i++)
            for (int j = 0; j < s; j++)
            {
                var template = known ? AllBlocks!.At(grid[i * s + j], HiddenSides(j, i)) : block[i * s + j];
                if (template == null) continue;
                var at = new Vector3(StartX + j * size, StartY, StartZ + i * size);
                string name = TileName(StartX + j, StartZ + i);
                if (atOrigin) host.InstantiateLocal(template, Node, at, Quaternion.Identity, name);
                else Instantiate(template, at, Quaternion.Identity, Node, name);
            }
        block.Clear();
        pending.Clear();
        Batch?.Rebuild();
    }

    /// <summary>The slab sides of the tile at column j, row i of the placed square that its neighbours hide.</summary>
    private CubeFaces HiddenSides(int j, int i)
    {
        float top = AllBlocks!.GroundTop(grid[i * gridSide + j]);
        var hidden = CubeFaces.None;
        if (j + 1 < gridSide && AllBlocks.GroundTop(grid[i * gridSide + j + 1]) >= top) hidden |= CubeFaces.Right;
        if (j > 0 && AllBlocks.GroundTop(grid[i * gridSide + j - 1]) >= top) hidden |= CubeFaces.Left;
        if (i + 1 < gridSide && AllBlocks.GroundTop(grid[(i + 1) * gridSide + j]) >= top) hidden |= CubeFaces.Front;
        if (i > 0 && AllBlocks.GroundTop(grid[(i - 1) * gridSide + j]) >= top) hidden |= CubeFaces.Back;
        return hidden;
    }

    /// <summary>The tile index at a world cell of the placed square (as last changed), or -1 for a cell outside it.</summary>
    public short TileAt(int x, int z) => InGrid(x, z, out int j, out int i) ? grid[i * gridSide + j] : (short)-1;

    /// <summary>The tile's place in the placed square, if it lies in it.</summary>
    private bool InGrid(int x, int z, out int j, out int i)
    {
        (j, i) = (x - gridX, z - gridZ);
        return gridSide > 0 && j >= 0 && i >= 0 && j < gridSide && i < gridSide;
    }

    /// <summary>Replaces the tile named z-x with the template of an index (or only removes it for an empty entry).</summary>
    public void Change(int x, int z, short dataindex)
    {
        string name = TileName(x, z);
        var old = Node.Child(name);
        if (old != null)
        {
            old.SetParent(null); // out of the chunk at once, so the new tile is the one found by name
            Destroy(old);
        }
        bool inGrid = InGrid(x, z, out int j, out int i);
        if (inGrid) grid[i * gridSide + j] = dataindex;
        var template = inGrid ? AllBlocks?.At(dataindex, HiddenSides(j, i)) : AllBlocks?.At(dataindex);
        if (template != null)
        {
            Instantiate(template, new Vector3(x, 0, z), Quaternion.Identity, Node, name);
        }
        if (inGrid)
        {
            // The neighbours' sides toward this tile show or hide with its new height.
            RefitNeighbour(j + 1, i);
            RefitNeighbour(j - 1, i);
            RefitNeighbour(j, i + 1);
            RefitNeighbour(j, i - 1);
        }
        Batch?.MarkDirty();
    }

    /// <summary>Gives a placed neighbour the slab of its template's variant for its sides now, keeping its node.</summary>
    private void RefitNeighbour(int j, int i)
    {
        if (j < 0 || i < 0 || j >= gridSide || i >= gridSide) return;
        var renderer = Node.Child(TileName(gridX + j, gridZ + i))?.GetComponent<MeshRenderer>();
        var variant = AllBlocks!.At(grid[i * gridSide + j], HiddenSides(j, i))?.GetComponent<MeshRenderer>();
        if (renderer != null && variant != null) renderer.Mesh = variant.Mesh;
    }

    private StaticBatch? Batch => Node.GetComponent<StaticBatch>();

    public static string TileName(int x, int z) => string.Create(CultureInfo.InvariantCulture, $"{z}-{x}");
}
