using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;

namespace Holdout.Engine.UI;

/// <summary>
/// The root of a UI tree, laid out on a reference resolution that scales with the screen so that the
/// whole reference area stays visible; the extra width or height widens the canvas.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 1280f;

    public float ReferenceHeight { get; set; } = 720f;

    /// <summary>Canvases with a higher order draw later, on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>
    /// Drawn afresh every frame over the rest of the UI rather than kept with it, for what moves with the
    /// mouse every frame (the crosshair): a renderer that keeps the UI as a picture need not repaint it for that.
    /// </summary>
    public bool DrawnEveryFrame { get; set; }

    /// <summary>Whether the player's UI scale applies; a canvas that must always fit the screen (the settings window) opts out.</summary>
    public bool FollowsUiScale { get; set; } = true;

    /// <summary>Reference units to pixels: the fit of the reference area to the screen, times the player's UI scale.</summary>
    public float ScaleFor(float screenWidth, float screenHeight) =>
        MathF.Max(0.01f, MathF.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight) * (FollowsUiScale ? Node?.Host?.Ui.Scale ?? 1f : 1f));

    /// <summary>The canvas's own rectangle in reference units for a screen size.</summary>
    public Rect RootRect(float screenWidth, float screenHeight)
    {
        float s = ScaleFor(screenWidth, screenHeight);
        return new Rect(0f, 0f, screenWidth / s, screenHeight / s);
    }
}
