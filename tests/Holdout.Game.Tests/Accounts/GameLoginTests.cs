/*
 * Runs the real login scene through LoginScreen with no server behind it and checks what
 * LoginSystem, the version gate and the Start scene make of it. Tests that look at outgoing
 * traffic force the connection state to Connect, note Send_Tail, act, and then compare the tail or
 * the queued bytes. Signed-in user, server version and own player id live in static fields, so
 * they outlive a single screen; the assembly switches off parallel tests, which keeps classes from
 * overwriting them mid-run. Scene changes show up only after further frames, so a test must tick
 * before it reads the active scene.
 */
using Holdout.Engine.Core;
using Holdout.Game.Accounts;
using Holdout.Game.Net;
using Holdout.Game.Platform;
using Holdout.Game.Players;
using Holdout.Protocol;

namespace Holdout.Game.Tests.Accounts;

public class GameLoginTests
{
    /// <summary>
    /// Codes -1 to -5 have their own text, while 0 and -6 fall through to the general one with the
    /// number appended, so 0 counts as a failure here. A refusal must also leave the player in
    /// LoginScene.
    /// </summary>
    [Theory]
    [InlineData(-1, "无相关登录账号")]
    [InlineData(-2, "密码错误")]
    [InlineData(-3, "玩家已经在线 请稍后重试")]
    [InlineData(-4, "该号已被封禁")]
    [InlineData(-5, "登录时发生了奇怪的错误 请重试")]
    [InlineData(0, "登录时发生错误0")]
    [InlineData(-6, "登录时发生错误-6")]
    public void Login_refusals_read_by_their_code(int code, string text)
    {
        var screen = new LoginScreen(new FakePlatform());
        screen.LoginSystem.LoginState(code, new Player { ID = code });
        Assert.Equal(text, screen.State);
        Assert.Equal("LoginScene", screen.Host.Scenes.ActiveScene.Name);
    }

    [Theory]
    [InlineData(0, "注册成功！")]
    [InlineData(-1, "注册失败：账号已存在")]
    [InlineData(1, "发生错误 请重试")]
    public void Registration_answers_read_by_their_code(int code, string text)
    {
        Assert.Equal(text, LoginSystem.RegisterText(code));
    }

    /// <summary>Pretends the connection is up so that sends are queued where the test can see them.</summary>
    private static LoginScreen Connected(FakePlatform platform)
    {
        var screen = new LoginScreen(platform);
        screen.Frame();
        // No socket is opened: with the state set by hand, queued bytes stay in Send_Buf and
        // Send_Tail tells how many were added.
        screen.Online.ServerData!.ConnectState = SOCKET_STATE.Connect;
        return screen;
    }

    /// <summary>
    /// Both limits are inclusive and apply to id and token separately. Each rejected row keeps one
    /// value at a valid 24 and moves the other just outside, to 19 or 31.
    /// </summary>
    [Theory]
    [InlineData(19, 24, false)]
    [InlineData(20, 24, true)]
    [InlineData(30, 24, true)]
    [InlineData(31, 24, false)]
    [InlineData(24, 19, false)]
    [InlineData(24, 31, false)]
    public void The_game_login_needs_an_object_id_and_token_of_20_to_30_characters(int idLength, int tokenLength, bool sent)
    {
        var screen = Connected(new FakePlatform());
        // The user goes straight into the static field, so no platform sign-in or play-time
        // verdict takes part in this test.
        PlatformLogin.platformUser = FakePlatform.User(new string('a', idLength), new string('t', tokenLength));
        int before = screen.Online.ServerData!.Send_Tail;
        screen.LoginSystem.Login();
        Assert.Equal(sent ? "正在登录中...." : "进入游戏发生错误", screen.State);
        // A sent login adds an 8-byte frame header and 60 bytes of payload. The growth is 68 for a
        // 20-character id as for a 30-character one, so the payload length does not follow the
        // text; a refused login must queue nothing.
        Assert.Equal(before + (sent ? 8 + 60 : 0), screen.Online.ServerData.Send_Tail);
    }

    [Fact]
    public void Without_a_signed_in_user_the_game_login_does_nothing()
    {
        var screen = Connected(new FakePlatform());
        int before = screen.Online.ServerData!.Send_Tail;
        screen.LoginSystem.Login();
        Assert.Equal("", screen.State);
        Assert.Equal(before, screen.Online.ServerData.Send_Tail);
    }

    [Fact]
    public void Registration_needs_both_fields()
    {
        var screen = Connected(new FakePlatform());
        int before = screen.Online.ServerData!.Send_Tail;
        // Only the account is filled, so the first Register must be refused. The text stays in the
        // field, which is why adding the password is enough for the second call.
        screen.LoginSystem.account!.Text = "幸存者";
        screen.LoginSystem.Register();
        Assert.Equal("账号或密码为空", screen.State);
        screen.LoginSystem.password!.Text = "secret";
        screen.LoginSystem.Register();
        Assert.Equal("正在进行注册.等待服务器响应", screen.State);
        // Measured from before both calls, the tail grows by one frame of 8 header and 40 payload
        // bytes, which also proves that the refused call queued nothing.
        Assert.Equal(before + 8 + 40, screen.Online.ServerData.Send_Tail);
    }

    /// <summary>
    /// A positive code is the player's id. The handler has to store the id and the record and queue
    /// EnterGame right away, whereas the scene changes on the following frame.
    /// </summary>
    [Fact]
    public void A_successful_login_adds_the_local_record_sends_enter_game_and_opens_the_play_scene()
    {
        var screen = Connected(new FakePlatform());
        int before = screen.Online.ServerData!.Send_Tail;
        var me = new Player { ID = 17, nick = "阿明" };
        screen.LoginSystem.LoginState(17, me);
        Assert.Equal("登录成功 ID:17", screen.State);
        Assert.Equal(17, PlayerManager.myID);
        var roster = screen.Host.Find("网络系统基础")!.GetComponent<PlayerManager>()!;
        Assert.Same(me, roster.PlayerList[17]);
        Assert.Equal(before + 12, screen.Online.ServerData.Send_Tail);
        // The payload is the id 17 as a four-byte little-endian integer, so the whole frame is 8 +
        // 4 = 12 bytes, compared here in its scrambled form.
        var frame = FrameCodec.ClientFrame(ClientHead.EnterGame, [17, 0, 0, 0], ClientFixtureKey);
        Assert.Equal(frame, screen.Online.ServerData.Send_Buf[before..(before + 12)]);
        screen.Frame();
        Assert.Equal("GameScene", screen.Host.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// LoginScreen leaves the safe code in its settings at the default, so the key derived from
    /// that default is the one the client scrambles with. A screen built with another code would
    /// need another key.
    /// </summary>
    private static byte ClientFixtureKey => FrameCodec.ScrambleByte(ClientSettings.DefaultSafeCode);

    /// <summary>
    /// The gate closes only when the server's number is higher than the client's: 7 against 6
    /// blocks, while 6, 5 and -1 let the player through.
    /// </summary>
    [Theory]
    [InlineData(6, 7, true)]
    [InlineData(6, 6, false)]
    [InlineData(6, 5, false)]
    [InlineData(6, -1, false)]
    public void An_outdated_client_is_stopped_at_the_login_window(int mine, int server, bool blocked)
    {
        var screen = new LoginScreen(new FakePlatform(), gameVersion: mine);
        // The connect window has to go first, because it keeps the login window hidden and would
        // mask the gate's own effect.
        screen.Connected();
        OnlineSystem.CurServerGameVersion = server;
        screen.Frame(3);
        var oldVersion = screen.Host.Find("UI")!.Child("版本过旧窗口")!;
        Assert.Equal(blocked, oldVersion.ActiveSelf);
        Assert.Equal(!blocked, screen.Window.ActiveSelf);
        Assert.Equal("最低游戏版本:" + server, screen.Host.Find("UI/Panel/背景/服务器版本")!.GetComponent<Holdout.Engine.UI.Text>()!.Content);
        Assert.Equal("当前游戏版本:" + mine, screen.Host.Find("UI/Panel/背景/当前版本")!.GetComponent<Holdout.Engine.UI.Text>()!.Content);

        if (!blocked) return;
        oldVersion.SetActive(false); // its own controls may close it; it does not open again
        screen.Frame(3);
        Assert.False(oldVersion.ActiveSelf);
        // Closing the notice must not bring the login window back, or an outdated client could go
        // on to log in.
        Assert.False(screen.Window.ActiveSelf);
    }

    [Fact]
    public void The_login_window_hides_while_a_connection_window_shows()
    {
        var screen = new LoginScreen(new FakePlatform());
        screen.Frame();
        Assert.False(screen.Window.ActiveSelf);
        screen.Connected();
        Assert.True(screen.Window.ActiveSelf);
        screen.Host.Find("UI")!.Child("断开连接窗口")!.SetActive(true);
        screen.Frame();
        Assert.False(screen.Window.ActiveSelf);
    }

    [Fact]
    public void The_start_scene_tears_the_network_node_down_and_brings_a_fresh_login_scene()
    {
        var screen = new LoginScreen(new FakePlatform());
        screen.Frame();
        // Kept so that the node built after the reload can be told apart from this one, which must
        // no longer exist.
        var first = screen.Online;
        screen.Host.Scenes.LoadScene("Start");
        screen.Frame(4);
        Assert.Equal("LoginScene", screen.Host.Scenes.ActiveScene.Name);
        var again = screen.Host.Find("网络系统基础")!.GetComponent<OnlineSystem>()!;
        Assert.NotSame(first, again);
        Assert.False(first.Exists());
        screen.Frame(2);
        Assert.True(OnlineSystem.have);
        // Exactly one network node may remain. A second would mean that the old one survived the
        // scene change or that the fresh scene built a duplicate.
        Assert.Single(screen.Host.FindAll("网络系统基础"));
    }
}
