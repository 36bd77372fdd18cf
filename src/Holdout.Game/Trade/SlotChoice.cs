using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Players;

namespace Holdout.Game.Trade;

/// <summary>
/// The slot choice shown when both weapon slots hold firearms: its buttons "装备位置1" and "装备位置2" name
/// the weapon each would replace, so the player sees what it gives up before it chooses.
/// </summary>
public static class SlotChoice
{
    public const string ContentPath = "窗口/内容区/";

    /// <summary>Captions the two buttons of a choice window with the slots' weapons and shows the window.</summary>
    public static void Show(Node? window, Player me)
    {
        ArgumentNullException.ThrowIfNull(me);
        var shown = window?.Alive();
        if (shown == null) return;
        Caption(shown, 1, me.Weapon1);
        Caption(shown, 2, me.Weapon2);
        shown.SetActive(true);
    }

    /// <summary>A weapon's name, or "空" for an empty slot or an id the catalogue lacks.</summary>
    public static string NameOf(int item) => Items.Items.Default.Has(item) ? Items.Items.Default.ItemList[item].Name : "空";

    private static void Caption(Node window, int slot, int weapon)
    {
        var text = window.FindChild(ContentPath + "装备位置" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/Text")?.GetComponent<Text>();
        if (text != null) text.Content = "武器栏 " + slot.ToString(System.Globalization.CultureInfo.InvariantCulture) + "：" + NameOf(weapon);
    }
}
