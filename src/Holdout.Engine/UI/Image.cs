namespace Holdout.Engine.UI;

public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
}

/// <summary>
/// A filled shape, or with <see cref="Sprite"/> a picture from the host's <see cref="SpriteAtlas"/> tinted by
/// its colour (white shows it as painted). <see cref="FillAmount"/> below 1 fills only part of it from the
/// left (bars, cool-downs).
/// </summary>
public sealed class Image : Graphic
{
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    public float FillAmount { get; set; } = 1f;

    /// <summary>An optional border drawn inside the rectangle.</summary>
    public Holdout.Engine.Mathematics.Color? Border { get; set; }

    /// <summary>The name of a picture in the atlas; null for a plain shape. A name the atlas lacks draws nothing.</summary>
    public string? Sprite { get; set; }

    /// <summary>Draw the picture at its own proportions, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; } = true;
}
