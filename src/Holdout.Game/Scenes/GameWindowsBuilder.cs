using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Game.Platform;
using Holdout.Game.UI;

namespace Holdout.Game.Scenes;

/// <summary>
/// The play scene's pop-up windows on the canvas "UI", wired into its <see cref="GameUI"/>: death, quit,
/// chat with its input, purification boxes, teleport out and in, kill and level-up notices, airdrop,
/// sign-in and the ad reward; the buttons of the social actions on the right, in the HUD; the ad system
/// with the local advertising overlay on a canvas of its own.
/// </summary>
public static class GameWindowsBuilder
{
    public const string ActionsName = "社交按钮";
    public const string ChatInputBarName = "聊天输入栏";
    public const string AdsSystemName = "广告系统";
    public const string AdOverlayCanvasName = "广告界面";
    public const int ChatLines = 12;
    public const string NoticeCanvasName = "通知界面";
    public const string DeathCanvasName = "死亡界面";

    /// <summary>
    /// The notices the server opens at any moment (a teleport request, a kill, a level-up) lie over every
    /// window the player opened, the store and the sponsor's video included, so they are seen and answered;
    /// the settings window (96) lies over them.
    /// </summary>
    public const int NoticeSortOrder = 95;

    /// <summary>
    /// The death window lies over every window of the play scene and over the settings window (96); only the
    /// statistics overlays (98), the connection's notices (99) and the error window (100) lie over it.
    /// </summary>
    public const int DeathSortOrder = 97;

    private static readonly Color NoticeBack = new(0.08f, 0.06f, 0.05f, 0.85f);

    /// <param name="minimap">the minimap's picture the airdrop marker sits on; without one the marker waits in a hidden holder</param>
    public static void Build(Scene scene, Node ui, Node hud, GameUI gameUi, Node? minimap = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(hud);
        ArgumentNullException.ThrowIfNull(gameUi);
        var layer = UiKit.Layer(ui, "窗口层");
        // In the HUD, which lies under every window of the canvas (the Esc, attribute and ranking windows
        // are made before this layer), so their dimming covers the buttons and takes their clicks.
        var actions = UiKit.Column(hud, ActionsName, Place.At(1f, 0f, -244, 128, 110, 6 * 44 + 5 * 6), spacing: 6);
        // First in the layer: every window opened in play lies over the card of the controls.
        ControlsCard(layer);
        var keys = ui.AddComponent(new GameWindowKeys { gameUI = gameUi });
        gameUi.chatKeys = keys;
        (keys.ChatInputBar, keys.ChatInput) = Chat(layer, gameUi, keys);
        var (tpWindow, tpTarget) = TeleportOut(layer, gameUi);
        InfoWindows(layer, gameUi, minimap ?? HiddenHolder(layer));
        var notices = UiKit.Canvas(scene, NoticeCanvasName, NoticeSortOrder);
        TeleportIn(notices, gameUi);
        Notices(notices, gameUi);
        Death(UiKit.Canvas(scene, DeathCanvasName, DeathSortOrder), gameUi);
        var ads = scene.CreateNode(AdsSystemName).AddComponent(new adsSystem());
        Actions(actions, gameUi, keys, tpWindow, tpTarget, ads);
        AdOverlay(scene);
    }

    /// <summary>The buttons of the social actions, in a column beside the minimap.</summary>
    private static void Actions(Node column, GameUI gameUi, GameWindowKeys keys, Node tpWindow, InputField tpTarget, adsSystem ads)
    {
        UiKit.Button(column, "聊天", "聊天", Place.Sized(110, 44), Theme.ButtonSecondary, keys.OpenChatInput);
        UiKit.Button(column, "传送", "传送", Place.Sized(110, 44), Theme.ButtonSecondary, () =>
        {
            tpWindow.SetActive(true);
            tpTarget.Focus();
        });
        UiKit.Button(column, "净化箱", "净化箱", Place.Sized(110, 44), Theme.ButtonSecondary, gameUi.GetPurificationBoxPos);
        UiKit.Button(column, "空投", "空投位置", Place.Sized(110, 44), Theme.ButtonSecondary, gameUi.GetAirdropInfo);
        UiKit.Button(column, "签到", "每日签到", Place.Sized(110, 44), Theme.ButtonSecondary, () => gameUi.SignInWindow?.SetActive(true));
        UiKit.Button(column, "看广告", "看广告领奖", Place.Sized(110, 44), Theme.Accent, ads.ShowAd);
    }

    /// <summary>The chat window (newest line on top, scrolling, long lines wrapped) and the input under it, shown by Enter.</summary>
    private static (Node Bar, InputField Input) Chat(Node layer, GameUI gameUi, GameWindowKeys keys)
    {
        var window = UiKit.Panel(layer, "聊天窗口", Place.At(0f, 0f, 14, 176, 460, 200), new Color(0.05f, 0.05f, 0.05f, 0.6f), border: new Color(1, 1, 1, 0.2f));
        window.GetComponent<Image>()!.RaycastTarget = false;
        UiKit.Label(window, "标题", "聊天", Place.At(0f, 0f, 12, 4, 200, 26), Theme.SmallSize, Theme.Accent, bold: true);
        var lines = UiKit.ScrollList(window, "聊天记录", new Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, new(0.5f, 0.5f), new(0, 14), new(-16, -36)), spacing: 2);
        for (int i = 0; i < ChatLines; i++)
        {
            var row = UiKit.Label(lines, "第" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "行", "", Place.Sized(430, 0), Theme.SmallSize + 1, Theme.Text);
            row.Wrap = true;
            row.Outline = true;
            row.Node.AddComponent(new ChatLineHeight());
            gameUi.CharList.Add(row.Node);
        }
        window.AddComponent(new WaitClose { CloseNode = window, CloseTime = 0f });
        window.AddComponent(new Chat());
        window.SetActive(false);
        gameUi.ChatWindow = window;
        gameUi.ChatObj = window;

        var bar = UiKit.Panel(layer, GameWindowsBuilder.ChatInputBarName, Place.At(0f, 0f, 14, 382, 460, 48), new Color(0.05f, 0.05f, 0.05f, 0.75f));
        var input = UiKit.Input(bar, "输入框", "输入聊天内容，回车发送，Esc取消", Place.At(0f, 0.5f, 6, 0, 360, 38));
        UiKit.Button(bar, "发送", "发送", Place.At(1f, 0.5f, -6, 0, 80, 38), onClick: keys.SendChatLine);
        bar.SetActive(false);

        var tooLong = UiKit.Window(layer, "聊天过长窗口", "提示", 380, 180);
        UiKit.Label(UiKit.ContentOf(tooLong), "提示", "聊天内容过长", Place.Fill(), Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter);
        tooLong.SetActive(false);
        gameUi.ChatTooLongWindow = tooLong;
        return (bar, input);
    }

    /// <summary>The window for asking to be moved beside another player, with the request's status line.</summary>
    private static (Node Window, InputField Target) TeleportOut(Node layer, GameUI gameUi)
    {
        var window = UiKit.Window(layer, "传送窗口", "传送到玩家身边", 460, 260);
        var content = UiKit.ContentOf(window);
        UiKit.Label(content, "说明", "输入对方的数字ID，对方同意后即可传送到其身边", Place.At(0.5f, 0f, 0, 0, 420, 30), Theme.SmallSize + 1, Theme.TextDim, TextAnchor.MiddleCenter);
        var target = UiKit.Input(content, "目标ID", "对方数字ID", Place.At(0.5f, 0f, -60, 40, 280, 44));
        UiKit.Button(content, "发送请求", "发送", Place.At(0.5f, 0f, 150, 40, 110, 44), onClick: () =>
        {
            gameUi.SendTP(target);
            // The next request starts from an empty field, not from the last player's id.
            target.Text = "";
        });
        gameUi.TpInfo = UiKit.Label(content, "状态", "", Place.At(0.5f, 0f, 0, 100, 420, 36), Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter, bold: true);
        window.SetActive(false);
        return (window, target);
    }

    /// <summary>
    /// Another player's request: child 0 its text, 1 and 2 the answers, 3 the bar that fills over the 10 seconds
    /// it stays open.
    /// </summary>
    private static void TeleportIn(Node layer, GameUI gameUi)
    {
        var window = UiKit.Panel(layer, "传送请求窗口", Place.At(0.5f, 0f, 50, 120, 420, 200), Theme.Panel, border: Theme.Accent);
        UiKit.Label(window, "信息", "", Place.At(0.5f, 0f, 0, 14, 380, 64), Theme.BodySize + 2, Theme.Text, TextAnchor.MiddleCenter, bold: true);
        UiKit.Button(window, "接受", "接受", Place.At(0.5f, 1f, -90, -44, 150, 46), Theme.Accent, () =>
        {
            gameUi.SendTpAccept(true);
            window.SetActive(false);
        });
        UiKit.Button(window, "拒绝", "拒绝", Place.At(0.5f, 1f, 90, -44, 150, 46), Theme.ButtonSecondary, () =>
        {
            gameUi.SendTpAccept(false);
            window.SetActive(false);
        });
        var bar = UiKit.Bar(window, "倒计时", Place.At(0.5f, 0f, 0, 88, 380, 12), Theme.Accent);
        bar.Value = 0f;
        bar.Node.AddComponent(new timer { slider = bar });
        window.AddComponent(new WaitClose { CloseNode = window });
        window.SetActive(false);
        gameUi.TPacceptWindow = window;
    }

    /// <summary>The kill and level-up notices at the top, each closing by itself; neither takes a click.</summary>
    private static void Notices(Node layer, GameUI gameUi)
    {
        var kill = UiKit.Panel(layer, "击杀通知", Place.At(0.5f, 0f, 0, 56, 460, 52), NoticeBack, border: Theme.Warning);
        kill.GetComponent<Image>()!.RaycastTarget = false;
        gameUi.KillPlayer = UiKit.Label(kill, "击杀者", "", Place.At(0f, 0.5f, 14, 0, 170, 40), Theme.BodySize, Theme.Accent, TextAnchor.MiddleRight, bold: true);
        UiKit.Label(kill, "击杀了", "击杀了", Place.At(0.5f, 0.5f, 0, 0, 90, 40), Theme.BodySize, Theme.Warning, TextAnchor.MiddleCenter, bold: true);
        gameUi.KilledPlayer = UiKit.Label(kill, "被击杀者", "", Place.At(1f, 0.5f, -14, 0, 170, 40), Theme.BodySize, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        kill.AddComponent(new WaitClose { CloseNode = kill });
        kill.SetActive(false);
        gameUi.KillWindow = kill;

        // Above the player, large, and over every window: a level-up is good news the player should not miss.
        var level = UiKit.Panel(layer, "升级通知", Place.At(0.5f, 0.5f, 0, -150, 460, 96), NoticeBack, border: Theme.Accent);
        level.GetComponent<Image>()!.RaycastTarget = false;
        UiKit.Label(level, "文字", "等级提升！", Place.At(0.5f, 0f, 0, 6, 440, 50), Theme.TitleSize * 0.6f, Theme.Accent, TextAnchor.MiddleCenter, bold: true).Outline = true;
        UiKit.Label(level, "说明", "获得了属性点，可在属性界面分配", Place.At(0.5f, 1f, 0, -8, 440, 32), Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter).Outline = true;
        level.AddComponent(new WaitClose { CloseNode = level });
        level.SetActive(false);
        gameUi.LevelUpWindow = level;
    }

    /// <summary>The windows that show an answer and are closed by their own button.</summary>
    private static void InfoWindows(Node layer, GameUI gameUi, Node minimap)
    {
        gameUi.PurificationBoxText = TextWindow(layer, "净化箱窗口", "净化箱位置", 480, 360, out var boxes);
        gameUi.PurificationBoxWindow = boxes;
        gameUi.AirDropBoxInfo = TextWindow(layer, "空投窗口", "高级战利品空投", 460, 240, out var airdrop);
        gameUi.AirDropBoxWindow = airdrop;
        gameUi.AdsBackInfo = TextWindow(layer, "广告奖励窗口", "广告奖励", 460, 240, out var adsBack);
        gameUi.AdsWindow = adsBack;
        gameUi.SignInText = TextWindow(layer, "签到窗口", "每日签到", 460, 280, out var signIn, bottom: 70);
        UiKit.Button(UiKit.ContentOf(signIn), "签到", "签到", Place.At(0.5f, 1f, 0, -4, 180, 52), Theme.Accent, gameUi.SignIn);
        gameUi.SignInWindow = signIn;

        // A point-sized corner of the map, as the box markers have: the marker is placed in map units from there.
        var corner = UiKit.Box(minimap, "空投标记层", Place.At(0f, 1f, 0, 0, 0, 0));
        var marker = UiKit.Panel(corner, "空投标记", new Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new(0.5f, 0.5f), System.Numerics.Vector2.Zero, new(15, 15)),
            new Color(1f, 0.3f, 0.2f), ImageShape.Circle, new Color(0f, 0f, 0f, 0.85f));
        marker.GetComponent<Image>()!.RaycastTarget = false;
        marker.SetActive(false);
        gameUi.LootBox = marker;
    }

    private static Node HiddenHolder(Node layer)
    {
        var holder = UiKit.Box(layer, "空投标记暂存", Place.At(0f, 1f, 0, 0, 200, 200));
        holder.SetActive(false);
        return holder;
    }

    private static Text TextWindow(Node layer, string name, string title, float w, float h, out Node window, float bottom = 0f)
    {
        window = UiKit.Window(layer, name, title, w, h);
        var text = UiKit.Label(UiKit.ContentOf(window), "文字", "", new Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, new(0.5f, 0.5f), new(0, -bottom / 2), new(0, -bottom)),
            Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter);
        text.Wrap = true;
        window.SetActive(false);
        return text;
    }

    /// <summary>The death window: who killed the player, and the respawn and back-to-login buttons.</summary>
    private static void Death(Node layer, GameUI gameUi)
    {
        var window = UiKit.Window(layer, "死亡窗口", new WindowOptions { Title = "你已阵亡", Width = 480, Height = 330, CloseButton = false });
        var content = UiKit.ContentOf(window);
        gameUi.AttackPlayer = UiKit.Label(content, "击杀者", "", Place.At(0.5f, 0f, 0, 4, 420, 40), Theme.HeadingSize * 0.8f, Theme.Warning, TextAnchor.MiddleCenter, bold: true);
        gameUi.AttackPlayerKillplayer = UiKit.Label(content, "击杀玩家数", "", Place.At(0f, 0f, 20, 56, 200, 64), Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter);
        gameUi.AttackPlayerKillAi = UiKit.Label(content, "击杀丧尸数", "", Place.At(1f, 0f, -20, 56, 200, 64), Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter);
        UiKit.Button(content, "重生", "重生", Place.At(0.5f, 1f, -100, -6, 170, 54), Theme.Accent, gameUi.SendReSpawn);
        UiKit.Button(content, "死亡返回登录", "返回登录", Place.At(0.5f, 1f, 100, -6, 170, 54), Theme.ButtonSecondary, gameUi.BackLogin);
        window.SetActive(false);
        gameUi.DeadWindow = window;
    }

    /// <summary>The keys of the desktop, one a line: what a new player needs in the first minute.</summary>
    public static readonly System.Collections.Immutable.ImmutableArray<(string Keys, string Does)> Controls =
    [
        ("W A S D", "移动"),
        ("鼠标", "瞄准"),
        ("鼠标左键", "开火"),
        ("1 / 2 / 3", "选择武器"),
        ("B", "建造模式"),
        ("R", "旋转建筑"),
        ("I", "背包"),
        ("F", "手电筒"),
        ("Enter", "聊天"),
        ("Esc", "关闭窗口 / 菜单"),
    ];

    /// <summary>The card of the controls, shown on entering the world until the player closes it for good.</summary>
    private static void ControlsCard(Node layer)
    {
        var card = UiKit.Window(layer, "操作说明", new WindowOptions { Title = "操作说明", Width = 420, Height = 470, Dim = false });
        var content = UiKit.ContentOf(card);
        var rows = UiKit.Column(content, "按键列表", Place.At(0.5f, 0f, 0, 0, 380, Controls.Length * 30), spacing: 2);
        foreach (var (keys, does) in Controls)
        {
            var row = UiKit.Box(rows, keys, Place.Sized(380, 28));
            UiKit.Label(row, "按键", keys, Place.At(0f, 0.5f, 0, 0, 170, 28), Theme.BodySize, Theme.Accent, TextAnchor.MiddleRight, bold: true);
            UiKit.Label(row, "作用", does, Place.At(0f, 0.5f, 190, 0, 190, 28), Theme.BodySize, Theme.Text);
        }
        var component = card.AddComponent(new ControlsCard { Card = card });
        var close = card.FindChild("窗口/标题栏/关闭")!.GetComponent<Button>()!;
        close.RemoveAllListeners();
        close.AddListener(component.Close);
        UiKit.Button(content, "知道了", "知道了", Place.At(0.5f, 1f, -95, -2, 170, 48), onClick: component.Close);
        UiKit.Button(content, "不再显示", "不再显示", Place.At(0.5f, 1f, 95, -2, 170, 48), Theme.ButtonSecondary, component.CloseForGood);
    }

    /// <summary>The local advertising service's video: a sponsor's full-screen panel with its countdown and close button.</summary>
    private static void AdOverlay(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, AdOverlayCanvasName, sortOrder: 90);
        var overlay = UiKit.Fill(canvas, "广告", new Color(0.02f, 0.02f, 0.03f, 0.96f));
        var card = UiKit.Panel(overlay, "赞助商", Place.At(0.5f, 0.5f, 0, 10, 760, 430), new Color(0.12f, 0.2f, 0.14f, 1f), border: new Color(0.85f, 0.75f, 0.35f));
        UiKit.Label(card, "标签", "赞助商广告", Place.At(0f, 0f, 18, 12, 200, 28), Theme.SmallSize, Theme.TextDim, bold: true);
        UiKit.Icon(card, "图", GameIcons.Medkit, Place.At(0.5f, 0f, 0, 56, 120, 120));
        UiKit.Label(card, "名称", LocalAdsPlatform.Sponsor, Place.At(0.5f, 0f, 0, 190, 700, 60), Theme.TitleSize * 0.75f, new Color(1f, 0.86f, 0.4f), TextAnchor.MiddleCenter, bold: true).Outline = true;
        UiKit.Label(card, "广告语", LocalAdsPlatform.SponsorSlogan, Place.At(0.5f, 0f, 0, 262, 680, 70), Theme.BodySize + 2, Theme.Text, TextAnchor.MiddleCenter).Wrap = true;
        var component = canvas.AddComponent(new LocalAdOverlay { Overlay = overlay });
        UiKit.Button(card, "了解详情", "了解详情", Place.At(0.5f, 1f, 0, -20, 200, 52), Theme.Accent, component.ClickAd);
        component.Countdown = UiKit.Label(overlay, "倒计时", "", Place.At(1f, 0f, -150, 24, 300, 36), Theme.BodySize, Theme.Text, TextAnchor.MiddleRight, bold: true);
        UiKit.Button(overlay, "关闭广告", "关闭", Place.At(1f, 0f, -20, 22, 110, 40), Theme.ButtonSecondary, component.CloseAd);
        overlay.SetActive(false);
    }
}
