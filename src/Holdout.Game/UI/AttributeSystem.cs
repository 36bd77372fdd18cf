using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Net;
using Holdout.Game.Platform;
using Holdout.Game.Players;
using Holdout.Game.Scenes;
using Holdout.Game.Settings;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;

namespace Holdout.Game.UI;

/// <summary>
/// The attribute window: the local player's profile and combat attributes with the price in points of
/// raising each, the requests that spend points and rename the player, and, at start, the rename to the
/// store-platform nickname. Every value is the server's; a request changes nothing until its next record.
/// </summary>
#pragma warning disable CA1051 // scene-wired fields
public sealed class AttributeSystem : Component
{
    /// <summary>The attribute numbers the upgrade controls pass, as the server counts them.</summary>
    public const int MaxHealth = 1, ShootDamage = 2, ExplodeDamage = 3, MeleeDamage = 4, Armour = 5;

    /// <summary>The wire field a new name travels in; only names shorter than it are sent.</summary>
    public const int NameField = 20;

    public const string NameTooLong = "名字过长";
    public const string PointsUnit = "属性点";

    public OnlineSystem? onlineSystem;
    public ErrorSystem? errorSystem;
    public PlayerManager? playerManager;
    public Node? AttributeWindow;
    public Text? PlayerIDText, PlayerNickText, MaxHPText, BaseShootHarmText, BaseExplodeHarm, BaseFightHarm, CurMoney, killPlayer, killAi, Armor;
    public Text? AttributeInfo1, AttributeInfo2, AttributeInfo3, AttributeInfo4, AttributeInfo5;

    private ShownNumber id, maxHp, shoot, explode, fight, money, kills, zombieKills, armour;
    private ShownNumber price1, price2, price3, price4, price5;
    private string? shownNick;

    protected override void Start()
    {
        if (onlineSystem.Exists()) return;
        var network = Find(SceneNames.NetworkBase);
        onlineSystem = network?.GetComponent<OnlineSystem>();
        errorSystem ??= network?.GetComponent<ErrorSystem>();
        var nickname = PlatformLogin.platformUser?.Get("nickname");
        if (nickname != null) ChangeName(nickname);
    }

    /// <summary>The price in points of the next maximum-health upgrade.</summary>
    public static int MaxHealthPrice(int maxHp) => (int)((maxHp - 20) * 0.5 + 1);

    /// <summary>The price in points of the next melee-damage upgrade.</summary>
    public static int MeleePrice(int baseFightHarm) => (int)(baseFightHarm * 0.5 + 1);

    /// <summary>Renames to what the name field holds, or shows "名字过长" when it does not fit the wire field.</summary>
    public void ChangeName(Text text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Rename(text.Content, showError: true);
    }

    /// <inheritdoc cref="ChangeName(Text)"/>
    public void ChangeName(InputField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        Rename(field.Text, showError: true);
    }

    /// <summary>Renames to the store platform's nickname; a name that does not fit is not sent, and no error shows.</summary>
    public void ChangeName(string name) => Rename(name, showError: false);

    private void Rename(string name, bool showError)
    {
        if (WireText.Length(name, Wire.DefaultText) >= NameField)
        {
            if (showError) errorSystem?.Alive()?.Error1(ClientHead.RenameRequest, NameTooLong);
            return;
        }
        onlineSystem?.Alive()?.Send(new RenameRequest(PlayerManager.myID, name));
    }

    /// <summary>Asks to raise an attribute by its number; whether there are points for it is the server's to say.</summary>
    public void AttributesUP(int type) => onlineSystem?.Alive()?.Send(new AttributeUpgrade(PlayerManager.myID, (short)type));

    /// <summary>Opens the window, or closes it when it is open (the HUD's control and the key).</summary>
    public void OpenOrCloseWindow()
    {
        var window = AttributeWindow?.Alive();
        window?.SetActive(!window.ActiveSelf);
    }

    private ActionMap? actions;

    protected override void Update()
    {
        actions ??= SettingsSystem.ActionsOf(Host);
        if (actions.WasPressed(Host.Input, GameAction.Attributes) && Host.Ui.Focused == null) OpenOrCloseWindow();
        if (AttributeWindow.Alive() is not { ActiveInHierarchy: true }) return;
        if (!playerManager.Exists()) playerManager = Find(SceneNames.NetworkBase)?.GetComponent<PlayerManager>();
        if (playerManager?.PlayerList.GetValueOrDefault(PlayerManager.myID) is not { } me) return;

        id.Show(PlayerIDText, me.ID, "游戏ID:");
        if (PlayerNickText.Alive() is { } nick && !ReferenceEquals(shownNick, me.nick))
        {
            shownNick = me.nick;
            nick.Content = "游戏昵称:" + me.nick.TrimEnd('\0');
        }
        maxHp.Show(MaxHPText, me.MaxHP, "最大血量:");
        shoot.Show(BaseShootHarmText, me.BaseShootHarm, "附加射击伤害:");
        explode.Show(BaseExplodeHarm, me.BaseExplodeHarm, "附加爆炸伤害:");
        fight.Show(BaseFightHarm, me.BaseFightHarm, "附加近战伤害:");
        money.Show(CurMoney, me.Money, "当前可用游戏币:");
        kills.Show(killPlayer, me.KillPlayer, "击杀玩家数:");
        zombieKills.Show(killAi, me.KillAi, "击杀丧尸:");
        armour.Show(Armor, me.Armor, "护甲值:");

        price1.Show(AttributeInfo1, MaxHealthPrice(me.MaxHP), unit: PointsUnit);
        price2.Show(AttributeInfo2, me.BaseShootHarm + 1L, unit: PointsUnit);
        price3.Show(AttributeInfo3, me.BaseExplodeHarm + 1L, unit: PointsUnit);
        price4.Show(AttributeInfo4, MeleePrice(me.BaseFightHarm), unit: PointsUnit);
        price5.Show(AttributeInfo5, me.Armor + 1L, unit: PointsUnit);
    }
}
#pragma warning restore CA1051
