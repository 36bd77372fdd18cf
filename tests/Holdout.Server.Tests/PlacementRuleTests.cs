/*
 * Plays each row of a shared placement table against a real server world: the row sets the ground,
 * the builder's place and wood, and whoever stands on the cell, then a client sends a build
 * request. The reply, the tile and the wood left are compared with the row. A second check ties
 * the server's default settings to the constants in BuildPlacement, so that the two cannot drift
 * apart.
 */
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Server.Tests;

/// <summary>
/// The placement rule as the server applies it to build requests, row by row of the table the client's
/// preview is held to (<see cref="PlacementCase"/>): a refusal says the row's reason and builds nothing, and
/// the rest build and are paid for.
/// </summary>
public sealed class PlacementRuleTests : IAsyncDisposable
{
    private readonly ManualWorld world = new(new ServerSettings { BlockLength = PlacementCase.ChunkSide, BlockNum = PlacementCase.MapChunks });

    public async ValueTask DisposeAsync() => await world.DisposeAsync();

    /// <summary>
    /// Only the name travels as test data and the test looks the row up again by it, so a name has
    /// to identify one row.
    /// </summary>
    public static TheoryData<string> Cases => [.. PlacementCase.All.Select(c => c.Name)];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_build_request_is_judged_as_the_table_says(string name)
    {
        var row = PlacementCase.Named(name);
        world.Flatten();
        // A row may aim outside the map, where there is no tile to set; the same guard skips the
        // tile check after a refusal.
        if (world.Server.Map.Contains(row.CellX, row.CellZ))
            world.OnLoop(() => world.Server.Map[row.CellX, row.CellZ] = TileCatalogue.Default.IndexOf(row.Ground));
        var (c, id) = world.Enter("建造者", row.BuilderX, row.BuilderZ);
        world.OnLoop(() => world.Server.World.InGame[id].Progress.Stock[PlacementCase.WoodItem] = row.Wood);
        if (row.PlayerOnCell) world.Enter("挡路者", row.CellX, row.CellZ);
        // The zombie stands off the whole-number position, for cell (10, 10) at (10.3, 9.8), and
        // still has to count as being at the cell.
        if (row.ZombieAtCell) world.OnLoop(() => world.Server.Zombies.Spawn(0, row.CellX + 0.3f, row.CellZ - 0.2f));
        // Takes in the frames caused by the set-up, so that those gathered after the request
        // belong to its answer.
        c.Sync();

        c.Send(ClientHead.BuildRequest, new BuildRequest(id, row.CellX, row.CellZ, PlacementCase.Wall).ToPayload());
        var got = c.Sync();
        // No error frame gives null, and more than one makes SingleOrDefault throw, so a refusal
        // has to be said once.
        var error = got.Where(f => f.Head == ServerHead.ServerError).Select(f => ServerError.TryRead(f.Payload, out var e) ? e.Text : null).SingleOrDefault();
        int wood = world.OnLoop(() => world.Server.World.InGame[id].Progress.Stock.GetValueOrDefault(PlacementCase.WoodItem));
        if (row.Reason is { } reason)
        {
            Assert.Equal(BuildPlacement.RefusalPrefix + reason, error);
            Assert.Equal(row.Wood, wood);
            if (world.Server.Map.Contains(row.CellX, row.CellZ)) Assert.Equal(TileCatalogue.Default.IndexOf(row.Ground), world.Server.Map[row.CellX, row.CellZ]);
        }
        else
        {
            Assert.Null(error);
            Assert.Equal(PlacementCase.Wall, world.Server.Map[row.CellX, row.CellZ]);
            // Single also requires the wall to cost one kind of item; with 10 wood and a price of
            // 4, say, 6 must be left.
            Assert.Equal(row.Wood - BuildingCatalogue.Default.OfTile(PlacementCase.Wall)!.Cost.Single().Count, wood);
        }
    }

    [Fact]
    public void The_servers_own_defaults_are_the_ones_the_clients_preview_assumes()
    {
        var defaults = new ServerSettings();
        Assert.Equal((BuildPlacement.DefaultReach, BuildPlacement.DefaultBandWidth), (defaults.BuildReach, defaults.RiskBandWidth));
    }
}
