using Holdout.Game.Settings;

namespace Holdout.Desktop.Display;

/// <summary>
/// Puts the display settings on the window: windowed at the chosen size, borderless as a frameless
/// full-screen window at the desktop's resolution (no mode switch), or full screen switching the display
/// to the chosen resolution; and vsync. The device is reset only when something changed. A size the display
/// cannot show is fitted to it: full screen switches only to a mode the display has (the largest not
/// larger than the one chosen), and a window is never larger than the display.
/// </summary>
public static class DisplayApplier
{
    /// <returns>Whether anything changed (and the device was reset).</returns>
    public static bool Apply(IGraphicsSurface surface, DisplaySettings display)
    {
        ArgumentNullException.ThrowIfNull(surface);
        ArgumentNullException.ThrowIfNull(display);
        var size = display.Mode switch
        {
            WindowMode.Borderless => surface.DesktopSize,
            WindowMode.Fullscreen => FullScreenMode(surface, (display.Width, display.Height)),
            _ => Fit((display.Width, display.Height), surface.DesktopSize),
        };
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

    /// <summary>The chosen resolution when the display has it, else its largest mode that fits inside it, else the desktop's.</summary>
    internal static (int Width, int Height) FullScreenMode(IGraphicsSurface surface, (int Width, int Height) chosen)
    {
        var modes = surface.DisplayModes;
        if (modes.Count == 0 || modes.Contains(chosen)) return modes.Count == 0 ? Fit(chosen, surface.DesktopSize) : chosen;
        (int Width, int Height)? best = null;
        foreach (var mode in modes)
            if (mode.Width <= chosen.Width && mode.Height <= chosen.Height && (best == null || mode.Width * mode.Height > best.Value.Width * best.Value.Height))
                best = mode;
        return best ?? surface.DesktopSize;
    }

    private static (int Width, int Height) Fit((int Width, int Height) size, (int Width, int Height) display) =>
        (Math.Min(size.Width, display.Width), Math.Min(size.Height, display.Height));
}
