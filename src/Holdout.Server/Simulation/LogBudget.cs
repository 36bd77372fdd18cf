namespace Holdout.Server.Simulation;

/// <summary>
/// A limit on lines of one kind written to the log: so many in a window of time, the rest counted and
/// said in one line when the next window opens, so that a hostile client cannot flood the log. The caller
/// asks <see cref="Allow"/> before it builds its line, so a line held back costs nothing.
/// </summary>
internal sealed class LogBudget(Action<string> log, TimeProvider time, int linesPerWindow, TimeSpan window, string kind)
{
    private long windowStart = long.MinValue;
    private int written;
    private int held;

    /// <summary>Whether one more line may be written now.</summary>
    public bool Allow()
    {
        long now = time.GetUtcNow().UtcTicks;
        if (windowStart == long.MinValue || now - windowStart >= window.Ticks)
        {
            if (held > 0) log($"另有 {held} 条{kind}记录未写出（每 {window.TotalSeconds:0} 秒最多写 {linesPerWindow} 条）");
            windowStart = now;
            written = 0;
            held = 0;
        }
        if (written < linesPerWindow)
        {
            written++;
            return true;
        }
        held++;
        return false;
    }
}
