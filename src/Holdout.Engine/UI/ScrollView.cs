using Holdout.Engine.Mathematics;

namespace Holdout.Engine.UI;

/// <summary>
/// A viewport onto content taller than itself: its children are laid out in the viewport moved up by
/// <see cref="Offset"/>, drawn and hit only inside it. The wheel scrolls it, a drag on it (or on a button in
/// it, once the pointer has moved far enough) pulls the content, and the bar at its right edge can be dragged.
/// The offset always stays between 0 and the content's overflow.
/// </summary>
public sealed class ScrollView : Selectable
{
    private float offset;
    private float dragStartY;
    private float dragStartOffset;
    private bool draggingBar;

    /// <summary>How far the content is scrolled, in reference pixels from its top; kept within the range of the last layout.</summary>
    public float Offset
    {
        get => offset;
        set => offset = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, MaxOffset);
    }

    /// <summary>Reference pixels per wheel notch.</summary>
    public float WheelStep { get; set; } = 60f;

    /// <summary>The width of the bar at the right edge, kept free of content.</summary>
    public float ScrollBarWidth { get; set; } = 10f;

    public Color BarColor { get; set; } = new(1f, 1f, 1f, 0.45f);

    public Color TrackColor { get; set; } = new(0f, 0f, 0f, 0.25f);

    /// <summary>The content's height as last laid out: the lowest bottom of its children below the top.</summary>
    public float ContentHeight { get; private set; }

    /// <summary>The viewport's height as last laid out.</summary>
    public float ViewportHeight { get; private set; }

    public float MaxOffset => MathF.Max(0f, ContentHeight - ViewportHeight);

    public bool CanScroll => MaxOffset > 0f;

    public void ScrollBy(float delta) => Offset = offset + delta;

    /// <summary>Scrolls the least needed to show a band of the content (top and height in content pixels).</summary>
    public void ScrollIntoView(float top, float height)
    {
        if (top < offset) Offset = top;
        else if (top + height > offset + ViewportHeight) Offset = top + height - ViewportHeight;
    }

    /// <summary>The rectangle the children are laid out in: the viewport without the bar, moved up by the offset.</summary>
    public Rect ContentFrame(Rect viewport) => new(viewport.X, viewport.Y - offset, MathF.Max(0f, viewport.Width - ScrollBarWidth), viewport.Height);

    /// <summary>Where the content is drawn and hit.</summary>
    public Rect ClipOf(Rect viewport) => viewport with { Width = MathF.Max(0f, viewport.Width - ScrollBarWidth) };

    /// <summary>The bar's thumb inside the viewport: its length shows the visible share, its place the offset.</summary>
    public Rect Thumb(Rect viewport)
    {
        float h = ContentHeight <= viewport.Height || ContentHeight <= 0f ? viewport.Height : MathF.Max(24f, viewport.Height * viewport.Height / ContentHeight);
        float travel = viewport.Height - h;
        float y = MaxOffset > 0f ? viewport.Y + travel * offset / MaxOffset : viewport.Y;
        return new Rect(viewport.Right - ScrollBarWidth, y, ScrollBarWidth, h);
    }

    /// <summary>Takes the sizes of a layout pass and keeps the offset inside the new range.</summary>
    internal void Measured(float viewportHeight, float contentHeight)
    {
        ViewportHeight = viewportHeight;
        ContentHeight = contentHeight;
        if (offset > MaxOffset) offset = MaxOffset;
    }

    internal override void PointerDown(float x, float y, Rect rect)
    {
        draggingBar = x >= rect.Right - ScrollBarWidth;
        dragStartY = y;
        dragStartOffset = offset;
        if (draggingBar)
        {
            // A press on the track off the thumb jumps the thumb's middle to the pointer.
            var thumb = Thumb(rect);
            if (y < thumb.Y || y >= thumb.Bottom) Offset = BarToOffset(y - rect.Y - thumb.Height / 2, rect, thumb.Height);
            dragStartOffset = offset;
        }
    }

    internal override void PointerDrag(float x, float y, Rect rect)
    {
        if (draggingBar)
        {
            float travel = rect.Height - Thumb(rect).Height;
            Offset = travel > 0f ? dragStartOffset + (y - dragStartY) * MaxOffset / travel : dragStartOffset;
        }
        else
        {
            Offset = dragStartOffset - (y - dragStartY);
        }
    }

    private float BarToOffset(float thumbTop, Rect rect, float thumbHeight)
    {
        float travel = rect.Height - thumbHeight;
        return travel > 0f ? thumbTop / travel * MaxOffset : 0f;
    }
}
