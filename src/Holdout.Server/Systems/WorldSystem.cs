using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Simulation;
using Holdout.Server.World;

namespace Holdout.Server.Systems;

/// <summary>The map (its size, its chunks, tile edits) and the clock and weather, which move on every tick.</summary>
internal sealed class WorldSystem(GameWorld world)
{
    private readonly int ticksPerPush = Math.Max(1, (int)Math.Round(world.Settings.WeatherPushSeconds * world.Settings.TickRate));
    private int ticksSincePush;

    public void Register(HandlerTable table)
    {
        table.Register(ClientHead.MapSizeQuery, MapSize);
        table.Register(ClientHead.ChunkRequest, Chunk);
        table.Register(ClientHead.TileEdit, EditTile);
        table.Register(ClientHead.WeatherQuery, Weather);
    }

    private bool MapSize(ClientSession session, byte[] payload)
    {
        session.Send(ServerHead.MapSize, new MapSize(world.Map.BlockLength, world.Map.BlockNum).ToPayload());
        return true;
    }

    /// <summary>
    /// The chunk holding a point, found as the client finds it (integer division) and kept inside the
    /// map, so that a client standing at the edge, whose neighbourhood reaches past it, still gets its chunk.
    /// </summary>
    private bool Chunk(ClientSession session, byte[] payload)
    {
        if (!ChunkRequest.TryRead(payload, out var request)) return false;
        var (cx, cz) = world.Interest.ChunkOf(request.X, request.Z);
        var (x0, z0, tiles) = world.Map.Chunk(cx, cz);
        session.ChunksHeld.Add((cx, cz));
        session.Send(ServerHead.ChunkData, new ChunkData(x0, z0, tiles).ToPayload());
        return true;
    }

    /// <summary>A tile edit, when the settings allow them, inside the map, told to every client holding the chunk.</summary>
    private bool EditTile(ClientSession session, byte[] payload)
    {
        if (!TileEdit.TryRead(payload, out var edit)) return false;
        var map = world.Map;
        if (!world.Settings.AllowTileEdits || session.Player is not { InGame: true } || !map.Contains(edit.X, edit.Z)) return true;
        if (TileCatalogue.Default.At(edit.Value) == null) return true;
        // Loot boxes are the server's: none is made, moved or removed by an edit.
        if (world.LootBoxes.IsBoxTile(edit.Value) || world.LootBoxes.IsBoxTile(map[edit.X, edit.Z])) return true;
        // Nor are buildings, which are raised, kept and owned by the building rules.
        if (TileCatalogue.Default.At(edit.Value)!.IsBuilding || world.Buildings?.IsBuilding(edit.X, edit.Z) == true) return true;
        world.ChangeTile(edit.X, edit.Z, edit.Value);
        return true;
    }

    private bool Weather(ClientSession session, byte[] payload)
    {
        session.Send(ServerHead.WeatherState, new WeatherState(world.Clock.Minute, world.Clock.Weather).ToPayload());
        return true;
    }

    /// <summary>One tick of the clock; the time and weather go to every player now and then and whenever the weather turns.</summary>
    public void Step(double seconds)
    {
        bool changed = world.Clock.Advance(seconds, world.Settings.MinutesPerSecond);
        if (!changed && ++ticksSincePush < ticksPerPush) return;
        ticksSincePush = 0;
        world.SendToAll(ServerHead.WeatherState, new WeatherState(world.Clock.Minute, world.Clock.Weather).ToPayload());
    }
}
