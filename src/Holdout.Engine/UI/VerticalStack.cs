using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;

namespace Holdout.Engine.UI;

/// <summary>Children one under another from the top, each as tall as it asks; by default as wide as the stack's inside.</summary>
public sealed class VerticalStack : LayoutGroup
{
    /// <summary>Give every child the full inner width; otherwise each keeps its width, placed by <see cref="Align"/>.</summary>
    public bool StretchChildren { get; set; } = true;

    /// <summary>Where a child narrower than the stack sits: 0 left, 0.5 centre, 1 right.</summary>
    public float Align { get; set; } = 0.5f;

    public override Rect Place(ref Cursor cursor, Vector2 size)
    {
        var a = cursor.Area;
        if (cursor.Index > 0) cursor.Along += Spacing;
        float inner = a.Width - Padding.Horizontal;
        float w = StretchChildren ? inner : size.X;
        var r = new Rect(a.X + Padding.Left + (inner - w) * Align, a.Y + Padding.Top + cursor.Along, w, size.Y);
        cursor.Along += size.Y;
        cursor.Index++;
        return r;
    }

    protected override Vector2 Measure(Node node, Vector2 ownSize)
    {
        int n = ActiveChildren(node, out _, out float sum, out _, out _);
        return ownSize with { Y = Padding.Vertical + sum + Spacing * MathF.Max(0, n - 1) };
    }
}
