using Holdout.Engine.Diagnostics;

namespace Holdout.Desktop;

/// <summary>
/// Writes both logs to a file in the user's data folder, and the debug log to the console with
/// --verbose (errors always reach the console's error stream).
/// </summary>
public sealed class LogFile : IDisposable
{
    private readonly StreamWriter? writer;
    private readonly bool verbose;
    private readonly Lock gate = new();

    public LogFile(bool verbose, string? directory = null)
    {
        this.verbose = verbose;
        directory ??= DefaultDirectory;
        try
        {
            Directory.CreateDirectory(directory);
            Path = System.IO.Path.Combine(directory, "holdout.log");
            writer = new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot open the log file in {directory}: {ex.Message}");
        }
    }

    /// <summary>The user's data folder for the game: ~/.local/share/Holdout on Linux, or HOLDOUT_DATA_DIR when set.</summary>
    public static string DefaultDirectory =>
        Environment.GetEnvironmentVariable("HOLDOUT_DATA_DIR") is { Length: > 0 } overridden
            ? overridden
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Holdout");

    public string? Path { get; }

    public void Attach(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        log.AddListener(Write);
    }

    private void Write(LogLevel level, string line)
    {
        string stamped = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{(level == LogLevel.Error ? "错误" : "调试")}] {line}";
        lock (gate)
        {
            writer?.WriteLine(stamped);
            if (level == LogLevel.Error) Console.Error.WriteLine(stamped);
            else if (verbose) Console.WriteLine(stamped);
        }
    }

    public void Dispose()
    {
        lock (gate) writer?.Dispose();
    }
}
