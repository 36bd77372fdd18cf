/*
 * Runs a headless client against an in-process server with an in-memory database, through one
 * purchase and one loot box. The constructor builds the same map and box field as the server from
 * a shared seed, picks a box with a clear approach and has new players spawn south of it. The test
 * acts through UI buttons and a scripted stick, and after each action RunUntil runs the client
 * until the server's answer shows or ten seconds pass. The steps build on each other: the roster
 * entry must exist before the purchase, and the walk must end at the box before it can be opened.
 */
using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Net;
using Holdout.Game.Platform;
using Holdout.Game.Players;
using Holdout.Game.Trade;
using Holdout.Protocol;
using Holdout.Server;
using Holdout.Server.Economy;
using Holdout.Server.World;

namespace Holdout.EndToEnd.Tests;

/// <summary>A real client buys a weapon in the store, walks to a loot box, opens it and takes an item.</summary>
public sealed class TradeTests : IAsyncDisposable
{
    /// <summary>
    /// Used both for the map built here and for the server's WorldSeed; if the two differed, the
    /// chosen box might not exist on the server.
    /// </summary>
    private const int Seed = 20261223;
    private static readonly PlatformSettings Platform = ClientSettings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json")).Platform;
    private readonly GameServer server;
    private readonly Holdout.Server.World.LootBox box;

    public TradeTests()
    {
        // The boxes stand where the seed puts them: find one with open ground to its south to walk up from.
        var map = new WorldMap(16, 16, Seed);
        var field = new LootBoxField(map, EconomyRules.Default.Loot, Seed);
        // Ordering by Id makes the choice repeatable. A box at (10, 20) qualifies only if the
        // tiles at x 10 and 11, z 15 to 19, are all walkable. First throws when no box fits, so
        // the test then fails in the constructor.
        box = field.Boxes.OrderBy(b => b.Id).First(b => b.Z > 8 && b.X > 2 && Enumerable.Range(1, 5).All(d =>
            TileCatalogue.Default.At(map[b.X, b.Z - d])?.Walkable == true && TileCatalogue.Default.At(map[b.X + 1, b.Z - d])?.Walkable == true));
        // Port 0 lets the system pick a free port, which the test reads back from server.Port. The
        // spawn at box.Z - 5 is the farthest row checked above, so the whole walk lies on tested
        // ground.
        server = new GameServer(new ServerSettings
        {
            Port = 0, PlatformPort = 0, DatabasePath = ":memory:", SafeCode = 0x62, WorldSeed = Seed,
            ClientId = Platform.ClientId, ClientToken = Platform.ClientToken, BlockLength = 16, BlockNum = 16, SpawnX = box.X, SpawnZ = box.Z - 5,
        });
        server.Start();
    }

    public async ValueTask DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Calls the button directly, without a pointer event, and fails with the path if the node or
    /// its Button is missing.
    /// </summary>
    private static void Press(HeadlessClient c, string path)
    {
        var button = c.Host.Find(path)?.GetComponent<Button>();
        Assert.True(button != null, $"no button at {path}");
        button.Press();
    }

    [Fact]
    public void A_client_buys_a_weapon_into_its_slot_then_takes_an_item_from_a_box_and_sees_the_list_shrink()
    {
        var c = HeadlessClient.Connected(server.Port, 0x62);
        c.SignUpAndLogIn(server.Database, "商人");
        // A function rather than a value, because the node may be missing until the game scene is
        // active; each poll looks it up again.
        var roster = () => c.Host.Find("网络系统基础")?.GetComponent<PlayerManager>();
        Assert.True(c.RunUntil(() => c.Host.Scenes.ActiveScene.Name == "GameScene" && roster()?.PlayerList.ContainsKey(PlayerManager.myID) == true, 10));
        var me = roster()!.PlayerList[PlayerManager.myID];

        // The store: its list arrives, the pistol's bar is pressed, and the pistol shows in slot 1.
        Press(c, "UI/HUD/商店按钮");
        string list = "商店界面/商店窗口/" + StoreSystem.ListPath;
        Assert.True(c.RunUntil(() => c.Host.Find(list)?.ChildCount > 0, 10));
        int pistol = ItemCatalogue.Default.IdOf("手枪");
        Press(c, $"{list}/{pistol}");
        Assert.True(c.RunUntil(() => me.Weapon1 == pistol, 10), $"slot 1 holds {me.Weapon1}");
        // Money is read without a further wait, so it must already be updated when the slot fills.
        // The sum expects a new player to start with 500.
        Assert.Equal(500 - EconomyRules.Default.OfferOf(pistol)!.Price, me.Money);
        Assert.Equal("交易成功", c.Host.Find("商店界面/交易状态/状态")!.GetComponent<Text>()!.Content);
        Press(c, "商店界面/交易状态/确定");
        Press(c, "商店界面/商店窗口/窗口/标题栏/关闭");

        // The box: walk north up to it, open it, take its first item.
        var boxes = c.Host.Find("战利品系统")!.GetComponent<LootBoxSystem>()!;
        c.Host.Input.ScriptedStick = new System.Numerics.Vector2(0, 1);
        Assert.True(c.RunUntil(() => boxes.closeBox, 10), $"stopped at {me.PosX}, {me.PosZ}; the box is at {box.X}, {box.Z}");
        // Without this the stick would keep walking the player north, away from the place where
        // the box was found.
        c.Host.Input.ScriptedStick = System.Numerics.Vector2.Zero;
        Assert.Equal((box.X, box.Z), (boxes.CurBoxX, boxes.CurBoxZ));
        // The condition is never true, so this runs the full half second; its result is ignored on
        // purpose.
        c.RunUntil(() => false, 0.5); // the last moves reach the server
        Press(c, "战利品界面/打开箱子");
        Node? items = null;
        // Each poll looks the list up again and stores it in items, so the variable is set to a
        // filled list once the wait succeeds.
        Assert.True(c.RunUntil(() => (items = boxes.LootBoxWindow?.FindChild(LootBoxSystem.ListPath)) is { ChildCount: > 0 } && boxes.LootBoxWindow!.ActiveSelf, 10));
        // Taken before the press, so that the wait below demands exactly one bar fewer: 3 bars
        // must become 2.
        int before = items!.ChildCount;
        items.Child(0).GetComponent<Button>()!.Press();
        Assert.True(c.RunUntil(() => items.ChildCount == before - 1, 10), $"{items.ChildCount} of {before} bars\n{string.Join('\n', c.Lines.TakeLast(20))}");
    }
}
