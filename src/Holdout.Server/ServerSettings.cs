using System.Text.Json;

namespace Holdout.Server;

/// <summary>The local server's settings: where it listens, the scramble setting it shares with the clients, the game version and the welcome text.</summary>
public sealed record ServerSettings
{
    public const int DefaultPort = 6666;

    /// <summary>The scramble setting the clients use unless told otherwise.</summary>
    public const int DefaultSafeCode = 90;

    public string BindAddress { get; init; } = "127.0.0.1";

    public int Port { get; init; } = DefaultPort;

    public int SafeCode { get; init; } = DefaultSafeCode;

    public int GameVersion { get; init; } = 6;

    public string Announcement { get; init; } =
        "欢迎来到坚守！\n\n丧尸在夜色中游荡，物资日渐稀少。与其他幸存者结伴，搜集物资，修筑据点，守住最后的家园。\n\n祝你好运，幸存者。";

    private static readonly JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The "Server" section of a JSON file, or the defaults when there is no such file or section.</summary>
    public static ServerSettings Load(string path)
    {
        if (!File.Exists(path)) return new ServerSettings();
        using var stream = File.OpenRead(path);
        using var doc = JsonDocument.Parse(stream, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return doc.RootElement.TryGetProperty("Server", out var section)
            ? section.Deserialize<ServerSettings>(Json) ?? new ServerSettings()
            : new ServerSettings();
    }
}
