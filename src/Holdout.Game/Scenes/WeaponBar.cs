using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Game.Combat;
using Holdout.Game.UI;

namespace Holdout.Game.Scenes;

/// <summary>
/// The weapon bar "武器栏" at the bottom centre of the HUD: the slot buttons of the two guns and the melee
/// weapon (keys 1, 2, 3 in that order), each with its cooldown bar under it (DelaySlider1, DelaySlider2,
/// DelaySlider3), which refills over the cooldown of the last shot or swing.
/// </summary>
public static class WeaponBar
{
    public const string Name = "武器栏";
    public const float SlotWidth = 110f;
    public const float SlotHeight = 64f;
    public const float Gap = 12f;

    private static readonly Color Cooldown = new(0.95f, 0.75f, 0.25f);

    /// <summary>Builds the bar in the HUD and wires its buttons and bars to the attack system.</summary>
    public static Node Build(Node hud, AttackSystem attack)
    {
        ArgumentNullException.ThrowIfNull(attack);
        float width = 3 * SlotWidth + 4 * Gap;
        var bar = UiKit.Panel(hud, Name, 0.5f, 1f, 0, -14, width, SlotHeight + 2 * Gap + 14, new Color(0f, 0f, 0f, 0.35f));
        attack.DelaySlider1 = Slot(bar, 0, "武器1", "1", () => attack.WeaponChange(1), "DelaySlider1");
        attack.DelaySlider2 = Slot(bar, 1, "武器2", "2", () => attack.WeaponChange(2), "DelaySlider2");
        attack.DelaySlider3 = Slot(bar, 2, "近战", "3", () => attack.WeaponChange(0), "DelaySlider3");
        return bar;
    }

    /// <summary>One slot: its button at a position of the row, the key under its caption, its cooldown bar below.</summary>
    private static Node Slot(Node bar, int column, string caption, string key, Action choose, string sliderName)
    {
        float x = Gap + column * (SlotWidth + Gap);
        var button = UiKit.Button(bar, caption, caption, Place.At(0f, 0f, x, Gap, SlotWidth, SlotHeight), new Color(0.2f, 0.22f, 0.24f, 0.85f), choose);
        UiKit.Label(button.Node, "快捷键", key, Place.At(1f, 0f, -12, 12, 20, 18), Theme.SmallSize * 0.8f, new Color(1, 1, 1, 0.6f), TextAnchor.MiddleCenter);
        var slider = UiKit.Bar(bar, sliderName, Place.At(0f, 0f, x, Gap + SlotHeight + 6, SlotWidth, 8), Cooldown);
        slider.BackgroundColor = new Color(0.1f, 0.1f, 0.1f, 0.8f);
        slider.Node.AddComponent(new timer { slider = slider });
        return slider.Node;
    }
}
