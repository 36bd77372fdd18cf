namespace Holdout.Server.Simulation;

/// <summary>
/// One session's allowance of requests: a token bucket for each <see cref="RequestClass"/>, in one array
/// made with the session, so that taking a token allocates nothing. A bucket holds up to its class's burst
/// and refills at its rate on the loop's clock; a rate of 0 leaves the class unlimited. The loop's only.
/// </summary>
internal sealed class RequestBudget
{
    private static readonly int Classes = Enum.GetValues<RequestClass>().Length;
    private readonly Bucket[] buckets = new Bucket[Classes];

    private struct Bucket
    {
        public double Tokens;
        public long At;
        public bool Started;
        public bool Refusing;
    }

    /// <summary>
    /// Takes one request of a class at a moment (in ticks of the loop's clock); false when its bucket is
    /// empty. <paramref name="firstRefusal"/> is true for the first refusal after a request let through,
    /// the one worth a log line.
    /// </summary>
    public bool TryTake(RequestClass kind, long now, in RequestLimits.Limit limit, out bool firstRefusal)
    {
        firstRefusal = false;
        if (limit.PerSecond <= 0) return true;
        ref var b = ref buckets[(int)kind];
        if (!b.Started)
        {
            b.Started = true;
            b.Tokens = limit.Burst;
        }
        else if (now > b.At) b.Tokens = Math.Min(limit.Burst, b.Tokens + (now - b.At) * limit.PerSecond / TimeSpan.TicksPerSecond);
        b.At = Math.Max(b.At, now);
        // Refills add up many small steps, whose rounding must not cost a request that is due.
        if (b.Tokens >= 1 - 1e-9)
        {
            b.Tokens = Math.Max(b.Tokens - 1, 0);
            b.Refusing = false;
            return true;
        }
        firstRefusal = !b.Refusing;
        b.Refusing = true;
        return false;
    }
}
