using System.Runtime.CompilerServices;

namespace Holdout.Engine.Diagnostics;

public enum LogLevel
{
    Debug,

    /// <summary>A line worth keeping in the log file without being a fault (what the app chose to do, and why).</summary>
    Info,
    Error,
}

/// <summary>
/// The debug log, the info lines and the error log: plain text lines handed to every listener that wants their level.
/// A debug line that no listener wants is not built at all: pass it as an interpolated string, or check
/// <see cref="IsDebugEnabled"/> first.
/// </summary>
public sealed class Log
{
    private readonly List<(Action<LogLevel, string> Listener, LogLevel Minimum)> listeners = [];
    private readonly Lock gate = new();
    private int debugListeners;

    /// <summary>Adds a listener for the lines of <paramref name="minimum"/> and above; it may be called from worker threads, one line at a time.</summary>
    public void AddListener(Action<LogLevel, string> listener, LogLevel minimum = LogLevel.Debug)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (gate)
        {
            listeners.Add((listener, minimum));
            Recount();
        }
    }

    public void RemoveListener(Action<LogLevel, string> listener)
    {
        lock (gate)
        {
            int i = listeners.FindIndex(l => l.Listener == listener);
            if (i >= 0) listeners.RemoveAt(i);
            Recount();
        }
    }

    private void Recount() => Volatile.Write(ref debugListeners, listeners.Count(l => l.Minimum == LogLevel.Debug));

    /// <summary>Whether any listener takes debug lines; when none does, debug lines are dropped unbuilt.</summary>
    public bool IsDebugEnabled => Volatile.Read(ref debugListeners) > 0;

    /// <summary>The older name of <see cref="IsDebugEnabled"/>, for callers that guard a debug line with it.</summary>
    public bool HasListeners => IsDebugEnabled;

    public void Debug(string line)
    {
        if (IsDebugEnabled) Write(LogLevel.Debug, line);
    }

    /// <summary>A debug line whose parts are formatted only when some listener takes debug lines.</summary>
    public void Debug([InterpolatedStringHandlerArgument("")] ref DebugLineHandler line)
    {
        if (line.Enabled) Write(LogLevel.Debug, line.ToStringAndClear());
    }

    /// <summary>A line for the log file that is no error: it goes to the listeners of info lines and of debug lines.</summary>
    public void Info(string line) => Write(LogLevel.Info, line);

    public void Error(string line) => Write(LogLevel.Error, line);

    private void Write(LogLevel level, string line)
    {
        lock (gate)
        {
            foreach (var (listener, minimum) in listeners)
                if (level >= minimum) listener(level, line);
        }
    }
}
