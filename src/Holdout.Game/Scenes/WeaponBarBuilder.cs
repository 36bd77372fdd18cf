using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Game.Combat;
using Holdout.Game.UI;

namespace Holdout.Game.Scenes;

/// <summary>
/// The weapon bar "武器栏" at the bottom centre: slots 1, 2 and 0 (the melee slot) from left to right, chosen
/// by a click or the keys 1, 2, 3. Each slot is a tile with the icon "WeaponBar" + number, a button over it
/// with its key in the corner, its cooldown bar (DelaySlider1, DelaySlider2, DelaySlider3), which refills over the cooldown of the last
/// shot or swing, and its caption; the selection marker "选择框", a bright frame, glides along the bar to the
/// selected slot. Icons and marker are children of the bar itself, so their anchored positions compare directly.
/// </summary>
public static class WeaponBarBuilder
{
    public const string BarName = "武器栏";
    public const float SlotSize = 76f;
    public const float SlotSpacing = 92f;

    private static readonly Color Cooldown = new(0.95f, 0.75f, 0.25f);

    /// <summary>The slot icons in the order the bar shows them, and the marker.</summary>
    public sealed record Parts(Node Slot1, Node Slot2, Node Slot0, Node Marker);

    public static Parts Build(Node hud, AttackSystem attack)
    {
        ArgumentNullException.ThrowIfNull(attack);
        var bar = UiKit.Panel(hud, BarName, Place.At(0.5f, 1f, 0, -10, 3 * SlotSpacing + 16, SlotSize + 42), new Color(0.05f, 0.06f, 0.05f, 0.55f), border: new Color(1f, 1f, 1f, 0.15f));
        bar.GetComponent<Image>()!.RaycastTarget = false;
        var (slot1, cooldown1) = Slot(bar, "1", "武器1", "1", -SlotSpacing, () => attack.WeaponChange(1));
        var (slot2, cooldown2) = Slot(bar, "2", "武器2", "2", 0f, () => attack.WeaponChange(2));
        var (slot0, cooldown0) = Slot(bar, "0", "近战", "3", SlotSpacing, () => attack.WeaponChange(0));
        (attack.DelaySlider1, attack.DelaySlider2, attack.DelaySlider3) = (cooldown1, cooldown2, cooldown0);
        var marker = UiKit.Icon(bar, "选择框", HudIcons.SlotFrame, Place.At(0.5f, 0f, -SlotSpacing, 2, SlotSize + 16, SlotSize + 16));
        return new Parts(slot1, slot2, slot0, marker.Node);
    }

    /// <summary>
    /// One slot centred at <paramref name="x"/>: its tile "槽底" + number, the icon on it, over both the clear
    /// button "槽" + number captioned with its key in the corner, the cooldown bar under it and the caption at
    /// the bottom. The key is drawn after the icon it overlaps, so the bar's pictures still group into few draws.
    /// </summary>
    private static (Node Icon, Node Cooldown) Slot(Node bar, string number, string caption, string key, float x, Action choose)
    {
        var tilePlace = Place.At(0.5f, 0f, x, 10, SlotSize, SlotSize);
        UiKit.Panel(bar, "槽底" + number, tilePlace, new Color(0f, 0f, 0f, 0.45f)).GetComponent<Image>()!.RaycastTarget = false;
        var icon = UiKit.Icon(bar, "WeaponBar" + number, HudIcons.EmptySlot, Place.At(0.5f, 0f, x, 14, SlotSize - 8, SlotSize - 8));
        var button = UiKit.Button(bar, "槽" + number, key, tilePlace, new Color(0f, 0f, 0f, 0f), choose);
        var keyText = button.Node.Child("Text")!;
        Place.At(1f, 0f, -10, 10, 18, 16).ApplyTo(keyText.GetComponent<RectTransform>()!);
        (keyText.GetComponent<Text>()!.FontSize, keyText.GetComponent<Text>()!.Color) = (Theme.SmallSize * 0.8f, new Color(1, 1, 1, 0.6f));
        var cooldown = UiKit.Bar(bar, "DelaySlider" + (number == "0" ? "3" : number), Place.At(0.5f, 0f, x, 10 + SlotSize + 3, SlotSize, 5), Cooldown);
        cooldown.BackgroundColor = new Color(0.1f, 0.1f, 0.1f, 0.8f);
        cooldown.Node.AddComponent(new timer { slider = cooldown });
        var label = UiKit.Label(bar, "槽名" + number, caption, Place.At(0.5f, 1f, x, -2, SlotSize, 20), Theme.SmallSize - 2, Theme.TextDim, TextAnchor.MiddleCenter);
        label.Outline = true;
        return (icon.Node, cooldown.Node);
    }
}
