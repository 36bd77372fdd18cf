/*
 * Checks the world side of the server: map generation, chunk and map-size answers, tile edits,
 * weather and the clock. Most tests talk to a running GameServer through RawClient, sending a
 * message and waiting for the answer with the expected head, then compare it with the server's own
 * map. Generation and the clock are tested directly on WorldMap and WorldClock. The shared server
 * refuses tile edits, so the test of allowed edits starts a second one.
 */
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.World;

namespace Holdout.Server.Tests;

/// <summary>
/// xUnit builds a new instance for each test case, so each has its own server and an edit in one
/// cannot reach another.
/// </summary>
public sealed class WorldTests : IAsyncDisposable
{
    private const int SafeCode = 0x31;
    private readonly GameServer server;

    public WorldTests() => server = Start(allowEdits: false);

    private static GameServer Start(bool allowEdits)
    {
        // Port 0 lets the system choose a free port, which is why clients connect to the server's
        // Port property and not to a constant.
        var s = new GameServer(new ServerSettings { Port = 0, PlatformPort = -1, DatabasePath = ":memory:", SafeCode = SafeCode, BlockLength = 16, BlockNum = 8, AllowTileEdits = allowEdits });
        s.Start();
        return s;
    }

    public async ValueTask DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void The_generated_world_is_varied_repeatable_and_uses_only_catalogue_tiles()
    {
        var a = new WorldMap(16, 8, seed: 5);
        var b = new WorldMap(16, 8, seed: 5);
        var c = new WorldMap(16, 8, seed: 6);
        var kinds = new HashSet<string>();
        int differ = 0;
        for (int z = 0; z < a.Size; z++)
            for (int x = 0; x < a.Size; x++)
            {
                Assert.Equal(a[x, z], b[x, z]);
                var kind = TileCatalogue.Default.At(a[x, z]);
                Assert.NotNull(kind);
                kinds.Add(kind.Kind);
                if (a[x, z] != c[x, z]) differ++;
            }
        Assert.Superset(new HashSet<string> { "ground", "water", "tree" }, kinds);
        // Of the 128 × 128 = 16384 tiles, more than 4096 must differ between seeds 5 and 6.
        Assert.True(differ > a.Size * a.Size / 4);
    }

    [Fact]
    public void The_map_size_is_answered_from_the_settings()
    {
        using var c = new RawClient(server.Port, SafeCode);
        c.Send(ClientHead.MapSizeQuery, []);
        Assert.True(MapSize.TryRead(c.ReceiveHead(ServerHead.MapSize), out var size));
        Assert.Equal((16, 8), (size.BlockLength, size.BlockNum));
    }

    /// <summary>
    /// With 16-tile chunks, 37 falls in the chunk starting at 32 and 20 in the one at 16. The last
    /// of the 8 chunks starts at 112, where points past the east or far edge end up.
    /// </summary>
    [Theory]
    [InlineData(37, 20, 32, 16)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(127, 127, 112, 112)]
    [InlineData(-1, 5, 0, 0)] // the client at the west edge asks for its own chunk with a point of -1
    [InlineData(40, -1, 32, 0)]
    [InlineData(-15, -15, 0, 0)]
    [InlineData(128, 5, 112, 0)] // past the east edge: the border chunk
    [InlineData(-5000, 90000, 0, 112)]
    public void A_chunk_request_is_answered_with_the_chunk_of_the_point_kept_inside_the_map(int x, int z, int originX, int originZ)
    {
        using var c = new RawClient(server.Port, SafeCode);
        c.Send(ClientHead.ChunkRequest, new ChunkRequest(x, z, 1).ToPayload());
        Assert.True(ChunkData.TryRead(c.ReceiveHead(ServerHead.ChunkData), out var chunk));
        Assert.Equal((originX, originZ), (chunk!.X, chunk.Z));
        Assert.Equal(16 * 16 * 2, chunk.Tiles.Length);
        // Tiles are two bytes each, stored row by row along x. Tile (5, 4) of the chunk is number
        // 4 * 16 + 5 = 69, so its value starts at byte 138.
        Assert.Equal(server.Map[originX + 5, originZ + 4], Wire.I16(chunk.Tiles, (4 * 16 + 5) * 2));
    }

    [Fact]
    public void Tile_edits_are_refused_unless_the_settings_allow_them()
    {
        using var c = new RawClient(server.Port, SafeCode);
        short before = server.Map[3, 3];
        c.Send(ClientHead.TileEdit, new TileEdit(3, 3, 11).ToPayload());
        // The edit has no answer to wait for. A query sent after it on the same connection has
        // one, and once that arrives the edit has had its turn.
        c.Send(ClientHead.MapSizeQuery, []);
        c.ReceiveHead(ServerHead.MapSize);
        Assert.Equal(before, server.Map[3, 3]);
    }

    [Fact]
    public async Task An_allowed_tile_edit_changes_the_map_and_is_told_to_the_clients_holding_the_chunk()
    {
        await using var open = Start(allowEdits: true);
        // Takes a client all the way into the game. Each step needs the one before: sign-in yields
        // the session token, login yields the id, and entering uses that id. Waiting for the stats
        // ensures the player is in before the test goes on.
        RawClient InGame(string nick)
        {
            var user = open.Database.SignIn(nick, "secret-password", TimeSpan.FromDays(1)).User!;
            var c = new RawClient(open.Port, SafeCode);
            c.Send(ClientHead.LoginRequest, new LoginRequest(user.ObjectId, user.SessionToken).ToPayload());
            Assert.True(LoginResult.TryRead(c.ReceiveHead(ServerHead.LoginResult), out var r));
            c.Send(ClientHead.EnterGame, new EnterGame(r.Id).ToPayload());
            c.ReceiveHead(ServerHead.PlayerStats);
            return c;
        }
        using var holder = InGame("甲");
        using var other = InGame("乙");
        holder.Send(ClientHead.ChunkRequest, new ChunkRequest(3, 3, 0).ToPayload());
        holder.ReceiveHead(ServerHead.ChunkData);
        // Point (100, 100) lies in the chunk starting at (96, 96), so this client does not hold
        // the chunk of (3, 3), although it is the one that edits it.
        other.Send(ClientHead.ChunkRequest, new ChunkRequest(100, 100, 0).ToPayload());
        other.ReceiveHead(ServerHead.ChunkData);

        other.Send(ClientHead.TileEdit, new TileEdit(3, 3, 11).ToPayload());
        Assert.True(TileChanged.TryRead(holder.ReceiveHead(ServerHead.TileChanged), out var changed));
        Assert.Equal((3, 3, (short)11), (changed.X, changed.Z, changed.DataIndex));
        Assert.Equal(11, open.Map[3, 3]);

        other.Send(ClientHead.TileEdit, new TileEdit(-4, 3, 11).ToPayload()); // outside the map: nothing
        other.Send(ClientHead.TileEdit, new TileEdit(100, 100, 2).ToPayload());
        // The first change this client hears of must be the one in its own chunk; word of the edit
        // at (3, 3) or of the one outside the map would show up here instead.
        Assert.True(TileChanged.TryRead(other.ReceiveHead(ServerHead.TileChanged), out var own));
        Assert.Equal((100, 100), (own.X, own.Z));
    }

    [Fact]
    public void The_weather_query_is_answered_with_the_clock_and_weather()
    {
        using var c = new RawClient(server.Port, SafeCode);
        c.Send(ClientHead.WeatherQuery, []);
        Assert.True(WeatherState.TryRead(c.ReceiveHead(ServerHead.WeatherState), out var w));
        // A range, because the server's clock may move on before the query is answered.
        Assert.InRange(w.CurTime, 600, 700);
        Assert.InRange(w.CurWeather, 0, 2);
    }

    [Fact]
    public void The_clock_advances_and_the_weather_changes_now_and_then()
    {
        var clock = new WorldClock(0, seed: 1);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            clock.Advance(1, 10);
            seen.Add(clock.Weather);
        }
        // 5000 steps of 1 second at 10 minutes a second make 50000, so the minute counts on
        // through the days and does not wrap at 1440.
        Assert.Equal(50000, clock.Minute);
        Assert.True(seen.Count >= 2, string.Join(",", seen));
    }
}
