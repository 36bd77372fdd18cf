using System.Text.Json;
using System.Text.Json.Serialization;

namespace Holdout.Game.Settings;

/// <summary>
/// Reads and writes settings.json: indented JSON with camel-case names and enumerations by name, so a
/// player can read and edit it. A file that is not valid JSON, has the wrong shape or another version is
/// kept beside it as settings.json.old and reported; the defaults take its place.
/// </summary>
public static class SettingsFile
{
    public const string FileName = "settings.json";

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNameCaseInsensitive = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DictionaryKeyPolicy = null,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };

    /// <summary>
    /// The settings in the file, or the defaults with the reason when there is no usable file (no reason: no
    /// file yet). The reason is the player's, in their language; the detail, for the log, is what the system
    /// said about a file it could not read or parse.
    /// </summary>
    /// <param name="defaults">What a player without a usable file gets; the built-in defaults if null.</param>
    public static (UserSettings Settings, string? Problem, string? Detail) Read(string path, UserSettings? defaults = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        var fallback = defaults ?? new UserSettings();
        string text;
        try
        {
            if (!File.Exists(path)) return (fallback, null, null);
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (fallback, "无法读取设置文件，已使用默认设置", ex.Message);
        }
        try
        {
            using (var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }))
            {
                if (VersionOf(doc.RootElement) is not { } v)
                    return (fallback, "设置文件缺少版本号，已恢复默认设置", null);
                if (v != UserSettings.CurrentVersion)
                    return (fallback, $"设置文件的版本 ({v}) 与游戏不符，已恢复默认设置", null);
            }
            var settings = JsonSerializer.Deserialize<UserSettings>(text, Json);
            if (settings?.Display == null || settings.Audio == null || settings.Input?.Bindings == null)
                return (fallback, "设置文件内容不完整，已恢复默认设置", null);
            return (settings, null, null);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            return (fallback, "设置文件已损坏，已恢复默认设置", ex.Message);
        }
    }

    private static int? VersionOf(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return null;
        foreach (var property in root.EnumerateObject())
            if (property.NameEquals("version") || string.Equals(property.Name, "version", StringComparison.OrdinalIgnoreCase))
                return property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out int v) ? v : null;
        return null;
    }

    /// <summary>Writes the settings through a temporary file, so a crash mid-write leaves the old file whole.</summary>
    public static void Write(string path, UserSettings settings)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temporary = full + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(settings, Json));
        File.Move(temporary, full, overwrite: true);
    }

    /// <summary>Keeps a file that could not be used beside the new one, for the player or a bug report to look at.</summary>
    public static void SetAside(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (File.Exists(path)) File.Move(path, path + ".old", overwrite: true);
    }
}
