using System.Numerics;

namespace Holdout.Engine.Rendering;

/// <summary>
/// Leaves out of merged chunks' lists of faces the triangles that opaque boxes drawn this frame wholly hide
/// from the eye, and those wholly beyond a side of the view, so that the card is not given them; the
/// picture stays the same. Seen from the eye, the points behind a convex box (those whose segment from the
/// eye passes through it) make a convex set: a triangle whose three corners are behind one box is behind it
/// all over. One that no single box hides is cut into four, and each piece tried in turn, as each may be
/// behind a box of its own. A box hides only if every one of its faces towards the eye is drawn (the faces
/// left out of a model are not) and it stands wholly beyond the near plane (so the eye is outside it). Each box
/// is first shrunk by <see cref="DepthMargin"/> or by <see cref="PixelMargin"/> pixels at its farthest
/// corner, whichever is more, so that a triangle left out lies at least that far behind the box's surface
/// and inside its outline on the screen: neither depth rounding nor where the card samples a pixel can show
/// it. A triangle on the box's own surface is never behind its shrunk box. The boxes are sorted into a
/// coarse grid of the screen, so that a triangle is tried only against the boxes whose outline can hold it.
/// Nothing is allocated once the arrays have grown to the scene.
/// </summary>
public sealed class HiddenFaces
{
    /// <summary>How far inside its surface, in world units, a box is shrunk before it hides anything.</summary>
    public const float DepthMargin = 0.02f;

    /// <summary>How many pixels inside its outline on the screen a box is shrunk at least; also how far off the screen a triangle must lie.</summary>
    public const float PixelMargin = 1f;

    /// <summary>How near the eye may be to a face's plane, in world units, for the face to count as towards it.</summary>
    private const float EdgeOn = 1e-4f;

    private const int GridSize = 32;

    /// <summary>How many times over a triangle no one box hides is cut into four to try its pieces.</summary>
    private const int Cuts = 3;

    /// <summary>A box that can hide: its centre, unit axes and shrunk half sizes, the eye in its axes, and its outline on the screen.</summary>
    private struct Box
    {
        public Vector3 Center, U0, U1, U2, Half, Eye;
        public float MinX, MinY, MaxX, MaxY;
    }

    private Box[] boxes = new Box[256];
    private int boxCount;
    private readonly int[] cellStart = new int[GridSize * GridSize + 1];
    private int[] cellBoxes = new int[1024];
    private bool gridReady;

    private Vector3 eye;
    private Matrix4x4 viewProjection;
    private float width, height, focal;

    /// <summary>The boxes added since <see cref="Begin"/> that can hide something.</summary>
    public int Occluders => boxCount;

    /// <summary>
    /// Starts over for a frame seen from <paramref name="eyePosition"/> through <paramref name="view"/> and
    /// <paramref name="projection"/> (a perspective one) on a screen of the given size in pixels.
    /// </summary>
    public void Begin(Vector3 eyePosition, in Matrix4x4 view, in Matrix4x4 projection, float screenWidth, float screenHeight)
    {
        eye = eyePosition;
        viewProjection = view * projection;
        width = Math.Max(screenWidth, 1f);
        height = Math.Max(screenHeight, 1f);
        // Pixels per unit of sideways offset at a unit's distance: the smaller of the two axes.
        focal = Math.Min(Math.Abs(projection.M11) * width, Math.Abs(projection.M22) * height) * 0.5f;
        boxCount = 0;
        gridReady = false;
    }

    /// <summary>
    /// Adds a box drawn opaque this frame, moved into the world by <paramref name="world"/>; returns whether
    /// it can hide anything (it cannot when a face of it towards the eye is not drawn, it reaches the near
    /// plane, it is not a true box, or it is too small once shrunk).
    /// </summary>
    public bool AddOccluder(in OccluderBox box, in Matrix4x4 world)
    {
        var m = box.Cube * world;
        var edge0 = new Vector3(m.M11, m.M12, m.M13);
        var edge1 = new Vector3(m.M21, m.M22, m.M23);
        var edge2 = new Vector3(m.M31, m.M32, m.M33);
        var half = new Vector3(edge0.Length(), edge1.Length(), edge2.Length()) * 0.5f;
        if (half.X < 1e-4f || half.Y < 1e-4f || half.Z < 1e-4f) return false;
        var u0 = edge0 / (2 * half.X);
        var u1 = edge1 / (2 * half.Y);
        var u2 = edge2 / (2 * half.Z);
        // Square corners, not mirrored: its faces are where its planes say and wound to face out.
        if (Math.Abs(Vector3.Dot(u0, u1)) > 1e-3f || Math.Abs(Vector3.Dot(u0, u2)) > 1e-3f || Math.Abs(Vector3.Dot(u1, u2)) > 1e-3f) return false;
        if (Vector3.Dot(Vector3.Cross(u0, u1), u2) <= 0) return false;
        var center = m.Translation;
        var e = new Vector3(Vector3.Dot(eye - center, u0), Vector3.Dot(eye - center, u1), Vector3.Dot(eye - center, u2));
        if (!Drawn(e.X, half.X, CubeFaces.Right, CubeFaces.Left, box.Faces)
            || !Drawn(e.Y, half.Y, CubeFaces.Top, CubeFaces.Bottom, box.Faces)
            || !Drawn(e.Z, half.Z, CubeFaces.Front, CubeFaces.Back, box.Faces)) return false;
        float farthest = 0;
        for (int c = 0; c < 8; c++)
        {
            var corner = Corner(center, u0, u1, u2, half, c);
            var clip = Vector4.Transform(new Vector4(corner, 1f), viewProjection);
            if (clip.Z <= 0 || clip.W <= 0) return false;
            farthest = Math.Max(farthest, Vector3.Distance(corner, eye));
        }
        float shrink = Math.Max(DepthMargin, PixelMargin * farthest / Math.Max(focal, 1e-6f));
        var inner = half - new Vector3(shrink);
        if (inner.X <= 0 || inner.Y <= 0 || inner.Z <= 0) return false;
        var b = new Box { Center = center, U0 = u0, U1 = u1, U2 = u2, Half = inner, Eye = e, MinX = float.MaxValue, MinY = float.MaxValue, MaxX = float.MinValue, MaxY = float.MinValue };
        for (int c = 0; c < 8; c++)
        {
            var (x, y) = Screen(Vector4.Transform(new Vector4(Corner(center, u0, u1, u2, inner, c), 1f), viewProjection));
            b.MinX = Math.Min(b.MinX, x);
            b.MinY = Math.Min(b.MinY, y);
            b.MaxX = Math.Max(b.MaxX, x);
            b.MaxY = Math.Max(b.MaxY, y);
        }
        // Wholly off the screen, it hides nothing that shows.
        if (b.MaxX < 0 || b.MaxY < 0 || b.MinX > width || b.MinY > height) return false;
        if (boxCount == boxes.Length) Array.Resize(ref boxes, boxes.Length * 2);
        boxes[boxCount++] = b;
        gridReady = false;
        return true;
    }

    /// <summary>Whether the faces of one axis that are towards the eye (or nearly edge-on to it) are among those drawn.</summary>
    private static bool Drawn(float eyeAlong, float half, CubeFaces plus, CubeFaces minus, CubeFaces faces) =>
        (eyeAlong <= half - EdgeOn || (faces & plus) != 0) && (eyeAlong >= EdgeOn - half || (faces & minus) != 0);

    private static Vector3 Corner(Vector3 center, Vector3 u0, Vector3 u1, Vector3 u2, Vector3 half, int c) =>
        center + u0 * ((c & 1) != 0 ? half.X : -half.X) + u1 * ((c & 2) != 0 ? half.Y : -half.Y) + u2 * ((c & 4) != 0 ? half.Z : -half.Z);

    private (float X, float Y) Screen(Vector4 clip) => ((clip.X / clip.W * 0.5f + 0.5f) * width, (clip.Y / clip.W * 0.5f + 0.5f) * height);

    private int CellX(float x) => Math.Clamp((int)(x / width * GridSize), 0, GridSize - 1);

    private int CellY(float y) => Math.Clamp((int)(y / height * GridSize), 0, GridSize - 1);

    /// <summary>Lists each box in every cell of the grid its outline touches (the edge cells reaching off the screen).</summary>
    private void BuildGrid()
    {
        gridReady = true;
        Array.Clear(cellStart);
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < boxCount; i++)
            {
                ref var b = ref boxes[i];
                for (int y = CellY(b.MinY), y1 = CellY(b.MaxY); y <= y1; y++)
                    for (int x = CellX(b.MinX), x1 = CellX(b.MaxX); x <= x1; x++)
                    {
                        int cell = y * GridSize + x;
                        if (pass == 0) cellStart[cell]++;
                        else cellBoxes[--cellStart[cell]] = i;
                    }
            }
            if (pass == 1) break;
            // Each cell's end; the second pass fills each cell back to front, which leaves its start.
            for (int c = 1; c < GridSize * GridSize; c++) cellStart[c] += cellStart[c - 1];
            cellStart[^1] = cellStart[^2];
            if (cellBoxes.Length < cellStart[^1]) cellBoxes = new int[Math.Max(cellStart[^1], cellBoxes.Length * 2)];
        }
    }

    /// <summary>
    /// Copies into <paramref name="into"/>, in their order, the triangles of the first <paramref name="count"/>
    /// <paramref name="indices"/> (of <paramref name="mesh"/>'s vertices, moved into the world by
    /// <paramref name="world"/>) that no box added hides; returns how many indices it copied.
    /// </summary>
    public int LeaveOutHidden(Mesh mesh, in Matrix4x4 world, int[] indices, int count, int[] into)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(indices);
        ArgumentNullException.ThrowIfNull(into);
        if (!gridReady) BuildGrid();
        var positions = mesh.Positions;
        int kept = 0, last = -1;
        for (int t = 0; t + 2 < count; t += 3)
        {
            var a = Vector3.Transform(positions[indices[t]], world);
            var b = Vector3.Transform(positions[indices[t + 1]], world);
            var c = Vector3.Transform(positions[indices[t + 2]], world);
            if (OffScreen(a, b, c)) continue;
            if (boxCount == 0 || !PointHidden(a) || !PointHidden(b) || !PointHidden(c) || !Hidden(a, b, c, Cuts, ref last))
            {
                into[kept++] = indices[t];
                into[kept++] = indices[t + 1];
                into[kept++] = indices[t + 2];
            }
        }
        return kept;
    }

    /// <summary>
    /// Whether boxes hide the whole triangle: one box all of it, or, cut into four by the midpoints of its
    /// sides, each piece in turn (down to <paramref name="depth"/> cuts). <paramref name="last"/> is the box
    /// that hid the piece before, tried first.
    /// </summary>
    private bool Hidden(Vector3 a, Vector3 b, Vector3 c, int depth, ref int last)
    {
        var ca = Vector4.Transform(new Vector4(a, 1f), viewProjection);
        var cb = Vector4.Transform(new Vector4(b, 1f), viewProjection);
        var cc = Vector4.Transform(new Vector4(c, 1f), viewProjection);
        // A corner at or behind the eye's plane has no place on the screen: such a triangle is kept.
        if (ca.W <= 1e-5f || cb.W <= 1e-5f || cc.W <= 1e-5f) return false;
        var (ax, ay) = Screen(ca);
        var (bx, by) = Screen(cb);
        var (cx, cy) = Screen(cc);
        float minX = Math.Min(ax, Math.Min(bx, cx)), maxX = Math.Max(ax, Math.Max(bx, cx));
        float minY = Math.Min(ay, Math.Min(by, cy)), maxY = Math.Max(ay, Math.Max(by, cy));
        if (last >= 0 && Hides(last, a, b, c, minX, minY, maxX, maxY)) return true;
        int cell = CellY(ay) * GridSize + CellX(ax);
        for (int k = cellStart[cell], end = cellStart[cell + 1]; k < end; k++)
        {
            int i = cellBoxes[k];
            if (i != last && Hides(i, a, b, c, minX, minY, maxX, maxY))
            {
                last = i;
                return true;
            }
        }
        if (depth == 0) return false;
        var ab = (a + b) * 0.5f;
        var bc = (b + c) * 0.5f;
        var ac = (a + c) * 0.5f;
        return Hidden(a, ab, ac, depth - 1, ref last) && Hidden(ab, b, bc, depth - 1, ref last)
            && Hidden(ac, bc, c, depth - 1, ref last) && Hidden(ab, bc, ac, depth - 1, ref last);
    }

    /// <summary>
    /// Whether the triangle lies wholly beyond one side of the view, by <see cref="PixelMargin"/> pixels
    /// on the screen's sides: the card would clip all of it away.
    /// </summary>
    private bool OffScreen(Vector3 a, Vector3 b, Vector3 c)
    {
        var ca = Vector4.Transform(new Vector4(a, 1f), viewProjection);
        var cb = Vector4.Transform(new Vector4(b, 1f), viewProjection);
        var cc = Vector4.Transform(new Vector4(c, 1f), viewProjection);
        // The view's planes are flat in these coordinates, so all of the triangle is beyond one its corners are.
        float sx = 1f + 2f * PixelMargin / width, sy = 1f + 2f * PixelMargin / height;
        return (ca.X < -sx * ca.W && cb.X < -sx * cb.W && cc.X < -sx * cc.W)
            || (ca.X > sx * ca.W && cb.X > sx * cb.W && cc.X > sx * cc.W)
            || (ca.Y < -sy * ca.W && cb.Y < -sy * cb.W && cc.Y < -sy * cc.W)
            || (ca.Y > sy * ca.W && cb.Y > sy * cb.W && cc.Y > sy * cc.W)
            || (ca.Z < 0 && cb.Z < 0 && cc.Z < 0)
            || (ca.Z > ca.W && cb.Z > cb.W && cc.Z > cc.W);
    }

    /// <summary>Whether a point is behind any box: each corner of a hidden triangle is, which rules most triangles out quickly.</summary>
    private bool PointHidden(Vector3 p)
    {
        var clip = Vector4.Transform(new Vector4(p, 1f), viewProjection);
        if (clip.W <= 1e-5f) return false;
        var (x, y) = Screen(clip);
        int cell = CellY(y) * GridSize + CellX(x);
        for (int k = cellStart[cell], end = cellStart[cell + 1]; k < end; k++)
            if (Hides(cellBoxes[k], p, p, p, x, y, x, y)) return true;
        return false;
    }

    private bool Hides(int i, Vector3 a, Vector3 b, Vector3 c, float minX, float minY, float maxX, float maxY)
    {
        ref var box = ref boxes[i];
        return box.MinX <= minX && box.MinY <= minY && box.MaxX >= maxX && box.MaxY >= maxY
            && Behind(box, a) && Behind(box, b) && Behind(box, c);
    }

    /// <summary>Whether the segment from the eye to <paramref name="p"/> passes through the shrunk box, and not just touches it.</summary>
    private static bool Behind(in Box box, Vector3 p)
    {
        var local = p - box.Center;
        float enter = 0f, leave = 1f;
        return Slab(box.Eye.X, Vector3.Dot(local, box.U0), box.Half.X, ref enter, ref leave)
            && Slab(box.Eye.Y, Vector3.Dot(local, box.U1), box.Half.Y, ref enter, ref leave)
            && Slab(box.Eye.Z, Vector3.Dot(local, box.U2), box.Half.Z, ref enter, ref leave);
    }

    /// <summary>Narrows the part of the segment from <paramref name="from"/> to <paramref name="to"/> (along one axis) between ±<paramref name="half"/>.</summary>
    private static bool Slab(float from, float to, float half, ref float enter, ref float leave)
    {
        float along = to - from;
        if (Math.Abs(along) < 1e-9f) return Math.Abs(from) < half;
        float t0 = (-half - from) / along, t1 = (half - from) / along;
        if (t0 > t1) (t0, t1) = (t1, t0);
        enter = Math.Max(enter, t0);
        leave = Math.Min(leave, t1);
        return enter < leave;
    }
}
