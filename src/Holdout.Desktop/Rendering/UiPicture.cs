using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Holdout.Desktop.Rendering;

/// <summary>
/// A kept picture of the UI (premultiplied, over nothing), with where it no longer shows the latest frame's
/// UI: nowhere, some rectangles, or anywhere. It is laid over the world whole, or around the rectangles
/// where it is out of date, and painted again there.
/// </summary>
internal sealed class UiPicture : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly List<Rectangle> stale = [];
    private readonly List<Rectangle> around = [];
    private readonly List<int> edges = [];
    private readonly List<(int Left, int Right)> spans = [];
    private RenderTarget2D? target;
    private bool staleAll = true;

    public UiPicture(GraphicsDevice device) => this.device = device;

    /// <summary>Whether it shows the latest frame's UI everywhere.</summary>
    public bool IsCurrent => target != null && !staleAll && stale.Count == 0;

    /// <summary>Whether it is out of date anywhere (never painted, painted for another size, or given up).</summary>
    public bool IsStaleEverywhere => staleAll || target == null;

    /// <summary>The rectangles where it is out of date, apart from each other (when not everywhere).</summary>
    public List<Rectangle> Stale => stale;

    /// <summary>Whether it is there and of the given size.</summary>
    public bool Fits(int width, int height) => target != null && target.Width == width && target.Height == height;

    /// <summary>The UI changed within these rectangles.</summary>
    public void Changed(List<Rectangle> areas, Rectangle bounds)
    {
        if (staleAll) return;
        for (int i = 0; i < areas.Count; i++) ScreenAreas.Add(stale, areas[i], bounds);
    }

    /// <summary>The UI may have changed anywhere.</summary>
    public void ChangedEverywhere()
    {
        staleAll = true;
        stale.Clear();
    }

    /// <summary>Lays it over the target: whole when current, else around the rectangles where it is out of date.</summary>
    public void LayOver(SpriteBatch batch)
    {
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        if (stale.Count == 0)
        {
            batch.Draw(target!, Vector2.Zero, Color.White);
        }
        else
        {
            Around(stale, target!.Bounds);
            for (int i = 0; i < around.Count; i++) batch.Draw(target, around[i], around[i], Color.White);
        }
        batch.End();
    }

    /// <summary>
    /// Paints the frame's UI into it where it is out of date (all of it afresh when that is everywhere);
    /// it must be the target set (<see cref="SetAsTarget"/>). Adds what it painted to <paramref name="painted"/>.
    /// </summary>
    public void Paint(SpriteBatch batch, UiDrawList quads, Texture2D white, List<Rectangle> painted)
    {
        if (IsStaleEverywhere)
        {
            device.Clear(Color.Transparent);
            quads.Draw(batch);
            painted.Add(device.Viewport.Bounds);
        }
        else
        {
            // Opaque: the rectangles become see-through again before their quads go over them.
            batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            for (int i = 0; i < stale.Count; i++) batch.Draw(white, stale[i], Color.Transparent);
            batch.End();
            for (int i = 0; i < stale.Count; i++) quads.DrawWithin(batch, stale[i]);
            painted.AddRange(stale);
        }
        staleAll = false;
        stale.Clear();
    }

    /// <summary>Sets it as the render target, made anew first when it is not of the given size.</summary>
    public void SetAsTarget(int width, int height)
    {
        if (!Fits(width, height))
        {
            target?.Dispose();
            target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            staleAll = true;
            stale.Clear();
        }
        device.SetRenderTarget(target);
    }

    /// <summary>
    /// Fills <see cref="around"/> with rectangles that cover the bounds but for the given ones (which do not
    /// overlap): bands between their tops and bottoms, each cut where they cross it.
    /// </summary>
    private void Around(List<Rectangle> holes, Rectangle bounds)
    {
        around.Clear();
        edges.Clear();
        edges.Add(bounds.Top);
        edges.Add(bounds.Bottom);
        for (int i = 0; i < holes.Count; i++)
        {
            edges.Add(Math.Clamp(holes[i].Top, bounds.Top, bounds.Bottom));
            edges.Add(Math.Clamp(holes[i].Bottom, bounds.Top, bounds.Bottom));
        }
        edges.Sort();
        for (int e = 0; e + 1 < edges.Count; e++)
        {
            int top = edges[e], bottom = edges[e + 1];
            if (bottom == top) continue;
            spans.Clear();
            for (int i = 0; i < holes.Count; i++)
                if (holes[i].Top <= top && holes[i].Bottom >= bottom) spans.Add((holes[i].Left, holes[i].Right));
            spans.Sort(static (a, b) => a.Left.CompareTo(b.Left));
            int x = bounds.Left;
            for (int i = 0; i < spans.Count; i++)
            {
                if (spans[i].Left > x) around.Add(new Rectangle(x, top, spans[i].Left - x, bottom - top));
                x = Math.Max(x, spans[i].Right);
            }
            if (x < bounds.Right) around.Add(new Rectangle(x, top, bounds.Right - x, bottom - top));
        }
    }

    public void Dispose() => target?.Dispose();
}
