using Holdout.Engine.Mathematics;

namespace Holdout.Engine.UI;

/// <summary>
/// One texture's worth of named pictures (icons, and the shapes the UI draws with: a white pixel, a disc and a
/// rounded corner), packed on shelves with a gutter of repeated edge pixels so that filtering never reads a
/// neighbour. The pixels are premultiplied RGBA, a byte each, red lowest. The renderer uploads the texture once
/// and again only when <see cref="Version"/> changes, so everything drawn from it shares one draw call.
/// </summary>
public sealed class SpriteAtlas
{
    public const string White = "ui/white";
    public const string Disc = "ui/disc";
    public const string Corner = "ui/corner";

    /// <summary>The radius in atlas pixels of the corner sprite (and so of rounded rectangles at scale 1).</summary>
    public const int CornerRadius = 12;

    private const int Gutter = 2;
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private int shelfX = Gutter, shelfY = Gutter, shelfHeight;
    private int changedX0 = int.MaxValue, changedY0 = int.MaxValue, changedX1, changedY1;

    public SpriteAtlas(int width = 1024, int height = 1024)
    {
        // Room for the built-in shapes.
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 256);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 256);
        Width = width;
        Height = height;
        Pixels = new uint[width * height];
        Paint(White, 1, 1, p => p.Box(0, 0, 1, 1, 0, Color.White));
        Paint(Disc, 128, 128, p => p.Disc(64, 64, 64, Color.White));
        Paint(Corner, CornerRadius * 2, CornerRadius * 2, p => p.Disc(CornerRadius, CornerRadius, CornerRadius, Color.White));
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The texture's pixels, row by row from the top.</summary>
    public uint[] Pixels { get; }

    /// <summary>Counts the changes, so a renderer knows when to upload again.</summary>
    public int Version { get; private set; }

    public int Count => sprites.Count;

    public bool TryGet(string name, out Sprite sprite) => sprites.TryGetValue(name, out sprite);

    public bool Contains(string name) => sprites.ContainsKey(name);

    /// <summary>Draws a picture of this size with a painter and adds it under a name (replacing none: names are unique).</summary>
    public Sprite Paint(string name, int width, int height, Action<SpritePainter> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        var painter = new SpritePainter(width, height);
        paint(painter);
        return Add(name, width, height, painter.ToPixels());
    }

    /// <summary>Adds a picture of premultiplied RGBA pixels under a new name.</summary>
    public Sprite Add(string name, int width, int height, ReadOnlySpan<uint> pixels)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (pixels.Length != width * height) throw new ArgumentException($"{pixels.Length} pixels for {width}x{height}", nameof(pixels));
        if (sprites.ContainsKey(name)) throw new ArgumentException($"the atlas already has a sprite '{name}'", nameof(name));
        if (shelfX + width + Gutter > Width)
        {
            shelfX = Gutter;
            shelfY += shelfHeight + 2 * Gutter;
            shelfHeight = 0;
        }
        if (width + 2 * Gutter > Width || shelfY + height + Gutter > Height)
            throw new InvalidOperationException($"the {Width}x{Height} atlas has no room for '{name}' ({width}x{height})");
        var sprite = new Sprite(shelfX, shelfY, width, height);
        Blit(sprite, pixels);
        MarkChanged(sprite.X - Gutter, sprite.Y - Gutter, width + 2 * Gutter, height + 2 * Gutter);
        sprites.Add(name, sprite);
        shelfX += width + 2 * Gutter;
        shelfHeight = Math.Max(shelfHeight, height);
        Version++;
        return sprite;
    }

    /// <summary>
    /// Paints over a part of a named picture (a map that fills in as it is explored): <paramref name="pixels"/>
    /// holds <paramref name="width"/> x <paramref name="height"/> premultiplied pixels for the region at
    /// (<paramref name="x"/>, <paramref name="y"/>) of the picture, which must lie inside it. The gutter along
    /// the picture's edges follows, and only the region changed counts for the next upload.
    /// </summary>
    public void Write(string name, int x, int y, int width, int height, ReadOnlySpan<uint> pixels)
    {
        if (!sprites.TryGetValue(name, out var s)) throw new ArgumentException($"the atlas has no sprite '{name}'", nameof(name));
        if (x < 0 || y < 0 || width < 0 || height < 0 || x + width > s.Width || y + height > s.Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"{width}x{height} at ({x}, {y}) is not inside '{name}' ({s.Width}x{s.Height})");
        if (pixels.Length < width * height) throw new ArgumentException($"{pixels.Length} pixels for {width}x{height}", nameof(pixels));
        if (width == 0 || height == 0) return;
        // The gutter repeats the edge pixels, so a region on an edge reaches out over it.
        int gx0 = x == 0 ? -Gutter : x, gy0 = y == 0 ? -Gutter : y;
        int gx1 = x + width == s.Width ? s.Width + Gutter : x + width, gy1 = y + height == s.Height ? s.Height + Gutter : y + height;
        for (int py = gy0; py < gy1; py++)
        {
            int sy = Math.Clamp(py, y, y + height - 1) - y;
            int row = (s.Y + py) * Width + s.X;
            for (int px = gx0; px < gx1; px++)
                Pixels[row + px] = pixels[sy * width + Math.Clamp(px, x, x + width - 1) - x];
        }
        MarkChanged(s.X + gx0, s.Y + gy0, gx1 - gx0, gy1 - gy0);
        Version++;
    }

    /// <summary>
    /// The rectangle of atlas pixels changed since the last call (pictures added or painted over), or null
    /// when nothing changed; the call starts a new count.
    /// </summary>
    public Sprite? TakeChanges()
    {
        if (changedX0 == int.MaxValue) return null;
        var changed = new Sprite(changedX0, changedY0, changedX1 - changedX0, changedY1 - changedY0);
        changedX0 = changedY0 = int.MaxValue;
        changedX1 = changedY1 = 0;
        return changed;
    }

    private void MarkChanged(int x, int y, int width, int height)
    {
        changedX0 = Math.Min(changedX0, x);
        changedY0 = Math.Min(changedY0, y);
        changedX1 = Math.Max(changedX1, x + width);
        changedY1 = Math.Max(changedY1, y + height);
    }

    private void Blit(Sprite s, ReadOnlySpan<uint> pixels)
    {
        for (int y = -Gutter; y < s.Height + Gutter; y++)
        {
            int sy = Math.Clamp(y, 0, s.Height - 1);
            for (int x = -Gutter; x < s.Width + Gutter; x++)
            {
                int sx = Math.Clamp(x, 0, s.Width - 1);
                Pixels[(s.Y + y) * Width + s.X + x] = pixels[sy * s.Width + sx];
            }
        }
    }
}
