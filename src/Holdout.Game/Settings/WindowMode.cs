namespace Holdout.Game.Settings;

/// <summary>How the game's window takes the screen.</summary>
public enum WindowMode
{
    /// <summary>A framed, resizable window of the chosen size.</summary>
    Windowed,

    /// <summary>A frameless window covering the whole display at the desktop's own resolution.</summary>
    Borderless,

    /// <summary>The display switched to the chosen resolution.</summary>
    Fullscreen,
}
