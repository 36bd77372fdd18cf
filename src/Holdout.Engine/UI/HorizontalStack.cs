using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;

namespace Holdout.Engine.UI;

/// <summary>Children side by side from the left, each as wide as it asks; by default as tall as the stack's inside.</summary>
public sealed class HorizontalStack : LayoutGroup
{
    /// <summary>Give every child the full inner height; otherwise each keeps its height, placed by <see cref="Align"/>.</summary>
    public bool StretchChildren { get; set; } = true;

    /// <summary>Where a child lower than the stack sits: 0 top, 0.5 middle, 1 bottom.</summary>
    public float Align { get; set; } = 0.5f;

    /// <summary>Where the row of children sits when it is narrower than the stack: 0 left, 0.5 centre, 1 right.</summary>
    public float Justify { get; set; }

    public override Rect Place(ref Cursor cursor, Vector2 size)
    {
        var a = cursor.Area;
        if (cursor.Index == 0 && Justify > 0f)
            cursor.Along = (a.Width - Measure(cursor.Owner, Vector2.Zero).X) * Justify;
        if (cursor.Index > 0) cursor.Along += Spacing;
        float inner = a.Height - Padding.Vertical;
        float h = StretchChildren ? inner : size.Y;
        var r = new Rect(a.X + Padding.Left + cursor.Along, a.Y + Padding.Top + (inner - h) * Align, size.X, h);
        cursor.Along += size.X;
        cursor.Index++;
        return r;
    }

    protected override Vector2 Measure(Node node, Vector2 ownSize)
    {
        int n = ActiveChildren(node, out float sum, out _, out _, out _);
        return ownSize with { X = Padding.Horizontal + sum + Spacing * MathF.Max(0, n - 1) };
    }
}
