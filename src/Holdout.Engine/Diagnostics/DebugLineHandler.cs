using System.Runtime.CompilerServices;

namespace Holdout.Engine.Diagnostics;

/// <summary>
/// Builds an interpolated debug line only when the log has a listener for debug lines; otherwise the
/// compiler skips every part, so nothing is formatted or allocated.
/// </summary>
[InterpolatedStringHandler]
public ref struct DebugLineHandler
{
    private DefaultInterpolatedStringHandler inner;

    public DebugLineHandler(int literalLength, int formattedCount, Log log, out bool enabled)
    {
        ArgumentNullException.ThrowIfNull(log);
        Enabled = enabled = log.IsDebugEnabled;
        inner = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
    }

    internal bool Enabled { get; }

    public void AppendLiteral(string value) => inner.AppendLiteral(value);

    public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);

    public void AppendFormatted<T>(T value, string? format) => inner.AppendFormatted(value, format);

    public void AppendFormatted<T>(T value, int alignment) => inner.AppendFormatted(value, alignment);

    public void AppendFormatted<T>(T value, int alignment, string? format) => inner.AppendFormatted(value, alignment, format);

    public void AppendFormatted(ReadOnlySpan<char> value) => inner.AppendFormatted(value);

    public void AppendFormatted(string? value) => inner.AppendFormatted(value);

    internal string ToStringAndClear() => inner.ToStringAndClear();
}
