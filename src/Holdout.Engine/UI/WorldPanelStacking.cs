using Holdout.Engine.Mathematics;

namespace Holdout.Engine.UI;

/// <summary>
/// Keeps the floating panels from covering one another: once they are projected, the panels are taken from
/// the bottom of the screen up (the nearer figure first when two stand level), and each one that overlaps a
/// panel already placed is lifted just above it, so the labels of figures standing together read as a
/// stack. A panel with nothing under it stays on its point. The order is kept in a list reused from frame
/// to frame, so stacking allocates nothing.
/// </summary>
internal sealed class WorldPanelStacking
{
    /// <summary>How many times one panel is lifted in a frame at most: a crowd gives a tall stack, never a long frame.</summary>
    private const int MaxLifts = 12;

    private readonly List<WorldPanel> order = [];

    public void Stack(IReadOnlyList<WorldPanel> panels, float screenWidth, float screenHeight)
    {
        order.Clear();
        for (int i = 0; i < panels.Count; i++)
            if (panels[i].Visible && panels[i].Stacks) order.Add(panels[i]);
        if (order.Count < 2) return;
        float scale = panels[0].ScaleFor(screenWidth, screenHeight);
        // Insertion sort: the order changes little from one frame to the next.
        for (int i = 1; i < order.Count; i++)
        {
            var panel = order[i];
            int j = i - 1;
            for (; j >= 0 && PlacedFirst(panel, order[j], scale); j--) order[j + 1] = order[j];
            order[j + 1] = panel;
        }
        for (int i = 1; i < order.Count; i++)
        {
            var panel = order[i];
            for (int lift = 0; lift < MaxLifts; lift++)
            {
                var rect = panel.RootRect(scale);
                int under = FirstOverlap(rect, i, scale);
                if (under < 0) break;
                panel.StackShift += rect.Bottom - order[under].RootRect(scale).Y;
            }
        }
    }

    private int FirstOverlap(Rect rect, int placed, float scale)
    {
        for (int j = 0; j < placed; j++)
            if (Overlaps(rect, order[j].RootRect(scale))) return j;
        return -1;
    }

    /// <summary>Lower on the screen first; level with each other, the nearer first.</summary>
    private static bool PlacedFirst(WorldPanel a, WorldPanel b, float scale)
    {
        float bottomA = a.RootRect(scale).Bottom, bottomB = b.RootRect(scale).Bottom;
        return bottomA != bottomB ? bottomA > bottomB : a.Depth < b.Depth;
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.Right && a.Right > b.X && a.Y < b.Bottom && a.Bottom > b.Y;
}
