namespace Holdout.Engine.UI;

public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
}

/// <summary>A filled shape; <see cref="FillAmount"/> below 1 fills only part of it from the left (bars, cool-downs).</summary>
public sealed class Image : Graphic
{
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    public float FillAmount { get; set; } = 1f;

    /// <summary>An optional border drawn inside the rectangle.</summary>
    public Holdout.Engine.Mathematics.Color? Border { get; set; }
}
