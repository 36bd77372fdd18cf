/*
 * Checks chat, teleport and ad rewards against a server with an in-memory database, built anew for
 * each test. The test steps one client itself; the chat test adds a second as a child process,
 * which follows a timed script while the test polls the first. PlayerManager.myID is static, so a
 * process has one local player id, and the second player's id is read from the first client's
 * roster. Positions are compared on the server as well as in the client's own record.
 */
using System.Globalization;
using Holdout.Engine.UI;
using Holdout.Game.Net;
using Holdout.Game.Platform;
using Holdout.Game.Players;
using Holdout.Game.UI;
using Holdout.Server;

namespace Holdout.EndToEnd.Tests;

/// <summary>Chat and teleport between two real clients: one in this process, one a headless process run by an input script.</summary>
public sealed class SocialTests : IAsyncDisposable
{
    private static readonly PlatformSettings Platform = ClientSettings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json")).Platform;
    private readonly GameServer server;

    public SocialTests()
    {
        // Both players start at (100, 100), so any distance between them comes from the script's
        // walk.
        server = new GameServer(new ServerSettings
        {
            Port = 0, PlatformPort = 0, DatabasePath = ":memory:", SafeCode = 0x61,
            ClientId = Platform.ClientId, ClientToken = Platform.ClientToken, BlockLength = 16, BlockNum = 16, SpawnX = 100, SpawnZ = 100,
        });
        server.Start();
    }

    public async ValueTask DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void A_chat_line_reaches_the_other_client_and_an_accepted_teleport_puts_the_asker_beside_the_target()
    {
        // B: the client in this process, in the world first; it reads the chat and asks to teleport.
        var b = HeadlessClient.Connected(server.Port, 0x61);
        b.SignUpAndLogIn(server.Database, "提问者");
        // B has to be in the world before A speaks, or the chat line could pass before B can hear
        // it.
        Assert.True(b.RunUntil(() => b.Host.Scenes.ActiveScene.Name == "GameScene", 10));
        var ui = b.Host.Find("UI")!.GetComponent<GameUI>()!;

        // A: walks away from the spawn, says hello through the chat input, and accepts a request by its button.
        string script = Path.Combine(Path.GetTempPath(), $"holdout-social-{Guid.NewGuid():N}.txt");
        // Each line is a time in seconds and an action. A walks from 6 to 9, chats at 10, then
        // presses accept every half second from 14.0 to 19.5 (i = 0 to 11), because the moment the
        // request arrives is not known beforehand.
        File.WriteAllLines(script,
        [
            "6 joystick 1 0", "9 joystick 0 0",
            "10 key Enter", "10.3 type 大家好，我在东边", "10.6 key Enter",
            .. Enumerable.Range(0, 12).Select(i => $"{14 + i * 0.5:0.0} press 通知界面/传送请求窗口/接受"),
        ]);
        try
        {
            // The safe code 97 is 0x61 in decimal. The exit at 24 seconds leaves time after the
            // last press at 19.5. The process is disposed when the try block ends, before the
            // script file is deleted.
            using var a = new ClientProcess("--headless", "--verbose", "--exit-after", "24", "--server", $"127.0.0.1:{server.Port}",
                "--safecode", "97", "--platform", $"http://127.0.0.1:{server.PlatformPort}/", "--autologin", "应答者", "--input-script", script);
            var roster = b.Host.Find("网络系统基础")!.GetComponent<PlayerManager>()!;
            Assert.True(b.RunUntil(() => roster.PlayerList.Count == 2, 20), a.Output);
            // Single throws unless exactly one other player is listed, which the wait for a count
            // of 2 has made sure of.
            int idA = roster.PlayerList.Keys.Single(id => id != PlayerManager.myID), idB = PlayerManager.myID;

            Assert.True(b.RunUntil(() => ui.CharList[0].GetComponent<Text>()!.Content.Contains("大家好，我在东边", StringComparison.Ordinal), 20), a.Output);
            Assert.True(ui.ChatWindow!.ActiveSelf);
            Assert.Contains("应答者", ui.CharList[0].GetComponent<Text>()!.Content, StringComparison.Ordinal);

            var far = server.PositionOf(idA)!.Value;
            // B has not moved, so a gap above 4 m here means that the later gap below 3 m must
            // come from the teleport.
            Assert.True(Distance(far, server.PositionOf(idB)!.Value) > 4f, $"A stayed at {far}");
            // The spaces around the id check that the input is accepted with them.
            ui.SendTP(new InputField { Text = " " + idA.ToString(CultureInfo.InvariantCulture) + " " });
            // Tells only that the request went out; the acceptance shows in the positions below.
            Assert.True(b.RunUntil(() => ui.TpInfo!.Content == "发送成功！", 5), ui.TpInfo!.Content);

            // A accepts by its script; B lands beside A, on the server and in its own record.
            Assert.True(b.RunUntil(() => Distance(server.PositionOf(idB)!.Value, server.PositionOf(idA)!.Value) < 3f, 15), a.Output);
            var me = roster.PlayerList[idB];
            // The server moves B first and the client's record follows by message, hence a second
            // wait.
            Assert.True(b.RunUntil(() => Distance((me.PosX, me.PosZ), server.PositionOf(idA)!.Value) < 3f, 5), $"B's record at {me.PosX}, {me.PosZ}");
        }
        finally
        {
            File.Delete(script);
        }
    }

    [Fact]
    public void A_watched_ad_is_rewarded_once_and_a_second_one_within_four_hours_is_refused()
    {
        var b = HeadlessClient.Connected(server.Port, 0x61);
        b.SignUpAndLogIn(server.Database, "看客");
        Assert.True(b.RunUntil(() => b.Host.Scenes.ActiveScene.Name == "GameScene", 10));
        var ui = b.Host.Find("UI")!.GetComponent<GameUI>()!;
        var ads = b.Host.Find("广告系统")!.GetComponent<adsSystem>()!;
        var overlay = b.Host.Find("广告界面")!.GetComponent<LocalAdOverlay>()!;

        // The same steps run twice, and only the expected answer differs: the reward first, the
        // refusal second.
        foreach (var answer in new[] { "你获得了1000游戏币,每隔4小时看广告可以获得一次广告奖励", "每隔4小时看广告可以获得一次广告奖励，当前时间还不够~" })
        {
            // Also waits, on the second turn, for an ad to be loaded again after the first was
            // closed.
            Assert.True(b.RunUntil(() => ads.ad?.State == AdState.Loaded, 10));
            ads.ShowAd();
            Assert.True(b.RunUntil(() => overlay.Overlay!.ActiveSelf, 2));
            overlay.CloseAd();
            Assert.True(b.RunUntil(() => ui.AdsWindow!.ActiveSelf && ui.AdsBackInfo!.Content == answer, 5), ui.AdsBackInfo!.Content);
            // Hidden again so that the second turn's check needs the window to be opened anew.
            ui.AdsWindow!.SetActive(false);
        }
        // The refusal must not cost the client its connection.
        Assert.True(b.Status == "服务器已连接", b.Status);
    }

    /// <summary>
    /// Distance on the ground, without height: (0, 0) to (3, 4) gives 5.
    /// </summary>
    private static float Distance((float X, float Z) p, (float X, float Z) q) => MathF.Sqrt((p.X - q.X) * (p.X - q.X) + (p.Z - q.Z) * (p.Z - q.Z));
}
