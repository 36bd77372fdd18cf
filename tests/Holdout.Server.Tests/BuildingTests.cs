/*
 * Drives the server's building rules end to end: a client sends requests, and the tests check both
 * the messages that come back and the server's map, stock and building state. A test picks a cell
 * with OpenSite or a relative, puts a stocked player near it with Builder, sends requests through
 * Ask and picks replies out with Answer or PermissionsOf. State inside the server is read and
 * changed through OnLoop. Decay and zombies move on when a test calls RunTicks, so tick counts in
 * the tests are exact. Worlds are opened through Open, which lists them for closing at the end.
 */
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.World;

namespace Holdout.Server.Tests;

/// <summary>The players' buildings on a server stepped by hand: placing, upkeep, decay, permissions, going inside, walls in the way, and keeping them.</summary>
public sealed class BuildingTests : IAsyncDisposable
{
    /// <summary>
    /// Tile numbers as the map stores them. Wall + 1, Wall + 2 and Shelter + 3 are asked for too:
    /// the first is paid for at WallKind's cost, and the map then holds the very number that was
    /// asked for.
    /// </summary>
    private const short Wall = 20, Shelter = 36;
    /// <summary>
    /// Keys into a player's Stock, not tile numbers.
    /// </summary>
    private const int Wood = 12, Nails = 14;
    /// <summary>
    /// One decay step in ticks: TickRate 20 times BuildingDecaySeconds 1. It has to be changed
    /// together with Settings, or the decay test counts the wrong number of steps.
    /// </summary>
    private const int TicksPerDecay = 20;
    private static readonly BuildingKind WallKind = BuildingCatalogue.Default.OfTile(Wall)!;
    private static readonly BuildingKind ShelterKind = BuildingCatalogue.Default.OfTile(Shelter)!;

    /// <summary>
    /// The placing tests lean on BuildReach 3: a builder two cells away can build, and one four
    /// cells away is out of reach. The one-second decay keeps the wear test down to few ticks.
    /// </summary>
    private static readonly ServerSettings Settings = new() { RiskBandWidth = 16, TickRate = 20, BuildingDecaySeconds = 1, BuildReach = 3 };

    /// <summary>
    /// Holds the worlds a test opens, because the restart test opens two more besides the one from
    /// the constructor.
    /// </summary>
    private readonly List<ManualWorld> worlds = [];
    private readonly ManualWorld world;

    /// <summary>
    /// xUnit builds a new instance for each test case, so no test sees buildings or players left by
    /// another.
    /// </summary>
    public BuildingTests() => world = Open(Settings);

    public async ValueTask DisposeAsync()
    {
        // The restart test has already disposed the servers of these worlds by the time this runs,
        // so closing a world must tolerate a server that is closed.
        foreach (var w in worlds) await w.DisposeAsync();
    }

    private ManualWorld Open(ServerSettings settings)
    {
        var w = new ManualWorld(settings);
        worlds.Add(w);
        return w;
    }

    /// <summary>
    /// Contains is asked first so that a cell off the map gives false instead of being looked up. A
    /// tile number the catalogue does not know gives null, which also counts as not walkable.
    /// </summary>
    private static bool Ground(WorldMap map, int x, int z) => map.Contains(x, z) && TileCatalogue.Default.At(map[x, z])?.Walkable == true;

    private static bool Inland(WorldMap map, int x, int z) => RiskBands.Of(x, z, map.Size, Settings.RiskBandWidth) != RiskBand.Low;

    /// <summary>The first inland cell (scanning rows) that fits, with walkable ground two cells south of it for its builder to stand on.</summary>
    private static (int X, int Z) Site(WorldMap map, Func<int, int, bool> fits)
    {
        // The margin of 20 leaves room for tests that work around the site: OpenSite looks 3 cells
        // each way and the zombie test repaints 8. The scan order is fixed, so the same map gives
        // the same cell each time.
        for (int z = 20; z < map.Size - 20; z++)
            for (int x = 20; x < map.Size - 20; x++)
                if (Inland(map, x, z) && fits(x, z) && Ground(map, x, z - 1) && Ground(map, x, z - 2)) return (x, z);
        // Throwing here makes a map without a fitting cell show up as a failed setup rather than
        // as a broken building rule.
        throw new InvalidOperationException("no such cell on this map");
    }

    /// <summary>A cell of ground in the low-risk band along the edge, with ground south of it.</summary>
    private static (int X, int Z) EdgeSite(WorldMap map)
    {
        // Starting at 4 keeps z - 2, where the builder will stand, on the map. The cell itself is
        // walkable, so the band is what is left to refuse a building there.
        for (int z = 4; z < map.Size; z++)
            for (int x = 4; x < map.Size; x++)
                if (!Inland(map, x, z) && Ground(map, x, z) && Ground(map, x, z - 2)) return (x, z);
        throw new InvalidOperationException("no ground in the edge band");
    }

    /// <summary>A free cell of ground with ground all round it, so that walks around it stay on the map's walkable tiles.</summary>
    private static (int X, int Z) OpenSite(WorldMap map) => Site(map, (x, z) =>
    {
        // Checks a square of 7 by 7 cells, the site in its middle. One cell of water or other
        // unwalkable tile anywhere in it rejects the site.
        for (int dz = -3; dz <= 3; dz++)
            for (int dx = -3; dx <= 3; dx++)
                if (!Ground(map, x + dx, z + dz)) return false;
        return true;
    });

    /// <summary>
    /// Enters a player and then overwrites its wood and nails, so a test knows the exact amounts it
    /// starts from. After a restart this must not be used to check saved stock, since it would
    /// replace it.
    /// </summary>
    private (RawClient C, int Id) Builder(ManualWorld w, string nick, float x, float z, int wood = 40, int nails = 10)
    {
        var (c, id) = w.Enter(nick, x, z);
        w.OnLoop(() =>
        {
            var stock = w.Server.World.InGame[id].Progress.Stock;
            stock[Wood] = wood;
            stock[Nails] = nails;
        });
        return (c, id);
    }

    /// <summary>Has a client hold the chunk of a cell, as a client standing near it does.</summary>
    private static void Hold(RawClient c, int x, int z)
    {
        // Taking the chunk data before returning means the server has dealt with the request, so a
        // tile change made afterwards is sent to this client.
        c.Send(ClientHead.ChunkRequest, new ChunkRequest(x, z, 0).ToPayload());
        c.ReceiveHead(ServerHead.ChunkData);
    }

    /// <summary>
    /// An item the player has none of may have no entry at all, and reads as 0.
    /// </summary>
    private static int Stock(ManualWorld w, int id, int item) => w.OnLoop(() => w.Server.World.InGame[id].Progress.Stock.GetValueOrDefault(item));

    /// <summary>
    /// Returns the first message of type T that can be read, or null if there is none. With several
    /// of one kind in the list the later ones go unseen, so a test expecting a second one has to
    /// drain the first beforehand.
    /// </summary>
    private static T? Answer<T>(List<(int Head, byte[] Payload)> got) where T : struct, IMessage<T>
    {
        foreach (var (head, payload) in got)
            if (head == T.Head && T.TryRead(payload, out var m)) return m;
        return null;
    }

    /// <summary>
    /// Gives the bare ids so that a test can compare them one by one and in order. Null means that
    /// no list was sent, which is how a refusal shows; an empty list would be an answer.
    /// </summary>
    private static IReadOnlyList<int>? PermissionsOf(List<(int Head, byte[] Payload)> got)
    {
        foreach (var (head, payload) in got)
            if (head == ServerHead.PermissionsList && PermissionsList.TryRead(payload, out var m)) return m.PlayerIds;
        return null;
    }

    /// <summary>
    /// Sync returns what has reached the client up to then, including messages that no request
    /// asked for. Tests that wait for such a message, like a wall falling, therefore call Sync
    /// alone before they ask again.
    /// </summary>
    private static List<(int Head, byte[] Payload)> Ask(RawClient c, int head, byte[] payload)
    {
        c.Send(head, payload);
        return c.Sync();
    }

    /// <summary>
    /// The neighbour sends no build request, so the change it receives can come only from holding
    /// the chunk. A wall costs 4 wood, so the builder's 40 drop to 36.
    /// </summary>
    [Fact]
    public void A_building_is_paid_from_the_stock_and_becomes_a_tile_that_everyone_holding_the_chunk_is_told_of()
    {
        var (x, z) = OpenSite(world.Server.Map);
        var (c, id) = Builder(world, "建筑师", x, z - 2);
        var (other, _) = Builder(world, "邻居", x + 2, z - 2);
        Hold(other, x, z);

        Hold(c, x, z);
        var got = Ask(c, ClientHead.BuildRequest, new BuildRequest(id, x, z, Wall + 1).ToPayload());
        Assert.Equal(new TileChanged(x, z, (short)(Wall + 1)), Answer<TileChanged>(got));
        Assert.True(TileChanged.TryRead(other.ReceiveHead(ServerHead.TileChanged), out var seen));
        Assert.Equal(new TileChanged(x, z, (short)(Wall + 1)), seen);
        Assert.Equal(Wall + 1, world.Server.Map[x, z]);
        Assert.Equal(40 - WallKind.Cost.Single().Count, Stock(world, id, Wood));
        Assert.True(world.OnLoop(() => world.Server.World.Buildings!.IsBuilding(x, z)));
        Assert.False(new GridPath(world.Server.Map).Walkable(x, z)); // the zombies' ways go round it
    }

    /// <summary>
    /// The names steer the switches and conditions of the test below. A name added here without a
    /// case there falls through to an ordinary, valid placement, and the test then fails because
    /// the wall is built.
    /// </summary>
    public static TheoryData<string> Refusals => ["water", "occupied", "out of reach", "no materials", "edge band", "player on the cell", "zombie on the cell", "not a building"];

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_placement_is_refused_and_changes_nothing(string why)
    {
        var map = world.Server.Map;
        // Each site is chosen so that one thing alone is wrong. The water cell lies inland with
        // ground to its south, so neither the band nor the builder's footing can be the cause.
        var (x, z) = why switch
        {
            "water" => Site(map, (x, z) => TileCatalogue.Default.At(map[x, z])?.Name == "水"),
            "edge band" => EdgeSite(map),
            _ => OpenSite(map),
        };
        (float X, float Z) stand = why switch
        {
            "out of reach" => (x, z - 4),
            "player on the cell" => (x, z),
            _ => (x, z - 2),
        };
        // One wood short of the price, 3 where the wall costs 4, tests the boundary and not just
        // an empty stock.
        var (c, id) = Builder(world, "试建者", stand.X, stand.Z, wood: why == "no materials" ? WallKind.Cost.Single().Count - 1 : 40);
        // This first wall succeeds and is paid for, so the tile and the wood are read after it.
        // The second request asks for Wall + 2, a different tile, so an overwrite would show.
        if (why == "occupied") Ask(c, ClientHead.BuildRequest, new BuildRequest(id, x, z, Wall).ToPayload());
        // Cells are centred on whole coordinates, so a zombie 0.3 east and 0.2 south of the centre
        // still stands on this cell.
        if (why == "zombie on the cell") world.OnLoop(() => world.Server.Zombies.Spawn(0, x + 0.3f, z - 0.2f));
        short before = map[x, z];
        int wood = Stock(world, id, Wood);

        var got = Ask(c, ClientHead.BuildRequest, new BuildRequest(id, x, z, why == "not a building" ? 2 : Wall + 2).ToPayload());
        Assert.Null(Answer<TileChanged>(got));
        Assert.Equal((before, wood), (map[x, z], Stock(world, id, Wood)));
        // The refusal must name the request it answers and begin with the fixed words, so that a
        // client can tell what failed.
        var error = Answer<ServerError>(got);
        Assert.NotNull(error);
        Assert.Equal(ClientHead.BuildRequest, error.Value.Type);
        Assert.StartsWith("无法建造: ", error.Value.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cell is open, in reach and affordable, which leaves the id as the one thing wrong with
    /// this request.
    /// </summary>
    [Fact]
    public void Another_players_id_builds_nothing()
    {
        var (x, z) = OpenSite(world.Server.Map);
        var (c, id) = Builder(world, "冒名者", x, z - 2);
        var got = Ask(c, ClientHead.BuildRequest, new BuildRequest(id + 100, x, z, Wall).ToPayload());
        Assert.Null(Answer<TileChanged>(got));
        Assert.NotEqual(Wall, world.Server.Map[x, z]);
    }

    /// <summary>
    /// Follows one wall from its first unit of material to its fall. Each decay step takes 1
    /// material while there is some, and WallKind.Decay health once there is none.
    /// </summary>
    [Fact]
    public void Material_wears_away_first_then_health_and_at_none_the_building_falls_back_to_ground()
    {
        var (x, z) = OpenSite(world.Server.Map);
        short ground = world.Server.Map[x, z];
        var (c, id) = Builder(world, "守墙人", x, z - 2);
        // Without holding the chunk this client would not be told when the wall turns back to
        // ground, which is checked near the end.
        Hold(c, x, z);
        Ask(c, ClientHead.BuildRequest, new BuildRequest(id, x, z, Wall).ToPayload());
        var update = Answer<MaintainUpdate>(Ask(c, ClientHead.AddMaterialRequest, new AddMaterialRequest(id, x, z, 1).ToPayload()));
        // One unit of wood does two things at once: it adds MaterialPerUnit material and mends
        // RepairPerUnit health.
        Assert.Equal(new MaintainUpdate(WallKind.MaterialPerUnit, WallKind.StartHealth + WallKind.RepairPerUnit), update);
        int hp = WallKind.StartHealth + WallKind.RepairPerUnit;

        world.Server.RunTicks(TicksPerDecay * WallKind.MaterialPerUnit);
        Assert.Equal(new MaintainInfo(0, 0, hp), Answer<MaintainInfo>(Ask(c, ClientHead.MaintainQuery, new MaintainQuery(id, x, z).ToPayload())));
        world.Server.RunTicks(TicksPerDecay);
        Assert.Equal(new MaintainInfo(0, 0, hp - WallKind.Decay), Answer<MaintainInfo>(Ask(c, ClientHead.MaintainQuery, new MaintainQuery(id, x, z).ToPayload())));

        // Rounds up the number of steps the remaining health lasts. With 95 health and 10 lost a
        // step this would be (95 + 9) / 10 = 10, the last step taking the odd 5. Running one step
        // fewer first shows that the wall does not fall early.
        int stepsLeft = (hp - WallKind.Decay + WallKind.Decay - 1) / WallKind.Decay;
        world.Server.RunTicks(TicksPerDecay * (stepsLeft - 1));
        Assert.Equal(Wall, world.Server.Map[x, z]);
        world.Server.RunTicks(TicksPerDecay);
        Assert.Equal(ground, world.Server.Map[x, z]);
        Assert.Equal(new TileChanged(x, z, ground), Answer<TileChanged>(c.Sync()));
        Assert.Null(Answer<MaintainInfo>(Ask(c, ClientHead.MaintainQuery, new MaintainQuery(id, x, z).ToPayload())));
    }

    /// <summary>
    /// Damage answers whether a building stood on the cell: true for the wall, even on the blow
    /// that fells it, and false for the empty cell beside it. The striker may be null, as here,
    /// when no player dealt the blow.
    /// </summary>
    [Fact]
    public void Damage_through_the_combat_seam_takes_health_and_at_none_fells_the_building()
    {
        var (x, z) = OpenSite(world.Server.Map);
        short ground = world.Server.Map[x, z];
        var (c, id) = Builder(world, "挨打者", x, z - 2);
        Ask(c, ClientHead.BuildRequest, new BuildRequest(id, x, z, Wall).ToPayload());
        var health = world.Server.World.Buildings!;
        Assert.True(world.OnLoop(() => health.Damage(x, z, 40, null)));
        Assert.Equal(WallKind.StartHealth - 40, Answer<MaintainInfo>(Ask(c, ClientHead.MaintainQuery, new MaintainQuery(id, x, z).ToPayload()))!.Value.HP);
        Assert.False(world.OnLoop(() => health.Damage(x + 1, z, 40, null)));
        Assert.True(world.OnLoop(() => health.Damage(x, z, 10_000, null)));
        Assert.Equal(ground, world.Server.Map[x, z]);
        Assert.False(world.OnLoop(() => health.IsBuilding(x, z)));
    }

    /// <summary>
    /// Friend and stranger stand equally far from the wall, so the difference in their treatment
    /// comes from the permission list.
    /// </summary>
    [Fact]
    public void Only_the_owner_and_players_let_add_material_and_see_the_list_and_only_the_owner_grants_and_revokes()
    {
        var (x, z) = OpenSite(world.Server.Map);
        var (owner, ownerId) = Builder(world, "房主", x, z - 2);
        var (friend, friendId) = Builder(world, "朋友", x - 1, z - 2);
        var (stranger, strangerId) = Builder(world, "路人", x + 1, z - 2);
        Ask(owner, ClientHead.BuildRequest, new BuildRequest(ownerId, x, z, Wall).ToPayload());

        Assert.Null(Answer<MaintainUpdate>(Ask(stranger, ClientHead.AddMaterialRequest, new AddMaterialRequest(strangerId, x, z, 2).ToPayload())));
        Assert.Equal(40, Stock(world, strangerId, Wood));
        Assert.Null(PermissionsOf(Ask(stranger, ClientHead.PermissionsQuery, new PermissionsQuery(strangerId, x, z).ToPayload())));
        // The stranger tries to let itself in. The next check proves that this did nothing: the
        // owner's first grant returns a list with the friend alone.
        Ask(stranger, ClientHead.PermissionGrant, new PermissionGrant(strangerId, x, z, strangerId).ToPayload());

        Assert.Equal([friendId], PermissionsOf(Ask(owner, ClientHead.PermissionGrant, new PermissionGrant(ownerId, x, z, friendId).ToPayload())));
        Assert.Equal([friendId, strangerId], PermissionsOf(Ask(owner, ClientHead.PermissionGrant, new PermissionGrant(ownerId, x, z, strangerId).ToPayload())));
        Assert.Equal([friendId, strangerId], PermissionsOf(Ask(friend, ClientHead.PermissionsQuery, new PermissionsQuery(friendId, x, z).ToPayload())));
        // A player let in may look after the building but not hand out its keys.
        Assert.NotNull(Answer<MaintainUpdate>(Ask(friend, ClientHead.AddMaterialRequest, new AddMaterialRequest(friendId, x, z, 2).ToPayload())));
        Assert.Equal(38, Stock(world, friendId, Wood));
        Assert.Null(PermissionsOf(Ask(friend, ClientHead.PermissionRevoke, new PermissionRevoke(friendId, x, z, strangerId).ToPayload())));

        Assert.Equal([friendId], PermissionsOf(Ask(owner, ClientHead.PermissionRevoke, new PermissionRevoke(ownerId, x, z, strangerId).ToPayload())));
        Assert.Null(Answer<MaintainUpdate>(Ask(stranger, ClientHead.AddMaterialRequest, new AddMaterialRequest(strangerId, x, z, 2).ToPayload())));
    }

    /// <summary>
    /// The wall takes 4 of the 7 wood, leaving 3. The request for 50 units then uses those 3 and
    /// succeeds, while a request with nothing held gets no update.
    /// </summary>
    [Fact]
    public void Material_is_taken_only_as_far_as_it_is_held_and_as_it_fits()
    {
        var (x, z) = OpenSite(world.Server.Map);
        var (c, id) = Builder(world, "囤货者", x, z - 2, wood: 4 + 3);
        Ask(c, ClientHead.BuildRequest, new BuildRequest(id, x, z, Wall).ToPayload());
        Assert.Equal(new MaintainUpdate(3 * WallKind.MaterialPerUnit, WallKind.StartHealth + 3 * WallKind.RepairPerUnit),
            Answer<MaintainUpdate>(Ask(c, ClientHead.AddMaterialRequest, new AddMaterialRequest(id, x, z, 50).ToPayload())));
        Assert.Equal(0, Stock(world, id, Wood));
        Assert.Null(Answer<MaintainUpdate>(Ask(c, ClientHead.AddMaterialRequest, new AddMaterialRequest(id, x, z, 1).ToPayload())));

        world.OnLoop(() => world.Server.World.InGame[id].Progress.Stock[Wood] = 1000);
        var full = Answer<MaintainUpdate>(Ask(c, ClientHead.AddMaterialRequest, new AddMaterialRequest(id, x, z, 1000).ToPayload()));
        Assert.Equal(new MaintainUpdate(WallKind.MaxMaterial, WallKind.Health), full);
        // Only the units that fit are charged. If a wall held 100 material at 10 a unit, it would
        // take 10 units in all; with 3 already in, 7 would be charged and 993 wood kept.
        Assert.Equal(1000 - (WallKind.MaxMaterial / WallKind.MaterialPerUnit - 3), Stock(world, id, Wood));
    }

    [Fact]
    public void A_stranger_is_refused_entry_and_a_player_let_in_is_locked_inside_until_it_leaves()
    {
        var (x, z) = OpenSite(world.Server.Map);
        var (owner, ownerId) = Builder(world, "主人", x, z - 2);
        var (stranger, strangerId) = Builder(world, "陌生人", x + 1, z - 2);
        Ask(owner, ClientHead.BuildRequest, new BuildRequest(ownerId, x, z, Shelter).ToPayload());

        var refused = Ask(stranger, ClientHead.BuildingEnter, new BuildingEnter(strangerId, x, z).ToPayload());
        Assert.Null(Answer<MoveLock>(refused));
        Assert.Null(Answer<BuildingUseState>(refused));

        var inside = Ask(owner, ClientHead.BuildingEnter, new BuildingEnter(ownerId, x, z).ToPayload());
        // The two messages count in opposite senses: MoveLock 0 and BuildingUseState 1 mean
        // inside, MoveLock 1 and BuildingUseState 0 mean outside.
        Assert.Equal(new MoveLock(0), Answer<MoveLock>(inside));
        Assert.Equal(new BuildingUseState(1), Answer<BuildingUseState>(inside));
        // Inside, a walk is sent back to where the player stands.
        var moved = Ask(owner, ClientHead.MoveReport, new MoveReport(ownerId, x + 1.5f, z - 2, x + 1.5f, z - 2, 90, 2).ToPayload());
        Assert.Equal(new PlayerPosition(ownerId, x, z - 2), Answer<PlayerPosition>(moved));

        // The exit names no cell, just -1 and -1, so the server has to know for itself which
        // building the player is in.
        var outside = Ask(owner, ClientHead.BuildingExit, new BuildingExit(ownerId, -1, -1).ToPayload());
        Assert.Equal(new MoveLock(1), Answer<MoveLock>(outside));
        Assert.Equal(new BuildingUseState(0), Answer<BuildingUseState>(outside));
        Assert.Null(Answer<PlayerPosition>(Ask(owner, ClientHead.MoveReport, new MoveReport(ownerId, x + 1.5f, z - 2, x + 1.5f, z - 2, 90, 2).ToPayload())));
    }

    [Fact]
    public void A_wall_cannot_be_entered_and_a_building_that_falls_lets_out_those_inside()
    {
        var (x, z) = OpenSite(world.Server.Map);
        var (c, id) = Builder(world, "避难者", x, z - 2);
        Ask(c, ClientHead.BuildRequest, new BuildRequest(id, x, z, Wall).ToPayload());
        Assert.Null(Answer<MoveLock>(Ask(c, ClientHead.BuildingEnter, new BuildingEnter(id, x, z).ToPayload())));

        Ask(c, ClientHead.BuildRequest, new BuildRequest(id, x - 1, z, Shelter).ToPayload());
        Assert.Equal(new MoveLock(0), Answer<MoveLock>(Ask(c, ClientHead.BuildingEnter, new BuildingEnter(id, x - 1, z).ToPayload())));
        // The player is inside when the shelter falls and has asked for nothing, so the unlock
        // must come from the server of its own accord. Otherwise the player would stay locked in a
        // building that is gone.
        world.OnLoop(() => world.Server.World.Buildings!.Damage(x - 1, z, 10_000, null));
        var got = c.Sync();
        Assert.Equal(new MoveLock(1), Answer<MoveLock>(got));
        Assert.Equal(new BuildingUseState(0), Answer<BuildingUseState>(got));
    }

    [Fact]
    public void A_walk_into_a_wall_is_sent_back_while_one_along_it_goes_on()
    {
        var (x, z) = OpenSite(world.Server.Map);
        var (c, id) = Builder(world, "撞墙者", x, z - 2);
        Ask(c, ClientHead.BuildRequest, new BuildRequest(id, x, z, Wall).ToPayload());

        // The walk ends at z + 1.2, on open ground beyond the wall, so looking at the end cell
        // alone would let it through. The wall lies on the way there from z - 2.
        var into = Ask(c, ClientHead.MoveReport, new MoveReport(id, x, z + 1.2f, x, z + 1.5f, 0, 2).ToPayload());
        Assert.Equal(new PlayerPosition(id, x, z - 2), Answer<PlayerPosition>(into));
        Assert.Equal(((float)x, z - 2f), world.Server.PositionOf(id)!.Value);

        // The first pair of coordinates is the position the server records; the second pair does
        // not appear in PositionOf.
        var along = Ask(c, ClientHead.MoveReport, new MoveReport(id, x + 1, z - 1.4f, x + 1, z - 1.2f, 45, 2).ToPayload());
        Assert.Null(Answer<PlayerPosition>(along));
        Assert.Equal((x + 1f, z - 1.4f), world.Server.PositionOf(id)!.Value);
    }

    [Fact]
    public void Buildings_and_their_permissions_come_back_after_a_restart()
    {
        // A fresh name for each run keeps runs at the same time from sharing a database.
        string path = Path.Combine(Path.GetTempPath(), $"holdout-buildings-{Guid.NewGuid():N}.db");
        try
        {
            var settings = Settings with { DatabasePath = path };
            var first = Open(settings);
            var (x, z) = OpenSite(first.Server.Map);
            var (c, id) = Builder(first, "老住户", x, z - 2);
            var (_, friendId) = Builder(first, "老朋友", x + 1, z - 2);
            Ask(c, ClientHead.BuildRequest, new BuildRequest(id, x, z, Shelter + 3).ToPayload());
            Ask(c, ClientHead.AddMaterialRequest, new AddMaterialRequest(id, x, z, 2).ToPayload());
            Ask(c, ClientHead.PermissionGrant, new PermissionGrant(id, x, z, friendId).ToPayload());
            first.OnLoop(() => first.Server.World.Buildings!.Damage(x, z, 7, null)); // saved when the server stops
            // Stopping the server writes out what is unsaved, so it has to come before the second
            // world opens the same file.
            first.Server.Dispose();

            var second = Open(settings);
            Assert.Equal(Shelter + 3, second.Server.Map[x, z]);
            var (again, sameId) = second.Enter("老住户", x, z - 2);
            Assert.Equal(id, sameId);
            // No ticks run in either world, so nothing has decayed: the 2 units of material are
            // whole, and health is the start value plus two repairs less the 7 damage.
            Assert.Equal(new MaintainInfo(0, 2 * ShelterKind.MaterialPerUnit, ShelterKind.StartHealth + 2 * ShelterKind.RepairPerUnit - 7),
                Answer<MaintainInfo>(Ask(again, ClientHead.MaintainQuery, new MaintainQuery(id, x, z).ToPayload())));
            Assert.Equal([friendId], PermissionsOf(Ask(again, ClientHead.PermissionsQuery, new PermissionsQuery(id, x, z).ToPayload())));
            // Of 40 wood the shelter took 8 and the upkeep 2, leaving 30.
            Assert.Equal(40 - 8 - 2, Stock(second, id, Wood));
        }
        finally
        {
            // The servers must let go of the database before it is deleted. The -wal and -shm
            // files are SQLite's companions to it, and File.Delete accepts one that does not
            // exist.
            foreach (var w in worlds) w.Server.Dispose();
            foreach (var f in new[] { path, path + "-wal", path + "-shm" }) File.Delete(f);
        }
    }

    [Fact]
    public void A_zombie_goes_round_a_players_wall_and_leaves_alone_a_player_inside_a_shelter()
    {
        var (x, z) = OpenSite(world.Server.Map);
        world.OnLoop(() =>
        {
            // Open grass around the site, so only the wall stands in the way.
            for (int tz = z - 8; tz <= z + 8; tz++)
                for (int tx = x - 8; tx <= x + 8; tx++)
                    world.Server.Map[tx, tz] = TileCatalogue.Default.IndexOf("草地");
        });
        var (c, id) = Builder(world, "筑墙者", x, z - 2, wood: 200, nails: 20);
        for (int dx = -3; dx <= 3; dx++)
        {
            // From x the outer cells of the wall would be out of reach: x + 3 is about 3.6 away
            // and the limit is 3. Moving the builder along keeps it 2 cells south of each piece.
            world.OnLoop(() => world.Server.World.InGame[id].Progress.PosX = x + dx);
            Ask(c, ClientHead.BuildRequest, new BuildRequest(id, x + dx, z, Wall).ToPayload());
        }
        world.OnLoop(() => world.Server.World.InGame[id].Progress.PosX = x);
        Assert.All(Enumerable.Range(-3, 7), dx => Assert.Equal(Wall, world.Server.Map[x + dx, z]));

        var zombie = world.OnLoop(() => world.Server.Zombies.Spawn(0, x, z + 3));
        bool reached = false;
        // Gives the zombie up to 600 ticks, 30 seconds, and checks on every one of them that it is
        // not on a wall cell.
        for (int tick = 0; tick < 20 * 30 && !reached; tick++)
        {
            world.Server.RunTicks(1);
            var (zx, zz) = world.OnLoop(() => (zombie.X, zombie.Z));
            Assert.False(BuildingBlock.IsBuilding(world.Server.Map, GridPath.CellOf(zx), GridPath.CellOf(zz)), $"on the wall at ({zx}, {zz})");
            // North of the wall a zombie is at least 2.5 from the player's row, since the wall's
            // cells end at z + 0.5. A sum below 2.5 therefore means that it has come round.
            reached = MathF.Abs(zx - x) + MathF.Abs(zz - (z - 2)) < 2.5f;
        }
        Assert.True(reached, "it found the way round the wall");

        Ask(c, ClientHead.BuildRequest, new BuildRequest(id, x + 1, z - 3, Shelter).ToPayload());
        Assert.Equal(new MoveLock(0), Answer<MoveLock>(Ask(c, ClientHead.BuildingEnter, new BuildingEnter(id, x + 1, z - 3).ToPayload())));
        // Five seconds next to the shelter give the zombie time to strike, so unchanged health
        // means that it left the player alone.
        world.Server.RunTicks(20 * 5);
        Assert.Equal(100, world.OnLoop(() => world.Server.World.InGame[id].Progress.HP));
        Assert.NotEqual(ZombieMode.Chase, world.OnLoop(() => zombie.Mode));
    }
}
