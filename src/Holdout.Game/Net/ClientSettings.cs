using System.Text.Json;

namespace Holdout.Game.Net;

/// <summary>
/// The deployment's settings: where the game server is, the scramble setting both sides share and the
/// client's own game version. Read from appsettings.json beside the executable; the command line may
/// override them.
/// </summary>
public sealed record ClientSettings
{
    public const int DefaultPort = Holdout.Protocol.ConnectionDefaults.Port;

    /// <summary>The scramble setting both the client and the local server use unless told otherwise.</summary>
    public const int DefaultSafeCode = Holdout.Protocol.ConnectionDefaults.SafeCode;

    public string ServerHost { get; init; } = "127.0.0.1";

    public int ServerPort { get; init; } = DefaultPort;

    public int SafeCode { get; init; } = DefaultSafeCode;

    public int GameVersion { get; init; } = 6;

    public Holdout.Game.Platform.PlatformSettings Platform { get; init; } = new();

    /// <summary>The advertising service's ids and the local service's behaviour.</summary>
    public Holdout.Game.Platform.AdsSettings Ads { get; init; } = new();

    /// <summary>Whether the log file takes the debug log too (as --verbose does); errors only when false.</summary>
    public bool DebugLog { get; init; }

    public const int DefaultMaxFrameRate = 60;

    /// <summary>The most frames a second the window draws when the display does not pace it; 0 for no limit.</summary>
    public int MaxFrameRate { get; init; } = DefaultMaxFrameRate;

    /// <summary>A nickname to sign in with and join the game automatically (demos, tests); null for none.</summary>
    public string? AutoLogin { get; init; }

    private static readonly JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The settings in a JSON file, or the defaults when there is no such file.</summary>
    public static ClientSettings Load(string path)
    {
        if (!File.Exists(path)) return new ClientSettings();
        using var stream = File.OpenRead(path);
        using var doc = JsonDocument.Parse(stream, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return doc.RootElement.TryGetProperty("Client", out var client)
            ? client.Deserialize<ClientSettings>(Json) ?? new ClientSettings()
            : new ClientSettings();
    }
}
