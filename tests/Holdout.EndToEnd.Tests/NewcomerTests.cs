/*
 * Plays a newcomer's first minutes through a headless client against a server built in the
 * constructor, which xUnit runs anew for each test, so the tests share no accounts or progress.
 * Both tests wait with RunUntil until a condition holds or its limit in seconds runs out, since
 * server replies arrive some frames later. One buys the pistol in the store, the other saves it to
 * the database before logging in. Both then check the chosen slot, the HUD frame through Framed
 * and a real shot through FiresWithSpace.
 */
using Holdout.Engine.Input;
using Holdout.Engine.UI;
using Holdout.Game.Net;
using Holdout.Game.Platform;
using Holdout.Game.Players;
using Holdout.Game.Trade;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;
using Holdout.Server;

namespace Holdout.EndToEnd.Tests;

/// <summary>
/// The first minutes of a new player, with the real client against the real server: the weapon that
/// arrives in an empty hand is the one the HUD frames and the one that fires, with no slot key pressed.
/// </summary>
public sealed class NewcomerTests : IAsyncDisposable
{
    /// <summary>
    /// Given to the server and to the client alike; the two must agree.
    /// </summary>
    private const int SafeCode = 0x62;
    private static readonly PlatformSettings Platform = ClientSettings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json")).Platform;
    /// <summary>
    /// Looked up by catalogue name, so the tests hold no item numbers; the store's list entries are
    /// found by these ids too.
    /// </summary>
    private static readonly int Pistol = ItemCatalogue.Default.IdOf("手枪"), LightRounds = ItemCatalogue.Default.IdOf("轻型弹药");
    private readonly GameServer server;

    public NewcomerTests()
    {
        // Port 0 lets the system pick a free port, so the client takes the real one from
        // server.Port after Start.
        server = new GameServer(new ServerSettings
        {
            Port = 0, PlatformPort = 0, DatabasePath = ":memory:", SafeCode = SafeCode,
            ClientId = Platform.ClientId, ClientToken = Platform.ClientToken, BlockLength = 16, BlockNum = 16, StartMinute = 720,
        });
        server.Start();
    }

    public async ValueTask DisposeAsync() => await server.DisposeAsync();

    private static void Press(HeadlessClient c, string path)
    {
        var button = c.Host.Find(path)?.GetComponent<Button>();
        Assert.True(button != null, $"no button at {path}");
        button.Press();
    }

    /// <summary>Whether the HUD's frame stands over the icon of a slot (1, 2, or 0 for the melee slot).</summary>
    private static bool Framed(HeadlessClient c, int slot)
    {
        // The frame and the icons hang under the same bar, so their anchored X values compare
        // directly. The match is exact and ignores Y.
        var bar = c.Host.Find("UI/HUD/武器栏")!;
        var marker = bar.Child("选择框")!;
        var icon = bar.Child("WeaponBar" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture))!;
        return marker.ActiveSelf && marker.GetComponent<RectTransform>()!.AnchoredPosition.X == icon.GetComponent<RectTransform>()!.AnchoredPosition.X;
    }

    /// <summary>Holds the space bar until the server announces a shot of the local player, then lets go.</summary>
    private static bool FiresWithSpace(HeadlessClient c)
    {
        bool shot = false;
        var online = c.Host.Find("网络系统基础")!.GetComponent<OnlineSystem>()!;
        // Only the first size bytes of the payload are read as the message, and a shot by another
        // player's id does not count.
        void Seen(int head, byte[] payload, int size)
        {
            if (head == ServerHead.PlayerShot && PlayerShot.TryRead(payload.AsSpan(0, size), out var s) && s.Id == PlayerManager.myID) shot = true;
        }
        online.Dispatched += Seen;
        c.Host.Input.KeyDown(Key.Space);
        // The key stays down over many frames, and the result is kept so that the key and the
        // handler are released before returning.
        bool fired = c.RunUntil(() => shot, 10);
        c.Host.Input.KeyUp(Key.Space);
        online.Dispatched -= Seen;
        return fired;
    }

    [Fact]
    public void A_new_player_buys_a_pistol_and_rounds_closes_the_store_and_fires_at_once()
    {
        var c = HeadlessClient.Connected(server.Port, SafeCode);
        c.SignUpAndLogIn(server.Database, "新来的");
        // A function, not a value: the lookup is repeated on every poll and gives null until the
        // object exists, which the comparison with true counts as not yet.
        var roster = () => c.Host.Find("网络系统基础")?.GetComponent<PlayerManager>();
        Assert.True(c.RunUntil(() => c.Host.Scenes.ActiveScene.Name == "GameScene" && roster()?.PlayerList.ContainsKey(PlayerManager.myID) == true, 10));
        var me = roster()!.PlayerList[PlayerManager.myID];
        // The record can be in the roster before its contents have come; a sync number above zero
        // marks them as arrived, so the empty hand (-1) is checked on real data.
        Assert.True(c.RunUntil(() => me.CurSyncNum > 0, 10), "the entering record never came");
        Assert.Equal(-1, me.CurChooseWeapon);
        Assert.False(c.Host.Find("UI/HUD/武器栏")!.Child("选择框")!.ActiveSelf);

        Press(c, "UI/HUD/商店按钮");
        string list = "商店界面/商店窗口/" + StoreSystem.ListPath;
        // The list fills some time after the window opens; a missing list gives null, and null > 0
        // is false, so the wait goes on.
        Assert.True(c.RunUntil(() => c.Host.Find(list)?.ChildCount > 0, 10));
        Press(c, $"{list}/{Pistol}");
        Assert.True(c.RunUntil(() => me.Weapon1 == Pistol, 10), $"slot 1 holds {me.Weapon1}");
        // Closes the notice of the first trade before the next item is pressed.
        Press(c, "商店界面/交易状态/确定");
        Press(c, $"{list}/{LightRounds}");
        Assert.True(c.RunUntil(() => me.LightAmmo == 30, 10), $"{me.LightAmmo} light rounds");
        Press(c, "商店界面/交易状态/确定");
        Press(c, "商店界面/商店窗口/窗口/标题栏/关闭");

        // What the HUD frames, what the server holds and what fires are one slot, and no key chose it.
        Assert.Equal(1, me.CurChooseWeapon);
        Assert.True(c.RunUntil(() => Framed(c, 1), 5), "the frame is not over slot 1");
        Assert.True(FiresWithSpace(c), "no shot came of holding the space bar");
        // Less than 30 rather than exactly 29, because holding the key may fire more than once.
        Assert.True(c.RunUntil(() => me.LightAmmo < 30, 5), $"{me.LightAmmo} light rounds after the shot");
    }

    [Fact]
    public void A_player_who_saved_with_a_pistol_and_nothing_in_hand_enters_holding_it_and_fires()
    {
        var user = server.Database.SignIn("老兵", "secret-password", TimeSpan.FromDays(1)).User!;
        // Makes the progress record, which is then changed to a pistol in slot 1, 30 rounds and
        // nothing in hand (-1). It has to be saved before the client logs in, as entering is what
        // loads it.
        var progress = server.Database.LoadOrCreatePlayer(user.ObjectId, user.Nickname, server.World.SpawnPoint().X, server.World.SpawnPoint().Z);
        (progress.Weapon1, progress.CurChooseWeapon, progress.LightAmmo) = (Pistol, -1, 30);
        server.Database.SavePlayer(progress);
        var c = HeadlessClient.Connected(server.Port, SafeCode);
        c.LogIn(user.ObjectId, user.SessionToken, user.Nickname);
        // The pattern fails on a null record as well as on a sync number of 0, so one condition
        // covers scene, roster and record.
        Assert.True(c.RunUntil(() => c.Host.Scenes.ActiveScene.Name == "GameScene"
            && c.Host.Find("网络系统基础")?.GetComponent<PlayerManager>()?.PlayerList.GetValueOrDefault(PlayerManager.myID) is { CurSyncNum: > 0 }, 10));
        var me = c.Host.Find("网络系统基础")!.GetComponent<PlayerManager>()!.PlayerList[PlayerManager.myID];
        // Saved as -1, it is 1 on entering: the slot that holds the pistol.
        Assert.Equal(1, me.CurChooseWeapon);
        Assert.True(c.RunUntil(() => Framed(c, 1), 5), "the frame is not over slot 1");
        Assert.True(FiresWithSpace(c), "no shot came of holding the space bar");
    }
}
