namespace Holdout.Game.Settings;

/// <summary>
/// The player's own settings, kept as settings.json in the user's data folder: the display, the volumes
/// and the input. <see cref="Version"/> names the file's layout; a file of another version is replaced.
/// </summary>
public sealed record UserSettings
{
    public const int CurrentVersion = 1;

    public int Version { get; init; } = CurrentVersion;

    public DisplaySettings Display { get; init; } = new();

    public AudioSettings Audio { get; init; } = new();

    public InputSettings Input { get; init; } = new();

    /// <summary>Whether the player closed the card of the controls for good (it shows on entering the world until then).</summary>
    public bool ControlsCardClosed { get; init; }
}
