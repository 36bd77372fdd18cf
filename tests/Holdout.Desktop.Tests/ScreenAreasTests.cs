using Holdout.Desktop.Rendering;
using Microsoft.Xna.Framework;

namespace Holdout.Desktop.Tests;

/// <summary>Changed rectangles are kept apart from each other, cut to the target, and few.</summary>
public class ScreenAreasTests
{
    private static readonly Rectangle Bounds = new(0, 0, 1280, 720);

    /// <summary>Rectangles added in turn (x, y, width, height each), and the areas they leave, in any order.</summary>
    public static TheoryData<int[][], int[][]> Cases => new()
    {
        // Apart: kept as they are.
        { [[0, 0, 10, 10], [20, 0, 10, 10]], [[0, 0, 10, 10], [20, 0, 10, 10]] },
        // Overlapping: one around both.
        { [[0, 0, 10, 10], [5, 5, 10, 10]], [[0, 0, 15, 15]] },
        // Touching edges is not overlapping: no pixel is in both.
        { [[0, 0, 10, 10], [10, 0, 10, 10]], [[0, 0, 10, 10], [10, 0, 10, 10]] },
        // The union of two takes in a third it now overlaps, looked at before.
        { [[0, 0, 10, 10], [30, 0, 10, 10], [8, 0, 24, 4]], [[0, 0, 40, 10]] },
        // Cut to the target; nothing left of one wholly outside it.
        { [[1270, 710, 30, 30], [-50, -50, 20, 20], [100, 100, 0, 5]], [[1270, 710, 10, 10]] },
        // More than four: all taken together.
        { [[0, 0, 1, 1], [10, 0, 1, 1], [20, 0, 1, 1], [30, 0, 1, 1], [40, 5, 1, 1]], [[0, 0, 41, 6]] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Areas_stay_apart_within_the_target(int[][] added, int[][] expected)
    {
        var areas = new List<Rectangle>();
        foreach (var a in added) ScreenAreas.Add(areas, new Rectangle(a[0], a[1], a[2], a[3]), Bounds);
        Assert.Equal(expected.Select(e => new Rectangle(e[0], e[1], e[2], e[3])).OrderBy(r => (r.X, r.Y)), areas.OrderBy(r => (r.X, r.Y)));
        for (int i = 0; i < areas.Count; i++)
            for (int j = i + 1; j < areas.Count; j++) Assert.False(areas[i].Intersects(areas[j]));
    }
}
