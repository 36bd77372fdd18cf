/*
 * Builds the attribute window once and connects it in both directions to a newly created
 * AttributeSystem. Build stores the window and the labels it creates in the system's fields, so
 * the system can write to them later without searching the node tree. The buttons go the other
 * way: their click handlers capture the system and call its methods. Labels for values and prices
 * start empty, and nothing here fills them in.
 */
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Game.UI;

namespace Holdout.Game.Scenes;

/// <summary>
/// The attribute window "属性界面" and its system on "属性系统": the profile and attribute lines on the
/// left, the five upgrades with their prices on the right, and the rename field with its button below,
/// the field holding no more bytes than a name may be sent with.
/// </summary>
public static class AttributeWindowBuilder
{
    public const string WindowName = "属性界面";
    public const string SystemName = "属性系统";

    private const float Width = 700f, Height = 500f, Line = 32f;

    public static AttributeSystem Build(Scene scene, Node ui)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // The system gets a scene node of its own instead of living under the window, which starts
        // hidden.
        var system = scene.CreateNode(SystemName).AddComponent(new AttributeSystem());
        var window = UiKit.Window(ui, WindowName, new WindowOptions { Title = "角色属性", Width = Width, Height = Height, Hidden = true });
        system.AttributeWindow = window;
        var content = UiKit.ContentOf(window);

        // The height is ten rows of 32 plus 16 for the margin of 8 above and below, 336 in all; an
        // eleventh Row call needs a larger factor.
        var profile = UiKit.Panel(content, "资料", Place.At(0f, 0f, 0, 0, 300, 10 * Line + 16), new Color(0f, 0f, 0f, 0.25f));
        var column = UiKit.Column(profile, "资料行", Place.Fill(8), spacing: 0f);
        Text Row(string name) => UiKit.Label(column, name, "", Place.Sized(0, Line), Theme.BodySize - 1, Theme.Text);
        system.PlayerIDText = Row("游戏ID");
        system.PlayerNickText = Row("游戏昵称");
        system.MaxHPText = Row("最大血量");
        system.BaseShootHarmText = Row("附加射击伤害");
        system.BaseExplodeHarm = Row("附加爆炸伤害");
        system.BaseFightHarm = Row("附加近战伤害");
        system.CurMoney = Row("当前可用游戏币");
        system.killPlayer = Row("击杀玩家数");
        system.killAi = Row("击杀丧尸");
        system.Armor = Row("护甲值");

        UiKit.Label(content, "升级说明", "花费属性点提升属性", Place.At(1f, 0f, 0, 0, 352, 30), Theme.BodySize, Theme.Accent, TextAnchor.MiddleLeft, bold: true);
        // Each upgrade takes 56: a 48-high row plus the spacing of 8.
        var upgrades = UiKit.Column(content, "升级", Place.At(1f, 0f, 0, 36, 352, 5 * 56), spacing: 8f);
        // The constant passed here decides what the button buys, while the field receives the
        // price label of the same row, so both must name the same attribute.
        system.AttributeInfo1 = Upgrade(upgrades, system, "最大血量", AttributeSystem.MaxHealth);
        system.AttributeInfo2 = Upgrade(upgrades, system, "射击伤害", AttributeSystem.ShootDamage);
        system.AttributeInfo3 = Upgrade(upgrades, system, "爆炸伤害", AttributeSystem.ExplodeDamage);
        system.AttributeInfo4 = Upgrade(upgrades, system, "近战伤害", AttributeSystem.MeleeDamage);
        system.AttributeInfo5 = Upgrade(upgrades, system, "护甲", AttributeSystem.Armour);

        UiKit.Label(content, "改名说明", "新昵称（最多6个汉字或19个字母）", Place.At(0f, 1f, 0, -52, 420, 26), Theme.SmallSize, Theme.TextDim);
        var name = UiKit.Input(content, "新昵称", "输入新昵称", Place.At(0f, 1f, 0, 0, 500, 46));
        // The hint's numbers fit 19 bytes at three bytes per Chinese character: six take 18 and a
        // seventh would need 21. Change the hint together with the limit.
        name.ByteLimit = AttributeSystem.NameField - 1;
        // Passes the input itself, not its text, so ChangeName works with the field as it stands
        // at the click.
        UiKit.Button(content, "改名", "改名", Place.At(1f, 1f, 0, 0, 150, 46), onClick: () => system.ChangeName(name));
        return system;
    }

    /// <summary>One upgrade: the attribute's name, the price text "属性点" (its <c>AttributeInfo</c>) and the button that spends it.</summary>
    private static Text Upgrade(Node column, AttributeSystem system, string name, int type)
    {
        var row = UiKit.Panel(column, name, Place.Sized(0, 48), new Color(0.18f, 0.19f, 0.17f, 0.95f));
        UiKit.Label(row, "名称", name, Place.At(0f, 0.5f, 12, 0, 120, 36), Theme.BodySize, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        var price = UiKit.Label(row, "价格", "", Place.At(0f, 0.5f, 136, 0, 110, 36), Theme.BodySize - 2, Theme.Accent, TextAnchor.MiddleLeft);
        UiKit.Button(row, "提升", "提升", Place.At(1f, 0.5f, -6, 0, 88, 38), onClick: () => system.AttributesUP(type));
        return price;
    }
}
