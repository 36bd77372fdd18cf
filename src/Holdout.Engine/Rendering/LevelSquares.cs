using System.Numerics;
using Holdout.Engine.Mathematics;

namespace Holdout.Engine.Rendering;

/// <summary>
/// Joins the level, upward-facing squares of a run of merged triangles (the tops of ground slabs, tile by
/// tile) into rectangles that cover the same ground: squares of one height and colour that touch or overlap
/// in a row become one strip, and strips of one height, colour and width that touch or overlap from row to
/// row become one rectangle where that shows the same ground. Each rectangle reuses the four vertices of its
/// first square, moved to its corners, so its winding and shading stay as they were; the vertices of the
/// other squares are left unused.
/// </summary>
internal sealed class LevelSquares
{
    /// <summary>How far apart two edges may be and still count as one.</summary>
    private const float Tolerance = 1e-4f;

    private readonly record struct Square(int FirstVertex, float Y, Color Color, float X0, float X1, float Z0, float Z1);

    private readonly List<Square> squares = [];

    /// <summary>
    /// Joins the squares among the triangles from <paramref name="firstIndex"/> to <paramref name="indexCount"/>;
    /// the other triangles keep their order, the rectangles follow them. Returns the new index count.
    /// </summary>
    public int Join(Vector3[] positions, Vector3[] normals, Color[] colors, int[] indices, int firstIndex, int indexCount)
    {
        squares.Clear();
        int kept = firstIndex;
        for (int t = firstIndex; t < indexCount;)
        {
            if (t + 6 <= indexCount && IsSquare(positions, normals, colors, indices, t, out var square))
            {
                JoinOrAdd(square);
                t += 6;
                continue;
            }
            indices[kept++] = indices[t++];
            indices[kept++] = indices[t++];
            indices[kept++] = indices[t++];
        }
        if (squares.Count == 0) return indexCount;
        JoinRows();
        // Rectangles in the order of their first squares: where two tops of different colours overlap, the
        // one that came later is still drawn over the other.
        foreach (var s in squares)
        {
            Reshape(positions, s);
            int a = s.FirstVertex;
            indices[kept++] = a;
            indices[kept++] = a + 1;
            indices[kept++] = a + 2;
            indices[kept++] = a;
            indices[kept++] = a + 2;
            indices[kept++] = a + 3;
        }
        return kept;
    }

    /// <summary>Whether the six indices from <paramref name="t"/> are one face of four vertices, level, facing up, one colour.</summary>
    private static bool IsSquare(Vector3[] p, Vector3[] n, Color[] c, int[] idx, int t, out Square square)
    {
        square = default;
        int a = idx[t];
        if (idx[t + 1] != a + 1 || idx[t + 2] != a + 2 || idx[t + 3] != a || idx[t + 4] != a + 2 || idx[t + 5] != a + 3) return false;
        float y = p[a].Y;
        float x0 = float.MaxValue, x1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue;
        for (int v = a; v < a + 4; v++)
        {
            if (n[v].Y < 1f - 1e-6f || MathF.Abs(p[v].Y - y) > Tolerance || c[v] != c[a]) return false;
            x0 = MathF.Min(x0, p[v].X);
            x1 = MathF.Max(x1, p[v].X);
            z0 = MathF.Min(z0, p[v].Z);
            z1 = MathF.Max(z1, p[v].Z);
        }
        if (x1 - x0 < Tolerance || z1 - z0 < Tolerance) return false;
        // A rectangle along the axes: every vertex on a corner, no two on the same one.
        int corners = 0;
        for (int v = a; v < a + 4; v++)
        {
            bool left = Near(p[v].X, x0), right = Near(p[v].X, x1), near = Near(p[v].Z, z0), far = Near(p[v].Z, z1);
            if (!(left || right) || !(near || far)) return false;
            corners |= 1 << ((right ? 1 : 0) + (far ? 2 : 0));
        }
        if (corners != 0b1111) return false;
        square = new Square(a, y, c[a], x0, x1, z0, z1);
        return true;
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) <= Tolerance;

    /// <summary>
    /// Grows the strip of the square's height, colour and row that it touches or overlaps, or starts a new
    /// one. The tiles of a row come one after another from left to right, so each joins the strip just
    /// before it.
    /// </summary>
    private void JoinOrAdd(in Square s)
    {
        for (int i = squares.Count - 1; i >= 0; i--)
        {
            var into = squares[i];
            if (!Near(into.Y, s.Y) || into.Color != s.Color || !Near(into.Z0, s.Z0) || !Near(into.Z1, s.Z1)) continue;
            if (s.X0 > into.X1 + Tolerance || s.X1 < into.X0 - Tolerance) continue;
            squares[i] = into with { X0 = MathF.Min(into.X0, s.X0), X1 = MathF.Max(into.X1, s.X1) };
            return;
        }
        squares.Add(s);
    }

    /// <summary>
    /// Grows each strip over the strips of the rows after it that have its height, colour and width and touch
    /// or overlap it. Where two tops of different colours overlap (a hair at each tile's edge), the one drawn
    /// later shows; a strip taken into an earlier one is drawn where that one is, so it is taken only when no
    /// top of another colour drawn between the two shows over it afterwards, or such a top's overlap with it
    /// lies inside one top drawn after both, which shows there either way.
    /// </summary>
    private void JoinRows()
    {
        for (int i = 0; i < squares.Count; i++)
        {
            for (int j = i + 1; j < squares.Count; j++)
            {
                var into = squares[i];
                var s = squares[j];
                if (!Near(into.Y, s.Y) || into.Color != s.Color || !Near(into.X0, s.X0) || !Near(into.X1, s.X1)) continue;
                if (s.Z0 > into.Z1 + Tolerance || s.Z1 <= into.Z1) continue;
                if (!ShowsTheSameMovedTo(i, j)) continue;
                squares[i] = into with { Z1 = s.Z1 };
                squares.RemoveAt(j);
                // The grown rectangle may now reach strips it passed over.
                j = i;
            }
        }
    }

    /// <summary>Whether drawing strip <paramref name="moved"/> just after strip <paramref name="to"/> shows the same ground.</summary>
    private bool ShowsTheSameMovedTo(int to, int moved)
    {
        var s = squares[moved];
        for (int k = to + 1; k < moved; k++)
        {
            var between = squares[k];
            if (between.Color == s.Color || !Near(between.Y, s.Y) || !Overlap(between, s, out var overlap)) continue;
            bool covered = false;
            for (int m = moved + 1; m < squares.Count && !covered; m++)
                covered = Near(squares[m].Y, s.Y) && Contains(squares[m], overlap);
            if (!covered) return false;
        }
        return true;
    }

    /// <summary>Whether two tops share more than an edge, and where.</summary>
    private static bool Overlap(in Square a, in Square b, out Square overlap)
    {
        overlap = a with { X0 = MathF.Max(a.X0, b.X0), X1 = MathF.Min(a.X1, b.X1), Z0 = MathF.Max(a.Z0, b.Z0), Z1 = MathF.Min(a.Z1, b.Z1) };
        return overlap.X1 > overlap.X0 && overlap.Z1 > overlap.Z0;
    }

    private static bool Contains(in Square outer, in Square inner) =>
        outer.X0 <= inner.X0 && outer.X1 >= inner.X1 && outer.Z0 <= inner.Z0 && outer.Z1 >= inner.Z1;

    /// <summary>Moves the four vertices of a square's first face to the corners of the rectangle it grew into.</summary>
    private static void Reshape(Vector3[] positions, in Square s)
    {
        // The face's own extent before the move: the least and greatest x and z of its four vertices.
        float x0 = float.MaxValue, z0 = float.MaxValue;
        for (int v = s.FirstVertex; v < s.FirstVertex + 4; v++)
        {
            x0 = MathF.Min(x0, positions[v].X);
            z0 = MathF.Min(z0, positions[v].Z);
        }
        for (int v = s.FirstVertex; v < s.FirstVertex + 4; v++)
        {
            var p = positions[v];
            positions[v] = new Vector3(Near(p.X, x0) ? s.X0 : s.X1, p.Y, Near(p.Z, z0) ? s.Z0 : s.Z1);
        }
    }
}
