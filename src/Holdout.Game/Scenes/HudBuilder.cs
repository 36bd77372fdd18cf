using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Game.Combat;
using Holdout.Game.Platform;
using Holdout.Game.Settings;
using Holdout.Game.UI;

namespace Holdout.Game.Scenes;

/// <summary>
/// The play scene's HUD, wired to <see cref="GameUI"/>: the player's panel at the top left (level,
/// experience, points, health and hunger bars, money, ammunition), the risk zone with the clock and weather
/// at the top centre, the minimap with the position and delay and the attribute and ranking buttons at the
/// top right, the weapon bar at the bottom centre and the diagnostic line at the bottom left; then the
/// overlays and windows it opens: the full-buffer notice, the quit confirmation and the ranking window.
/// </summary>
public static class HudBuilder
{
    public static readonly Color PanelColour = new(0.05f, 0.06f, 0.05f, 0.6f);
    private static readonly Color PanelRim = new(1f, 1f, 1f, 0.12f);
    private static readonly Color HealthRed = new(0.86f, 0.2f, 0.16f);
    private static readonly Color HungerAmber = new(0.92f, 0.62f, 0.16f);

    /// <summary>
    /// The two null checks come before any node is made, so a missing GameUI or AttributeSystem
    /// throws without leaving a half-built HUD behind.
    /// </summary>
    public static void Build(Node ui, Node hud, GameUI gameUi, AttributeSystem attributes, AttackSystem attack)
    {
        ArgumentNullException.ThrowIfNull(gameUi);
        ArgumentNullException.ThrowIfNull(attributes);
        PlayerPanel(hud, gameUi);
        ZonePanel(hud, gameUi);
        // The square's side follows MinimapPlace.Size, but MapFooter places its rows at the fixed
        // heights 346 and 382. A larger Size widens those rows without moving them down, so their
        // heights have to be changed along with it.
        var map = MinimapBuilder.Build(hud, Place.At(1f, 0f, -20, 128, MinimapPlace.Size + 12, MinimapPlace.Size + 12));
        gameUi.MapPos = map.PlayerMarker;
        gameUi.PurificationBoxObjParent = map.PurificationParent;
        gameUi.PurificationBoxObj = map.PurificationMarker;
        MapFooter(hud, gameUi, attributes);

        var slots = WeaponBarBuilder.Build(hud, attack);
        (gameUi.WeaponBar1, gameUi.WeaponBar2, gameUi.WeaponBar0, gameUi.WeaponChooseBar) = (slots.Slot1, slots.Slot2, slots.Slot0, slots.Marker);
        gameUi.NullImage = HudIcons.EmptySlot;

        gameUi.PosText2_test = UiKit.Label(hud, "PosText2_test", "", Place.At(0f, 1f, 12, -4, 640, 18), Theme.SmallSize - 4, new Color(1f, 1f, 1f, 0.45f));

        gameUi.NetBufferWindow = Banner(ui, "网络缓冲", "网络繁忙，正在等待数据发送...");
        gameUi.ExitWindow = ExitWindow(ui, gameUi);
        (gameUi.RankingWindow, gameUi.PVPRankingText) = RankingWindow(ui);
    }

    /// <summary>
    /// Backs the HUD's text panels. Turning RaycastTarget off keeps the panel from catching presses
    /// meant for what lies behind it. The lookup relies on UiKit.Panel putting an Image on the node
    /// it returns.
    /// </summary>
    private static Node Panel(Node parent, string name, Place place)
    {
        var panel = UiKit.Panel(parent, name, place, PanelColour, border: PanelRim);
        panel.GetComponent<Image>()!.RaycastTarget = false;
        return panel;
    }

    private static Text Small(Node parent, string name, string text, Place place, Color? colour = null, TextAnchor align = TextAnchor.MiddleLeft, bool bold = false, float size = Theme.SmallSize)
    {
        var label = UiKit.Label(parent, name, text, place, size, colour ?? Theme.Text, align, bold);
        // Every HUD text has its halo, so each colour the HUD gives reads on the half-clear panels over the world.
        label.Outline = true;
        return label;
    }

    /// <summary>The player's panel beside the weather badge.</summary>
    private static void PlayerPanel(Node hud, GameUI g)
    {
        // The rows inside start at 6, 38, 66, 96 and 126. The last is 26 high and ends at 152 of
        // the panel's 160, so another row needs a taller panel.
        var panel = Panel(hud, "玩家面板", Place.At(0f, 0f, 84, 8, 372, 160));
        g.LevelText = Small(panel, "LevelText", "等级:0", Place.At(0f, 0f, 12, 6, 84, 26), Theme.Accent, bold: true, size: Theme.BodySize - 2);
        g.ExpText = Small(panel, "ExpText", "经验值:0/4", Place.At(0f, 0f, 100, 6, 130, 26));
        g.AttributePointsText = Small(panel, "AttributePointsText", "可用属性点:0", Place.At(1f, 0f, -12, 6, 130, 26), new Color(0.55f, 0.9f, 0.45f), TextAnchor.MiddleRight);

        (g.HPSlider, g.HealthValueText) = Meter(panel, "生命", 38, HealthRed);
        (g.HungerSlider, g.HungerValueText) = Meter(panel, "饥饿", 66, HungerAmber);

        Small(panel, "游戏币标签", "游戏币", Place.At(0f, 0f, 12, 96, 56, 26), Theme.TextDim);
        g.MoneyText = Small(panel, "MoneyText", "0", Place.At(0f, 0f, 70, 96, 110, 26), Theme.Accent, bold: true);
        Small(panel, "临时币标签", "临时币", Place.At(0f, 0f, 190, 96, 56, 26), Theme.TextDim);
        g.TemporaryMoneyText = Small(panel, "TemporaryMoneyText", "0", Place.At(0f, 0f, 248, 96, 110, 26), Theme.Accent, bold: true);

        Small(panel, "弹药标签", "弹药", Place.At(0f, 0f, 12, 126, 40, 26), Theme.TextDim);
        g.LightAmmoText = Ammo(panel, "Light", "轻", 56);
        g.MediumAmmoText = Ammo(panel, "Medium", "中", 160);
        g.HeavyAmmoText = Ammo(panel, "Heavy", "重", 264);
    }

    /// <summary>A labelled bar on the 0 to 100 scale with its number at the right.</summary>
    private static (Slider Bar, Text Value) Meter(Node panel, string label, float y, Color fill)
    {
        // The bar is 16 high in a row of 24, so y + 4 centres it beside its texts. Across the
        // 372-wide panel it runs from 54 to 294 and the number from 300 to 360; a longer bar would
        // run under the number.
        Small(panel, label + "标签", label, Place.At(0f, 0f, 12, y, 40, 24), Theme.TextDim);
        var bar = UiKit.Bar(panel, label + "条", Place.At(0f, 0f, 54, y + 4, 240, 16), fill);
        bar.BackgroundColor = new Color(0f, 0f, 0f, 0.55f);
        var value = Small(panel, label + "值", "0", Place.At(1f, 0f, -12, y, 60, 24), Theme.Text, TextAnchor.MiddleRight, bold: true);
        return (bar, value);
    }

    /// <summary>
    /// Makes one ammunition cell and returns its number; kind goes into the node names, caption is
    /// what the player sees. Cells are 92 wide and the caller steps x by 104, leaving gaps of 12.
    /// For x = 264 the caption spans 272 to 292, the number 294 to 352, and the backing ends at
    /// 356, inside the panel's 372.
    /// </summary>
    private static Text Ammo(Node panel, string kind, string caption, float x)
    {
        // Made before the two texts so that it lies beneath them. At 128 and 22 high it shares its
        // middle, 139, with the texts at 126 and 26 high.
        UiKit.Panel(panel, kind + "弹药底", Place.At(0f, 0f, x, 128, 92, 22), new Color(0f, 0f, 0f, 0.35f)).GetComponent<Image>()!.RaycastTarget = false;
        Small(panel, kind + "弹药标签", caption, Place.At(0f, 0f, x + 8, 126, 20, 26), Theme.TextDim);
        return Small(panel, kind + "AmmoText", "0", Place.At(0f, 0f, x + 30, 126, 58, 26), Theme.Text, TextAnchor.MiddleRight, bold: true);
    }

    /// <summary>The risk zone, with the clock and weather under it.</summary>
    private static void ZonePanel(Node hud, GameUI g)
    {
        var panel = Panel(hud, "区域面板", Place.At(0.5f, 0f, 0, 8, 300, 66));
        var zone = UiKit.Label(panel, "AreaLevelText", "", Place.At(0.5f, 0f, 0, 4, 280, 30), Theme.BodySize + 2, Theme.Text, TextAnchor.MiddleCenter, bold: true);
        zone.Outline = true;
        g.AreaLevelText = zone;
        // With the pivots set below, -8 is the clock's right edge and 8 the weather's left edge,
        // measured from the panel's centre. The clock spans -128 to -8 and the weather 8 to 128,
        // within the panel's 150 on either side.
        g.GameTimeText = Small(panel, "GameTimeText", "", Place.At(0.5f, 0f, -8, 36, 120, 24), Theme.Text, TextAnchor.MiddleRight);
        g.GameWeatherText = Small(panel, "GameWeatherText", "", Place.At(0.5f, 0f, 8, 36, 120, 24), Theme.TextDim, TextAnchor.MiddleLeft);
        // The two halves meet at the centre: the clock ends there and the weather starts there.
        g.GameTimeText.Node.GetComponent<RectTransform>()!.Pivot = new System.Numerics.Vector2(1f, 0f);
        g.GameWeatherText.Node.GetComponent<RectTransform>()!.Pivot = new System.Numerics.Vector2(0f, 0f);
    }

    /// <summary>Under the minimap: the position and the delay, then the attribute and ranking buttons.</summary>
    private static void MapFooter(Node hud, GameUI g, AttributeSystem attributes)
    {
        var line = Panel(hud, "位置面板", Place.At(1f, 0f, -20, 346, MinimapPlace.Size + 12, 28));
        Small(line, "坐标标签", "坐标", Place.At(0f, 0.5f, 8, 0, 36, 24), Theme.TextDim, size: Theme.SmallSize - 2);
        g.PosText = Small(line, "PosText", "", Place.At(0f, 0.5f, 44, 0, 90, 24), size: Theme.SmallSize - 2);
        // This caption, the number and the unit are packed from the right edge: the unit takes 6
        // to 30, the number 30 to 74 and the caption 76 to 112. Widening one means shifting those
        // to its left.
        Small(line, "延迟标签", "延迟", Place.At(1f, 0.5f, -76, 0, 36, 24), Theme.TextDim, TextAnchor.MiddleRight, size: Theme.SmallSize - 2);
        g.NetDelay = Small(line, "NetDelay", "0", Place.At(1f, 0.5f, -30, 0, 44, 24), new Color(0.55f, 0.9f, 0.45f), TextAnchor.MiddleRight, size: Theme.SmallSize - 2);
        Small(line, "毫秒", "ms", Place.At(1f, 0.5f, -6, 0, 24, 24), Theme.TextDim, TextAnchor.MiddleRight, size: Theme.SmallSize - 4);

        // Two buttons and a gap of 8 fill the minimap's outer width. With a Size of 200, that
        // width is 212 and half is 102: measured from the right edge, ranking spans 20 to 122 and
        // attributes 130 to 232.
        float half = (MinimapPlace.Size + 12 - 8) / 2;
        var attributeButton = UiKit.Button(hud, "属性按钮", "属性 (C)", Place.At(1f, 0f, -20 - half - 8, 382, half, 44), onClick: attributes.OpenOrCloseWindow);
        // Relies on UiKit.Button naming its caption node "Text"; under another name the build
        // fails here with a null reference. Prefix and Suffix repeat the starting caption around
        // its "C", so a change of wording must be made in both places.
        var caption = attributeButton.Node.Child("Text")!.GetComponent<Text>()!;
        caption.Node.AddComponent(new BindingHint { Action = GameAction.Attributes, Caption = caption, Prefix = "属性 (", Suffix = ")" });
        UiKit.Button(hud, "排行按钮", "排行", Place.At(1f, 0f, -20, 382, half, 44), Theme.ButtonSecondary, () => OpenRanking(hud));
    }

    /// <summary>Shows the ranking window and asks the platform for fresh ranks; the window shows "加载中" until they come.</summary>
    private static void OpenRanking(Node hud)
    {
        // A hud without a host, or a missing window, ends the press quietly. The window's name
        // must match the one RankingWindow gives it.
        var host = hud.Host;
        var window = host?.Find(SceneNames.Ui)?.Child("排行榜窗口");
        if (window == null) return;
        window.SetActive(true);
        var ranks = host!.Find("排行榜")?.GetComponent<PlatformRankList>();
        // The result is discarded, so the press doesn't wait for the ranks. Without a
        // PlatformRankList the window is still open, but no request is made.
        if (ranks != null) _ = ranks.GetSelfRanking();
    }

    /// <summary>A notice across the middle of the view that lets presses through, hidden at first.</summary>
    private static Node Banner(Node ui, string name, string text)
    {
        // -120 puts the notice above the middle of the view, clear of the centre itself.
        var banner = UiKit.Panel(ui, name, Place.At(0.5f, 0.5f, 0, -120, 460, 56), new Color(0.3f, 0.08f, 0.05f, 0.85f), border: Theme.Warning);
        banner.GetComponent<Image>()!.RaycastTarget = false;
        UiKit.FillLabel(banner, "提示", text, Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter);
        banner.SetActive(false);
        return banner;
    }

    private static Node ExitWindow(Node ui, GameUI g)
    {
        var window = UiKit.Window(ui, "退出窗口", new WindowOptions { Title = "退出", Width = 540, Height = 220, Hidden = true });
        var content = UiKit.ContentOf(window);
        UiKit.Label(content, "提示", "要离开这个世界吗？", Place.At(0.5f, 0f, 0, 8, 380, 40), Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter);
        // The four buttons are centred 126 apart and 114 wide, leaving gaps of 12; the row spans
        // 492 of the window's 540. A fifth at this spacing would need 618. Cancel just hides the
        // window, while the others hand over to GameUI.
        UiKit.Button(content, "设置", "设置", Place.At(0.5f, 1f, -189, -6, 114, 48), Theme.ButtonSecondary, g.OpenSettings);
        UiKit.Button(content, "回到登录", "返回登录", Place.At(0.5f, 1f, -63, -6, 114, 48), onClick: g.BackLogin);
        UiKit.Button(content, "退出游戏", "退出游戏", Place.At(0.5f, 1f, 63, -6, 114, 48), Theme.Warning, g.QuitGame);
        UiKit.Button(content, "取消", "取消", Place.At(0.5f, 1f, 189, -6, 114, 48), Theme.ButtonSecondary, () => window.SetActive(false));
        return window;
    }

    private static (Node Window, Text Text) RankingWindow(Node ui)
    {
        // Starts hidden and already holding the loading text, so the first opening has something
        // to show before an answer arrives.
        var window = UiKit.Window(ui, "排行榜窗口", new WindowOptions { Title = "我的排名", Width = 460, Height = 240, Hidden = true });
        var text = UiKit.Label(UiKit.ContentOf(window), "PVPRankingText", HudTexts.RankingLoading, Place.Fill(8), Theme.BodySize + 2, Theme.Text, TextAnchor.MiddleCenter);
        return (window, text);
    }
}
