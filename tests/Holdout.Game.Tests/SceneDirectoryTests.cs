/*
 * Checks the scenes as the client builds them: which named nodes exist, what survives a scene
 * change, and whether the interface fits the 1280 × 720 reference screen. Each test makes a new
 * client through Client and finds nodes by their path, so these names are a contract: renaming a
 * node in a scene breaks the lookups here. The layout tests compute rectangles with UiLayout and
 * need no drawing.
 */
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Game.Client;

namespace Holdout.Game.Tests;

public class SceneDirectoryTests
{
    /// <summary>
    /// Returns a client that has run one tick, along with the error lines logged since its
    /// creation.
    /// </summary>
    private static (EngineHost Host, List<string> Errors) Client()
    {
        var log = new Log();
        var errors = new List<string>();
        // Added before the client is created, so that errors from building the first scene are
        // caught as well. The list goes on filling while the test runs.
        log.AddListener((level, line) => { if (level == LogLevel.Error) errors.Add(line); });
        var host = GameClient.Create(log);
        host.Tick(1f / 60f);
        return (host, errors);
    }

    [Fact]
    public void Play_begins_in_the_login_scene_with_its_named_nodes()
    {
        var (host, errors) = Client();
        Assert.Equal("LoginScene", host.Scenes.ActiveScene.Name);
        Assert.NotNull(host.Find("网络/登录系统"));
        Assert.NotNull(host.Find("UI"));
        Assert.NotNull(host.Find("UI/Panel/背景/公告/内容")!.GetComponent<Text>());
        Assert.NotNull(host.Find("正在连接服务器"));
        Assert.Equal("服务器未连接", host.Find("连接状态")!.GetComponent<Text>()!.Content);
        Assert.Empty(errors);
    }

    [Fact]
    public void The_network_node_survives_into_the_play_scene_and_the_login_scene_is_gone()
    {
        var (host, _) = Client();
        var network = host.Find("网络系统基础");
        Assert.NotNull(network);
        // The network node lives in the persistent scene and not in the active one, which is why a
        // scene change leaves it alone.
        Assert.Same(host.Scenes.Persistent, network.Scene);

        host.Scenes.LoadScene("GameScene");
        // LoadScene is followed by a tick before the new scene is checked. Tests that use
        // LoadSceneNow look at the scene straight away.
        host.Tick(1f / 60f);
        Assert.Equal("GameScene", host.Scenes.ActiveScene.Name);
        // Same, not merely present: a network node built afresh under the same name would have
        // lost its state.
        Assert.Same(network, host.Find("网络系统基础"));
        // Nodes of the login scene must no longer be found, or lookups by name could hit leftovers
        // of the old scene.
        Assert.Null(host.Find("网络/登录系统"));
        Assert.Null(host.Find("正在连接服务器"));
    }

    [Theory]
    [InlineData("SceneBlock")]
    [InlineData("玩家列表")]
    [InlineData("玩家控制器")]
    [InlineData("敌人列表")]
    [InlineData("攻击系统")]
    [InlineData("建造系统")]
    [InlineData("商店系统")]
    [InlineData("商店界面")]
    [InlineData("战利品系统")]
    [InlineData("天气系统")]
    [InlineData("UI")]
    [InlineData("连接状态")]
    public void The_play_scene_holds_every_directory_node(string name)
    {
        var (host, _) = Client();
        host.Scenes.LoadSceneNow("GameScene");
        Assert.NotNull(host.Find(name));
    }

    [Fact]
    public void The_play_scene_disconnection_window_is_a_hidden_child_of_the_ui_and_the_store_canvas_is_a_root()
    {
        var (host, _) = Client();
        host.Scenes.LoadSceneNow("GameScene");
        var window = host.Find("UI")!.Child("断网窗口");
        // The window must be there while inactive, since code that shows it has to find it first.
        Assert.NotNull(window);
        Assert.False(window.ActiveSelf);
        // The window's parent is the UI node, so a null here means that UI itself is a root.
        Assert.Null(window.Parent!.Parent);
        Assert.Null(host.Find("商店界面")!.Parent);
        Assert.NotNull(host.Find("Main Camera"));
    }

    [Fact]
    public void The_start_scene_loads_on_its_own()
    {
        var (host, _) = Client();
        host.Scenes.LoadSceneNow("Start");
        Assert.Equal("Start", host.Scenes.ActiveScene.Name);
        Assert.NotNull(host.MainCamera);
    }

    [Theory]
    [InlineData("LoginScene")]
    [InlineData("GameScene")]
    [InlineData("Start")]
    public void Every_visible_element_lies_on_the_reference_screen_and_every_button_has_a_caption(string sceneName)
    {
        var (host, _) = Client();
        host.Scenes.LoadSceneNow(sceneName);
        var offscreen = new List<string>();
        foreach (var canvas in host.Ui.Canvases)
        {
            // The visitor is a struct, but it holds a reference to the list, so what it finds
            // reaches the test whichever copy does the adding.
            var probe = new Bounds(canvas.RootRect(1280, 720), offscreen);
            UiLayout.Walk(canvas, 1280, 720, ref probe);
        }
        Assert.Empty(offscreen);

        var buttons = new List<Button>();
        foreach (var root in host.Scenes.ActiveScene.Roots) root.GetComponentsInChildren(buttons);
        // Node, label and component are looked up with null checks, so a button without a Text
        // child fails with its path in the message and not with a null reference.
        foreach (var b in buttons)
            Assert.False(string.IsNullOrWhiteSpace(b.Node.Child("Text")?.GetComponent<Text>()?.Content), $"button '{b.Node.Path}' has no caption");
    }

    private readonly struct Bounds(Rect screen, List<string> offscreen) : IUiVisitor
    {
        public void Visit(Node node, Rect rect, Rect clip)
        {
            // A node with neither a graphic nor a control shows nothing and takes no input, so a
            // holder may reach past the screen.
            if (node.GetComponent<Graphic>() == null && node.GetComponent<Selectable>() == null) return;
            // Half a unit of tolerance for rounding: a right edge at 1280.4 passes, one at 1280.6
            // is reported.
            const float slack = 0.5f;
            // An empty or negative size is reported too, because such an element would lie on the
            // screen and still not be visible.
            if (rect.X < screen.X - slack || rect.Y < screen.Y - slack || rect.Right > screen.Right + slack || rect.Bottom > screen.Bottom + slack || rect.Width <= 0 || rect.Height <= 0)
                offscreen.Add($"{node.Path} at {rect}");
        }
    }

    [Fact]
    public void The_signed_in_account_buttons_sit_side_by_side_in_the_slot_the_login_column_keeps_for_them()
    {
        var (host, _) = Client();
        var window = host.Find("UI")!.FindChild("Panel/背景")!.Child("登录窗口")!;
        // The rectangles are all taken at the reference size, so they can be compared with one
        // another directly.
        Rect At(string child) => UiLayout.RectOf(window.Child(child)!, 1280, 720);
        var slot = At("账号操作");
        var (exit, auth) = (At("ExitGameLogin"), At("AntiAddictionButton"));
        // Tuples compare exactly, without tolerance: both buttons must take their top and height
        // from the slot.
        Assert.Equal((slot.Y, slot.Height), (exit.Y, exit.Height));
        Assert.Equal((slot.Y, slot.Height), (auth.Y, auth.Height));
        // The buttons may touch the slot's outer edges, but between them there must be a real gap.
        Assert.True(exit.X >= slot.X && exit.Right < auth.X && auth.Right <= slot.Right, $"{exit} and {auth} in {slot}");
        // The slot is between the sign-in button and the divider.
        Assert.True(At("loginbutton").Bottom < slot.Y && slot.Bottom < At("分隔线").Y);
    }

    [Fact]
    public void Texts_in_the_scenes_are_chinese_where_players_read_them()
    {
        var (host, _) = Client();
        var texts = new List<Text>();
        foreach (var root in host.Scenes.ActiveScene.Roots) root.GetComponentsInChildren(texts);
        Assert.NotEmpty(texts);
        // Empty texts are let through, as they may be filled later. For the others one character
        // from the CJK ideograph block is enough, so "ID 编号" would pass and "Login" would not.
        Assert.All(texts.Where(t => t.Content.Length > 0), t =>
            Assert.True(t.Content.Any(c => c >= 0x4E00 && c <= 0x9FFF), $"'{t.Node.Path}' reads '{t.Content}'"));
    }

    [Fact]
    public void Closing_a_window_hides_it()
    {
        var (host, _) = Client();
        var window = host.Find("UI")!.Child("断开连接窗口")!;
        // Shown first, so that the hidden state at the end can only come from pressing the button.
        window.SetActive(true);
        var close = window.FindChild("窗口/标题栏/关闭")!.GetComponent<Button>()!;
        close.Press();
        Assert.False(window.ActiveSelf);
    }
}
