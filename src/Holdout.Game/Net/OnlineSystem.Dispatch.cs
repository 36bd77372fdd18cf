using Holdout.Engine.Core;
using Holdout.Game.Accounts;
using Holdout.Game.Combat;
using Holdout.Game.Enemies;
using Holdout.Game.Players;
using Holdout.Game.Scenes;
using Holdout.Game.UI;
using Holdout.Game.World;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.Net;

/// <summary>
/// The dispatcher: each inbound message is decoded by its head and handed to the component that owns it.
/// Each owner registers its messages in its own <c>RegisterMessages</c>; the few this component handles
/// itself are below.
/// </summary>
public sealed partial class OnlineSystem
{
    private readonly MessageTable messages = new();

    public OnlineSystem()
    {
        RegisterOwnMessages();
        ErrorSystem.RegisterMessages(this);
        LoginSystem.RegisterMessages(this);
        PlayerManager.RegisterMessages(this);
        EnemySystem.RegisterMessages(this);
        AttackSystem.RegisterMessages(this);
        MyPlayerController.RegisterMessages(this);
        WorldGenerator.RegisterMessages(this);
        WeatherSystem.RegisterMessages(this);
        Trade.StoreSystem.RegisterMessages(this);
        Trade.LootBoxSystem.RegisterMessages(this);
        Items.ItemStock.RegisterMessages(this);
        Building.BuildingSystem.RegisterMessages(this);
        GameUI.RegisterMessages(this);
    }

    /// <summary>Registers the handler of one inbound message; the owner of the message calls this once.</summary>
    public void Register<T>(Action<T> handle) where T : IMessage<T> => messages.Register(handle);

    /// <summary>The decoded fields of an inbound payload as its message type shows them; null for an unknown head or a malformed payload.</summary>
    public string? DescribeInbound(int head, ReadOnlySpan<byte> payload) => messages.Describe(head, payload);

    /// <summary>Whether an inbound head has a handler (the others are ignored).</summary>
    public bool Handles(int head) => messages.Handles(head);

    /// <summary>Handles one complete inbound frame. Unknown heads are ignored; malformed payloads are logged and ignored.</summary>
    public void ParseCommand(int head, byte[] buff, int size)
    {
        ArgumentNullException.ThrowIfNull(buff);
        Dispatched?.Invoke(head, buff, size);
        if (clock != null) Traffic.CountIn(FrameCodec.ServerHeaderSize + size, NowMilliseconds);
        if (Inspector is { Recording: true } inspector) inspector.Inbound(clock?.UnixMilliseconds ?? 0, head, buff, size);
        if (!messages.Dispatch(head, buff.AsSpan(0, Math.Clamp(size, 0, buff.Length))))
            Log.Error($"消息格式错误，已忽略: 头 {head} 大小 {size}");
    }

    private void RegisterOwnMessages()
    {
        Register<Announcement>(OnAnnouncement);
        Register<ClockSync>(OnClockSync);
        Register<GameVersion>(OnGameVersion);
        Register<BuildingUseState>(OnBuildingUseState);
        Register<PlayerStats>(OnPlayerStats);
    }

    private void OnAnnouncement(Announcement message)
    {
        LastAnnouncement = message.Text;
        var text = LookUp(ref announcementText, SceneNames.AnnouncementText);
        if (text != null) text.Content = message.Text;
    }

    /// <summary>The heartbeat echo: its round trip is the network delay, and the server is alive now.</summary>
    private void OnClockSync(ClockSync message)
    {
        if (message.Marker != -1) return;
        // A replayed echo carries a time of the recording, measured against the recording's clock.
        long now = Replay?.RecordedMilliseconds(NowMilliseconds) ?? NowMilliseconds;
        NetTimeDelay = now - message.EchoedMilliseconds;
        NetTime = NowSeconds;
    }

    private void OnGameVersion(GameVersion message)
    {
        CurServerGameVersion = message.Version;
        var loginUi = Find(SceneNames.Ui)?.GetComponent<LoginUI>();
        if (loginUi?.ServerGameVerText.Exists() == true) loginUi.ServerGameVerText!.Content = "最新游戏版本:" + message.Version;
    }

    /// <summary>The local player's record that the last <see cref="PlayerStats"/> went into.</summary>
    private Player? figuresOf;

    private void OnPlayerStats(PlayerStats m)
    {
        var manager = playerManager?.Alive();
        if (manager == null || !manager.PlayerList.TryGetValue(PlayerManager.myID, out var me)) return;
        // The first figures of a record (a new entry makes a new one) bring the saved count; later rises are kills.
        if (ReferenceEquals(me, figuresOf) && m.KillAi > me.KillAi) Log.Debug($"击杀丧尸: {m.KillAi - me.KillAi} 个，共 {m.KillAi} 个");
        figuresOf = me;
        me.LightAmmo = m.LightAmmo;
        me.MediumAmmo = m.MediumAmmo;
        me.HeavyAmmo = m.HeavyAmmo;
        me.MaxHP = m.MaxHP;
        me.BaseShootHarm = m.BaseShootHarm;
        me.BaseExplodeHarm = m.BaseExplodeHarm;
        me.BaseFightHarm = m.BaseFightHarm;
        me.KillPlayer = m.KillPlayer;
        me.KillAi = m.KillAi;
        me.Armor = m.Armor;
        me.Hunger = m.Hunger;
        me.MaxHunger = m.MaxHunger;
        me.Level = m.Level;
        me.Exp = m.Exp;
        me.AttributePoints = m.AttributePoints;
    }

    private void OnBuildingUseState(BuildingUseState m)
    {
        bool inside = m.Value >= 1;
        var manager = playerManager?.Alive();
        if (manager != null && manager.PlayerList.TryGetValue(PlayerManager.myID, out var me)) me.UsingBuilding = inside;
        LookUpBuildingSystem()?.ChangeUseBuildingButton(inside);
    }
}
