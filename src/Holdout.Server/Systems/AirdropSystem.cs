using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Simulation;
using Holdout.Server.World;

namespace Holdout.Server.Systems;

/// <summary>
/// Airdrops: every interval of the loop's clock a high-grade loot box lands on a random walkable tile of
/// the high-risk interior, where it is opened and taken from like any box; everyone in the world is told
/// where, and a query answers the last place (−1, −1 before the first). A dropped box is not filled again:
/// it goes when emptied or when its lifetime ends, its tile becomes what it was, and those standing at it
/// have its window closed.
/// </summary>
internal sealed class AirdropSystem(GameWorld world, LootBoxField field)
{
    private const int Tries = 1024;
    private static readonly byte[] NoneYet = new AirdropPosition(-1, -1).ToPayload();
    private readonly Random random = new(world.Settings.WorldSeed ^ 0x0A1D_0D0B);
    private static readonly byte[] Closed = new LootBoxClosed().ToPayload();
    private readonly List<Dropped> dropped = [];
    private readonly List<OnlinePlayer> near = [];
    private readonly double interval = world.Settings.AirdropIntervalSeconds;
    private readonly double lifetime = world.Settings.AirdropLifetimeSeconds;
    private double now;
    private double nextDrop = world.Settings.AirdropIntervalSeconds;

    private sealed record Dropped(LootBox Box, short Under, double Until);

    /// <summary>Where the last box landed; null before the first.</summary>
    public (int X, int Z)? Last { get; private set; }

    /// <summary>The dropped boxes still standing.</summary>
    public IEnumerable<LootBox> Standing => dropped.Select(d => d.Box);

    public void Register(HandlerTable table) => table.Register(ClientHead.AirdropQuery, Query);

    private bool Query(ClientSession session, byte[] payload)
    {
        if (session.Player is not { InGame: true }) return true;
        session.Send(ServerHead.AirdropPosition, Last is var (x, z) ? new AirdropPosition(x, z).ToPayload() : NoneYet);
        return true;
    }

    /// <summary>One tick of the loop's clock: emptied and old boxes go, and a box drops when one is due.</summary>
    public void Step(double seconds)
    {
        now += seconds;
        for (int i = dropped.Count - 1; i >= 0; i--)
        {
            var d = dropped[i];
            if (d.Box.Contents.Count > 0 && d.Until > now) continue;
            dropped.RemoveAt(i);
            field.Remove(world.Map, d.Box, d.Under);
            TellTile(d.Box.X, d.Box.Z, d.Under);
            CloseFor(d.Box);
        }
        if (interval <= 0 || now < nextDrop) return;
        // On the schedule, not from the tick that noticed: drops keep their interval however the ticks fall.
        nextDrop += interval;
        Drop();
    }

    /// <summary>Drops a box now, if the interior has walkable ground free; the box, or null.</summary>
    public LootBox? Drop()
    {
        var map = world.Map;
        var catalogue = TileCatalogue.Default;
        for (int t = 0; t < Tries; t++)
        {
            int x = random.Next(map.Size), z = random.Next(map.Size);
            if (RiskBands.Of(x, z, map.Size, world.Settings.RiskBandWidth) != RiskBand.High || catalogue.At(map[x, z])?.Walkable != true) continue;
            var box = new LootBox(x, z, RiskBand.High, airdropped: true);
            short under = field.Add(map, box);
            dropped.Add(new Dropped(box, under, now + lifetime));
            TellTile(x, z, map[x, z]);
            Last = (x, z);
            world.SendToAll(ServerHead.AirdropPosition, new AirdropPosition(x, z).ToPayload());
            world.Log($"空投: 高级战利品箱落在 ({x}, {z})");
            return box;
        }
        world.Log("空投取消: 高风险区域内没有可落下的空地");
        return null;
    }

    /// <summary>Those standing at a box that went have its window closed: there is nothing left to show.</summary>
    private void CloseFor(LootBox box)
    {
        var (cx, cz) = world.Interest.ChunkOf(box.X, box.Z);
        world.Interest.Gather(cx, cz, near);
        foreach (var p in near)
            if (field.IsAt(box, p.Progress.PosX, p.Progress.PosZ)) p.Session?.Send(ServerHead.LootBoxClosed, Closed);
    }

    /// <summary>A tile that changed, told to every client holding its chunk.</summary>
    private void TellTile(int x, int z, short tile)
    {
        var key = (x / world.Map.BlockLength, z / world.Map.BlockLength);
        byte[]? changed = null;
        foreach (var s in world.Sessions.Values)
            if (s.ChunksHeld.Contains(key)) s.Send(ServerHead.TileChanged, changed ??= new TileChanged(x, z, tile).ToPayload());
    }
}
