using System.Collections.Immutable;
using System.Globalization;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;

namespace Holdout.Game.Scenes;

/// <summary>
/// The HUD's own pictures: the empty weapon slot and the minimap's player arrow, painted once in each of
/// <see cref="Headings"/> directions so that turning only picks another picture.
/// </summary>
public static class HudIcons
{
    public const string EmptySlot = "武器栏/空";
    public const string SlotFrame = "武器栏/选择框";

    public const int Headings = 16;

    private static readonly ImmutableArray<string> Arrows = [.. Enumerable.Range(0, Headings)
        .Select(i => "小地图/箭头/" + i.ToString(CultureInfo.InvariantCulture))];

    /// <summary>The arrow for a heading in degrees (0 points north, up the map; 90 east).</summary>
    public static string Arrow(float heading)
    {
        float steps = heading / (360f / Headings);
        if (!float.IsFinite(steps)) return Arrows[0];
        int i = (int)MathF.Round(steps) % Headings;
        return Arrows[i < 0 ? i + Headings : i];
    }

    public static void AddTo(SpriteAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        if (!atlas.Contains(EmptySlot))
        {
            atlas.Paint(EmptySlot, 64, 64, p =>
            {
                var faint = new Color(1f, 1f, 1f, 0.22f);
                p.Ring(32, 32, 20, 3, faint);
                p.Capsule(20, 44, 44, 20, 1.8f, faint);
            });
        }
        if (!atlas.Contains(SlotFrame))
        {
            // A rounded square ring, 4 pixels wide, with a soft glow inside.
            atlas.Paint(SlotFrame, 96, 96, p =>
            {
                p.Fill((x, y) => MathF.Abs(RoundedBox(x, y, 48, 48, 44, 44, 12)) - 6f, new Color(1f, 0.75f, 0.3f, 0.25f));
                p.Fill((x, y) => MathF.Abs(RoundedBox(x, y, 48, 48, 44, 44, 12)) - 2.5f, new Color(1f, 0.72f, 0.22f));
            });
        }
        for (int i = 0; i < Headings; i++)
        {
            if (atlas.Contains(Arrows[i])) continue;
            float a = i * MathF.Tau / Headings;
            atlas.Paint(Arrows[i], 32, 32, p =>
            {
                // A dark rim under a bright arrow keeps it readable on any ground.
                Arrow(p, a, 15f, new Color(0.05f, 0.05f, 0.05f));
                Arrow(p, a, 11.5f, new Color(1f, 0.95f, 0.4f));
            });
        }
    }

    /// <summary>The signed distance from a rounded box centred at (cx, cy) with half sizes hx, hy.</summary>
    private static float RoundedBox(float x, float y, float cx, float cy, float hx, float hy, float radius)
    {
        float qx = MathF.Abs(x - cx) - (hx - radius), qy = MathF.Abs(y - cy) - (hy - radius);
        return MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    /// <summary>An arrow head about the centre pointing along a heading (screen y grows downward, so north is -y).</summary>
    private static void Arrow(SpritePainter p, float heading, float r, Color colour)
    {
        (float X, float Y) At(float angle, float radius) => (16 + MathF.Sin(angle) * radius, 16 - MathF.Cos(angle) * radius);
        var tip = At(heading, r);
        var left = At(heading + 2.5f, r * 0.85f);
        var right = At(heading - 2.5f, r * 0.85f);
        var notch = At(heading + MathF.PI, r * 0.35f);
        p.Triangle(tip.X, tip.Y, left.X, left.Y, notch.X, notch.Y, colour);
        p.Triangle(tip.X, tip.Y, notch.X, notch.Y, right.X, right.Y, colour);
    }
}
