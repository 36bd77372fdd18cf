using Holdout.Engine.Core;
using Holdout.Engine.UI;

namespace Holdout.Game.UI;

/// <summary>
/// The number a text widget shows between a fixed label and unit, so that its text is made again only when the number
/// (or the widget) changes and a steady frame allocates nothing.
/// </summary>
internal struct ShownNumber
{
    private Text? widget;
    private long value;

    public void Show(Text? text, long number, string label = "", string unit = "")
    {
        if (!text.Exists()) return;
        if (ReferenceEquals(text, widget) && number == value) return;
        widget = text;
        value = number;
        text!.Content = label + HudTexts.Decimal(number) + unit;
    }
}
