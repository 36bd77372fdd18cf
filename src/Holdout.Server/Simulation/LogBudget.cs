namespace Holdout.Server.Simulation;

/// <summary>
/// A limit on lines of one kind written to the log: so many in a window of time, the rest counted and
/// said in one line once the window is over (at the next line asked for, or at <see cref="Step"/>), so that
/// a hostile client cannot flood the log. The caller asks <see cref="Allow"/> before it builds its line, so
/// a line held back costs nothing. Lines may be asked for under a topic ("战利品箱", "商店"...); the
/// summary then says how many of each were held back. Used on one thread (the world loop's).
/// </summary>
internal sealed class LogBudget(Action<string> log, TimeProvider time, int linesPerWindow, TimeSpan window, string kind)
{
    private readonly Dictionary<string, int> heldByTopic = new(StringComparer.Ordinal);
    private long windowStart = long.MinValue;
    private int written;
    private int held;

    /// <summary>Whether one more line may be written now; a line held back is counted under its topic, when it has one.</summary>
    public bool Allow(string? topic = null)
    {
        Roll(time.GetUtcNow().UtcTicks);
        if (written < linesPerWindow)
        {
            written++;
            return true;
        }
        held++;
        if (topic != null) System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(heldByTopic, topic, out _)++;
        return false;
    }

    /// <summary>Says what was held back as soon as its window is over, even when no other line is asked for (the loop calls it every tick).</summary>
    public void Step()
    {
        if (held > 0) Roll(time.GetUtcNow().UtcTicks);
    }

    private void Roll(long now)
    {
        if (windowStart != long.MinValue && now - windowStart < window.Ticks) return;
        if (held > 0) log(Summary());
        windowStart = now;
        written = 0;
        held = 0;
        heldByTopic.Clear();
    }

    private string Summary()
    {
        string line = $"另有 {held} 条{kind}记录未写出（每 {window.TotalSeconds:0} 秒最多写 {linesPerWindow} 条）";
        if (heldByTopic.Count == 0) return line;
        return line + "：" + string.Join("，", heldByTopic.OrderByDescending(t => t.Value).ThenBy(t => t.Key, StringComparer.Ordinal).Select(t => $"{t.Key} {t.Value}"));
    }
}
