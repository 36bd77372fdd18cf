using System.Globalization;
using Holdout.Engine.Core;
using Holdout.Engine.UI;

namespace Holdout.Game.UI;

/// <summary>
/// A figure a text widget shows to one decimal between a label and a unit; the text is made again only when
/// the shown value changes, so an overlay whose figures hold still allocates nothing.
/// </summary>
internal struct ShownFigure
{
    private long tenths;
    private bool shown;

    public void Show(Text? text, double value, string label, string unit)
    {
        if (!text.Exists()) return;
        long now = (long)Math.Round(value * 10);
        if (shown && now == tenths) return;
        shown = true;
        tenths = now;
        text!.Content = string.Create(CultureInfo.InvariantCulture, $"{label}{now / 10.0:F1}{unit}");
    }
}
