namespace Holdout.Game.Recording;

/// <summary>Where the pieces of a bug bundle come from, as the host that started the client knows them.</summary>
public sealed record BugBundleSources
{
    /// <summary>The user's data folder: the bundles go here, and the settings file is read from here.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The log file; null when there is none.</summary>
    public string? LogPath { get; init; }

    /// <summary>Writes what the log has queued to its file before it is copied.</summary>
    public Action? FlushLog { get; init; }

    /// <summary>The client's deployment settings (appsettings.json); null when there are none.</summary>
    public string? AppSettingsPath { get; init; }

    /// <summary>The version lines of the build (the client's game version, the program's, the runtime).</summary>
    public string Version { get; init; } = "";

    /// <summary>Secrets of the deployment (the platform's client token), scrubbed wherever they appear.</summary>
    public IReadOnlyList<string> Secrets { get; init; } = [];
}
