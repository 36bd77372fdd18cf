/*
 * Keeps the palette and text sizes in one place, so that a change here reaches each builder that
 * reads them. Colours are readonly fields read at run time, while sizes are constants compiled
 * into the code that uses them.
 */
using Holdout.Engine.Mathematics;

namespace Holdout.Game.Scenes;

/// <summary>The colours and text sizes the game's screens share.</summary>
public static class Theme
{
    public static readonly Color Backdrop = new(0.07f, 0.08f, 0.07f, 0.55f);
    public static readonly Color Panel = new(0.1f, 0.11f, 0.1f, 0.88f);
    public static readonly Color PanelBorder = new(0.55f, 0.42f, 0.2f, 1f);
    public static readonly Color TitleBar = new(0.35f, 0.12f, 0.08f, 0.95f);
    public static readonly Color Button = new(0.62f, 0.3f, 0.1f, 1f);
    public static readonly Color ButtonSecondary = new(0.25f, 0.28f, 0.26f, 1f);
    public static readonly Color Field = new(0.92f, 0.9f, 0.85f, 1f);
    public static readonly Color Text = new(0.93f, 0.91f, 0.85f, 1f);
    public static readonly Color TextDim = new(0.7f, 0.68f, 0.62f, 1f);
    public static readonly Color Accent = new(0.95f, 0.65f, 0.2f, 1f);
    public static readonly Color Warning = new(1f, 0.35f, 0.25f, 1f);

    /// <summary>Status colours: green, blue and red.</summary>
    public static readonly Color StatusGreen = Color.Green;
    public static readonly Color StatusBlue = Color.Blue;
    public static readonly Color StatusRed = Color.Red;

    public const float TitleSize = 64f;
    public const float HeadingSize = 28f;
    /// <summary>
    /// Builders also derive sizes from this one: the settings window's key rows use BodySize - 2,
    /// which is 18.
    /// </summary>
    public const float BodySize = 20f;
    /// <summary>
    /// The smallest base size, scaled further in places: the health bar's text uses 0.75 of it, 12.
    /// </summary>
    public const float SmallSize = 16f;
}
