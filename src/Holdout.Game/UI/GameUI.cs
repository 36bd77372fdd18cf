using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Client;
using Holdout.Game.Net;
using Holdout.Game.Platform;
using Holdout.Game.Players;
using Holdout.Game.Scenes;
using Holdout.Game.World;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.UI;

/// <summary>
/// The play scene's interface on its canvas "UI": once a frame it shows the local player's record on the
/// HUD (bars, money, ammunition, position, delay, clock and weather, level and experience, the weapon slots
/// and the risk zone), keeps the overlays and the ranking text current and places the minimap marker; it
/// also carries the operations its windows' buttons are bound to. Every text is made again only when what
/// it shows changes, so a steady frame allocates nothing.
/// </summary>
#pragma warning disable CA1051 // scene-wired fields
public sealed partial class GameUI : Component
{
    public PlayerManager? playerManager;
    public WeatherSystem? weatherSystem;
    public Items.Items? items;

    public Slider? HPSlider, HungerSlider;
    public Text? HealthValueText, HungerValueText;
    public Text? MoneyText, TemporaryMoneyText;
    public Text? LightAmmoText, MediumAmmoText, HeavyAmmoText;
    public Text? PosText, PosText2_test;
    public Text? NetDelay;
    public Text? GameTimeText, GameWeatherText;
    public Text? AttributePointsText, LevelText, ExpText;
    public Text? AreaLevelText;
    public Node? WeaponBar1, WeaponBar2, WeaponBar0;
    public Node? WeaponChooseBar;
    public string? NullImage;
    public Node? ExitWindow;

    /// <summary>Build mode's "退出建造": with no window open, the back key leaves build mode before it asks to leave the game.</summary>
    public Button? LeaveBuildMode;
    public Node? NetBufferWindow;
    public Node? loadingMap;
    public Node? RankingWindow;
    public Text? PVPRankingText;
    public Node? MapPos;
    public Node? PurificationBoxObjParent;
    public Node? PurificationBoxObj;

    /// <summary>The server's view of the local position and heading, written by the roster from each <c>PlayerInfo</c>.</summary>
    public float x, z, rotation;

    // What the texts show now, so they are made again only on a change.
    private ShownNumber health, hunger, money, temporaryMoney, lightAmmo, mediumAmmo, heavyAmmo, delay, points, level;
    private (int Exp, int Level) shownExp = (int.MinValue, int.MinValue);
    private (int X, int Z) shownPos = (int.MinValue, int.MinValue);
    private (float X, float Z, int BlockZ, int BlockX, int Local, int Sync, int Slot)? shownDiagnostic;
    private int shownClock = int.MinValue;
    private string? shownWeather;
    private (int KillPlayer, int KillAi, double Pvp, double Pve)? shownRanking;

    protected override void Awake()
    {
        var network = Find(SceneNames.NetworkBase);
        playerManager ??= network?.GetComponent<PlayerManager>();
        items ??= Items.Items.Default;
    }

    /// <summary>Back to the login scene through "Start", which tears the network node down first.</summary>
    public void BackLogin() => Host.Scenes.LoadScene(SceneNames.Start);

    private Player? Me
    {
        get
        {
            if (!playerManager.Exists()) playerManager = Find(SceneNames.NetworkBase)?.GetComponent<PlayerManager>();
            return playerManager?.PlayerList.GetValueOrDefault(PlayerManager.myID);
        }
    }

    private static float WorldSize => MinimapPlace.WorldSize(WorldGenerator.blockLength, WorldGenerator.blockNum);

    protected override void Update()
    {
        AreaLevel();
        if (Host.Input.BackPressed && !BackKeyTakenByChat && !SettingsWindow.TakesBackKeyIn(Host)) Back();
        Show(NetBufferWindow, OnlineSystem.bufferIsFull);
        Show(loadingMap, !WorldGenerator.finish);
        var me = Me;
        if (me != null && RankingWindow.Alive() is { ActiveInHierarchy: true }) RefreshRanking(me);
        if (me == null) return;

        mapUpdate(me);
        delay.Show(NetDelay, HudTexts.Delay(OnlineSystem.NetTimeDelay));
        health.Show(HealthValueText, me.HP);
        hunger.Show(HungerValueText, me.Hunger);
        lightAmmo.Show(LightAmmoText, me.LightAmmo);
        mediumAmmo.Show(MediumAmmoText, me.MediumAmmo);
        heavyAmmo.Show(HeavyAmmoText, me.HeavyAmmo);
        if (HPSlider.Alive() is { } hp) hp.Value = HudTexts.HealthBar(me.HP, me.MaxHP);
        if (HungerSlider.Alive() is { } hungerBar) hungerBar.Value = HudTexts.HungerBar(me.Hunger, me.MaxHunger);
        RefreshPosition(me);
        money.Show(MoneyText, me.Money);
        temporaryMoney.Show(TemporaryMoneyText, me.TemporaryMoney);
        RefreshClock();
        points.Show(AttributePointsText, me.AttributePoints, "可用属性点:");
        level.Show(LevelText, me.Level, "等级:");
        if (ExpText.Alive() is { } exp && shownExp != (me.Exp, me.Level))
        {
            shownExp = (me.Exp, me.Level);
            exp.Content = HudTexts.Experience(me.Exp, me.Level);
        }
        SlotIcon(WeaponBar1, me.Weapon1);
        SlotIcon(WeaponBar2, me.Weapon2);
        SlotIcon(WeaponBar0, me.Weapon0);
        GlideMarker(me);
    }

    /// <summary>
    /// The back key: it closes the top-most open window; with none open it asks whether to leave. While the
    /// player is dead the death window stays, and the key only closes the windows under it.
    /// </summary>
    private void Back()
    {
        var death = DeadWindow.Alive() is { ActiveInHierarchy: true } dead ? dead : null;
        var top = WindowStack.TopMost(Host, except: death);
        if (top != null) WindowStack.Close(top);
        else if (death == null && LeaveBuildMode.Alive() is { IsActiveAndEnabled: true } leave) leave.Press();
        else if (death == null) ExitWindow?.Alive()?.SetActive(true);
    }

    private static void Show(Node? node, bool shown)
    {
        var n = node?.Alive();
        if (n != null && n.ActiveSelf != shown) n.SetActive(shown);
    }

    /// <summary>Names the risk zone the local player stands in, in its colour.</summary>
    public void AreaLevel()
    {
        var me = Me;
        if (me == null || AreaLevelText.Alive() is not { } label) return;
        var (text, colour) = RiskZone.At(me.PosX, me.PosZ, WorldGenerator.blockLength * WorldGenerator.blockNum);
        label.Content = text;
        label.Color = colour;
    }

    private void RefreshRanking(Player me)
    {
        if (PVPRankingText.Alive() is not { } text) return;
        var now = (me.KillPlayer, me.KillAi, PlatformRankList.SelfPVPRanking, PlatformRankList.SelfPVERanking);
        if (shownRanking == now) return;
        shownRanking = now;
        text.Content = HudTexts.Ranking(now.KillPlayer, now.KillAi, now.SelfPVPRanking, now.SelfPVERanking);
    }

    private void RefreshPosition(Player me)
    {
        var pos = (FixedPoint.TruncateToWire(me.PosX), FixedPoint.TruncateToWire(me.PosZ));
        if (PosText.Alive() is { } posText && shownPos != pos)
        {
            shownPos = pos;
            posText.Content = HudTexts.Position(me.PosX, me.PosZ);
        }
        var diagnostic = (x, z, me.BlockZ, me.BlockX, me.LocalState, me.SyncState, me.CurChooseWeapon);
        if (PosText2_test.Alive() is { } line && shownDiagnostic?.Equals(diagnostic) != true)
        {
            shownDiagnostic = diagnostic;
            line.Content = HudTexts.Diagnostic(x, z, me.BlockZ, me.BlockX, me.LocalState, me.SyncState, me.CurChooseWeapon);
        }
    }

    private void RefreshClock()
    {
        if (!weatherSystem.Exists()) weatherSystem = Find(SceneNames.WeatherSystem)?.GetComponent<WeatherSystem>();
        var weather = weatherSystem?.Alive();
        // Until the first weather message the clock is not known (-1): it shows nothing rather than "0点 -1分".
        if (weather != null && weather.CurTime >= 0 && GameTimeText.Alive() is { } clock && shownClock != weather.CurTime)
        {
            shownClock = weather.CurTime;
            clock.Content = HudTexts.Clock(weather.CurTime);
        }
        if (GameWeatherText.Alive() is { } text && !ReferenceEquals(shownWeather, WeatherSystem.WeatherInfo))
        {
            shownWeather = WeatherSystem.WeatherInfo;
            text.Content = WeatherSystem.WeatherInfo;
        }
    }

    /// <summary>
    /// A slot's icon: the item's picture, or <see cref="NullImage"/> for an empty slot. An id the catalogue
    /// does not hold (a newer server's item) shows as empty rather than failing.
    /// </summary>
    private void SlotIcon(Node? slot, int itemId)
    {
        if (slot?.Alive()?.GetComponent<Image>() is not { } image) return;
        var catalogue = items;
        image.Sprite = itemId != -1 && catalogue != null && catalogue.Has(itemId) ? catalogue.ItemList[itemId].ItemImage : NullImage;
    }

    /// <summary>
    /// Moves the selection marker toward the selected slot's icon along the bar. The marker shows only over
    /// a slot that holds the weapon in the hand: with no slot chosen (-1, or a held item) or the chosen slot
    /// empty nothing fires, and a frame over a slot would say otherwise. Shown again, it starts on its slot.
    /// The marker and the icons are siblings on the bar, so their anchored positions differ exactly as
    /// their places on the screen do.
    /// </summary>
    private void GlideMarker(Player me)
    {
        int chosen = me.CurChooseWeapon;
        int held = chosen switch { 2 => me.Weapon2, 1 => me.Weapon1, 0 => me.Weapon0, _ => -1 };
        var target = held == -1 ? null : chosen switch { 2 => WeaponBar2, 1 => WeaponBar1, _ => WeaponBar0 };
        var marker = WeaponChooseBar?.Alive();
        var markerRect = marker?.GetComponent<RectTransform>();
        var targetRect = target?.Alive()?.GetComponent<RectTransform>();
        if (marker == null || markerRect == null) return;
        bool appearing = targetRect != null && !marker.ActiveSelf;
        if (marker.ActiveSelf != (targetRect != null)) marker.SetActive(targetRect != null);
        if (targetRect == null) return;
        var at = markerRect.AnchoredPosition;
        float along = appearing ? targetRect.AnchoredPosition.X : SelectionGlide.Step(at.X, targetRect.AnchoredPosition.X, Time.DeltaTime);
        if (along != at.X) markerRect.AnchoredPosition = at with { X = along };
    }

    /// <summary>Places the player's marker on the minimap, its arrow turned to the heading.</summary>
    private void mapUpdate(Player me)
    {
        var marker = MapPos?.Alive();
        if (marker?.GetComponent<RectTransform>() is not { } rect) return;
        rect.AnchoredPosition = MinimapPlace.FromCentre(me.PosX, me.PosZ, WorldSize);
        if (marker.GetComponent<Image>() is { } arrow) arrow.Sprite = HudIcons.Arrow(me.Rotation);
    }

    /// <summary>Replaces the purification box markers on the minimap with the first <paramref name="num"/> boxes.</summary>
    public void UpdatePurificationBoxInMap(Pair<int, int>[] boxs, int num)
    {
        ArgumentNullException.ThrowIfNull(boxs);
        var parent = PurificationBoxObjParent?.Alive();
        if (parent == null) return;
        var children = parent.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            child.SetParent(null);
            Destroy(child);
        }
        if (PurificationBoxObj == null) return;
        float size = WorldSize;
        for (int i = 0; i < num && i < boxs.Length; i++)
        {
            var marker = Instantiate(PurificationBoxObj, Vector3.Zero, Quaternion.Identity, parent);
            var rect = marker.GetComponent<RectTransform>();
            if (rect != null) rect.AnchoredPosition = MinimapPlace.FromCorner(boxs[i].First, boxs[i].Second, size);
        }
    }

    /// <summary>The messages this component owns: the purification boxes' places for the minimap and their window, and the windows' own.</summary>
    internal static void RegisterMessages(OnlineSystem online)
    {
        online.Register<PurificationBoxList>(m =>
        {
            var boxes = new Pair<int, int>[m.Boxes.Count];
            for (int i = 0; i < boxes.Length; i++) boxes[i] = new Pair<int, int>(m.Boxes[i].X, m.Boxes[i].Z);
            var ui = online.LookUp(ref online.gameui, SceneNames.Ui)?.GetComponent<GameUI>();
            ui?.UpdatePurificationBoxInMap(boxes, boxes.Length);
            ui?.OpenPurificationBoxPosWindow(PurificationBoxListText(m));
        });
        RegisterWindowMessages(online);
    }
}
#pragma warning restore CA1051
