using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Protocol;

namespace Holdout.Game.World;

/// <summary>
/// One chunk: turns the server's tile data into tile nodes named by their world coordinates (z first),
/// replaces single tiles, and keeps the chunk's tiles merged into one mesh.
/// </summary>
public sealed class Block : Component
{
    public List<Node?> block = [];
    public int size = 1;
    public Blocks? AllBlocks;

    protected override void OnCloned(CloneMap map) => block = [];

    /// <summary>Appends the template of each 16-bit tile index in the data (a trailing odd byte is ignored).</summary>
    public void Add(byte[] buff, int buffsize)
    {
        ArgumentNullException.ThrowIfNull(buff);
        int n = Math.Min(buffsize, buff.Length);
        block.EnsureCapacity(block.Count + n / 2);
        for (int offset = 0; offset + 1 < n; offset += 2)
            block.Add(AllBlocks?.At(Wire.I16(buff, offset)));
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
        for (int i = 0; i < s; i++)
            for (int j = 0; j < s; j++)
            {
                var template = block[i * s + j];
                if (template == null) continue;
                var at = new Vector3(StartX + j * size, StartY, StartZ + i * size);
                string name = TileName(StartX + j, StartZ + i);
                if (atOrigin) host.InstantiateLocal(template, Node, at, Quaternion.Identity, name);
                else Instantiate(template, at, Quaternion.Identity, Node, name);
            }
        block.Clear();
        Batch?.Rebuild();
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
        var template = AllBlocks?.At(dataindex);
        if (template != null)
        {
            Instantiate(template, new Vector3(x, 0, z), Quaternion.Identity, Node, name);
        }
        Batch?.MarkDirty();
    }

    private StaticBatch? Batch => Node.GetComponent<StaticBatch>();

    public static string TileName(int x, int z) => string.Create(CultureInfo.InvariantCulture, $"{z}-{x}");
}
