/*
 * Drives a play scene with server messages and player input, then checks what GameUI shows and
 * which client messages go out. A typical test hands a message to play.Receive or presses a
 * button, runs frames where time or input matters, and reads the windows, the texts or play.Sent.
 * Time is simulated in quarter-second frames, so timed windows are checked just before and just
 * after their limit. Key, Type and Click queue input and run the frames that process it. xUnit
 * builds a new instance, and so a new scene, for each test and disposes it afterwards.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Game.Scenes;
using Holdout.Game.Tests.Trade;
using Holdout.Game.Tests.World;
using Holdout.Game.UI;
using Holdout.Game.World;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.Tests.UI;

/// <summary>The play scene's windows as the server's messages open them, and the actions their buttons send.</summary>
public sealed class GameWindowsTests : IDisposable
{
    /// <summary>
    /// The id the scene's local player gets. The requests checked below must carry it, so a
    /// different value here changes the expected messages with it.
    /// </summary>
    private const int MyId = 7;
    private readonly PlayScene play = new(localId: MyId);

    public void Dispose() => play.Dispose();

    /// <summary>
    /// Looked up afresh on each use, with null-forgiving operators: a missing node or component
    /// ends the test with a null reference instead of a failed assertion.
    /// </summary>
    private GameUI Ui => play.Host.Find("UI")!.GetComponent<GameUI>()!;

    private Node Layer => play.Host.Find("UI")!.Child("窗口层")!;

    private Node Hud => play.Host.Find("UI")!.Child("HUD")!;

    private static string Content(Text? text) => text!.Content;

    /// <summary>Frames of a quarter second for this many seconds.</summary>
    private void Seconds(float seconds) => play.Frame((int)MathF.Round(seconds / 0.25f), 0.25f);

    // ---- death --------------------------------------------------------------------------------

    [Theory]
    [InlineData(-1, 7, "", "击杀者击杀丧尸数:\n7")]
    [InlineData(3, -1, "击杀者击杀玩家数:\n3", "")]
    [InlineData(0, 12, "击杀者击杀玩家数:\n0", "击杀者击杀丧尸数:\n12")]
    [InlineData(-1, -1, "", "")]
    public void The_death_window_names_the_killer_and_leaves_a_count_of_minus_one_empty(int players, int zombies, string playerLine, string zombieLine)
    {
        // A count of -1 means there is nothing to show and gives an empty line, while 0 is a real
        // count and is printed, so (0, 12) fills both lines and (-1, 7) only the zombie line.
        play.Receive(new DeathNotice("老王", players, zombies));
        Assert.True(Ui.DeadWindow!.ActiveSelf);
        Assert.Equal(("击杀者:老王", playerLine, zombieLine), (Content(Ui.AttackPlayer), Content(Ui.AttackPlayerKillplayer), Content(Ui.AttackPlayerKillAi)));
    }

    [Fact]
    public void The_death_window_stays_until_the_server_has_respawned_the_player()
    {
        play.Receive(new DeathNotice("老王", 1, 2));
        // Sixty seconds are 240 frames of 0.25 s, far beyond the 10 and 30 second limits of the
        // other windows, which shows that this one has no timeout.
        Seconds(60);
        Assert.True(Ui.DeadWindow!.ActiveInHierarchy);
        TradeScene.Press(Ui.DeadWindow.FindChild("窗口/内容区/重生")!);
        Assert.Equal([new RespawnRequest(MyId)], play.Sent<RespawnRequest>());
        // The button just sends the request. The window closes on RespawnDone, so a player whose
        // request is still unanswered keeps seeing it.
        Assert.True(Ui.DeadWindow.ActiveSelf);
        play.Receive(default(RespawnDone));
        Assert.False(Ui.DeadWindow.ActiveSelf);
    }

    [Fact]
    public void Quitting_drops_the_connection_and_ends_the_application()
    {
        Ui.QuitGame();
        Assert.Equal(Holdout.Game.Net.SOCKET_STATE.DisConnect, play.Online.ServerData!.ConnectState);
        Assert.True(play.Host.QuitRequested);
    }

    // ---- chat ---------------------------------------------------------------------------------

    private string[] Lines => [.. Ui.CharList.Select(n => n.GetComponent<Text>()!.Content)];

    [Fact]
    public void Three_lines_received_into_five_stand_newest_first_and_the_rest_stay_empty()
    {
        // The length of CharList is the number of rows the chat has. Cutting it to five lets three
        // lines leave two rows empty; the received lines are expected with a trailing space, the
        // unused rows without one.
        Ui.CharList = Ui.CharList.Take(5).ToList();
        foreach (var line in new[] { "一", "二", "三" }) play.Receive(new ChatText(line));
        Assert.Equal(["三 ", "二 ", "一 ", "", ""], Lines);
        Assert.True(Ui.ChatWindow!.ActiveSelf);
    }

    [Fact]
    public void A_full_list_drops_its_oldest_line()
    {
        // With three rows the fourth line pushes out "a", the oldest: the rows go from "c ", "b ",
        // "a " to "d ", "c ", "b ".
        Ui.CharList = Ui.CharList.Take(3).ToList();
        foreach (var line in new[] { "a", "b", "c", "d" }) play.Receive(new ChatText(line));
        Assert.Equal(["d ", "c ", "b "], Lines);
    }

    [Theory]
    [InlineData("", 1)]
    [InlineData("阿明：你好", 1)]
    [InlineData("阿明：东边的净化箱还能用，别去北边，那里晚上丧尸特别多，天黑以前一定要回来", 2)]
    [InlineData("a very long english line that goes on and on past the width of the chat window for sure", 2)]
    public void A_chat_line_is_estimated_to_take_the_rows_its_width_needs(string text, int rows)
    {
        // Both languages are covered because the estimate goes by width and not by character
        // count: the Chinese line needs two rows with far fewer characters than the English one.
        // An empty text still counts as one row.
        Assert.Equal(rows, ChatLineHeight.Lines(text, 430, 17));
    }

    [Fact]
    public void A_long_line_stands_taller_in_the_list_than_a_short_one_and_empty_rows_take_no_room()
    {
        // The short line is received first, so it moves down to row 1 and the long one takes row
        // 0. Row 2 has received nothing and must shrink to a height of exactly 0.
        play.Receive(new ChatText("阿明：你好"));
        play.Receive(new ChatText("阿明：东边的净化箱还能用，别去北边，那里晚上丧尸特别多，天黑以前一定要回来"));
        play.Frame();
        float Height(int i) => Ui.CharList[i].GetComponent<RectTransform>()!.SizeDelta.Y;
        Assert.True(Height(0) > Height(1), $"{Height(0)} <= {Height(1)}");
        Assert.True(Height(1) > 0);
        Assert.Equal(0f, Height(2));
    }

    [Fact]
    public void Two_chinese_characters_are_sent_with_the_byte_count_seven()
    {
        // The payload is the player id in bytes 0 to 3, the byte count in bytes 4 to 7, then the
        // text. Two characters of three UTF-8 bytes each plus a closing zero byte make 7. SendChat
        // leaves the field's text alone; emptying it belongs to the Enter path tested further
        // down.
        var field = new InputField { Text = "你好" };
        Ui.SendChat(field);
        var frame = Assert.Single(play.TakeSent(), f => f.Head == ClientHead.ChatSend);
        Assert.Equal(MyId, Wire.I32(frame.Payload, 0));
        Assert.Equal(7, Wire.I32(frame.Payload, 4));
        Assert.Equal([.. System.Text.Encoding.UTF8.GetBytes("你好"), 0], frame.Payload[8..]);
        Assert.Equal("你好", field.Text);
    }

    [Fact]
    public void The_chat_window_closes_30_seconds_after_the_latest_line()
    {
        // The second line comes 25 s after the first and the window is still open 29.5 s later,
        // 54.5 s after the first, so a new line must restart the count. Another 0.75 s brings it
        // to 30.25 s after the latest line, past the limit.
        play.Receive(new ChatText("先"));
        Seconds(25);
        play.Receive(new ChatText("后"));
        Seconds(29.5f);
        Assert.True(Ui.ChatWindow!.ActiveSelf);
        Seconds(0.75f);
        Assert.False(Ui.ChatWindow.ActiveSelf);
    }

    private InputField ChatField => Layer.FindChild("聊天输入栏/输入框")!.GetComponent<InputField>()!;

    /// <summary>
    /// Feeds a key in the forms the game listens for: the key press itself, for Escape also the
    /// back signal, and for Enter also the newline character a text field receives. The frame at
    /// the end processes them together. As this method shares its name with the Key enum, the
    /// enum's members have to be written with their full namespace inside this class.
    /// </summary>
    private void Key(Key key)
    {
        play.Host.Input.TapKey(key);
        if (key == Holdout.Engine.Input.Key.Escape) play.Host.Input.PressBack();
        if (key == Holdout.Engine.Input.Key.Enter) play.Host.Input.TypeChar('\n');
        play.Frame();
    }

    private void Play(int frames) => play.Frame(frames);

    /// <summary>
    /// Sends characters through the input queue instead of setting the field's text, so they arrive
    /// only if the field has the keyboard. Open the chat with Enter before calling it.
    /// </summary>
    private void Type(string text)
    {
        play.Host.Input.TypeText(text);
        play.Frame();
    }

    [Fact]
    public void Enter_opens_the_input_and_Enter_sends_the_typed_line_and_empties_the_field()
    {
        // The bar is checked as closed first, so that the following Enter is known to have opened
        // it.
        var bar = Layer.Child(GameWindowsBuilder.ChatInputBarName)!;
        Assert.False(bar.ActiveSelf);
        Key(Holdout.Engine.Input.Key.Enter);
        Assert.True(bar.ActiveSelf);
        Assert.True(ChatField.IsFocused);
        Type("大家好，集合了");
        Key(Holdout.Engine.Input.Key.Enter);
        Assert.Equal([new ChatSend(MyId, "大家好，集合了")], play.Sent<ChatSend>());
        Assert.Equal("", ChatField.Text);
        Assert.False(bar.ActiveSelf);
        // Enter both opens the bar and sends the line. Three more frames show that the Enter which
        // sent the line does not open the bar again.
        play.Frame(3);
        Assert.False(bar.ActiveSelf);
    }

    [Fact]
    public void The_newline_that_Enter_types_sends_the_line_though_the_window_keeps_the_keys_from_the_game_while_typing()
    {
        // Key delivers Enter as a key press plus a newline, which opens the bar. The second Enter
        // below is a bare newline, so sending must not depend on seeing the key press.
        Key(Holdout.Engine.Input.Key.Enter);
        Type("在北边");
        // The window's Enter while a field has the keyboard: its newline only, no key press.
        play.Host.Input.TypeChar('\n');
        play.Frame();
        Assert.Equal([new ChatSend(MyId, "在北边")], play.Sent<ChatSend>());
        Assert.False(Layer.Child(GameWindowsBuilder.ChatInputBarName)!.ActiveSelf);
    }

    [Fact]
    public void A_field_that_loses_the_keyboard_sends_nothing()
    {
        Key(Holdout.Engine.Input.Key.Enter);
        Type("还没写完");
        // Losing focus also ends the editing, so it must be told apart from Enter: a half-written
        // line stays unsent.
        ChatField.Blur();
        play.Frame();
        Assert.Empty(play.Sent<ChatSend>());
    }

    [Fact]
    public void Esc_cancels_the_input_without_sending_and_without_opening_the_quit_window()
    {
        Key(Holdout.Engine.Input.Key.Enter);
        Type("不发了");
        // Escape reaches the scene both as a key and as the back signal, and back opens the quit
        // window when no chat is open. The chat has to use up both, and the four frames afterwards
        // would reveal a signal acted on late.
        Key(Holdout.Engine.Input.Key.Escape);
        Assert.Empty(play.Sent<ChatSend>());
        Assert.False(Layer.Child(GameWindowsBuilder.ChatInputBarName)!.ActiveSelf);
        Play(4);
        Assert.False(Ui.ExitWindow!.ActiveSelf);
        Assert.Equal("", ChatField.Text);
    }

    [Fact]
    public void The_lines_stay_in_view_while_the_player_types_and_close_30_seconds_after_the_input()
    {
        // The input stays open for 45 s, longer than the 30 s limit, and the lines are still
        // shown. The 30 s then run from the Escape that closes the input: open at 29.5 s, closed
        // at 30.25 s.
        play.Receive(new ChatText("先"));
        Key(Holdout.Engine.Input.Key.Enter);
        Seconds(45);
        Assert.True(Ui.ChatWindow!.ActiveSelf);
        Key(Holdout.Engine.Input.Key.Escape);
        Seconds(29.5f);
        Assert.True(Ui.ChatWindow.ActiveSelf);
        Seconds(0.75f);
        Assert.False(Ui.ChatWindow.ActiveSelf);
    }

    [Fact]
    public void A_blank_line_is_not_sent()
    {
        Key(Holdout.Engine.Input.Key.Enter);
        // Three spaces are not an empty string, so this checks that a line made of white space
        // alone is held back too.
        Type("   ");
        Key(Holdout.Engine.Input.Key.Enter);
        Assert.Empty(play.Sent<ChatSend>());
    }

    [Fact]
    public void Esc_outside_the_chat_asks_to_leave_and_the_quit_button_disconnects_and_quits()
    {
        // The same key as in the chat tests, but with the input closed: here it opens the quit
        // window, whose button must have the same effect as calling QuitGame directly.
        Key(Holdout.Engine.Input.Key.Escape);
        Assert.True(Ui.ExitWindow!.ActiveSelf);
        TradeScene.Press(Ui.ExitWindow.FindChild("窗口/内容区/退出游戏")!);
        Assert.Equal(Holdout.Game.Net.SOCKET_STATE.DisConnect, play.Online.ServerData!.ConnectState);
        Assert.True(play.Host.QuitRequested);
    }

    /// <summary>Presses and releases the pointer at the middle of a UI node, as a click on the screen.</summary>
    private void Click(Node node)
    {
        var host = play.Host;
        // The layout rectangle is in canvas units and the pointer in screen pixels, hence the
        // multiplication by the canvas scale. At a scale of 1.5 a node at x 100 with width 40 is
        // clicked at (100 + 20) * 1.5 = 180.
        var rect = UiLayout.RectOf(node, host.ScreenWidth, host.ScreenHeight);
        float scale = host.Find("UI")!.GetComponent<Canvas>()!.ScaleFor(host.ScreenWidth, host.ScreenHeight);
        float x = (rect.X + rect.Width / 2) * scale, y = (rect.Y + rect.Height / 2) * scale;
        // Press and release go into separate frames, so the UI handles the press before the
        // release that completes the click.
        host.Input.Pointer(PointerAction.Down, x, y);
        play.Frame();
        host.Input.Pointer(PointerAction.Up, x, y);
        play.Frame();
    }

    [Theory]
    [InlineData("退出窗口")]
    [InlineData("排行榜窗口")]
    [InlineData(AttributeWindowBuilder.WindowName)]
    public void A_window_over_the_play_covers_the_social_buttons_so_its_dimming_takes_their_clicks(string name)
    {
        // The first click proves that the button works and is hit when nothing covers it. Without
        // this step the closing assertion would also pass if the click missed the button
        // altogether.
        var teleport = Hud.FindChild(GameWindowsBuilder.ActionsName + "/传送")!;
        var teleportWindow = Layer.Child("传送窗口")!;
        Click(teleport);
        Assert.True(teleportWindow.ActiveSelf);
        teleportWindow.SetActive(false);

        // Activates the window directly under the UI node and runs a frame before clicking at the
        // same place. The teleport window staying closed means that the click did not reach the
        // button underneath.
        play.Host.Find("UI")!.Child(name)!.SetActive(true);
        play.Frame();
        Click(teleport);
        Assert.False(teleportWindow.ActiveSelf);
    }

    // ---- teleport -----------------------------------------------------------------------------

    [Theory]
    [InlineData(" 42 ", 42)]
    [InlineData("-7", -7)]
    [InlineData("abc", null)]
    [InlineData("4 2", null)]
    [InlineData("", null)]
    [InlineData("99999999999", null)]
    public void A_teleport_target_is_sent_when_it_is_a_number(string typed, int? target)
    {
        // Spaces around the number are accepted, a space inside it is not, and 99999999999 is
        // refused because it exceeds the largest int, 2147483647. The status line reads as sending
        // whether or not a request went out.
        Ui.SendTP(new InputField { Text = typed });
        Assert.Equal(target is int id ? [new TeleportRequest(MyId, id)] : [], play.Sent<TeleportRequest>());
        Assert.Equal("发送中...", Content(Ui.TpInfo));
    }

    [Theory]
    [InlineData("42")]
    [InlineData("不是数字")]
    public void The_send_button_empties_the_target_field_so_the_next_request_starts_afresh(string typed)
    {
        // Unlike the test above, this goes through the window's own button, which empties the
        // field after valid and invalid input alike.
        Layer.Child("传送窗口")!.SetActive(true);
        var content = Layer.FindChild("传送窗口/窗口/内容区")!;
        var field = content.Child("目标ID")!.GetComponent<InputField>()!;
        field.Text = typed;
        TradeScene.Press(content.Child("发送请求")!);
        Assert.Equal(typed == "42" ? [new TeleportRequest(MyId, 42)] : [], play.Sent<TeleportRequest>());
        Assert.Equal("", field.Text);
    }

    /// <summary>
    /// Answer states with the expected text and colour. States 0 and 4 have no answer of their own,
    /// so the sending text and the white colour set beforehand must remain.
    /// </summary>
    public static TheoryData<int, string, Color> TeleportStates => new()
    {
        { 1, "发送成功！", new Color(0, 1, 0, 1) },
        { 2, "发送失败：对方不在线！", new Color(1, 0, 0, 1) },
        { 3, "发送发生错误", new Color(1, 0, 0, 1) },
        { 0, "发送中...", Color.White },
        { 4, "发送中...", Color.White },
    };

    [Theory]
    [MemberData(nameof(TeleportStates))]
    public void The_teleport_answer_sets_the_status_line_and_its_colour(int state, string text, Color colour)
    {
        // A known starting colour makes it visible whether the answer changed it, which matters
        // for the states that must leave it alone.
        Ui.TpInfo!.Color = Color.White;
        Ui.SendTP(new InputField { Text = "5" });
        play.Receive(new TeleportResult(state));
        Assert.Equal((text, colour), (Ui.TpInfo.Content, Ui.TpInfo.Color));
    }

    [Fact]
    public void A_request_from_another_player_fills_its_bar_over_ten_seconds_and_closes_unanswered()
    {
        // The bar runs from 0 to 100, so after 5 of 10 seconds it stands near 50. At 9.75 s the
        // window is open and at 10.25 s it is closed. Running out sends no answer, not even a
        // refusal. The window's children are reached by index, so reordering them breaks this
        // test.
        play.Receive(new TeleportAsk(42));
        var window = Ui.TPacceptWindow!;
        Assert.True(window.ActiveSelf);
        Assert.Equal("玩家:42(数字ID)\n请求传送", window.Children[0].GetComponent<Text>()!.Content);
        Seconds(5);
        Assert.InRange(window.Children[3].GetComponent<Slider>()!.Value, 45f, 55f);
        Seconds(4.75f);
        Assert.True(window.ActiveSelf);
        Seconds(0.5f);
        Assert.False(window.ActiveSelf);
        Assert.Empty(play.Sent<TeleportAnswer>());
    }

    [Theory]
    [InlineData("接受", true)]
    [InlineData("拒绝", false)]
    public void The_answer_buttons_send_the_answer_and_close_the_request(string button, bool accept)
    {
        play.Receive(new TeleportAsk(42));
        TradeScene.Press(Ui.TPacceptWindow!.Child(button)!);
        Assert.Equal([new TeleportAnswer(MyId, accept)], play.Sent<TeleportAnswer>());
        Assert.False(Ui.TPacceptWindow.ActiveSelf);
    }

    [Fact]
    public void A_second_request_restarts_the_ten_seconds_and_the_bar()
    {
        // The second request comes at 8 s, and the window is still open 9.5 s later. That is 17.5
        // s after the first request, so the first one's remaining 2 s cannot still be counting.
        play.Receive(new TeleportAsk(1));
        Seconds(8);
        play.Receive(new TeleportAsk(2));
        Assert.Equal(0f, Ui.TPacceptWindow!.Children[3].GetComponent<timer>()!.CurTime);
        Seconds(9.5f);
        Assert.True(Ui.TPacceptWindow.ActiveSelf);
    }

    // ---- notices ------------------------------------------------------------------------------

    public static TheoryData<string> Notices => ["kill", "level"];

    /// <summary>
    /// Triggers the chosen notice by its server message and returns the window it should open, so
    /// that one test covers both kinds. Any value other than "kill" takes the level-up branch.
    /// </summary>
    private Node OpenNotice(string which)
    {
        if (which == "kill") play.Receive(new KillNotice("猎手", "路人"));
        else play.Receive(default(LevelUp));
        return which == "kill" ? Ui.KillWindow! : Ui.LevelUpWindow!;
    }

    [Theory]
    [MemberData(nameof(Notices))]
    public void Kill_and_level_up_notices_close_themselves_after_ten_seconds(string which)
    {
        // The limit lies between the two checks, at 9.75 s and 10.25 s. The second round stops at
        // 9.75 s, where a timer that kept its old time would already have closed the window.
        var window = OpenNotice(which);
        Assert.True(window.ActiveSelf);
        Seconds(9.75f);
        Assert.True(window.ActiveSelf);
        Seconds(0.5f);
        Assert.False(window.ActiveSelf);
        // Reopened, it counts its ten seconds again.
        OpenNotice(which);
        Seconds(9.75f);
        Assert.True(window.ActiveSelf);
    }

    [Fact]
    public void A_kill_notice_names_the_killer_and_the_killed()
    {
        play.Receive(new KillNotice("猎手", "路人"));
        Assert.Equal(("猎手", "路人"), (Content(Ui.KillPlayer), Content(Ui.KilledPlayer)));
    }

    // ---- airdrop, purification boxes, sign-in, ads ----------------------------------------------

    [Fact]
    public void No_airdrop_yet_hides_the_marker_but_still_opens_the_window()
    {
        // The marker is shown by hand first, since otherwise a marker that was never visible would
        // pass as hidden. An x of -1 stands for no airdrop, whatever z holds.
        Ui.LootBox!.SetActive(true);
        play.Receive(new AirdropPosition(-1, 300));
        Assert.Equal("当前没有高级战利品资源数据", Content(Ui.AirDropBoxInfo));
        Assert.False(Ui.LootBox.ActiveSelf);
        Assert.True(Ui.AirDropBoxWindow!.ActiveSelf);
    }

    [Fact]
    public void An_airdrop_shows_where_it_fell_and_puts_its_marker_on_the_map()
    {
        play.Receive(new AirdropPosition(120, 45));
        Assert.Equal("最后一次收到高级战利品箱位置：\n120-45", Content(Ui.AirDropBoxInfo));
        // Side length of the world in the units of the airdrop's position. It is read from the
        // generator's static values, so the expectation follows whatever size is currently set.
        float l = WorldGenerator.blockLength * WorldGenerator.blockNum;
        Assert.True(Ui.LootBox!.ActiveInHierarchy);
        // On the minimap, from its bottom-left corner: x and z over the world's width times the map's 200 (up is negative).
        Assert.Equal(new Vector2(120 / l * 200, -(45 / l * 200)), Ui.LootBox.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Equal("小地图", Ui.LootBox.Parent!.Parent!.Parent!.Name);
        Assert.True(Ui.AirDropBoxWindow!.ActiveSelf);
    }

    [Fact]
    public void The_box_list_is_numbered_from_one_and_ends_with_the_world_total()
    {
        // The first count is the number of boxes in the list, the second the total the server
        // sent. The hyphen is a separator, so (-5, 7) reads "-5-7". An empty list must leave the
        // summary alone, with no blank line before it.
        play.Receive(new PurificationBoxList([(10, 20), (-5, 7)], 9));
        Assert.Equal("1 : 10-20\n2 : -5-7\n以上仅给出2个净化箱坐标，当前游戏世界一共有:9个", Content(Ui.PurificationBoxText));
        Assert.True(Ui.PurificationBoxWindow!.ActiveSelf);
        play.Receive(new PurificationBoxList([], 4));
        Assert.Equal("以上仅给出0个净化箱坐标，当前游戏世界一共有:4个", Content(Ui.PurificationBoxText));
    }

    [Theory]
    [InlineData(0, "签到成功！ 当前连续签到3天\n 获得游戏币:300")]
    [InlineData(1, "签到成功！ 当前连续签到3天\n 获得游戏币:300")]
    [InlineData(2, "已经签到过啦")]
    [InlineData(3, "")]
    [InlineData(4, "旧的")]
    [InlineData(-1, "旧的")]
    public void The_sign_in_answer_sets_the_window_text(int state, string text)
    {
        // The old text shows which states touch the window: 0 and 1 report success, 2 says it was
        // already done, 3 clears the text, and 4 and -1 leave it as it was.
        Ui.SignInText!.Content = "旧的";
        play.Receive(new SignInResult(state, 3, 300));
        Assert.Equal(text, Ui.SignInText.Content);
    }

    [Fact]
    public void The_sign_in_button_sends_the_request()
    {
        Ui.SignInWindow!.SetActive(true);
        TradeScene.Press(Ui.SignInWindow.FindChild("窗口/内容区/签到")!);
        Assert.Equal([new SignInRequest(MyId)], play.Sent<SignInRequest>());
    }

    [Theory]
    [InlineData(1, "你获得了1000游戏币,每隔4小时看广告可以获得一次广告奖励")]
    [InlineData(0, "每隔4小时看广告可以获得一次广告奖励，当前时间还不够~")]
    public void The_ad_reward_answer_opens_its_window(int state, string text)
    {
        play.Receive(new AdRewardResult(state));
        Assert.Equal(text, Content(Ui.AdsBackInfo));
        Assert.True(Ui.AdsWindow!.ActiveSelf);
    }

    [Fact]
    public void An_unknown_ad_reward_state_shows_nothing()
    {
        // Just 0 and 1 have a text in the test above. State 7 stands for the unknown ones, which
        // must not open an empty window.
        play.Receive(new AdRewardResult(7));
        Assert.False(Ui.AdsWindow!.ActiveSelf);
    }

    [Theory]
    [InlineData("净化箱", ClientHead.PurificationBoxQuery)]
    [InlineData("空投", ClientHead.AirdropQuery)]
    public void The_query_buttons_ask_with_no_payload(string button, int head)
    {
        TradeScene.Press(Hud.FindChild(GameWindowsBuilder.ActionsName + "/" + button)!);
        // Assert.Single also checks that the press sent nothing else, and the length of 0 that the
        // head alone carries the question.
        var frame = Assert.Single(play.TakeSent());
        Assert.Equal((head, 0), (frame.Head, frame.Payload.Length));
    }

    [Fact]
    public void A_malformed_window_message_is_ignored()
    {
        // Goes straight to the parser, because a typed DeathNotice would always be complete. Five
        // zero bytes are too few for a notice; the parser must neither throw nor open the window.
        play.Online.ParseCommand(ServerHead.DeathNotice, new byte[5], 5);
        Assert.False(Ui.DeadWindow!.ActiveSelf);
    }
}
