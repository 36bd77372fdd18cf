using System.Text.Json.Serialization;

namespace Holdout.Game.Settings;

/// <summary>The window and the drawing: size, mode, vsync, the frame cap and the UI's scale.</summary>
public sealed record DisplaySettings
{
    public const int MinWidth = 800, MinHeight = 600, MaxSide = 7680;

    /// <summary>The sizes the settings window offers, smallest first.</summary>
    public static IReadOnlyList<(int Width, int Height)> Resolutions { get; } =
        [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)];

    /// <summary>
    /// The sizes the settings window offers on a display of that size: those of <see cref="Resolutions"/> that
    /// fit on it, and the display's own size, smallest first. Every size when the display is not known.
    /// </summary>
    public static IReadOnlyList<(int Width, int Height)> ResolutionsFitting((int Width, int Height)? display)
    {
        if (display is not { } screen || screen.Width < MinWidth || screen.Height < MinHeight) return Resolutions;
        var fitting = new List<(int Width, int Height)>();
        foreach (var size in Resolutions)
            if (size.Width <= screen.Width && size.Height <= screen.Height) fitting.Add(size);
        if (!fitting.Contains(screen) && screen.Width <= MaxSide && screen.Height <= MaxSide) fitting.Add(screen);
        fitting.Sort(static (a, b) => ((long)a.Width * a.Height).CompareTo((long)b.Width * b.Height));
        return fitting;
    }

    /// <summary>The frame caps the settings window offers; 0 is no cap.</summary>
    public static IReadOnlyList<int> FrameCaps { get; } = [30, 60, 120, 144, 240, 0];

    /// <summary>The UI scales the settings window offers.</summary>
    public static IReadOnlyList<float> UiScales { get; } = [0.75f, 0.9f, 1f, 1.1f, 1.25f, 1.5f];

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public WindowMode Mode { get; init; } = WindowMode.Windowed;

    [JsonPropertyName("vsync")]
    public bool VSync { get; init; } = true;

    /// <summary>The most frames a second when vsync does not pace them; 0 for no cap.</summary>
    public int MaxFrameRate { get; init; } = Net.ClientSettings.DefaultMaxFrameRate;

    public float UiScale { get; init; } = 1f;

    /// <summary>These settings with every value brought into its range (a hand-edited file may hold anything).</summary>
    public DisplaySettings Sanitised() => this with
    {
        Width = Math.Clamp(Width, MinWidth, MaxSide),
        Height = Math.Clamp(Height, MinHeight, MaxSide),
        Mode = Enum.IsDefined(Mode) ? Mode : WindowMode.Windowed,
        MaxFrameRate = Math.Clamp(MaxFrameRate, 0, 1000),
        UiScale = float.IsFinite(UiScale) ? Math.Clamp(UiScale, Engine.UI.UiSystem.MinScale, Engine.UI.UiSystem.MaxScale) : 1f,
    };
}
