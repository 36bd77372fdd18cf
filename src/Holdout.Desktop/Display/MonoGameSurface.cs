/*
 * Forwards the window's display properties to the graphics device manager and reads the desktop's
 * size and modes from the default adapter, keeping no state of its own. Setters only record what
 * is wanted until ApplyChanges is called, so set everything first.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Holdout.Desktop.Display;

/// <summary>The game window's graphics device manager as an <see cref="IGraphicsSurface"/>.</summary>
public sealed class MonoGameSurface(GraphicsDeviceManager graphics) : IGraphicsSurface
{
    public (int Width, int Height) BackBuffer
    {
        // This is the size last asked for, which need not be the one on screen.
        get => (graphics.PreferredBackBufferWidth, graphics.PreferredBackBufferHeight);
        set => (graphics.PreferredBackBufferWidth, graphics.PreferredBackBufferHeight) = value;
    }

    public bool FullScreen
    {
        get => graphics.IsFullScreen;
        set => graphics.IsFullScreen = value;
    }

    public bool HardwareModeSwitch
    {
        get => graphics.HardwareModeSwitch;
        set => graphics.HardwareModeSwitch = value;
    }

    public bool VSync
    {
        get => graphics.SynchronizeWithVerticalRetrace;
        set => graphics.SynchronizeWithVerticalRetrace = value;
    }

    public (int Width, int Height) DesktopSize
    {
        get
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            return (mode.Width, mode.Height);
        }
    }

    /// <summary>
    /// Modes that differ only in something other than size collapse into one entry.
    /// </summary>
    public IReadOnlyList<(int Width, int Height)> DisplayModes =>
        [.. GraphicsAdapter.DefaultAdapter.SupportedDisplayModes.Select(m => (m.Width, m.Height)).Distinct()];

    public void ApplyChanges() => graphics.ApplyChanges();
}
