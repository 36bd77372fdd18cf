namespace Holdout.Server.World;

/// <summary>
/// Where a zombie or a player stood over the last seconds: one sample a tick in a ring reused in place, so
/// that a hit can be judged against where the target was when the shooter's projectile met it rather than
/// where it is when the report comes. Between two samples the target is taken to have walked straight; a
/// step faster than anyone walks (a respawn, a teleport) is a jump, and nothing is assumed between its ends.
/// </summary>
internal sealed class PositionHistory
{
    /// <summary>Samples kept: two seconds at the default 20 ticks a second.</summary>
    public const int Capacity = 40;

    /// <summary>Metres a second beyond which a step between two samples is a jump, not a walk.</summary>
    private const float JumpSpeed = 12f;

    private readonly long[] times = new long[Capacity];
    private readonly float[] xs = new float[Capacity];
    private readonly float[] zs = new float[Capacity];
    private int count;
    private int next;

    /// <summary>Notes where the entity stands at a time (times only ever grow).</summary>
    public void Record(long ticks, float x, float z)
    {
        times[next] = ticks;
        xs[next] = x;
        zs[next] = z;
        next = (next + 1) % Capacity;
        if (count < Capacity) count++;
    }

    /// <summary>
    /// Whether the entity came within a distance of a point at some time between two times, going by the
    /// samples and, after the last of them, by where it stands now. Before the first sample it is taken to
    /// have stood where that sample has it.
    /// </summary>
    public bool CameNear(float x, float z, float within, long from, long to, float nowX, float nowZ, long now)
    {
        float within2 = within * within;
        if (count == 0) return Distance2(x, z, nowX, nowZ) <= within2;
        int first = (next - count + Capacity) % Capacity;
        long t0 = times[first];
        float x0 = xs[first], z0 = zs[first];
        if (from <= t0 && Distance2(x, z, x0, z0) <= within2) return true;
        // Sample to sample, oldest first, and from the last on to where it stands now.
        for (int i = 1; i <= count; i++)
        {
            long t1;
            float x1, z1;
            if (i < count)
            {
                int k = (first + i) % Capacity;
                (t1, x1, z1) = (times[k], xs[k], zs[k]);
            }
            else (t1, x1, z1) = (Math.Max(now, t0), nowX, nowZ);
            if (t1 >= from && t0 <= to && SpanCameNear(x, z, within2, from, to, t0, x0, z0, t1, x1, z1)) return true;
            (t0, x0, z0) = (t1, x1, z1);
        }
        return to >= t0 && Distance2(x, z, x0, z0) <= within2;
    }

    /// <summary>Whether the straight walk between two samples, cut to the times asked, comes within reach of the point.</summary>
    private static bool SpanCameNear(float x, float z, float within2, long from, long to, long t0, float x0, float z0, long t1, float x1, float z1)
    {
        float span = (t1 - t0) / (float)TimeSpan.TicksPerSecond;
        float dx = x1 - x0, dz = z1 - z0;
        float length2 = dx * dx + dz * dz;
        if (span <= 0 || length2 > JumpSpeed * JumpSpeed * span * span)
            // A jump (or two samples at one time): only its two ends were ever stood on.
            return (t0 >= from && t0 <= to && Distance2(x, z, x0, z0) <= within2) || (t1 >= from && t1 <= to && Distance2(x, z, x1, z1) <= within2);
        float a = Math.Max(0f, (from - t0) / (float)(t1 - t0)), b = Math.Min(1f, (to - t0) / (float)(t1 - t0));
        if (a > b) return false;
        // The nearest point of the cut walk to the target point.
        float along = length2 > 0 ? ((x - x0) * dx + (z - z0) * dz) / length2 : a;
        along = Math.Clamp(along, a, b);
        return Distance2(x, z, x0 + dx * along, z0 + dz * along) <= within2;
    }

    private static float Distance2(float ax, float az, float bx, float bz) => (ax - bx) * (ax - bx) + (az - bz) * (az - bz);
}
