using System.Globalization;
using System.Threading.Channels;
using Holdout.Engine.Diagnostics;

namespace Holdout.Desktop;

/// <summary>
/// Writes the error log, and with --verbose (or the DebugLog setting) the debug log too, to a file in the
/// user's data folder and to the console (errors always reach the console's error stream). The game's
/// threads only queue a line; one background writer formats and writes them through a buffer, flushed
/// after every error line and on close (or when the process ends without one). Without --verbose the
/// file does not listen to debug lines, so they are not even built.
/// </summary>
public sealed class LogFile : IDisposable
{
    private const int BufferSize = 64 * 1024;

    private readonly StreamWriter? writer;
    private readonly bool verbose;
    private readonly Channel<Entry> queue = Channel.CreateUnbounded<Entry>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task pump;
    private int disposed;

    /// <summary>A line to write, or (with <paramref name="Flushed"/>) a request to flush once the lines before it are written.</summary>
    private readonly record struct Entry(DateTime At, LogLevel Level, string Line, TaskCompletionSource? Flushed = null);

    public LogFile(bool verbose, string? directory = null)
    {
        this.verbose = verbose;
        directory ??= DefaultDirectory;
        try
        {
            // The data folder also holds the server's database: a new one is the user's alone, whichever
            // of the two makes it first.
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(directory);
            else Directory.CreateDirectory(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Path = System.IO.Path.Combine(directory, "holdout.log");
            var file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, BufferSize);
            writer = new StreamWriter(file, bufferSize: BufferSize) { AutoFlush = false };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot open the log file in {directory}: {ex.Message}");
        }
        pump = Task.Run(PumpAsync);
        // The process may end without the owner's dispose (a crash, a signal): what is queued is written first.
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    private void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e)
    {
        Enqueue(LogLevel.Error, $"未处理的异常: {e.ExceptionObject}");
        Dispose();
    }

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();

    /// <summary>The user's data folder for the game: ~/.local/share/Holdout on Linux, or HOLDOUT_DATA_DIR when set.</summary>
    public static string DefaultDirectory =>
        Environment.GetEnvironmentVariable("HOLDOUT_DATA_DIR") is { Length: > 0 } overridden
            ? overridden
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Holdout");

    public string? Path { get; }

    /// <summary>Whether the file takes debug lines as well as errors.</summary>
    public bool Verbose => verbose;

    public void Attach(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        log.AddListener(Enqueue, verbose ? LogLevel.Debug : LogLevel.Info);
    }

    // Any thread: the stamp is taken here, the text built and written on the writer's thread.
    private void Enqueue(LogLevel level, string line) => queue.Writer.TryWrite(new Entry(DateTime.Now, level, line));

    private async Task PumpAsync()
    {
        var reader = queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
            while (reader.TryRead(out var entry)) Write(entry);
        writer?.Flush();
    }

    /// <summary>Writes the lines queued so far to the file (for a copy of it), waiting at most a second.</summary>
    public void Flush()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (queue.Writer.TryWrite(new Entry(default, LogLevel.Debug, "", done))) done.Task.Wait(TimeSpan.FromSeconds(1));
    }

    private void Write(Entry entry)
    {
        if (entry.Flushed != null)
        {
            try { writer?.Flush(); }
            catch (IOException ex) { Console.Error.WriteLine($"cannot write the log file: {ex.Message}"); }
            entry.Flushed.TrySetResult();
            return;
        }
        bool error = entry.Level == LogLevel.Error;
        string label = entry.Level switch { LogLevel.Error => "错误", LogLevel.Info => "信息", _ => "调试" };
        string stamped = string.Create(CultureInfo.InvariantCulture, $"{entry.At:yyyy-MM-dd HH:mm:ss.fff} [{label}] {entry.Line}");
        try
        {
            writer?.WriteLine(stamped);
            if (error) writer?.Flush();
        }
        catch (IOException ex)
        {
            Console.Error.WriteLine($"cannot write the log file: {ex.Message}");
        }
        if (error) Console.Error.WriteLine(stamped);
        else if (verbose || entry.Level == LogLevel.Info) Console.WriteLine(stamped);
    }

    /// <summary>Writes every line queued so far, flushes and closes the file.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        queue.Writer.TryComplete();
        pump.Wait();
        writer?.Dispose();
    }
}
