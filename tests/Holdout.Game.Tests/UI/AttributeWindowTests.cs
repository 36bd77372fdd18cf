/*
 * Checks the attribute window of a play scene: renaming, upgrade requests, prices, profile lines,
 * and the ways to open it. Tests change the player record or act on the controls, run frames where
 * the scene has to catch up, and compare the raw payloads or the texts shown. Reading the traffic
 * through Sent empties it, so each test first drops what the scene sent while starting. One test
 * also signs in a platform user through static state and must undo that.
 */
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.UI;
using Holdout.Game.Platform;
using Holdout.Game.Tests.World;
using Holdout.Game.UI;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;

namespace Holdout.Game.Tests.UI;

/// <summary>The attribute window of the real play scene and the requests it sends.</summary>
public sealed class AttributeWindowTests : IDisposable
{
    /// <summary>
    /// Built without arguments, the scene gives the local player id 3, which the payload checks
    /// rely on.
    /// </summary>
    private readonly PlayScene play = new();

    public void Dispose() => play.Dispose();

    private AttributeSystem System => play.Host.Find("属性系统")!.GetComponent<AttributeSystem>()!;

    private Node Window => play.Host.Find("UI")!.Child("属性界面")!;

    private Node ErrorWindow => play.Host.Find("网络系统基础")!.FindChild("错误界面/错误窗口")!;

    /// <summary>
    /// Empties the whole record and keeps one kind of message, so messages with other heads are
    /// lost to a later call.
    /// </summary>
    private List<byte[]> Sent(int head) => play.TakeSent().Where(f => f.Head == head).Select(f => f.Payload).ToList();

    /// <summary>
    /// The limit counts encoded bytes: six Chinese characters at three bytes each make 18, and 19
    /// is the longest that still leaves a zero byte at the end. An empty name is sent too, as
    /// twenty zeros.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnopqrs", 19)]
    [InlineData("求生者一二三", 18)]
    [InlineData("阿明", 6)]
    [InlineData("", 0)]
    public void A_name_shorter_than_the_field_is_sent_padded_with_zero_bytes(string name, int bytes)
    {
        play.Frame();
        play.TakeSent();
        System.ChangeName(new Text { Content = name });
        var payload = Assert.Single(Sent(ClientHead.RenameRequest));
        // Four bytes of player id followed by the twenty-byte name field.
        Assert.Equal(24, payload.Length);
        Assert.Equal(3, Wire.I32(payload, 0));
        Assert.Equal(Wire.DefaultText.GetBytes(name), payload[4..(4 + bytes)]);
        Assert.All(payload[(4 + bytes)..], b => Assert.Equal(0, b));
        Assert.False(ErrorWindow.ActiveSelf);
    }

    /// <summary>
    /// Twenty letters make exactly 20 bytes and seven Chinese characters make 21, so both miss the
    /// limit of 19.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnopqrst")]
    [InlineData("求生者一二三四")]
    public void A_name_of_twenty_bytes_or_more_shows_the_error_and_sends_nothing(string name)
    {
        play.Frame();
        play.TakeSent();
        System.ChangeName(new Text { Content = name });
        Assert.Empty(Sent(ClientHead.RenameRequest));
        Assert.True(ErrorWindow.ActiveInHierarchy);
        Assert.Equal("错误: 20002", ErrorWindow.Child("标题")!.GetComponent<Text>()!.Content);
        Assert.Equal("名字过长", ErrorWindow.Child("错误信息")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void The_name_field_holds_no_more_than_can_be_sent_so_the_rename_button_sends_what_it_shows()
    {
        play.Frame();
        play.TakeSent();
        var field = Window.GetComponentInChildren<InputField>()!;
        // Seven characters need 21 bytes. The field drops the last one whole, leaving 18 bytes,
        // and does not cut inside a character.
        field.Text = "求生者一二三四";
        Assert.Equal("求生者一二三", field.Text);
        Window.SetActive(true);
        Window.FindChild("窗口/内容区/改名")!.GetComponent<Button>()!.Press();
        var payload = Assert.Single(Sent(ClientHead.RenameRequest));
        Assert.True(RenameRequest.TryRead(payload, out var rename));
        // The name is read back with its zero padding, which has to come off before comparing.
        Assert.Equal("求生者一二三", rename.Name.TrimEnd('\0'));
    }

    [Theory]
    [InlineData(AttributeSystem.MaxHealth)]
    [InlineData(AttributeSystem.ShootDamage)]
    [InlineData(AttributeSystem.ExplodeDamage)]
    [InlineData(AttributeSystem.MeleeDamage)]
    [InlineData(AttributeSystem.Armour)]
    public void Each_upgrade_button_asks_for_its_attribute_even_without_points(int type)
    {
        // With no points to spend the request still goes out; the client does not hold it back.
        play.Me.AttributePoints = 0;
        play.Frame();
        play.TakeSent();
        Window.SetActive(true);
        var buttons = Window.FindChild("窗口/内容区/升级")!.Children.Select(row => row.Child("提升")!.GetComponent<Button>()!).ToList();
        // The attribute constants count from 1 in the order of the rows, so type 1 is the button
        // at index 0.
        buttons[type - 1].Press();
        var payload = Assert.Single(Sent(ClientHead.AttributeUpgrade));
        Assert.True(AttributeUpgrade.TryRead(payload, out var upgrade));
        Assert.Equal((3, (short)type), (upgrade.Id, upgrade.Type));
    }

    /// <summary>
    /// Shooting, explosion and armour cost their value plus one. Melee costs half its value,
    /// rounded down, plus one: 5 gives 3. The health rows fit half of what exceeds 20, plus one:
    /// 100 gives 80 / 2 + 1 = 41, and 21 gives 1.
    /// </summary>
    [Theory]
    [InlineData(100, 0, 0, 0, 0, "41属性点", "1属性点", "1属性点", "1属性点", "1属性点")]
    [InlineData(21, 2, 3, 5, 4, "1属性点", "3属性点", "4属性点", "3属性点", "5属性点")]
    [InlineData(20, 0, 0, 1, 0, "1属性点", "1属性点", "1属性点", "1属性点", "1属性点")]
    public void The_prices_follow_the_attributes(int maxHp, int shoot, int explode, int fight, int armour, string p1, string p2, string p3, string p4, string p5)
    {
        (play.Me.MaxHP, play.Me.BaseShootHarm, play.Me.BaseExplodeHarm, play.Me.BaseFightHarm, play.Me.Armor) = (maxHp, shoot, explode, fight, armour);
        Window.SetActive(true);
        play.Frame();
        var s = System;
        Assert.Equal([p1, p2, p3, p4, p5], new[] { s.AttributeInfo1, s.AttributeInfo2, s.AttributeInfo3, s.AttributeInfo4, s.AttributeInfo5 }.Select(t => t!.Content));
    }

    [Fact]
    public void The_profile_lines_are_refreshed_only_while_the_window_is_open()
    {
        var me = play.Me;
        (me.nick, me.MaxHP, me.BaseShootHarm, me.BaseExplodeHarm, me.BaseFightHarm, me.Money, me.KillPlayer, me.KillAi, me.Armor) =
            ("阿明\0\0\0", 120, 4, 2, 6, 880, 3, 41, 5);
        play.Frame();
        var s = System;
        // A frame has run with the record filled in, yet the closed window's text is still empty.
        Assert.Equal("", s.PlayerIDText!.Content);

        Window.SetActive(true);
        play.Frame();
        // The nickname was stored with trailing zero characters, and the line must show it without
        // them.
        Assert.Equal(
            ["游戏ID:3", "游戏昵称:阿明", "最大血量:120", "附加射击伤害:4", "附加爆炸伤害:2", "附加近战伤害:6", "当前可用游戏币:880", "击杀玩家数:3", "击杀丧尸:41", "护甲值:5"],
            new[] { s.PlayerIDText, s.PlayerNickText, s.MaxHPText, s.BaseShootHarmText, s.BaseExplodeHarm, s.BaseFightHarm, s.CurMoney, s.killPlayer, s.killAi, s.Armor }.Select(t => t!.Content));

        Window.SetActive(false);
        // A changed sum after closing must not reach the text, which keeps 880.
        me.Money = 1;
        play.Frame();
        Assert.Equal("当前可用游戏币:880", s.CurMoney!.Content);
    }

    [Fact]
    public void The_key_and_the_hud_button_open_and_close_the_window()
    {
        play.Frame();
        Assert.False(Window.ActiveSelf);
        // The key takes effect on the next frame, while the button press below acts at once. Both
        // toggle the same window, so the key opens it here and the button closes it.
        play.Host.Input.TapKey(Key.C);
        play.Frame();
        Assert.True(Window.ActiveSelf);
        play.Host.Find("UI")!.FindChild("HUD/属性按钮")!.GetComponent<Button>()!.Press();
        Assert.False(Window.ActiveSelf);
    }

    /// <summary>
    /// The first nickname takes 6 bytes. The second has ten characters, 30 bytes, and is skipped
    /// silently, without the error window that a manual rename would show.
    /// </summary>
    [Theory]
    [InlineData("小明", true)]
    [InlineData("一个非常非常长的昵称", false)]
    public void Entering_the_play_scene_renames_to_the_platform_nickname_when_it_fits(string nickname, bool sent)
    {
        // The first play scene started before anyone was signed in to the platform.
        play.Frame(2);
        Assert.Empty(Sent(ClientHead.RenameRequest));
        // Set before the scene is loaded again, because entering the scene is what triggers the
        // rename.
        PlatformLogin.platformUser = new PlatformUser("u1", "token", new Dictionary<string, string> { ["nickname"] = nickname });
        try
        {
            play.Host.Scenes.LoadScene("GameScene");
            play.Frame(2);
            var renames = Sent(ClientHead.RenameRequest);
            if (!sent)
            {
                Assert.Empty(renames);
                Assert.False(ErrorWindow.ActiveSelf);
                return;
            }
            Assert.True(RenameRequest.TryRead(Assert.Single(renames), out var rename));
            Assert.Equal(nickname, rename.Name.TrimEnd('\0'));
        }
        finally
        {
            // The user is static and would outlive this test, making later play scenes send a
            // rename; the finally block also covers the early return and failed checks.
            PlatformLogin.platformUser = null;
        }
    }
}
