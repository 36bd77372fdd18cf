using Microsoft.Xna.Framework;

namespace Holdout.Desktop.Rendering;

/// <summary>Rectangles of a target (pixels) kept apart from each other, so that each pixel is in at most one.</summary>
public static class ScreenAreas
{
    /// <summary>
    /// More rectangles than this are taken together as one around them all: each is drawn in a call of its
    /// own for every clip it meets, and a call costs a software renderer as much as some thirty quads.
    /// </summary>
    public const int Most = 4;

    /// <summary>Adds a rectangle, cut to the bounds, to areas apart from each other: any it overlaps are taken into it.</summary>
    public static void Add(List<Rectangle> areas, Rectangle area, Rectangle bounds)
    {
        ArgumentNullException.ThrowIfNull(areas);
        area = Rectangle.Intersect(area, bounds);
        if (area.Width <= 0 || area.Height <= 0) return;
        for (int i = areas.Count - 1; i >= 0; i--)
        {
            if (!areas[i].Intersects(area)) continue;
            // The union may now overlap others already looked at: start over with it.
            area = Rectangle.Union(area, areas[i]);
            areas.RemoveAt(i);
            i = areas.Count;
        }
        if (areas.Count == Most)
        {
            for (int i = 0; i < areas.Count; i++) area = Rectangle.Union(area, areas[i]);
            areas.Clear();
        }
        areas.Add(area);
    }
}
