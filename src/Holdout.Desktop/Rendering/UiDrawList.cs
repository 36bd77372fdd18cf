using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Holdout.Desktop.Rendering;

/// <summary>
/// A frame's UI quads (shapes, pictures and the glyphs the fonts hand it), gathered in runs that share a
/// clip rectangle and in segments, one for each element that drew them. The last frame's are kept, so what
/// changed since can be told as a few screen rectangles (<see cref="FindChanges"/>); only a frame that is
/// drawn is grouped by texture: a quad joins the latest earlier group of its texture in its run when no
/// quad of another texture drawn since covers it, so the picture is what drawing in order would give, in
/// far fewer draw calls (panels and texts alternate all the time). The arrays grow once and are reused, so
/// steady frames allocate nothing.
/// </summary>
public sealed class UiDrawList(GraphicsDevice device) : IFontStashRenderer, IDisposable
{
    /// <summary>How many groups back a quad may move; enough for a window's panels and texts, cheap to scan.</summary>
    private const int Lookback = 8;

    /// <summary>
    /// Groups up to this many quads are looked at quad by quad when a later quad falls inside their bounds;
    /// bigger ones box by box (see <see cref="Box"/>), so a HUD whose every text has a halo, twice or nine
    /// times its glyphs, is looked at as closely as without; only one with more boxes than this counts as
    /// covering all its bounds (a scattered HUD's texts span the screen, but their quads rarely lie under
    /// the panels drawn after them).
    /// </summary>
    private const int ExactTest = 96;

    /// <summary>How near a quad must come to a box, in pixels, to be taken into it.</summary>
    private const float Touch = 2f;

    /// <summary>How much larger than the box and the quad together a box may grow to take the quad in.</summary>
    private const float BoxSlack = 1.25f;

    /// <summary>How far on an element of this frame is looked for among the last frame's, when the next one there is another.</summary>
    private const int SegmentLookahead = 32;

    private readonly RasterizerState scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private Quad[] quads = new Quad[1024], lastQuads = new Quad[1024];
    private Run[] runs = new Run[16];
    private int[] next = new int[1024];
    private Group[] groups = new Group[64];
    private Box[] boxes = new Box[256];
    private Segment[] segments = new Segment[256], lastSegments = new Segment[256];
    private int quadCount, runCount, runStart, lastQuadCount, segmentCount, lastSegmentCount;

    public GraphicsDevice GraphicsDevice { get; } = device;

    /// <summary>Whether the frame gathered so far has nothing to draw.</summary>
    public bool IsEmpty => quadCount == 0;

    private record struct Quad(Texture2D Texture, Vector2 Position, Rectangle Source, Vector2 Scale, Color Color)
    {
        public readonly float Right => Position.X + Source.Width * Scale.X;

        public readonly float Bottom => Position.Y + Source.Height * Scale.Y;
    }

    /// <summary>Quads that share a clip rectangle (pixels; none for the whole target).</summary>
    private record struct Run(int FirstQuad, int EndQuad, Rectangle? Clip);

    /// <summary>The quads one element drew (up to the next segment's first), under the clip it drew them in.</summary>
    private record struct Segment(object Owner, int FirstQuad, Rectangle? Clip);

    /// <summary>Quads of one texture drawn together, linked through <see cref="next"/>.</summary>
    private struct Group
    {
        public Texture2D Texture;
        public int First, Last, Count;
        public float X0, Y0, X1, Y1;
        public int FirstBox, LastBox, BoxCount;
    }

    /// <summary>
    /// A rectangle round quads of one group that touch one another, one after another, with little else in
    /// it: the glyphs of a line of text with their halo under them, the pieces of a rounded rectangle.
    /// Linked in order through <see cref="Next"/>; a group's boxes cover all its quads.
    /// </summary>
    private struct Box
    {
        public float X0, Y0, X1, Y1;
        public int Next;

        public readonly float Area => (X1 - X0) * (Y1 - Y0);
    }

    /// <summary>A quad covering a destination rectangle with a source region of a texture.</summary>
    public void Add(Texture2D texture, Rectangle destination, Rectangle source, Color color)
    {
        if (destination.Width <= 0 || destination.Height <= 0 || source.Width <= 0 || source.Height <= 0) return;
        Add(texture, new Vector2(destination.X, destination.Y), source, new Vector2((float)destination.Width / source.Width, (float)destination.Height / source.Height), color);
    }

    /// <summary>A glyph from a font (the fonts call this).</summary>
    public void Draw(Texture2D texture, Vector2 pos, Rectangle? src, Color color, float rotation, Vector2 scale, float depth)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Add(texture, pos, src ?? texture.Bounds, scale, color);
    }

    private void Add(Texture2D texture, Vector2 position, Rectangle source, Vector2 scale, Color color)
    {
        if (color.A == 0 && color.R == 0 && color.G == 0 && color.B == 0) return;
        if (quadCount == quads.Length) Array.Resize(ref quads, quads.Length * 2);
        quads[quadCount++] = new Quad(texture, position, source, scale, color);
    }

    /// <summary>Closes the run of quads gathered under one clip rectangle; the next quads start a new one.</summary>
    public void EndRun(Rectangle? clip)
    {
        if (quadCount == runStart) return;
        if (runCount == runs.Length) Array.Resize(ref runs, runs.Length * 2);
        runs[runCount++] = new Run(runStart, quadCount, clip);
        runStart = quadCount;
    }

    /// <summary>The quads after this (until the next segment) are an element's, drawn under a clip rectangle (pixels; none for the whole target).</summary>
    public void BeginSegment(object owner, Rectangle? clip)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (segmentCount == segments.Length) Array.Resize(ref segments, segments.Length * 2);
        segments[segmentCount++] = new Segment(owner, quadCount, clip);
    }

    /// <summary>
    /// Where the frame gathered (its runs closed) shows anything other than the last one, within the target's
    /// bounds: <see cref="UiChange.None"/>, <see cref="UiChange.Areas"/> with the rectangles in
    /// <paramref name="areas"/> (apart from each other; every pixel outside them looks as it did), or
    /// <see cref="UiChange.All"/> when quads drawn by no element changed. Elements are matched in order, so
    /// one that came or went changes only where it draws or drew. Quads of <paramref name="repainted"/> that
    /// show its pixels within <paramref name="repaintedSource"/> count as changed too: those pixels of the
    /// texture were written since.
    /// </summary>
    public UiChange FindChanges(List<Rectangle> areas, Rectangle bounds, Texture2D? repainted = null, Rectangle repaintedSource = default)
    {
        ArgumentNullException.ThrowIfNull(areas);
        areas.Clear();
        int unowned = segmentCount > 0 ? segments[0].FirstQuad : quadCount;
        int lastUnowned = lastSegmentCount > 0 ? lastSegments[0].FirstQuad : lastQuadCount;
        if (!quads.AsSpan(0, unowned).SequenceEqual(lastQuads.AsSpan(0, lastUnowned))) return UiChange.All;
        // Outside the areas, a pixel is covered by the same quads in the same order: those of elements met in
        // both frames, in the same order, with the same quads under the same clip.
        int now = 0, then = 0;
        while (now < segmentCount || then < lastSegmentCount)
        {
            if (now < segmentCount && then < lastSegmentCount && ReferenceEquals(segments[now].Owner, lastSegments[then].Owner))
            {
                if (!SameSegment(now, then))
                {
                    ScreenAreas.Add(areas, SegmentBounds(quads, segments, segmentCount, quadCount, now), bounds);
                    ScreenAreas.Add(areas, SegmentBounds(lastQuads, lastSegments, lastSegmentCount, lastQuadCount, then), bounds);
                }
                now++;
                then++;
                continue;
            }
            int met = now < segmentCount ? FindLastFrameSegment(segments[now].Owner, then + 1) : -1;
            if (met >= 0)
            {
                // The elements before it went.
                for (; then < met; then++) ScreenAreas.Add(areas, SegmentBounds(lastQuads, lastSegments, lastSegmentCount, lastQuadCount, then), bounds);
            }
            else if (now < segmentCount)
            {
                // This one came.
                ScreenAreas.Add(areas, SegmentBounds(quads, segments, segmentCount, quadCount, now++), bounds);
            }
            else
            {
                ScreenAreas.Add(areas, SegmentBounds(lastQuads, lastSegments, lastSegmentCount, lastQuadCount, then++), bounds);
            }
        }
        if (repainted != null)
        {
            for (int r = 0; r < runCount; r++)
            {
                for (int i = runs[r].FirstQuad; i < runs[r].EndQuad; i++)
                    if (quads[i].Texture == repainted && quads[i].Source.Intersects(repaintedSource)) ScreenAreas.Add(areas, Bounds(quads, i, i + 1, runs[r].Clip), bounds);
            }
        }
        return areas.Count == 0 ? UiChange.None : UiChange.Areas;
    }

    /// <summary>Where the last frame drew the element again within a few segments from <paramref name="from"/>; -1 when not there.</summary>
    private int FindLastFrameSegment(object owner, int from)
    {
        int end = Math.Min(lastSegmentCount, from + SegmentLookahead);
        for (int i = from; i < end; i++)
            if (ReferenceEquals(lastSegments[i].Owner, owner)) return i;
        return -1;
    }

    private bool SameSegment(int now, int then)
    {
        int first = segments[now].FirstQuad, end = SegmentEnd(segments, segmentCount, quadCount, now);
        int lastFirst = lastSegments[then].FirstQuad, lastEnd = SegmentEnd(lastSegments, lastSegmentCount, lastQuadCount, then);
        return segments[now].Clip == lastSegments[then].Clip && quads.AsSpan(first, end - first).SequenceEqual(lastQuads.AsSpan(lastFirst, lastEnd - lastFirst));
    }

    private static int SegmentEnd(Segment[] of, int count, int quadTotal, int index) => index + 1 < count ? of[index + 1].FirstQuad : quadTotal;

    private static Rectangle SegmentBounds(Quad[] from, Segment[] of, int count, int quadTotal, int index) =>
        Bounds(from, of[index].FirstQuad, SegmentEnd(of, count, quadTotal, index), of[index].Clip);

    /// <summary>The pixels quads may touch: their bounds rounded outwards, within their clip.</summary>
    private static Rectangle Bounds(Quad[] from, int first, int end, Rectangle? clip)
    {
        if (first >= end) return Rectangle.Empty;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = first; i < end; i++)
        {
            ref var q = ref from[i];
            x0 = MathF.Min(x0, MathF.Min(q.Position.X, q.Right));
            y0 = MathF.Min(y0, MathF.Min(q.Position.Y, q.Bottom));
            x1 = MathF.Max(x1, MathF.Max(q.Position.X, q.Right));
            y1 = MathF.Max(y1, MathF.Max(q.Position.Y, q.Bottom));
        }
        int left = (int)MathF.Floor(x0), top = (int)MathF.Floor(y0);
        var box = new Rectangle(left, top, (int)MathF.Ceiling(x1) - left, (int)MathF.Ceiling(y1) - top);
        return clip is { } c ? Rectangle.Intersect(box, c) : box;
    }

    /// <summary>Draws the frame gathered within one rectangle of the target (pixels), in order, cut to it.</summary>
    public void DrawWithin(SpriteBatch batch, Rectangle area)
    {
        ArgumentNullException.ThrowIfNull(batch);
        for (int r = 0; r < runCount; r++)
        {
            var run = runs[r];
            var cut = Rectangle.Intersect(Rectangle.Intersect(run.Clip ?? area, area), GraphicsDevice.Viewport.Bounds);
            if (cut.Width <= 0 || cut.Height <= 0) continue;
            bool begun = false;
            for (int i = run.FirstQuad; i < run.EndQuad; i++)
            {
                ref var q = ref quads[i];
                if (q.Right <= cut.X || q.Position.X >= cut.Right || q.Bottom <= cut.Y || q.Position.Y >= cut.Bottom) continue;
                if (!begun)
                {
                    GraphicsDevice.ScissorRectangle = cut;
                    Begin(batch, scissored);
                    begun = true;
                }
                DrawQuad(batch, q);
            }
            if (begun) batch.End();
        }
        GraphicsDevice.ScissorRectangle = GraphicsDevice.Viewport.Bounds;
    }

    /// <summary>Draws the frame gathered, run by run and group by group, on the current target.</summary>
    public void Draw(SpriteBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        if (next.Length < quadCount) next = new int[quads.Length];
        for (int r = 0; r < runCount; r++)
        {
            var run = runs[r];
            int groupCount = GroupByTexture(run);
            if (run.Clip is { } clip) GraphicsDevice.ScissorRectangle = Rectangle.Intersect(clip, GraphicsDevice.Viewport.Bounds);
            Begin(batch, run.Clip == null ? RasterizerState.CullNone : scissored);
            for (int g = 0; g < groupCount; g++)
            {
                for (int i = groups[g].First; i >= 0; i = next[i])
                {
                    DrawQuad(batch, quads[i]);
                }
            }
            batch.End();
        }
        Array.Clear(groups);
        GraphicsDevice.ScissorRectangle = GraphicsDevice.Viewport.Bounds;
    }

    private static void Begin(SpriteBatch batch, RasterizerState rasterizer) =>
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, rasterizer);

    private static void DrawQuad(SpriteBatch batch, in Quad q) =>
        batch.Draw(q.Texture, q.Position, q.Source, q.Color, 0f, Vector2.Zero, q.Scale, SpriteEffects.None, 0f);

    /// <summary>Sorts a run's quads into groups by texture; returns how many.</summary>
    private int GroupByTexture(in Run run)
    {
        int groupCount = 0, boxCount = 0;
        for (int index = run.FirstQuad; index < run.EndQuad; index++)
        {
            ref var quad = ref quads[index];
            float x0 = quad.Position.X, y0 = quad.Position.Y, x1 = quad.Right, y1 = quad.Bottom;
            int target = -1;
            for (int g = groupCount - 1; g >= 0 && g >= groupCount - Lookback; g--)
            {
                ref var group = ref groups[g];
                if (group.Texture == quad.Texture) { target = g; break; }
                // A quad of another texture drawn since lies under this one: it must stay after it.
                if (x0 < group.X1 && group.X0 < x1 && y0 < group.Y1 && group.Y0 < y1 && Covers(group, x0, y0, x1, y1)) break;
            }
            next[index] = -1;
            if (target < 0)
            {
                if (groupCount == groups.Length) Array.Resize(ref groups, groups.Length * 2);
                int box = NewBox(ref boxCount, x0, y0, x1, y1);
                groups[groupCount++] = new Group
                {
                    Texture = quad.Texture, First = index, Last = index, Count = 1, X0 = x0, Y0 = y0, X1 = x1, Y1 = y1,
                    FirstBox = box, LastBox = box, BoxCount = 1,
                };
                continue;
            }
            ref var into = ref groups[target];
            next[into.Last] = index;
            into.Last = index;
            into.Count++;
            into.X0 = MathF.Min(into.X0, x0);
            into.Y0 = MathF.Min(into.Y0, y0);
            into.X1 = MathF.Max(into.X1, x1);
            into.Y1 = MathF.Max(into.Y1, y1);
            AddToBoxes(ref into, ref boxCount, x0, y0, x1, y1);
        }
        return groupCount;
    }

    private int NewBox(ref int boxCount, float x0, float y0, float x1, float y1)
    {
        if (boxCount == boxes.Length) Array.Resize(ref boxes, boxes.Length * 2);
        boxes[boxCount] = new Box { X0 = x0, Y0 = y0, X1 = x1, Y1 = y1, Next = -1 };
        return boxCount++;
    }

    /// <summary>Takes a quad joining a group into the group's last box when it touches it and the box grows by little more than the quad, or into a box of its own.</summary>
    private void AddToBoxes(ref Group group, ref int boxCount, float x0, float y0, float x1, float y1)
    {
        ref var last = ref boxes[group.LastBox];
        if (x0 <= last.X1 + Touch && last.X0 - Touch <= x1 && y0 <= last.Y1 + Touch && last.Y0 - Touch <= y1)
        {
            var grown = new Box { X0 = MathF.Min(last.X0, x0), Y0 = MathF.Min(last.Y0, y0), X1 = MathF.Max(last.X1, x1), Y1 = MathF.Max(last.Y1, y1), Next = -1 };
            if (grown.Area <= BoxSlack * (last.Area + (x1 - x0) * (y1 - y0)))
            {
                last = grown;
                return;
            }
        }
        int box = NewBox(ref boxCount, x0, y0, x1, y1);
        boxes[group.LastBox].Next = box;
        group.LastBox = box;
        group.BoxCount++;
    }

    /// <summary>
    /// Whether a quad of a group overlaps the rectangle: looked for quad by quad in a small group, box by box
    /// in a big one; a group of many boxes is taken as covering its bounds.
    /// </summary>
    private bool Covers(in Group group, float x0, float y0, float x1, float y1)
    {
        if (group.Count <= ExactTest)
        {
            for (int i = group.First; i >= 0; i = next[i])
            {
                ref var q = ref quads[i];
                if (x0 < q.Right && q.Position.X < x1 && y0 < q.Bottom && q.Position.Y < y1) return true;
            }
            return false;
        }
        if (group.BoxCount > ExactTest) return true;
        for (int b = group.FirstBox; b >= 0; b = boxes[b].Next)
        {
            ref var box = ref boxes[b];
            if (x0 < box.X1 && box.X0 < x1 && y0 < box.Y1 && box.Y0 < y1) return true;
        }
        return false;
    }

    /// <summary>Keeps the frame gathered as the last one and starts empty.</summary>
    public void NextFrame()
    {
        (quads, lastQuads) = (lastQuads, quads);
        (segments, lastSegments) = (lastSegments, segments);
        // The older frame's references go, so textures a font let go of and elements destroyed are not kept alive here.
        Array.Clear(quads, 0, lastQuadCount);
        Array.Clear(segments, 0, lastSegmentCount);
        lastQuadCount = quadCount;
        lastSegmentCount = segmentCount;
        quadCount = runCount = runStart = segmentCount = 0;
    }

    public void Dispose() => scissored.Dispose();
}

/// <summary>What a UI frame shows that the last one did not.</summary>
public enum UiChange
{
    /// <summary>Nothing: the same picture.</summary>
    None,

    /// <summary>Only within some rectangles.</summary>
    Areas,

    /// <summary>Elements came or went, or their clips changed: anything may have.</summary>
    All,
}
