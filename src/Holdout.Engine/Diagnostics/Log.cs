namespace Holdout.Engine.Diagnostics;

public enum LogLevel
{
    Debug,
    Error,
}

/// <summary>The debug log and the error log: plain text lines handed to every listener.</summary>
public sealed class Log
{
    private readonly List<Action<LogLevel, string>> listeners = [];
    private readonly Lock gate = new();
    private int listenerCount;

    /// <summary>Adds a listener; it may be called from worker threads, one line at a time.</summary>
    public void AddListener(Action<LogLevel, string> listener)
    {
        lock (gate)
        {
            listeners.Add(listener);
            listenerCount = listeners.Count;
        }
    }

    public void RemoveListener(Action<LogLevel, string> listener)
    {
        lock (gate)
        {
            listeners.Remove(listener);
            listenerCount = listeners.Count;
        }
    }

    /// <summary>Whether anything listens; callers may skip building a line nobody reads.</summary>
    public bool HasListeners => Volatile.Read(ref listenerCount) > 0;

    public void Debug(string line) => Write(LogLevel.Debug, line);

    public void Error(string line) => Write(LogLevel.Error, line);

    private void Write(LogLevel level, string line)
    {
        lock (gate)
        {
            foreach (var l in listeners) l(level, line);
        }
    }
}
