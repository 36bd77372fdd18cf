using Holdout.Engine.Mathematics;

namespace Holdout.Engine.UI;

/// <summary>
/// Draws anti-aliased shapes into a small picture for the atlas, each shape laid over the last: a shape
/// covers a pixel by how far the pixel's centre lies inside its edge (a signed distance), so edges are
/// smooth at any size. Coordinates are pixels from the top left.
/// </summary>
public sealed class SpritePainter
{
    private readonly float[] rgba;

    public SpritePainter(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        rgba = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Lays a colour over every pixel by the coverage of a signed distance (negative inside, in pixels).</summary>
    public void Fill(Func<float, float, float> distance, Color color)
    {
        ArgumentNullException.ThrowIfNull(distance);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float cover = Math.Clamp(0.5f - distance(x + 0.5f, y + 0.5f), 0f, 1f);
                if (cover <= 0f) continue;
                float a = color.A * cover;
                int i = (y * Width + x) * 4;
                rgba[i] = color.R * a + rgba[i] * (1 - a);
                rgba[i + 1] = color.G * a + rgba[i + 1] * (1 - a);
                rgba[i + 2] = color.B * a + rgba[i + 2] * (1 - a);
                rgba[i + 3] = a + rgba[i + 3] * (1 - a);
            }
    }

    public void Disc(float cx, float cy, float radius, Color color) =>
        Fill((x, y) => Length(x - cx, y - cy) - radius, color);

    public void Ring(float cx, float cy, float radius, float thickness, Color color) =>
        Fill((x, y) => MathF.Abs(Length(x - cx, y - cy) - radius) - thickness / 2, color);

    /// <summary>A line segment with round ends, <paramref name="radius"/> wide on each side.</summary>
    public void Capsule(float x0, float y0, float x1, float y1, float radius, Color color) =>
        Fill((x, y) =>
        {
            float px = x - x0, py = y - y0, dx = x1 - x0, dy = y1 - y0;
            float len2 = dx * dx + dy * dy;
            float t = len2 > 0 ? Math.Clamp((px * dx + py * dy) / len2, 0f, 1f) : 0f;
            return Length(px - dx * t, py - dy * t) - radius;
        }, color);

    /// <summary>A box with rounded corners of <paramref name="radius"/>.</summary>
    public void Box(float x, float y, float width, float height, float radius, Color color)
    {
        float cx = x + width / 2, cy = y + height / 2, hx = width / 2 - radius, hy = height / 2 - radius;
        Fill((px, py) =>
        {
            float qx = MathF.Abs(px - cx) - hx, qy = MathF.Abs(py - cy) - hy;
            return Length(MathF.Max(qx, 0), MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        }, color);
    }

    public void Triangle(float ax, float ay, float bx, float by, float cx, float cy, Color color) =>
        Fill((x, y) =>
        {
            // Outside distance to the nearest edge, negative inside by the nearest edge.
            float d = MathF.Min(Edge(x, y, ax, ay, bx, by), MathF.Min(Edge(x, y, bx, by, cx, cy), Edge(x, y, cx, cy, ax, ay)));
            float s = Side(x, y, ax, ay, bx, by), t = Side(x, y, bx, by, cx, cy), u = Side(x, y, cx, cy, ax, ay);
            bool inside = (s >= 0 && t >= 0 && u >= 0) || (s <= 0 && t <= 0 && u <= 0);
            return inside ? -d : d;
        }, color);

    private static float Edge(float x, float y, float x0, float y0, float x1, float y1)
    {
        float px = x - x0, py = y - y0, dx = x1 - x0, dy = y1 - y0;
        float t = Math.Clamp((px * dx + py * dy) / MathF.Max(1e-6f, dx * dx + dy * dy), 0f, 1f);
        return Length(px - dx * t, py - dy * t);
    }

    private static float Side(float x, float y, float x0, float y0, float x1, float y1) => (x1 - x0) * (y - y0) - (y1 - y0) * (x - x0);

    private static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);

    /// <summary>The picture as premultiplied RGBA bytes packed red lowest.</summary>
    public uint[] ToPixels()
    {
        var pixels = new uint[Width * Height];
        for (int i = 0; i < pixels.Length; i++)
        {
            uint r = ToByte(rgba[i * 4]), g = ToByte(rgba[i * 4 + 1]), b = ToByte(rgba[i * 4 + 2]), a = ToByte(rgba[i * 4 + 3]);
            pixels[i] = r | g << 8 | b << 16 | a << 24;
        }
        return pixels;
    }

    private static uint ToByte(float v) => (uint)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>The colour of one pixel, premultiplied (for tests and checks).</summary>
    public Color this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return new Color(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }
}
