using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Microsoft.Xna.Framework.Graphics;
using Vector2 = Microsoft.Xna.Framework.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Holdout.Desktop.Rendering;

/// <summary>
/// Draws the UI over the world: first every world-space panel (the floating info bars), all their shapes
/// and then all their texts, so however many there are they cost a call or two; then every active canvas,
/// lowest sort order first: images (rectangles, rounded rectangles, discs, partly filled bars, atlas
/// pictures), sliders, texts, input fields with their caret and an input method's composition, joystick
/// knobs and scroll bars. Every shape and picture comes from the host's one sprite atlas, uploaded once, so
/// they share a texture; a scrolling list's content is cut to its viewport with a scissor rectangle.
/// Most frames gather the very quads of the frame before (a HUD changes a few times a second): those lay a
/// picture of the UI over the world, one quad instead of hundreds, which a software renderer sets up one by
/// one. There are two pictures, painted only first in a frame, before the world, and laid only from the
/// frame after: a software renderer made to read a target in the frame it was painted in, or to paint one
/// after the frame's drawing, finishes all of the frame's rasterizing, the world's too, before going on,
/// and then keeps waiting so in the frames after. A frame whose UI changed in a few places (a ping, a
/// clock) paints the other picture where it is out of date (where the UI changed since that one was
/// painted), lays the one shown around where that is out of date and draws the quads there as before;
/// the frames after lay the other. One with nothing to compare with (the first, another size) paints the
/// one shown afresh and draws the whole UI. A canvas drawn every frame (the crosshair at the cursor) stays
/// out of the pictures and is drawn over them, so a mouse that moves every frame repaints nothing.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly UiDrawList drawList;
    private readonly UiDrawList liveList;

    /// <summary>The list the walk in progress gathers into: the picture's, or that of the canvases drawn every frame.</summary>
    private UiDrawList gathering;
    private readonly Fonts fonts;
    private readonly Dictionary<Component, TextLayout> layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> staleLayouts = [];
    private readonly List<WorldPanel> panels = [];
    private Texture2D? atlasTexture;
    private SpriteAtlas? atlas;
    private int atlasVersion = -1;
    private uint[] regionPixels = [];
    private Sprite white, disc, corner;
    private readonly RenderTargetBinding[] boundTarget = new RenderTargetBinding[1];
    private readonly UiPicture[] pictures;
    private int shown;
    private Texture2D? blank;
    private UiFrame frameKind;
    private readonly List<XnaRectangle> changedAreas = [];
    private readonly List<XnaRectangle> lastPainted = [];
    private Rect? activeClip;
    private long frame;
    private string? measuredComposition;
    private int measuredCursor;
    private float measuredSize, measuredWidth, measuredCursorX;

    public UiRenderer(GraphicsDevice device, Fonts fonts)
    {
        this.device = device;
        batch = new SpriteBatch(device);
        drawList = new UiDrawList(device);
        liveList = new UiDrawList(device);
        gathering = drawList;
        pictures = [new UiPicture(device), new UiPicture(device)];
        this.fonts = fonts;
    }

    /// <summary>What one walk of a tree draws: bold and regular texts come from two glyph textures.</summary>
    [Flags]
    private enum Layers
    {
        Shapes = 1,
        Texts = 2,
        BoldTexts = 4,
        All = Shapes | Texts | BoldTexts,
    }

    /// <summary>How a frame's UI is put on the target.</summary>
    private enum UiFrame
    {
        /// <summary>No UI at all.</summary>
        Nothing,

        /// <summary>The last frame's: the picture laid whole.</summary>
        Laid,

        /// <summary>The picture shown is out of date in places: laid around them, the quads drawn there.</summary>
        Areas,

        /// <summary>Drawn quad by quad, all of it.</summary>
        Whole,
    }

    /// <summary>How much of the atlas went to its texture this frame.</summary>
    private enum AtlasSent
    {
        Nothing,
        Region,
        Whole,
    }

    /// <summary>How many frames painted a picture of the UI, whole or in part.</summary>
    public int PicturesDrawn { get; private set; }

    /// <summary>How many draw calls a picture took the last time one was painted.</summary>
    public int PictureDrawCalls { get; private set; }

    /// <summary>The rectangles (pixels) painted the last time a picture was painted; the whole target when it was painted afresh.</summary>
    public IReadOnlyList<XnaRectangle> LastAreasPainted => lastPainted;

    /// <summary>
    /// Gathers this frame's UI, works out what changed since the last frame and paints a picture where it is
    /// out of date. Call it before anything else is drawn this frame (a switch of target may clear the one it
    /// goes back to), and <see cref="Draw"/> after the world.
    /// </summary>
    public void Prepare(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        frame++;
        var sent = Upload(host.Sprites, out var atlasRegion);
        activeClip = null;
        DrawWorldPanels(host);
        // The floating bars are a run of their own: however many there are, the canvases drawn over them
        // then group among themselves and are not held apart by the bars' spread.
        drawList.EndRun(null);
        var canvases = host.Ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.DrawnEveryFrame) continue;
            var painter = new Painter(this, canvas.ScaleFor(host.ScreenWidth, host.ScreenHeight), host.Time.Time, canvas.RootRect(host.ScreenWidth, host.ScreenHeight), Layers.All);
            UiLayout.Walk(canvas, host.ScreenWidth, host.ScreenHeight, ref painter);
        }
        drawList.EndRun(ClipPixels);
        var bounds = device.Viewport.Bounds;
        var change = drawList.IsEmpty || sent == AtlasSent.Whole ? UiChange.All
            : drawList.FindChanges(changedAreas, bounds, sent == AtlasSent.Region ? atlasTexture : null, atlasRegion);
        foreach (var picture in pictures)
        {
            if (change == UiChange.All || !picture.Fits(bounds.Width, bounds.Height)) picture.ChangedEverywhere();
            else if (change == UiChange.Areas) picture.Changed(changedAreas, bounds);
        }
        var current = pictures[shown];
        var other = pictures[1 - shown];
        frameKind = drawList.IsEmpty ? UiFrame.Nothing
            : current.IsCurrent ? UiFrame.Laid
            : current.IsStaleEverywhere ? UiFrame.Whole
            : UiFrame.Areas;
        // A frame drawn whole paints only the picture shown (the first frame among them: start-up waits for
        // it); the other is then out of date everywhere and is painted whole at the next change.
        if (frameKind == UiFrame.Whole) Paint(current);
        else if (frameKind == UiFrame.Areas) Paint(other);
        GatherLive(host, canvases);
        if (frame % 600 == 0) DropStaleLayouts();
    }

    /// <summary>Draws the UI gathered by <see cref="Prepare"/> over what is drawn.</summary>
    public void Draw()
    {
        var current = pictures[shown];
        switch (frameKind)
        {
            case UiFrame.Laid:
                current.LayOver(batch);
                break;
            case UiFrame.Areas:
                current.LayOver(batch);
                for (int i = 0; i < current.Stale.Count; i++) drawList.DrawWithin(batch, current.Stale[i]);
                // The other, painted this frame, is current: the frames after lay it.
                shown = 1 - shown;
                break;
            case UiFrame.Whole:
                drawList.Draw(batch);
                break;
        }
        drawList.NextFrame();
        if (!liveList.IsEmpty) liveList.Draw(batch);
        liveList.NextFrame();
    }

    /// <summary>The canvases drawn every frame over the picture, never into it (a crosshair that follows the mouse).</summary>
    private void GatherLive(EngineHost host, IReadOnlyList<Canvas> canvases)
    {
        gathering = liveList;
        activeClip = null;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.DrawnEveryFrame) continue;
            var painter = new Painter(this, canvas.ScaleFor(host.ScreenWidth, host.ScreenHeight), host.Time.Time, canvas.RootRect(host.ScreenWidth, host.ScreenHeight), Layers.All);
            UiLayout.Walk(canvas, host.ScreenWidth, host.ScreenHeight, ref painter);
        }
        liveList.EndRun(ClipPixels);
        gathering = drawList;
        activeClip = null;
    }

    /// <summary>Paints a picture where it is out of date, and sets the target drawn on again.</summary>
    private void Paint(UiPicture picture)
    {
        int bound = device.RenderTargetCount;
        if (bound > 0) device.GetRenderTargets(boundTarget);
        var back = bound > 0 ? (RenderTarget2D)boundTarget[0].RenderTarget : null;
        boundTarget[0] = default;
        int width = device.Viewport.Width, height = device.Viewport.Height;
        blank ??= WhitePixel();
        long before = device.Metrics.DrawCount;
        lastPainted.Clear();
        picture.SetAsTarget(width, height);
        picture.Paint(batch, drawList, blank, lastPainted);
        PictureDrawCalls = (int)(device.Metrics.DrawCount - before);
        device.SetRenderTarget(back);
        PicturesDrawn++;
    }

    private Texture2D WhitePixel()
    {
        var texture = new Texture2D(device, 1, 1);
        texture.SetData([XnaColor.White]);
        return texture;
    }

    /// <summary>The floating panels, farthest first: every shape of every panel, then every text, so they group into a few calls.</summary>
    private void DrawWorldPanels(EngineHost host)
    {
        panels.Clear();
        var all = host.Lists.WorldPanels;
        for (int i = 0; i < all.Count; i++)
            if (all[i].Visible && all[i].IsActiveAndEnabled) panels.Add(all[i]);
        if (panels.Count == 0) return;
        panels.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        // Shapes, then regular texts, then bold ones: crowded panels overlap, and a texture met again after
        // another one that lies under it starts a new draw, so each of the three textures goes in one run.
        for (int pass = 0; pass < 3; pass++)
        {
            var layer = pass switch { 0 => Layers.Shapes, 1 => Layers.Texts, _ => Layers.BoldTexts };
            for (int i = 0; i < panels.Count; i++)
            {
                float scale = panels[i].ScaleFor(host.ScreenWidth, host.ScreenHeight);
                var painter = new Painter(this, scale, host.Time.Time, new Rect(0, 0, host.ScreenWidth / scale, host.ScreenHeight / scale), layer);
                UiLayout.Walk(panels[i], host.ScreenWidth, host.ScreenHeight, ref painter);
            }
        }
    }

    /// <summary>
    /// Sends the atlas to its texture: whole the first time, and afterwards only the rectangle that changed
    /// (a minimap painted chunk by chunk costs a few kilobytes, not the whole texture). Says what was sent,
    /// with the rectangle (atlas pixels) when it was a part.
    /// </summary>
    private AtlasSent Upload(SpriteAtlas sprites, out XnaRectangle region)
    {
        region = default;
        if (ReferenceEquals(sprites, atlas) && sprites.Version == atlasVersion) return AtlasSent.Nothing;
        var changed = sprites.TakeChanges();
        var sent = AtlasSent.Nothing;
        if (atlasTexture == null || atlasTexture.Width != sprites.Width || atlasTexture.Height != sprites.Height || !ReferenceEquals(sprites, atlas))
        {
            atlasTexture?.Dispose();
            atlasTexture = new Texture2D(device, sprites.Width, sprites.Height);
            atlasTexture.SetData(sprites.Pixels);
            sent = AtlasSent.Whole;
        }
        else if (changed is { } c)
        {
            UploadRegion(sprites, c);
            region = new XnaRectangle(c.X, c.Y, c.Width, c.Height);
            sent = AtlasSent.Region;
        }
        atlas = sprites;
        atlasVersion = sprites.Version;
        sprites.TryGet(SpriteAtlas.White, out white);
        sprites.TryGet(SpriteAtlas.Disc, out disc);
        sprites.TryGet(SpriteAtlas.Corner, out corner);
        return sent;
    }

    private void UploadRegion(SpriteAtlas sprites, Sprite c)
    {
        int count = c.Width * c.Height;
        if (regionPixels.Length < count) regionPixels = new uint[count];
        for (int y = 0; y < c.Height; y++)
            Array.Copy(sprites.Pixels, (c.Y + y) * sprites.Width + c.X, regionPixels, y * c.Width, c.Width);
        atlasTexture!.SetData(0, new XnaRectangle(c.X, c.Y, c.Width, c.Height), regionPixels, 0, count);
    }

    private XnaRectangle? ClipPixels => activeClip is { } r ? ToXna(r) : null;

    /// <summary>Switches the clip rectangle (pixels) or turns it off; what was gathered so far is a run under the last one.</summary>
    private void Clip(Rect? px)
    {
        if (px == activeClip) return;
        gathering.EndRun(ClipPixels);
        activeClip = px;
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

    private readonly struct Painter(UiRenderer r, float scale, double time, Rect root, Layers layers) : IUiVisitor
    {
        public void Visit(Node node, Rect rect, Rect clip)
        {
            r.Clip(clip == root ? null : Scale(clip));
            r.gathering.BeginSegment(node, r.ClipPixels);
            var px = Scale(rect);
            var comps = node.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.IsActiveAndEnabled) continue;
                if ((layers & Layers.Shapes) != 0)
                {
                    switch (c)
                    {
                        case Image image: r.DrawImage(node, image, px, scale); break;
                        case Slider slider: r.DrawSlider(slider, px, scale); break;
                        case Joystick stick: r.DrawKnob(stick, px); break;
                        case ScrollView list: r.DrawScrollBar(list, rect, scale); break;
                    }
                }
                if ((layers & (Layers.Texts | Layers.BoldTexts)) != 0)
                {
                    switch (c)
                    {
                        case Text text when (layers & (text.Bold ? Layers.BoldTexts : Layers.Texts)) != 0: r.DrawText(text, text.Content, text.Color, text.FontSize, text.Alignment, text.Bold, text.Outline, text.Wrap, px, scale); break;
                        case InputField field when (layers & Layers.Texts) != 0: r.DrawField(field, px, scale, time); break;
                    }
                }
            }
        }

        private Rect Scale(Rect x) => new(x.X * scale, x.Y * scale, x.Width * scale, x.Height * scale);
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
        if (image.Sprite != null)
        {
            if (atlas!.TryGet(image.Sprite, out var sprite)) Picture(sprite, fillRect, image.PreserveAspect, color.ToPremultiplied());
            return;
        }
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

    private void Picture(Sprite sprite, Rect px, bool preserveAspect, XnaColor color)
    {
        if (preserveAspect && sprite.Width > 0 && sprite.Height > 0)
        {
            float fit = MathF.Min(px.Width / sprite.Width, px.Height / sprite.Height);
            float w = sprite.Width * fit, h = sprite.Height * fit;
            px = new Rect(px.X + (px.Width - w) / 2, px.Y + (px.Height - h) / 2, w, h);
        }
        gathering.Add(atlasTexture!, ToXna(px), new XnaRectangle(sprite.X, sprite.Y, sprite.Width, sprite.Height), color);
    }

    private void DrawSlider(Slider slider, Rect px, float scale)
    {
        Shape(ImageShape.RoundedRectangle, px, slider.BackgroundColor.ToPremultiplied(), scale);
        float inset = MathF.Max(1f, 2f * scale);
        var inner = Inset(px, inset);
        if (slider.Normalized > 0f)
            Shape(ImageShape.RoundedRectangle, inner with { Width = inner.Width * Math.Clamp(slider.Normalized, 0f, 1f) }, slider.FillColor.ToPremultiplied(), scale);
    }

    private void DrawScrollBar(ScrollView list, Rect rect, float scale)
    {
        if (!list.CanScroll) return;
        var track = new Rect(rect.Right - list.ScrollBarWidth, rect.Y, list.ScrollBarWidth, rect.Height);
        var thumb = list.Thumb(rect);
        float pad = 2f;
        Shape(ImageShape.RoundedRectangle, Scaled(Inset(track, pad), scale), list.TrackColor.ToPremultiplied(), scale * 0.4f);
        Shape(ImageShape.RoundedRectangle, Scaled(Inset(thumb, pad), scale), (list.IsPressed ? list.BarColor.WithAlpha(MathF.Min(1f, list.BarColor.A * 1.6f)) : list.BarColor).ToPremultiplied(), scale * 0.4f);
    }

    private void DrawField(InputField field, Rect px, float scale, double time)
    {
        bool empty = field.Text.Length == 0;
        string shown = empty && !field.IsFocused ? field.Placeholder : field.DisplayText;
        var color = empty && !field.IsFocused ? new Color(0.45f, 0.45f, 0.45f) : field.TextColor;
        float pad = 10f * scale;
        var inner = new Rect(px.X + pad, px.Y, px.Width - 2 * pad, px.Height);
        float size = field.FontSize * 0.85f;
        var end = DrawText(field, shown, color, size, TextAnchor.MiddleLeft, false, false, false, inner, scale);
        if (!field.IsFocused) return;
        float caretX = field.Composition.Length > 0 ? DrawComposition(field, end, size, scale) : end.X;
        var caret = FieldCaret.At(px, caretX, scale);
        field.DrawnCaret = caret;
        if ((long)(time * 2) % 2 == 0) Fill(ToXna(caret), field.TextColor.ToPremultiplied());
    }

    /// <summary>
    /// The input method's composition after the text, underlined, not yet part of it; returns where its own
    /// cursor stands. The cursor's offset is measured again only when the composition or cursor changes.
    /// </summary>
    private float DrawComposition(InputField field, Vector2 textEnd, float size, float scale)
    {
        var font = fonts.Regular.GetFont(MathF.Max(6f, MathF.Round(size * scale)));
        string composing = field.Composition;
        if (!ReferenceEquals(composing, measuredComposition) || field.CompositionCursor != measuredCursor || font.FontSize != measuredSize)
        {
            measuredComposition = composing;
            measuredCursor = field.CompositionCursor;
            measuredSize = font.FontSize;
            measuredWidth = font.MeasureString(composing).X;
            measuredCursorX = measuredCursor == composing.Length ? measuredWidth : font.MeasureString(composing[..measuredCursor]).X;
        }
        float top = MathF.Round(textEnd.Y - font.LineHeight / 2f);
        font.DrawText(gathering, composing, new Vector2(MathF.Round(textEnd.X), top), field.TextColor.ToPremultiplied());
        int thickness = Math.Max(1, (int)MathF.Round(1.5f * scale));
        Fill(new XnaRectangle((int)textEnd.X, (int)(top + font.LineHeight) - thickness, Math.Max(1, (int)MathF.Ceiling(measuredWidth)), thickness), field.TextColor.ToPremultiplied());
        return textEnd.X + measuredCursorX;
    }

    private void DrawKnob(Joystick stick, Rect px)
    {
        float radius = MathF.Min(px.Width, px.Height) * 0.5f;
        float knob = radius * 0.42f;
        float cx = px.X + px.Width * 0.5f + stick.Horizontal * (radius - knob);
        float cy = px.Y + px.Height * 0.5f - stick.Vertical * (radius - knob);
        gathering.Add(atlasTexture!, new XnaRectangle((int)(cx - knob), (int)(cy - knob), (int)(knob * 2), (int)(knob * 2)), Region(disc), new Color(1, 1, 1, stick.IsDragged ? 0.75f : 0.55f).ToPremultiplied());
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
        // Text over the world gets a soft drop shadow, which reads better than a stroke at small sizes; a dark
        // text (which a dark shadow would not set off from a dark panel) gets a light stroke all round instead,
        // each glyph's grown copy under it, a quad of the same atlas (see StrokeGlyphs).
        bool stroke = outline && TextHalo.IsStroke(color);
        var shadow = TextHalo.For(color).ToPremultiplied();
        float shadowOffset = MathF.Max(1f, MathF.Round(1.5f * scale));
        int strokeWidth = (int)shadowOffset;
        // A glyph with an effect comes with the effect's width as a margin round it, drawn from the same corner.
        var strokeShift = new Vector2(strokeWidth, strokeWidth);
        var end = new Vector2(px.X, y);
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            string line = layout.Lines[i];
            float w = layout.LineWidths[i];
            float x = col switch { 0 => px.X, 1 => px.X + (px.Width - w) / 2, _ => px.Right - w };
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            if (stroke)
            {
                font.DrawText(gathering, line, at - strokeShift, shadow, effect: FontStashSharp.FontSystemEffect.Stroked, effectAmount: strokeWidth);
            }
            else if (outline)
            {
                font.DrawText(gathering, line, at + new Vector2(shadowOffset, shadowOffset), shadow);
            }
            font.DrawText(gathering, line, at, premultiplied);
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
                gathering.Add(atlasTexture!, ToXna(px), Region(disc), color);
                break;
            case ImageShape.RoundedRectangle:
                RoundedRect(px, color, MathF.Min(SpriteAtlas.CornerRadius * scale, MathF.Min(px.Width, px.Height) / 2));
                break;
            default:
                Fill(ToXna(px), color);
                break;
        }
    }

    private void Fill(XnaRectangle destination, XnaColor color) => gathering.Add(atlasTexture!, destination, Region(white), color);

    /// <summary>A rounded rectangle from the corner sprite's quarters and three straight strips.</summary>
    private void RoundedRect(Rect px, XnaColor color, float r)
    {
        int x0 = (int)MathF.Round(px.X), y0 = (int)MathF.Round(px.Y);
        int x1 = (int)MathF.Round(px.Right), y1 = (int)MathF.Round(px.Bottom);
        int ri = Math.Max(1, (int)MathF.Round(r));
        int c = SpriteAtlas.CornerRadius, cx = corner.X, cy = corner.Y;
        Fill(new XnaRectangle(x0 + ri, y0, x1 - x0 - 2 * ri, y1 - y0), color);
        Fill(new XnaRectangle(x0, y0 + ri, ri, y1 - y0 - 2 * ri), color);
        Fill(new XnaRectangle(x1 - ri, y0 + ri, ri, y1 - y0 - 2 * ri), color);
        gathering.Add(atlasTexture!, new XnaRectangle(x0, y0, ri, ri), new XnaRectangle(cx, cy, c, c), color);
        gathering.Add(atlasTexture!, new XnaRectangle(x1 - ri, y0, ri, ri), new XnaRectangle(cx + c, cy, c, c), color);
        gathering.Add(atlasTexture!, new XnaRectangle(x0, y1 - ri, ri, ri), new XnaRectangle(cx, cy + c, c, c), color);
        gathering.Add(atlasTexture!, new XnaRectangle(x1 - ri, y1 - ri, ri, ri), new XnaRectangle(cx + c, cy + c, c, c), color);
    }

    private static XnaRectangle Region(Sprite s) => new(s.X, s.Y, s.Width, s.Height);

    private static Rect Scaled(Rect r, float scale) => new(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);

    private static Rect Inset(Rect r, float by) => new(r.X + by, r.Y + by, MathF.Max(0, r.Width - 2 * by), MathF.Max(0, r.Height - 2 * by));

    private static XnaRectangle ToXna(Rect r) => new((int)MathF.Round(r.X), (int)MathF.Round(r.Y), (int)MathF.Round(r.Width), (int)MathF.Round(r.Height));

    public void Dispose()
    {
        batch.Dispose();
        drawList.Dispose();
        liveList.Dispose();
        foreach (var picture in pictures) picture.Dispose();
        blank?.Dispose();
        atlasTexture?.Dispose();
    }
}
