using Microsoft.Extensions.Logging;
using AppLog = Holdout.Engine.Diagnostics.Log;

namespace Holdout.Desktop;

/// <summary>Writes the embedded server's log into the app's own log, marked as the server's: errors as errors, the rest as debug lines.</summary>
internal sealed class ServerLogForwarder(AppLog log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Forwarder(log);

    public void Dispose() { }

    private sealed class Forwarder(AppLog log) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        // Below errors only while some listener takes debug lines: otherwise the server's lines are not built.
        public bool IsEnabled(LogLevel logLevel) => logLevel switch
        {
            LogLevel.None => false,
            >= LogLevel.Error => true,
            _ => log.IsDebugEnabled,
        };

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            ArgumentNullException.ThrowIfNull(formatter);
            if (!IsEnabled(logLevel)) return;
            string line = "[服务器] " + formatter(state, exception) + (exception == null ? "" : ": " + exception.Message);
            if (logLevel >= LogLevel.Error) log.Error(line);
            else log.Debug(line);
        }
    }
}
