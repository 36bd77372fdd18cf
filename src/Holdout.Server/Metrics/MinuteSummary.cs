using System.Globalization;
using System.Text;

namespace Holdout.Server.Metrics;

/// <summary>
/// One log line a minute about how the server did over that minute: players and connections now, messages
/// in and out, tick time p50 / p99 and refusals since the last line. The tick times of the minute are kept
/// in a ring made once; the loop writes it, and the line is made on the loop too.
/// </summary>
internal sealed class MinuteSummary
{
    private static readonly Refusal[] Reasons = Enum.GetValues<Refusal>();
    private readonly ServerMetrics metrics;
    private readonly double[] ticks;
    private readonly double[] sorted;
    private readonly long[] refusedBefore;
    private int next;
    private int held;
    private long inBefore;
    private long outBefore;

    /// <summary>A summary whose first minute starts now.</summary>
    public MinuteSummary(ServerMetrics metrics, int tickRate)
    {
        this.metrics = metrics;
        ticks = new double[Math.Max(1, tickRate) * 60];
        sorted = new double[ticks.Length];
        refusedBefore = [.. Reasons.Select(metrics.RefusedOf)];
        inBefore = metrics.MessagesIn;
        outBefore = metrics.MessagesOut;
    }

    /// <summary>Keeps one tick's time (in milliseconds); past a minute's worth the oldest goes.</summary>
    public void Ticked(double milliseconds)
    {
        ticks[next] = milliseconds;
        next = (next + 1) % ticks.Length;
        held = Math.Min(held + 1, ticks.Length);
    }

    /// <summary>The line for the minute just ended; starts the next minute.</summary>
    public string Take()
    {
        Array.Copy(ticks, sorted, held);
        Array.Sort(sorted, 0, held);
        long messagesIn = metrics.MessagesIn, messagesOut = metrics.MessagesOut;
        var line = new StringBuilder(160).Append(CultureInfo.InvariantCulture,
            $"每分钟统计: 玩家 {metrics.PlayersOnline}，连接 {metrics.Connections}，收到消息 {messagesIn - inBefore}，发出消息 {messagesOut - outBefore}，");
        line.Append(CultureInfo.InvariantCulture, $"帧耗时 p50 {Percentile(0.50):0.000} ms / p99 {Percentile(0.99):0.000} ms（{held} 帧）");
        var refusals = new StringBuilder();
        long refusedTotal = 0;
        foreach (var reason in Reasons)
        {
            long now = metrics.RefusedOf(reason), during = now - refusedBefore[(int)reason];
            refusedBefore[(int)reason] = now;
            if (during == 0) continue;
            refusedTotal += during;
            refusals.Append(refusals.Length == 0 ? "" : ", ").Append(ServerMetrics.LabelOf(reason)).Append(' ').Append(during);
        }
        line.Append(CultureInfo.InvariantCulture, $"，拒绝 {refusedTotal}");
        if (refusedTotal > 0) line.Append('（').Append(refusals).Append('）');
        inBefore = messagesIn;
        outBefore = messagesOut;
        held = 0;
        next = 0;
        return line.ToString();
    }

    /// <summary>The nearest-rank percentile of the minute's tick times; 0 when no tick ran.</summary>
    private double Percentile(double p) => held == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * held) - 1, 0, held - 1)];
}
