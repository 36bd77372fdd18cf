using Holdout.Engine.Mathematics;

namespace Holdout.Engine.UI;

/// <summary>
/// What an outlined text is drawn over so that it reads on any panel: a light text gets a soft dark drop
/// shadow; a dark one (the pure blue of a status, say, whose own brightness is near a dark panel's) gets a
/// light stroke all round, which the dark panel sets off. Brightness is the relative luminance of sRGB
/// colours, and contrast the ratio of two luminances, each plus 0.05, as the common accessibility measure has them.
/// </summary>
public static class TextHalo
{
    /// <summary>Texts darker than this get the light stroke.</summary>
    public const float DarkText = 0.25f;

    public static bool IsStroke(Color text) => Luminance(text) < DarkText;

    /// <summary>The halo's colour for a text of that colour (its opacity follows the text's).</summary>
    public static Color For(Color text) =>
        IsStroke(text) ? new Color(0.94f, 0.95f, 1f, 0.95f * text.A) : new Color(0f, 0f, 0f, 0.75f * text.A);

    public static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    /// <summary>The contrast ratio of two opaque colours, from 1 (alike) to 21 (black on white).</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>A colour laid with its opacity over an opaque one.</summary>
    public static Color Over(Color top, Color under) =>
        new(top.R * top.A + under.R * (1f - top.A), top.G * top.A + under.G * (1f - top.A), top.B * top.A + under.B * (1f - top.A), 1f);

    private static float Linear(float channel)
    {
        float c = Math.Clamp(channel, 0f, 1f);
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }
}
