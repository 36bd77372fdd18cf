using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;

namespace Holdout.Game.Scenes;

/// <summary>
/// The weapon bar "武器栏" at the bottom centre: the icons of slots 1, 2 and 0 (the melee slot) from left
/// to right, each on a dark tile with its caption, and the selection marker "选择框", a bright frame that
/// glides along the bar to the selected slot. The icons and the marker are children of the bar itself,
/// so their anchored positions compare directly.
/// </summary>
public static class WeaponBarBuilder
{
    public const string BarName = "武器栏";
    public const float SlotSize = 76f;
    public const float SlotSpacing = 92f;

    /// <summary>The slot icons in the order the bar shows them, and the marker.</summary>
    public sealed record Parts(Node Slot1, Node Slot2, Node Slot0, Node Marker);

    public static Parts Build(Node hud)
    {
        var bar = UiKit.Panel(hud, BarName, Place.At(0.5f, 1f, 0, -10, 3 * SlotSpacing + 16, SlotSize + 34), new Color(0.05f, 0.06f, 0.05f, 0.55f), border: new Color(1f, 1f, 1f, 0.15f));
        bar.GetComponent<Image>()!.RaycastTarget = false;
        var slot1 = Slot(bar, "1", "武器1", -SlotSpacing);
        var slot2 = Slot(bar, "2", "武器2", 0f);
        var slot0 = Slot(bar, "0", "近战", SlotSpacing);
        var marker = UiKit.Icon(bar, "选择框", HudIcons.SlotFrame, Place.At(0.5f, 0f, -SlotSpacing, 2, SlotSize + 16, SlotSize + 16));
        return new Parts(slot1, slot2, slot0, marker.Node);
    }

    /// <summary>One slot: its tile "槽底" + number, its caption, and the icon "WeaponBar" + number, centred at <paramref name="x"/>.</summary>
    private static Node Slot(Node bar, string number, string caption, float x)
    {
        UiKit.Panel(bar, "槽底" + number, Place.At(0.5f, 0f, x, 10, SlotSize, SlotSize), new Color(0f, 0f, 0f, 0.45f)).GetComponent<Image>()!.RaycastTarget = false;
        var icon = UiKit.Icon(bar, "WeaponBar" + number, HudIcons.EmptySlot, Place.At(0.5f, 0f, x, 14, SlotSize - 8, SlotSize - 8));
        var label = UiKit.Label(bar, "槽名" + number, caption, Place.At(0.5f, 1f, x, -2, SlotSize, 20), Theme.SmallSize - 2, Theme.TextDim, TextAnchor.MiddleCenter);
        label.Outline = true;
        return icon.Node;
    }
}
