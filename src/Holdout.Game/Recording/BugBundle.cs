using System.Globalization;
using System.IO.Compression;
using System.Text;
using Holdout.Game.Net;
using Holdout.Game.Platform;

namespace Holdout.Game.Recording;

/// <summary>
/// A bug report as one zip in the user's data folder: the log, the last minute of traffic as a recording that
/// <c>--replay</c> plays, the settings file and the client's deployment settings, a screenshot when there is a
/// window, and the version. Secrets stay out: the traffic's secret fields are masked, and every text copied is
/// scrubbed of the secrets the connection sent, the signed-in session token and the deployment's secrets.
/// </summary>
public static class BugBundle
{
    public const string LogEntry = "holdout.log";
    public const string TrafficEntry = "traffic.holdrec";
    public const string SettingsEntry = "settings.json";
    public const string AppSettingsEntry = "appsettings.json";
    public const string ScreenshotEntry = "screenshot.png";
    public const string VersionEntry = "version.txt";

    /// <summary>The name of the user's settings file in the data folder.</summary>
    public const string SettingsFileName = "settings.json";

    /// <summary>How much traffic a bundle carries.</summary>
    public static readonly TimeSpan TrafficWindow = TimeSpan.FromSeconds(60);

    /// <summary>The most of the log a bundle carries (its end).</summary>
    public const int MaxLogBytes = 4 * 1024 * 1024;

    /// <summary>Writes a bundle and returns its path. Throws IOException or UnauthorizedAccessException when it cannot be written.</summary>
    /// <param name="screenshot">A PNG of the window; null without one.</param>
    public static string Write(BugBundleSources sources, OnlineSystem online, DateTimeOffset now, byte[]? screenshot = null)
    {
        ArgumentNullException.ThrowIfNull(sources);
        ArgumentNullException.ThrowIfNull(online);
        var secrets = Secrets(sources, online);
        Directory.CreateDirectory(sources.DataDirectory);
        string path = FreePath(sources.DataDirectory, now);
        sources.FlushLog?.Invoke();
        using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
        using (var zip = new ZipArchive(file, ZipArchiveMode.Create))
        {
            if (ReadTail(sources.LogPath) is { } log) AddText(zip, LogEntry, SecretScrubber.ScrubText(log, secrets));
            using (var traffic = zip.CreateEntry(TrafficEntry).Open())
                online.RecentTraffic.WriteRecording(traffic, online.ServerData?.ScrambleByte ?? 0, now.ToUnixTimeMilliseconds(), TrafficWindow);
            string settings = Path.Combine(sources.DataDirectory, SettingsFileName);
            if (ReadTail(settings) is { } userSettings) AddText(zip, SettingsEntry, SecretScrubber.ScrubJson(userSettings, secrets));
            if (ReadTail(sources.AppSettingsPath) is { } appSettings) AddText(zip, AppSettingsEntry, SecretScrubber.ScrubJson(appSettings, secrets));
            if (screenshot != null)
            {
                using var shot = zip.CreateEntry(ScreenshotEntry, CompressionLevel.NoCompression).Open();
                shot.Write(screenshot);
            }
            AddText(zip, VersionEntry, SecretScrubber.ScrubText(VersionText(sources, online, now), secrets));
        }
        return path;
    }

    private static List<string> Secrets(BugBundleSources sources, OnlineSystem online)
    {
        var secrets = new List<string>(online.SentSecrets.Snapshot());
        if (PlatformLogin.platformUser?.SessionToken is { Length: > 0 } token) secrets.Add(token);
        secrets.AddRange(sources.Secrets.Where(s => s.Length > 0));
        // The longest first, so that a secret that contains another is replaced whole.
        secrets.Sort((a, b) => b.Length.CompareTo(a.Length));
        return secrets;
    }

    private static string FreePath(string directory, DateTimeOffset now)
    {
        string stem = "holdout-bug-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(directory, stem + ".zip");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(directory, $"{stem}-{n}.zip");
        return path;
    }

    /// <summary>The text of a file (its last <see cref="MaxLogBytes"/>), read while others may be writing it; null when there is none.</summary>
    private static string? ReadTail(string? path)
    {
        if (path == null || !File.Exists(path)) return null;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            long skip = Math.Max(0, file.Length - MaxLogBytes);
            file.Seek(skip, SeekOrigin.Begin);
            using var reader = new StreamReader(file, Encoding.UTF8);
            return reader.ReadToEnd();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"无法读取 {Path.GetFileName(path)}: {ex.Message}";
        }
    }

    private static void AddText(ZipArchive zip, string name, string text)
    {
        using var entry = zip.CreateEntry(name).Open();
        entry.Write(Encoding.UTF8.GetBytes(text));
    }

    private static string VersionText(BugBundleSources sources, OnlineSystem online, DateTimeOffset now) =>
        string.Join('\n',
            sources.Version,
            $"服务器游戏版本: {OnlineSystem.CurServerGameVersion}",
            $"场景: {online.Host.Scenes.ActiveScene.Name}",
            $"生成时间 (UTC): {now.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}",
            $"系统: {System.Runtime.InteropServices.RuntimeInformation.OSDescription}",
            $"运行时: {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}",
            "");
}
