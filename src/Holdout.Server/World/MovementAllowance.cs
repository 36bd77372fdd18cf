namespace Holdout.Server.World;

/// <summary>
/// How far a player may have walked since its last accepted report, on the world's clock: a bucket of
/// metres that fills at the walking speed (times a slack for clocks and frame steps that do not quite
/// agree) and holds at most a burst, so reports that come bunched or late by up to about a second pass,
/// while time saved up standing still is never spent as one jump. Each accepted step takes its length out.
/// </summary>
internal sealed class MovementAllowance
{
    private long at = long.MinValue;
    private float metres;

    /// <summary>
    /// Takes a step of a length at a time when the allowance holds it; false (and nothing taken) when it
    /// does not. A player's first step is measured against a full bucket.
    /// </summary>
    public bool TryTake(float length, long nowTicks, float metresPerSecond, float burstMetres)
    {
        if (at == long.MinValue) metres = burstMetres;
        else if (nowTicks > at) metres = MathF.Min(burstMetres, metres + (float)((nowTicks - at) / (double)TimeSpan.TicksPerSecond) * metresPerSecond);
        at = Math.Max(at, nowTicks);
        if (!(length <= metres)) return false;
        metres -= length;
        return true;
    }
}
