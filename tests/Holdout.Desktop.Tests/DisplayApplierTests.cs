/*
 * Checks how DisplayApplier.Apply turns display settings into a back buffer size, full screen,
 * mode switch and vsync on a graphics surface. Apply returns whether anything had to change, and
 * calls ApplyChanges only then. FakeSurface stands in for the device, holding plain values and
 * counting the resets, so a test can see both the outcome and its cost.
 */
using Holdout.Desktop.Display;
using Holdout.Game.Settings;

namespace Holdout.Desktop.Tests;

/// <summary>The display settings as they reach the window's graphics layer (a recording stand-in for MonoGame's).</summary>
public class DisplayApplierTests
{
    private sealed class FakeSurface : IGraphicsSurface
    {
        public (int Width, int Height) BackBuffer { get; set; } = (1280, 720);

        public bool FullScreen { get; set; }

        /// <summary>
        /// Starts true, so the borderless row passes only if Apply really turns it off.
        /// </summary>
        public bool HardwareModeSwitch { get; set; } = true;

        public bool VSync { get; set; } = true;

        public (int Width, int Height) DesktopSize { get; init; } = (2560, 1440);

        public IReadOnlyList<(int Width, int Height)> DisplayModes { get; init; } = [(2560, 1440), (1920, 1080), (1600, 900), (1280, 720)];

        public int Resets { get; private set; }

        public void ApplyChanges() => Resets++;
    }

    /// <summary>
    /// The borderless row asks for 1920 x 1080 but expects the desktop's 2560 x 1440, since that
    /// mode ignores the chosen size.
    /// </summary>
    [Theory]
    [InlineData(WindowMode.Windowed, true, 1600, 900, false, false)]
    [InlineData(WindowMode.Borderless, true, 2560, 1440, true, false)]
    [InlineData(WindowMode.Fullscreen, false, 1920, 1080, true, true)]
    public void Each_mode_sets_the_size_full_screen_and_mode_switch_and_vsync(WindowMode mode, bool vsync, int width, int height, bool fullScreen, bool modeSwitch)
    {
        var surface = new FakeSurface();
        var display = new DisplaySettings { Mode = mode, VSync = vsync, Width = mode == WindowMode.Windowed ? 1600 : 1920, Height = mode == WindowMode.Windowed ? 900 : 1080 };
        Assert.True(DisplayApplier.Apply(surface, display));
        Assert.Equal(((width, height), fullScreen, vsync, 1), (surface.BackBuffer, surface.FullScreen, surface.VSync, surface.Resets));
        // The mode switch matters only in full screen, so the windowed row leaves it unchecked.
        if (fullScreen) Assert.Equal(modeSwitch, surface.HardwareModeSwitch);

        // The same settings again leave the device alone.
        Assert.False(DisplayApplier.Apply(surface, display));
        Assert.Equal(1, surface.Resets);
    }

    [Theory]
    [InlineData(WindowMode.Fullscreen, 1920, 1080, 1366, 768)] // a mode the display lacks: its largest that fits inside
    [InlineData(WindowMode.Fullscreen, 1300, 740, 1280, 720)]
    [InlineData(WindowMode.Fullscreen, 1280, 720, 1280, 720)]
    [InlineData(WindowMode.Fullscreen, 800, 600, 1366, 768)] // no mode fits inside it: the desktop's own
    [InlineData(WindowMode.Windowed, 1920, 1080, 1366, 768)] // a window larger than the display is cut to it
    [InlineData(WindowMode.Windowed, 1280, 720, 1280, 720)]
    public void A_size_the_display_cannot_show_is_fitted_to_it(WindowMode mode, int width, int height, int shownWidth, int shownHeight)
    {
        // The back buffer starts at 100 x 100, a size no row expects, so Apply must report a
        // change each time. For 1300 x 740, the 1366 x 768 mode is too wide and 1280 x 720 is the
        // largest that fits.
        var surface = new FakeSurface { DesktopSize = (1366, 768), DisplayModes = [(1366, 768), (1280, 720), (1024, 768)], BackBuffer = (100, 100) };
        Assert.True(DisplayApplier.Apply(surface, new DisplaySettings { Mode = mode, Width = width, Height = height }));
        Assert.Equal((shownWidth, shownHeight), surface.BackBuffer);
    }

    [Fact]
    public void Turning_vsync_off_alone_resets_the_device_once()
    {
        var surface = new FakeSurface();
        // Default settings match the state the fake starts in, so this call resets nothing and the
        // single reset counted below belongs to vsync.
        Assert.False(DisplayApplier.Apply(surface, new DisplaySettings()));
        Assert.True(DisplayApplier.Apply(surface, new DisplaySettings { VSync = false }));
        Assert.Equal((false, 1), (surface.VSync, surface.Resets));
    }
}
