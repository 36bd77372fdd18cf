using Holdout.Game.Settings;

namespace Holdout.Desktop.Display;

/// <summary>
/// Puts the display settings on the window: windowed at the chosen size, borderless as a frameless
/// full-screen window at the desktop's resolution (no mode switch), or full screen switching the display
/// to the chosen resolution; and vsync. The device is reset only when something changed.
/// </summary>
public static class DisplayApplier
{
    /// <returns>Whether anything changed (and the device was reset).</returns>
    public static bool Apply(IGraphicsSurface surface, DisplaySettings display)
    {
        ArgumentNullException.ThrowIfNull(surface);
        ArgumentNullException.ThrowIfNull(display);
        var size = display.Mode == WindowMode.Borderless ? surface.DesktopSize : (display.Width, display.Height);
        bool fullScreen = display.Mode != WindowMode.Windowed;
        bool modeSwitch = display.Mode == WindowMode.Fullscreen;
        if (surface.BackBuffer == size && surface.FullScreen == fullScreen && (!fullScreen || surface.HardwareModeSwitch == modeSwitch) && surface.VSync == display.VSync)
            return false;
        surface.BackBuffer = size;
        surface.HardwareModeSwitch = modeSwitch;
        surface.FullScreen = fullScreen;
        surface.VSync = display.VSync;
        surface.ApplyChanges();
        return true;
    }
}
