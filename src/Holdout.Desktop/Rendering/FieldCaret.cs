using Holdout.Engine.Mathematics;

namespace Holdout.Desktop.Rendering;

/// <summary>Where a text field's caret is drawn, which is also where the input method's candidate window is placed.</summary>
public static class FieldCaret
{
    /// <summary>
    /// The caret just after <paramref name="x"/> (the end of the text, or the composition's cursor), through
    /// the middle three fifths of the field, two pixels wide at scale 1; in whole pixels.
    /// </summary>
    public static Rect At(Rect fieldPixels, float x, float scale) => new(
        MathF.Floor(x + 2),
        MathF.Floor(fieldPixels.Y + fieldPixels.Height * 0.2f),
        MathF.Max(1, MathF.Floor(2 * scale)),
        MathF.Floor(fieldPixels.Height * 0.6f));
}
