using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;

namespace Holdout.Engine.UI;

/// <summary>Children in equal cells, row by row from the top left (inventories, icon pickers).</summary>
public sealed class Grid : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(64f, 64f);

    /// <summary>Cells per row; 0 for as many as fit the grid's inner width.</summary>
    public int Columns { get; set; }

    /// <summary>The gap between rows; the gap between columns is <see cref="LayoutGroup.Spacing"/>.</summary>
    public float RowSpacing { get; set; }

    /// <summary>The number of columns for an inner width.</summary>
    public int ColumnsFor(float width)
    {
        if (Columns > 0) return Columns;
        float inner = width - Padding.Horizontal;
        return Math.Max(1, (int)MathF.Floor((inner + Spacing) / (CellSize.X + Spacing)));
    }

    public override Rect Place(ref Cursor cursor, Vector2 size)
    {
        var a = cursor.Area;
        int cols = ColumnsFor(a.Width);
        int row = cursor.Index / cols, col = cursor.Index % cols;
        cursor.Index++;
        return new Rect(a.X + Padding.Left + col * (CellSize.X + Spacing), a.Y + Padding.Top + row * (CellSize.Y + RowSpacing), CellSize.X, CellSize.Y);
    }

    protected override Vector2 Measure(Node node, Vector2 ownSize)
    {
        int n = ActiveChildren(node, out _, out _, out _, out _);
        int rows = (n + ColumnsFor(ownSize.X) - 1) / ColumnsFor(ownSize.X);
        return ownSize with { Y = Padding.Vertical + rows * CellSize.Y + RowSpacing * MathF.Max(0, rows - 1) };
    }
}
