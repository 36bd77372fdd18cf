using System.Net;

namespace Holdout.Server.Net;

/// <summary>
/// A token bucket per remote address on a clock: an address may make <c>burst</c> attempts at once and
/// earns <c>perMinute</c> more a minute, up to the burst again. Full buckets are forgotten now and then,
/// so addresses that stopped trying cost nothing. Not safe from several threads at once: the world loop uses
/// its own alone, the platform service its own under a lock.
/// </summary>
internal sealed class AddressRateLimit(int burst, double perMinute, TimeProvider time)
{
    private const int SweepFloor = 1024;
    private readonly Dictionary<IPAddress, Bucket> buckets = [];
    private readonly double perSecond = perMinute / 60;
    private int sweepAt = SweepFloor;

    /// <summary>Addresses with a bucket now.</summary>
    public int Tracked => buckets.Count;

    /// <summary>
    /// Takes one attempt from the address's bucket; false when it is empty. <paramref name="firstRefusal"/>
    /// is true for the first refusal after an allowed attempt, the one worth a log line.
    /// </summary>
    public bool TryTake(IPAddress remote, out bool firstRefusal)
    {
        var key = RemoteAddress.KeyOf(remote);
        var now = time.GetUtcNow();
        if (!buckets.TryGetValue(key, out var bucket))
        {
            if (buckets.Count >= sweepAt) Sweep(now);
            buckets[key] = bucket = new Bucket { Tokens = burst, At = now };
        }
        Refill(bucket, now);
        if (bucket.Tokens >= 1)
        {
            bucket.Tokens -= 1;
            bucket.Refusing = false;
            firstRefusal = false;
            return true;
        }
        firstRefusal = !bucket.Refusing;
        bucket.Refusing = true;
        return false;
    }

    private void Refill(Bucket bucket, DateTimeOffset now)
    {
        double seconds = (now - bucket.At).TotalSeconds;
        if (seconds > 0) bucket.Tokens = Math.Min(burst, bucket.Tokens + seconds * perSecond);
        bucket.At = now;
    }

    /// <summary>Forgets every bucket that has filled up again, and sweeps next when the table has doubled.</summary>
    private void Sweep(DateTimeOffset now)
    {
        foreach (var (key, bucket) in buckets)
        {
            Refill(bucket, now);
            if (bucket.Tokens >= burst) buckets.Remove(key);
        }
        sweepAt = Math.Max(SweepFloor, buckets.Count * 2);
    }

    private sealed class Bucket
    {
        public double Tokens;
        public DateTimeOffset At;
        public bool Refusing;
    }
}
