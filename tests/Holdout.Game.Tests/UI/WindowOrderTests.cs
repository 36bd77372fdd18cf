using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Tests.Trade;
using Holdout.Game.Tests.World;
using Holdout.Game.UI;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.Tests.UI;

/// <summary>Which window lies over which when both are open, and what the back key does with them.</summary>
public sealed class WindowOrderTests : IDisposable
{
    private const string Death = "死亡界面/死亡窗口";
    private const string Exit = "UI/退出窗口";
    private const string Ranking = "UI/排行榜窗口";
    private const string Attributes = "UI/属性界面";
    private const string Store = "商店界面/商店窗口";
    private const string StoreDeal = "商店界面/交易状态";
    private const string StoreSlot = "商店界面/选择装备位置";
    private const string Loot = "战利品界面/战利品箱";
    private const string LootSlot = "战利品界面/战利品箱/选择装备位置";
    private const string OpenBox = "战利品界面/打开箱子";
    private const string Teleport = "UI/窗口层/传送窗口";
    private const string TeleportAsk = "通知界面/传送请求窗口";
    private const string Kill = "通知界面/击杀通知";
    private const string LevelNotice = "通知界面/升级通知";
    private const string Chat = "UI/窗口层/聊天窗口";
    private const string ChatInput = "UI/窗口层/聊天输入栏";
    private const string Boxes = "UI/窗口层/净化箱窗口";
    private const string Airdrop = "UI/窗口层/空投窗口";
    private const string AdReward = "UI/窗口层/广告奖励窗口";
    private const string SignIn = "UI/窗口层/签到窗口";
    private const string Maintain = "UI/普通模式UI/维护窗口";
    private const string Permissions = "UI/普通模式UI/权限窗口";
    private const string Disconnected = "UI/断网窗口";
    private const string Sponsor = "广告界面/广告";
    private const string Settings = "网络系统基础/设置界面/设置窗口";
    private const string Hud = "UI/HUD";

    private readonly PlayScene play = new(localId: 7);

    public void Dispose() => play.Dispose();

    /// <summary>A node by its path from its canvas, found whether or not it is shown.</summary>
    private Node At(string path)
    {
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0) return play.Host.Find(path) ?? throw new InvalidOperationException("no node " + path);
        var root = play.Host.Find(path[..slash]);
        return root?.FindChild(path[(slash + 1)..]) ?? throw new InvalidOperationException("no node " + path);
    }

    private GameUI Ui => At("UI").GetComponent<GameUI>()!;

    /// <summary>Every pair of windows that can be open at once, the upper one first.</summary>
    public static TheoryData<string, string> Pairs()
    {
        var pairs = new TheoryData<string, string>();
        // The death window over everything the play scene has, and over the settings window.
        foreach (var lower in new[] { Exit, Ranking, Attributes, Store, StoreDeal, StoreSlot, Loot, LootSlot, OpenBox, Teleport, TeleportAsk, Kill, LevelNotice, Chat, ChatInput, Boxes, Airdrop, AdReward, SignIn, Maintain, Permissions, Disconnected, Sponsor, Settings, Hud })
            pairs.Add(Death, lower);
        // The server's notices and requests over every window the player opened, and over the sponsor's video.
        foreach (var upper in new[] { TeleportAsk, Kill, LevelNotice })
        {
            foreach (var lower in new[] { Exit, Ranking, Attributes, Store, StoreDeal, Loot, Teleport, Chat, Boxes, Airdrop, AdReward, SignIn, Maintain, Permissions, Sponsor, Hud })
                pairs.Add(upper, lower);
        }
        // The settings window, opened from the quit window, over every window of the play scene but the death window.
        foreach (var lower in new[] { Exit, Store, Loot, TeleportAsk, Kill, LevelNotice, Sponsor, Disconnected })
            pairs.Add(Settings, lower);
        // The store's answers over the store; the store over the loot box it can be opened beside.
        pairs.Add(StoreDeal, Store);
        pairs.Add(StoreSlot, Store);
        pairs.Add(LootSlot, Loot);
        pairs.Add(Store, Loot);
        // The store and the loot box over the windows and the chat on the play canvas.
        foreach (var upper in new[] { Store, Loot })
        {
            foreach (var lower in new[] { Teleport, Chat, ChatInput, Boxes, Airdrop, SignIn, Attributes, Ranking, Hud })
                pairs.Add(upper, lower);
        }
        // The disconnection window over the windows the player opened on the play canvas.
        foreach (var lower in new[] { Exit, Ranking, Attributes, Teleport, Chat, Boxes, Airdrop, AdReward, SignIn, Maintain, Permissions, Hud })
            pairs.Add(Disconnected, lower);
        // The answer windows over the chat, which stays open beside them.
        foreach (var upper in new[] { Teleport, Boxes, Airdrop, AdReward, SignIn })
            pairs.Add(upper, Chat);
        return pairs;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Of_two_windows_open_together_the_upper_one_is_drawn_over_the_other_and_takes_the_clicks_on_it(string upper, string lower)
    {
        var (top, under) = (At(upper), At(lower));
        Assert.True(WindowStack.IsDrawnOver(top, under), $"{upper} is not drawn over {lower}");
        Assert.False(WindowStack.IsDrawnOver(under, top));
        Open(under);
        Open(top);
        Assert.True(top.ActiveInHierarchy && under.ActiveInHierarchy);
        // A press in the middle of the upper window lands on it (or on something in it), not on the one under
        // it; the notices that let clicks through (kills, level-ups) are only drawn over.
        var host = play.Host;
        var frame = top.Child("窗口") ?? top;
        if (frame.GetComponent<Image>() is not { RaycastTarget: true }) return;
        var rect = UiLayout.RectOf(frame, host.ScreenWidth, host.ScreenHeight);
        float scale = CanvasScale(frame);
        var (hit, _) = host.Ui.HitTest((rect.X + rect.Width / 2) * scale, (rect.Y + rect.Height / 2) * scale);
        Assert.True(hit != null && IsWithin(hit.Node, top), $"a click on {upper} went to {hit?.Node.Name}");
    }

    private static float CanvasScale(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { } canvas) return canvas.ScaleFor(node.Host!.ScreenWidth, node.Host.ScreenHeight);
        return 1f;
    }

    private static bool IsWithin(Node node, Node ancestor)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }

    private static void Open(Node node)
    {
        for (var n = node; n != null; n = n.Parent) n.SetActive(true);
    }

    private void Back()
    {
        play.Host.Input.PressBack();
        play.Frame();
    }

    [Fact]
    public void Esc_while_dead_closes_the_windows_under_the_death_window_one_at_a_time_and_never_asks_to_leave()
    {
        At(Ranking).SetActive(true);
        At(Store).SetActive(true);
        play.Receive(new DeathNotice("老王", 1, 2));
        Back();
        Assert.False(At(Store).ActiveSelf);
        Assert.True(At(Ranking).ActiveSelf);
        Back();
        Assert.False(At(Ranking).ActiveSelf);
        Back();
        Back();
        Assert.False(At(Exit).ActiveSelf);
        Assert.True(Ui.DeadWindow!.ActiveSelf);
    }

    [Fact]
    public void Esc_in_play_closes_the_top_window_first_and_asks_to_leave_once_none_is_open()
    {
        At(Attributes).SetActive(true);
        Back();
        Assert.False(At(Attributes).ActiveSelf);
        Assert.False(At(Exit).ActiveSelf);
        Back();
        Assert.True(At(Exit).ActiveSelf);
        Back();
        Assert.False(At(Exit).ActiveSelf);
    }

    [Fact]
    public void Esc_on_a_loot_box_closes_it_as_its_close_button_does_telling_the_server()
    {
        At(Loot).SetActive(true);
        play.TakeSent();
        Back();
        Assert.Contains(play.TakeSent(), f => f.Head == Holdout.Protocol.ClientHead.LootBoxClose);
    }

    [Fact]
    public void Esc_that_closes_the_settings_window_leaves_the_quit_window_it_was_opened_from()
    {
        play.Host.Input.PressBack();
        play.Frame();
        TradeScene.Press(At(Exit).FindChild("窗口/内容区/设置")!);
        Assert.True(At(Settings).ActiveSelf);
        Back();
        Assert.False(At(Settings).ActiveSelf);
        Assert.True(At(Exit).ActiveSelf);
    }

    [Fact]
    public void The_open_box_button_covers_none_of_the_buttons_shown_beside_it()
    {
        var host = play.Host;
        var open = At(OpenBox);
        Open(open);
        // Build mode with its choices and actions, a building's operations and entry, the social column, the HUD's round buttons.
        foreach (var shown in new[] { "UI/普通模式UI/建造模式", "UI/普通模式UI/建筑操作窗口", "UI/普通模式UI/使用建筑" }) Open(At(shown));
        var box = UiLayout.RectOf(open, host.ScreenWidth, host.ScreenHeight);
        var buttons = new List<Button>();
        At("UI").GetComponentsInChildren(buttons, includeInactive: false);
        Assert.Contains(buttons, b => b.Node.Name == "确认建造");
        foreach (var button in buttons)
        {
            if (!button.Node.ActiveInHierarchy) continue;
            var r = UiLayout.RectOf(button.Node, host.ScreenWidth, host.ScreenHeight);
            bool overlap = box.X < r.Right && box.Right > r.X && box.Y < r.Bottom && box.Bottom > r.Y;
            Assert.False(overlap, $"打开箱子 covers {button.Node.Name} at {r}");
        }
    }

    [Fact]
    public void The_level_up_notice_stays_ten_seconds_over_an_open_store_and_lets_clicks_through()
    {
        At(Store).SetActive(true);
        play.Receive(default(LevelUp));
        var notice = At(LevelNotice);
        Assert.True(WindowStack.IsDrawnOver(notice, At(Store)));
        Assert.False(notice.GetComponent<Image>()!.RaycastTarget);
        play.Frame(39, 0.25f);
        Assert.True(notice.ActiveSelf);
        play.Frame(2, 0.25f);
        Assert.False(notice.ActiveSelf);
    }
}
