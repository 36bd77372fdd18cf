namespace Holdout.Desktop.Display;

/// <summary>What the display settings change on the window and its device (MonoGame's, or a fake in tests).</summary>
public interface IGraphicsSurface
{
    /// <summary>The back buffer's size: the window's client size, or the display mode in full screen.</summary>
    (int Width, int Height) BackBuffer { get; set; }

    bool FullScreen { get; set; }

    /// <summary>Whether full screen switches the display's mode (true) or covers it with a frameless window (false).</summary>
    bool HardwareModeSwitch { get; set; }

    bool VSync { get; set; }

    /// <summary>The display's own resolution, which a borderless window covers.</summary>
    (int Width, int Height) DesktopSize { get; }

    /// <summary>The resolutions the display can switch to (empty when it cannot say).</summary>
    IReadOnlyList<(int Width, int Height)> DisplayModes { get; }

    /// <summary>Makes the changes take effect (the device is reset).</summary>
    void ApplyChanges();
}
