using System.Collections.Immutable;
using System.Globalization;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;

namespace Holdout.Game.Scenes;

/// <summary>
/// The zombie warning's pictures: a red arrow head with a dark rim, painted once in each of
/// <see cref="Headings"/> directions so that pointing another way only picks another picture.
/// </summary>
public static class ZombieWarningIcons
{
    public const int Headings = 16;

    private const int Size = 40;

    private static readonly ImmutableArray<string> Arrows = [.. Enumerable.Range(0, Headings)
        .Select(i => "丧尸警告/箭头/" + i.ToString(CultureInfo.InvariantCulture))];

    /// <summary>The arrow for a screen direction in degrees clockwise from up.</summary>
    public static string Arrow(float degrees)
    {
        float steps = degrees / (360f / Headings);
        if (!float.IsFinite(steps)) return Arrows[0];
        int i = (int)MathF.Round(steps) % Headings;
        return Arrows[i < 0 ? i + Headings : i];
    }

    public static void AddTo(SpriteAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        for (int i = 0; i < Headings; i++)
        {
            if (atlas.Contains(Arrows[i])) continue;
            float a = i * MathF.Tau / Headings;
            atlas.Paint(Arrows[i], Size, Size, p =>
            {
                Head(p, a, 19f, new Color(0.08f, 0.02f, 0.02f));
                Head(p, a, 14.5f, new Color(1f, 0.22f, 0.16f));
            });
        }
    }

    /// <summary>A wide arrow head about the centre pointing along a direction (y grows downward, so up is -y).</summary>
    private static void Head(SpritePainter p, float angle, float r, Color colour)
    {
        const float c = Size / 2f;
        (float X, float Y) At(float a, float radius) => (c + MathF.Sin(a) * radius, c - MathF.Cos(a) * radius);
        var tip = At(angle, r);
        var left = At(angle + 2.2f, r * 0.9f);
        var right = At(angle - 2.2f, r * 0.9f);
        var notch = At(angle + MathF.PI, r * 0.2f);
        p.Triangle(tip.X, tip.Y, left.X, left.Y, notch.X, notch.Y, colour);
        p.Triangle(tip.X, tip.Y, notch.X, notch.Y, right.X, right.Y, colour);
    }
}
