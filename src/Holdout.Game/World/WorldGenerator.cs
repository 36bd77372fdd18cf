using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Game.Net;
using Holdout.Game.Players;
using Holdout.Game.Scenes;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.World;

/// <summary>
/// World streaming, on "SceneBlock": learns the map size, keeps the local player's chunk and its eight
/// neighbours, asks for the missing ones (again every second while they are missing), builds each from the
/// server's tile data, drops chunks that are no longer neighbours and applies single-tile changes.
/// </summary>
public sealed class WorldGenerator : Component
{
    public static int blockLength = 9;
    public static int blockNum = 9;
    public static bool finish;

    public bool mapInitSizeFinsh;
    public OnlineSystem? onlineSystem;
    public PlayerManager? playerManager;
    public Node? block;

    /// <summary>Told of each chunk built from the server's data: its origin x and z, the tile data and its length (the minimap listens).</summary>
    public event Action<int, int, byte[], int>? ChunkBuilt;

    /// <summary>Told of each single tile the server replaced: its x, z and new index.</summary>
    public event Action<int, int, short>? TileReplaced;

    private Action? sizeStep;
    private Action? checkStep;

    protected override void Awake()
    {
        sizeStep = GetMapInitSizeInfo;
        checkStep = CheckPlayerMap;
        var network = Find(SceneNames.NetworkBase);
        onlineSystem ??= network?.GetComponent<OnlineSystem>();
        playerManager ??= network?.GetComponent<PlayerManager>();
        GetMapInitSizeInfo();
    }

    /// <summary>Asks for the map size every half second until it arrives, then checks the neighbourhood once.</summary>
    public void GetMapInitSizeInfo()
    {
        if (mapInitSizeFinsh)
        {
            CheckPlayerMap();
            return;
        }
        onlineSystem?.Alive()?.Send(new MapSizeQuery());
        Invoke(sizeStep ??= GetMapInitSizeInfo, 0.5f);
    }

    /// <summary>The size from the server; a size that cannot be a map is refused.</summary>
    public bool SetMapSize(int length, int count)
    {
        if (length <= 0 || count <= 0)
        {
            Log.Error($"地图尺寸无效，已忽略: {length} x {count}");
            return false;
        }
        blockLength = length;
        blockNum = count;
        mapInitSizeFinsh = true;
        return true;
    }

    /// <summary>The chunk coordinates of a world position: truncated to whole units, then divided as integers.</summary>
    public static (int X, int Z) ChunkOf(float x, float z) =>
        (FixedPoint.TruncateToWire(x) / blockLength, FixedPoint.TruncateToWire(z) / blockLength);

    private Player? Me => playerManager?.Alive()?.PlayerList.GetValueOrDefault(PlayerManager.myID);

    protected override void Update()
    {
        var me = Me;
        if (me == null) return;
        var (cx, cz) = ChunkOf(me.PosX, me.PosZ);
        if (cx == me.BlockX && cz == me.BlockZ) return;
        me.BlockX = cx;
        me.BlockZ = cz;
        CheckPlayerMap();
    }

    /// <summary>Asks for every missing chunk of the 3x3 neighbourhood; repeats in a second while any is missing.</summary>
    public void CheckPlayerMap()
    {
        var me = Me;
        if (me == null) return;
        finish = true;
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int cz = me.BlockZ + dz, cx = me.BlockX + dx;
                if (cz < 0 || cx < 0 || cz >= blockNum || cx >= blockNum) continue;
                if (Node.Child(Block.TileName(cx, cz)) != null) continue;
                finish = false;
                GetMapData(FixedPoint.TruncateToWire(me.PosX) + dx * blockLength, FixedPoint.TruncateToWire(me.PosZ) + dz * blockLength);
            }
        if (!finish) Invoke(checkStep ??= CheckPlayerMap, 1f);
    }

    public void GetMapData(int x, int z)
    {
        onlineSystem?.Alive()?.Send(new ChunkRequest(x, z, PlayerManager.myID));
    }

    /// <summary>Builds a chunk from its tile data at its origin, replacing one of the same name, then unloads far chunks.</summary>
    public void Generator(byte[] buff, int buffsize, int X, int Y, int Z)
    {
        if (block == null) return;
        string name = Block.TileName(X / blockLength, Z / blockLength);
        var old = Node.Child(name);
        if (old != null)
        {
            old.SetParent(null);
            Destroy(old);
        }
        var chunk = Instantiate(block, Vector3.Zero, Quaternion.Identity, Node, name);
        var b = chunk.GetComponent<Block>();
        b?.Add(buff, buffsize);
        b?.Generator(X, Y, Z);
        ChunkBuilt?.Invoke(X, Z, buff, buffsize);
        ClearPlayerBlock();
    }

    /// <summary>
    /// Destroys every chunk that is not one of the nine around the local player. Without the local record
    /// there is no neighbourhood to keep, so nothing is unloaded.
    /// </summary>
    public void ClearPlayerBlock()
    {
        var me = Me;
        if (me == null) return;
        int bx = me.BlockX, bz = me.BlockZ;
        Span<int> keepX = stackalloc int[9], keepZ = stackalloc int[9];
        int k = 0;
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++) { keepX[k] = bx + dx; keepZ[k] = bz + dz; k++; }
        var children = Node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            bool keep = false;
            for (int n = 0; n < 9 && !keep; n++) keep = child.Name == Block.TileName(keepX[n], keepZ[n]);
            if (!keep)
            {
                child.SetParent(null);
                Destroy(child);
            }
        }
    }

    public void ChangeMap(int x, int z, short dataindex)
    {
        if (dataindex < 0) return;
        TileReplaced?.Invoke(x, z, dataindex);
        var chunk = Node.Child(Block.TileName(x / blockLength, z / blockLength));
        chunk?.GetComponent<Block>()?.Change(x, z, dataindex);
    }

    public void Clear(int blockx, int blockz)
    {
        var chunk = Node.Child(Block.TileName(blockx, blockz));
        if (chunk == null) return;
        chunk.SetParent(null);
        Destroy(chunk);
    }

    public void ClearAll()
    {
        var children = Node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var c = children[i];
            c.SetParent(null);
            Destroy(c);
        }
    }

    /// <summary>Diagnostic: asks the server to set the tile under the local player to index 11.</summary>
    public void testChangeMap()
    {
        var me = Me;
        if (me == null) return;
        onlineSystem?.Alive()?.Send(new TileEdit(FixedPoint.TruncateToWire(me.PosX), FixedPoint.TruncateToWire(me.PosZ), 11));
    }

    /// <summary>The messages this component owns: the map's size, whole chunks and single tiles.</summary>
    internal static void RegisterMessages(OnlineSystem online)
    {
        online.Register<MapSize>(m => online.LookUpWorldGenerator()?.SetMapSize(m.BlockLength, m.BlockNum));
        online.Register<ChunkData>(m => online.LookUpWorldGenerator()?.Generator(m.Tiles, m.Tiles.Length, m.X, 0, m.Z));
        online.Register<TileChanged>(m => online.worldGenerator?.Alive()?.ChangeMap(m.X, m.Z, m.DataIndex));
    }
}
