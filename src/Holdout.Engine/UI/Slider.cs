/*
 * Pointer presses and drags become a fraction of the bar's width, then a value that passes through
 * the Value setter, which limits it and notifies listeners. Set the bounds first, since changing
 * them leaves the stored value alone.
 */
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;

namespace Holdout.Engine.UI;

/// <summary>A horizontal bar showing a value between a minimum and a maximum; it can be dragged when interactable.</summary>
public sealed class Slider : Selectable
{
    private float value;

    public Slider() => Interactable = false;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public Color FillColor { get; set; } = new(0.2f, 0.8f, 0.2f);

    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.1f, 0.8f);

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => value;
        set
        {
            // Ordering the bounds lets MinValue exceed MaxValue; Math.Clamp throws when its
            // minimum is the larger.
            float v = Math.Clamp(value, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
            if (WholeNumbers) v = MathF.Round(v);
            if (v == this.value) return;
            // Stored before the event, so handlers reading Value see the new one.
            this.value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float Normalized => MaxValue == MinValue ? 0f : (value - MinValue) / (MaxValue - MinValue);

    internal override void PointerDown(float x, float y, Rect rect) => PointerDrag(x, y, rect);

    internal override void PointerDrag(float x, float y, Rect rect)
    {
        if (rect.Width <= 0f) return;
        // With a range of 10 to 20, a quarter of the width gives 12.5.
        Value = MinValue + Math.Clamp((x - rect.X) / rect.Width, 0f, 1f) * (MaxValue - MinValue);
    }

    protected override void OnCloned(CloneMap map) => ValueChanged = null;
}
