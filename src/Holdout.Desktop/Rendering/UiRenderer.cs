using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Microsoft.Xna.Framework.Graphics;
using Vector2 = Microsoft.Xna.Framework.Vector2;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Holdout.Desktop.Rendering;

/// <summary>
/// Draws every active canvas over the world, lowest sort order first: images (rectangles, rounded
/// rectangles, discs, partly filled bars), sliders, texts, input fields with their caret, and joystick knobs.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly SpriteBatch batch;
    private readonly ShapeTextures shapes;
    private readonly Fonts fonts;
    private readonly Dictionary<Component, TextLayout> layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> staleLayouts = [];
    private long frame;

    public UiRenderer(GraphicsDevice device, Fonts fonts)
    {
        batch = new SpriteBatch(device);
        shapes = new ShapeTextures(device);
        this.fonts = fonts;
    }

    public void Draw(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        frame++;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        var canvases = host.Ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            var painter = new Painter(this, canvas.ScaleFor(host.ScreenWidth, host.ScreenHeight), host.Time.Time);
            UiLayout.Walk(canvas, host.ScreenWidth, host.ScreenHeight, ref painter);
        }
        batch.End();
        if (frame % 600 == 0) DropStaleLayouts();
    }

    private void DropStaleLayouts()
    {
        staleLayouts.Clear();
        foreach (var key in layouts.Keys)
            if (!key.Exists()) staleLayouts.Add(key);
        foreach (var key in staleLayouts) layouts.Remove(key);
    }

    private TextLayout LayoutFor(Component owner)
    {
        if (!layouts.TryGetValue(owner, out var layout))
        {
            layout = new TextLayout();
            layouts[owner] = layout;
        }
        return layout;
    }

    private readonly struct Painter(UiRenderer r, float scale, double time) : IUiVisitor
    {
        public void Visit(Node node, Rect rect)
        {
            var px = new Rect(rect.X * scale, rect.Y * scale, rect.Width * scale, rect.Height * scale);
            var comps = node.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.IsActiveAndEnabled) continue;
                switch (c)
                {
                    case Image image: r.DrawImage(node, image, px, scale); break;
                    case Slider slider: r.DrawSlider(slider, px, scale); break;
                    case Text text: r.DrawText(text, text.Content, text.Color, text.FontSize, text.Alignment, text.Bold, text.Outline, text.Wrap, px, scale); break;
                    case InputField field: r.DrawField(field, px, scale, time); break;
                    case Joystick stick: r.DrawKnob(stick, px); break;
                }
            }
        }
    }

    private void DrawImage(Node node, Image image, Rect px, float scale)
    {
        var color = image.Color;
        var selectable = node.GetComponent<Selectable>();
        if (selectable is Button)
        {
            if (!selectable.Interactable) color = color.WithAlpha(color.A * 0.45f);
            else if (selectable.IsPressed) color = new Color(color.R * 0.75f, color.G * 0.75f, color.B * 0.75f, color.A);
        }
        var fillRect = image.FillAmount < 1f ? px with { Width = px.Width * Math.Clamp(image.FillAmount, 0f, 1f) } : px;
        if (image.Border is { } border)
        {
            Shape(image.Shape, px, border.ToPremultiplied(), scale);
            float inset = MathF.Max(1f, 2f * scale);
            Shape(image.Shape, Inset(fillRect, inset), color.ToPremultiplied(), scale);
        }
        else
        {
            Shape(image.Shape, fillRect, color.ToPremultiplied(), scale);
        }
    }

    private void DrawSlider(Slider slider, Rect px, float scale)
    {
        Shape(ImageShape.RoundedRectangle, px, slider.BackgroundColor.ToPremultiplied(), scale);
        float inset = MathF.Max(1f, 2f * scale);
        var inner = Inset(px, inset);
        if (slider.Normalized > 0f)
            Shape(ImageShape.RoundedRectangle, inner with { Width = inner.Width * Math.Clamp(slider.Normalized, 0f, 1f) }, slider.FillColor.ToPremultiplied(), scale);
    }

    private void DrawField(InputField field, Rect px, float scale, double time)
    {
        bool empty = field.Text.Length == 0;
        string shown = empty && !field.IsFocused ? field.Placeholder : field.DisplayText;
        var color = empty && !field.IsFocused ? new Color(0.45f, 0.45f, 0.45f) : field.TextColor;
        float pad = 10f * scale;
        var inner = new Rect(px.X + pad, px.Y, px.Width - 2 * pad, px.Height);
        var end = DrawText(field, shown, color, field.FontSize * 0.85f, TextAnchor.MiddleLeft, false, false, false, inner, scale);
        if (field.IsFocused && (long)(time * 2) % 2 == 0)
            batch.Draw(shapes.Pixel, new XnaRectangle((int)(end.X + 2), (int)(px.Y + px.Height * 0.2f), Math.Max(1, (int)(2 * scale)), (int)(px.Height * 0.6f)), field.TextColor.ToPremultiplied());
    }

    private void DrawKnob(Joystick stick, Rect px)
    {
        float radius = MathF.Min(px.Width, px.Height) * 0.5f;
        float knob = radius * 0.42f;
        float cx = px.X + px.Width * 0.5f + stick.Horizontal * (radius - knob);
        float cy = px.Y + px.Height * 0.5f - stick.Vertical * (radius - knob);
        batch.Draw(shapes.Disc, new XnaRectangle((int)(cx - knob), (int)(cy - knob), (int)(knob * 2), (int)(knob * 2)), new Color(1, 1, 1, stick.IsDragged ? 0.75f : 0.55f).ToPremultiplied());
    }

    /// <summary>Draws text inside a pixel rectangle and returns the pixel position just after its last line.</summary>
    private Vector2 DrawText(Component owner, string content, Color color, float size, TextAnchor align, bool bold, bool outline, bool wrap, Rect px, float scale)
    {
        if (string.IsNullOrEmpty(content)) return new Vector2(px.X, px.Y + px.Height / 2);
        var font = (bold ? fonts.Bold : fonts.Regular).GetFont(MathF.Max(6f, MathF.Round(size * scale)));
        var layout = LayoutFor(owner);
        layout.Update(content, px.Width, font, wrap);
        float lineHeight = font.LineHeight;
        float blockHeight = lineHeight * layout.Lines.Count;
        int row = (int)align / 3, col = (int)align % 3;
        float y = row switch { 0 => px.Y, 1 => px.Y + (px.Height - blockHeight) / 2, _ => px.Bottom - blockHeight };
        var premultiplied = color.ToPremultiplied();
        // Text over the world gets a soft drop shadow, which reads better than a stroke at small sizes.
        var shadow = new Color(0f, 0f, 0f, 0.75f * color.A).ToPremultiplied();
        float shadowOffset = MathF.Max(1f, MathF.Round(1.5f * scale));
        var end = new Vector2(px.X, y);
        foreach (var line in layout.Lines)
        {
            float w = font.MeasureString(line).X;
            float x = col switch { 0 => px.X, 1 => px.X + (px.Width - w) / 2, _ => px.Right - w };
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            if (outline) font.DrawText(batch, line, at + new Vector2(shadowOffset, shadowOffset), shadow);
            font.DrawText(batch, line, at, premultiplied);
            end = new Vector2(x + w, y + lineHeight / 2);
            y += lineHeight;
        }
        return new Vector2(end.X, end.Y);
    }

    private void Shape(ImageShape shape, Rect px, XnaColor color, float scale)
    {
        if (px.Width <= 0 || px.Height <= 0 || color.A == 0) return;
        switch (shape)
        {
            case ImageShape.Circle:
                batch.Draw(shapes.Disc, ToXna(px), color);
                break;
            case ImageShape.RoundedRectangle:
                RoundedRect(px, color, MathF.Min(ShapeTextures.CornerRadius * scale, MathF.Min(px.Width, px.Height) / 2));
                break;
            default:
                batch.Draw(shapes.Pixel, ToXna(px), color);
                break;
        }
    }

    /// <summary>A rounded rectangle from the corner disc's quarters and three straight strips.</summary>
    private void RoundedRect(Rect px, XnaColor color, float r)
    {
        int x0 = (int)MathF.Round(px.X), y0 = (int)MathF.Round(px.Y);
        int x1 = (int)MathF.Round(px.Right), y1 = (int)MathF.Round(px.Bottom);
        int ri = Math.Max(1, (int)MathF.Round(r));
        int c = ShapeTextures.CornerRadius;
        batch.Draw(shapes.Pixel, new XnaRectangle(x0 + ri, y0, x1 - x0 - 2 * ri, y1 - y0), color);
        batch.Draw(shapes.Pixel, new XnaRectangle(x0, y0 + ri, ri, y1 - y0 - 2 * ri), color);
        batch.Draw(shapes.Pixel, new XnaRectangle(x1 - ri, y0 + ri, ri, y1 - y0 - 2 * ri), color);
        batch.Draw(shapes.Corner, new XnaRectangle(x0, y0, ri, ri), new XnaRectangle(0, 0, c, c), color);
        batch.Draw(shapes.Corner, new XnaRectangle(x1 - ri, y0, ri, ri), new XnaRectangle(c, 0, c, c), color);
        batch.Draw(shapes.Corner, new XnaRectangle(x0, y1 - ri, ri, ri), new XnaRectangle(0, c, c, c), color);
        batch.Draw(shapes.Corner, new XnaRectangle(x1 - ri, y1 - ri, ri, ri), new XnaRectangle(c, c, c, c), color);
    }

    private static Rect Inset(Rect r, float by) => new(r.X + by, r.Y + by, MathF.Max(0, r.Width - 2 * by), MathF.Max(0, r.Height - 2 * by));

    private static XnaRectangle ToXna(Rect r) => new((int)MathF.Round(r.X), (int)MathF.Round(r.Y), (int)MathF.Round(r.Width), (int)MathF.Round(r.Height));

    public void Dispose()
    {
        batch.Dispose();
        shapes.Dispose();
    }
}
