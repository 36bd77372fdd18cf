using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Holdout.Desktop.Rendering;

/// <summary>
/// A frame's UI quads (shapes, pictures and the glyphs the fonts hand it), gathered in runs that share a
/// clip rectangle and then drawn grouped by texture: a quad joins the latest earlier group of its texture
/// in its run when no quad of another texture drawn since covers it, so the picture is what drawing in
/// order would give, in far fewer draw calls (panels and texts alternate all the time). The last frame's
/// quads are kept, so whether this frame's are the same can be told. The arrays grow once and are reused,
/// so steady frames allocate nothing.
/// </summary>
public sealed class UiDrawList(GraphicsDevice device) : IFontStashRenderer, IDisposable
{
    /// <summary>How many groups back a quad may move; enough for a window's panels and texts, cheap to scan.</summary>
    private const int Lookback = 8;

    /// <summary>
    /// Groups up to this many quads are looked at quad by quad when a later quad falls inside their bounds;
    /// bigger ones count as covering all their bounds (a scattered HUD's texts span the screen, but their
    /// quads rarely lie under the panels drawn after them).
    /// </summary>
    private const int ExactTest = 96;

    private readonly RasterizerState scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private Quad[] quads = new Quad[1024], lastQuads = new Quad[1024];
    private Run[] runs = new Run[16], lastRuns = new Run[16];
    private Group[] groups = new Group[64];
    private int quadCount, groupCount, runCount, runStart, lastQuadCount, lastRunCount;

    public GraphicsDevice GraphicsDevice { get; } = device;

    /// <summary>How many draw calls the frame gathered so far takes.</summary>
    public int Groups => groupCount;

    /// <summary>Whether the frame gathered so far has nothing to draw.</summary>
    public bool IsEmpty => quadCount == 0;

    private struct Quad : IEquatable<Quad>
    {
        public Texture2D Texture;
        public Vector2 Position;
        public Rectangle Source;
        public Vector2 Scale;
        public Color Color;
        public int Next;

        public readonly bool Equals(Quad other) =>
            ReferenceEquals(Texture, other.Texture) && Position == other.Position && Source == other.Source && Scale == other.Scale && Color == other.Color && Next == other.Next;

        public override readonly bool Equals(object? obj) => obj is Quad other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(Position, Source, Color);
    }

    /// <summary>Groups that share a clip rectangle (pixels; none for the whole target).</summary>
    private record struct Run(int FirstGroup, int EndGroup, Rectangle? Clip);

    private struct Group
    {
        public Texture2D Texture;
        public int First, Last, Count;
        public float X0, Y0, X1, Y1;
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
        float x0 = position.X, y0 = position.Y, x1 = x0 + source.Width * scale.X, y1 = y0 + source.Height * scale.Y;
        int target = -1;
        for (int g = groupCount - 1; g >= runStart && g >= groupCount - Lookback; g--)
        {
            ref var group = ref groups[g];
            if (group.Texture == texture) { target = g; break; }
            // A quad of another texture drawn since lies under this one: it must stay after it.
            if (x0 < group.X1 && group.X0 < x1 && y0 < group.Y1 && group.Y0 < y1 && Covers(group, x0, y0, x1, y1)) break;
        }
        if (quadCount == quads.Length) Array.Resize(ref quads, quads.Length * 2);
        int index = quadCount++;
        quads[index] = new Quad { Texture = texture, Position = position, Source = source, Scale = scale, Color = color, Next = -1 };
        if (target < 0)
        {
            if (groupCount == groups.Length) Array.Resize(ref groups, groups.Length * 2);
            target = groupCount++;
            groups[target] = new Group { Texture = texture, First = index, Last = index, Count = 1, X0 = x0, Y0 = y0, X1 = x1, Y1 = y1 };
            return;
        }
        ref var into = ref groups[target];
        quads[into.Last].Next = index;
        into.Last = index;
        into.Count++;
        into.X0 = MathF.Min(into.X0, x0);
        into.Y0 = MathF.Min(into.Y0, y0);
        into.X1 = MathF.Max(into.X1, x1);
        into.Y1 = MathF.Max(into.Y1, y1);
    }

    /// <summary>Whether a quad of a group overlaps the rectangle; a big group is taken as covering its bounds.</summary>
    private bool Covers(in Group group, float x0, float y0, float x1, float y1)
    {
        if (group.Count > ExactTest) return true;
        for (int i = group.First; i >= 0; i = quads[i].Next)
        {
            ref var q = ref quads[i];
            float qx1 = q.Position.X + q.Source.Width * q.Scale.X, qy1 = q.Position.Y + q.Source.Height * q.Scale.Y;
            if (x0 < qx1 && q.Position.X < x1 && y0 < qy1 && q.Position.Y < y1) return true;
        }
        return false;
    }

    /// <summary>Closes the run of groups gathered under one clip rectangle; the next quads start a new one.</summary>
    public void EndRun(Rectangle? clip)
    {
        if (groupCount == runStart) return;
        if (runCount == runs.Length) Array.Resize(ref runs, runs.Length * 2);
        runs[runCount++] = new Run(runStart, groupCount, clip);
        runStart = groupCount;
    }

    /// <summary>Whether the frame gathered (its runs closed) is the last one's to the quad: the same picture, if the textures are.</summary>
    public bool SameAsLastFrame() =>
        quadCount == lastQuadCount && runCount == lastRunCount
        && quads.AsSpan(0, quadCount).SequenceEqual(lastQuads.AsSpan(0, quadCount))
        && runs.AsSpan(0, runCount).SequenceEqual(lastRuns.AsSpan(0, runCount));

    /// <summary>Draws the frame gathered, run by run and group by group, on the current target.</summary>
    public void Draw(SpriteBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        for (int r = 0; r < runCount; r++)
        {
            var run = runs[r];
            if (run.Clip is { } clip) GraphicsDevice.ScissorRectangle = Rectangle.Intersect(clip, GraphicsDevice.Viewport.Bounds);
            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, run.Clip == null ? RasterizerState.CullNone : scissored);
            for (int g = run.FirstGroup; g < run.EndGroup; g++)
            {
                for (int i = groups[g].First; i >= 0; i = quads[i].Next)
                {
                    ref var q = ref quads[i];
                    batch.Draw(q.Texture, q.Position, q.Source, q.Color, 0f, Vector2.Zero, q.Scale, SpriteEffects.None, 0f);
                }
            }
            batch.End();
        }
        GraphicsDevice.ScissorRectangle = GraphicsDevice.Viewport.Bounds;
    }

    /// <summary>Keeps the frame gathered as the last one and starts empty.</summary>
    public void NextFrame()
    {
        (quads, lastQuads) = (lastQuads, quads);
        (runs, lastRuns) = (lastRuns, runs);
        // The older frame's references go, so textures a font let go of are not kept alive here.
        Array.Clear(quads, 0, lastQuadCount);
        Array.Clear(groups, 0, groupCount);
        lastQuadCount = quadCount;
        lastRunCount = runCount;
        quadCount = groupCount = runCount = runStart = 0;
    }

    public void Dispose() => scissored.Dispose();
}
