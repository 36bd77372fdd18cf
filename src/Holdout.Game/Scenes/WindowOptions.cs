using System.Numerics;
using Holdout.Engine.UI;

namespace Holdout.Game.Scenes;

/// <summary>What a window made by <see cref="UiKit.Window(Holdout.Engine.Core.Node, string, WindowOptions)"/> looks like.</summary>
public sealed record WindowOptions
{
    public required string Title { get; init; }

    public float Width { get; init; } = 440f;

    public float Height { get; init; } = 260f;

    /// <summary>Where the window sits on the screen (fractions 0..1; the centre by default) and its shift from there.</summary>
    public Vector2 Anchor { get; init; } = new(0.5f, 0.5f);

    public Vector2 Offset { get; init; }

    /// <summary>A "关闭" button in the title bar that hides the window.</summary>
    public bool CloseButton { get; init; } = true;

    /// <summary>A dimming layer over everything behind the window, which also stops presses reaching it.</summary>
    public bool Dim { get; init; } = true;

    /// <summary>How the content area lays out what goes into it; null leaves each child at its own place.</summary>
    public LayoutGroup? Layout { get; init; }

    /// <summary>Space between the window's frame and its content area.</summary>
    public Padding ContentPadding { get; init; } = new(16f, 12f);

    /// <summary>Starts hidden, for its opener to show.</summary>
    public bool Hidden { get; init; }

    public const float TitleBarHeight = 48f;
}
