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
        sprites.Add(name, sprite);
        shelfX += width + 2 * Gutter;
        shelfHeight = Math.Max(shelfHeight, height);
        Version++;
        return sprite;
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
