using System.Numerics;
using System.Runtime.InteropServices;
using Holdout.Protocol;

namespace Holdout.Game.Enemies;

/// <summary>
/// Which zombies are after the local player, worked out from what the server already says of each: a
/// zombie walking at its type's full chasing pace (a stroll or the shamble toward where the living are is
/// slower) and heading at the player from within <see cref="WatchRange"/> is after it; so is one that
/// bites within its reach of it. Once after the player it counts so for <see cref="HoldSeconds"/> more
/// after the last such sign, so one that goes round a rock or stands biting stays marked. Judging one
/// zombie allocates nothing once its id has been seen.
/// </summary>
public sealed class ChaseWatch(EnemyCatalogue catalogue)
{
    /// <summary>The share of its type's speed at which a walking zombie counts as chasing.</summary>
    public const float ChasePace = 0.95f;

    /// <summary>How far its heading may turn from the straight line to the player.</summary>
    public const float AimDegrees = 40f;

    /// <summary>Beyond this many metres a zombie is after someone else, whatever its heading.</summary>
    public const float WatchRange = 30f;

    /// <summary>Seconds a zombie stays marked after its last sign of being after the player.</summary>
    public const float HoldSeconds = 2f;

    /// <summary>Metres beyond its reach within which a zombie standing by the player, or biting, is at it.</summary>
    public const float ReachSlack = 1f;

    /// <summary>Until when each zombie counts as after the player, and whether its start has been told.</summary>
    private readonly Dictionary<int, (double Until, bool Told)> marks = [];
    private readonly List<int> gone = [];

    /// <summary>
    /// Whether a zombie is after the player standing at a point, now; <paramref name="started"/> the first
    /// time it is judged so since it was not (its start is told once, also after a bite marked it).
    /// </summary>
    public bool Judge(Enemy zombie, Vector3 me, double now, out bool started)
    {
        ArgumentNullException.ThrowIfNull(zombie);
        ref var mark = ref CollectionsMarshal.GetValueRefOrAddDefault(marks, zombie.ID, out _);
        bool was = mark.Until >= now;
        if (ComingAt(zombie, me) || was && StandsBy(zombie, me)) mark.Until = now + HoldSeconds;
        bool after = mark.Until >= now;
        started = after && !mark.Told;
        mark.Told = after;
        return after;
    }

    /// <summary>A bite of a zombie (the server's attack): one within its reach of the player is after it, from now.</summary>
    public void Bit(Enemy zombie, Vector3 me, double now)
    {
        ArgumentNullException.ThrowIfNull(zombie);
        if (!StandsBy(zombie, me)) return;
        ref var mark = ref CollectionsMarshal.GetValueRefOrAddDefault(marks, zombie.ID, out _);
        mark.Until = now + HoldSeconds;
    }

    /// <summary>Whether a zombie counts as after the player now.</summary>
    public bool Marked(int id, double now) => marks.TryGetValue(id, out var mark) && mark.Until >= now;

    /// <summary>Forgets the zombies the roster no longer has.</summary>
    public void Forget(Dictionary<int, Enemy> roster)
    {
        ArgumentNullException.ThrowIfNull(roster);
        foreach (int id in marks.Keys)
            if (!roster.ContainsKey(id)) gone.Add(id);
        foreach (int id in gone) marks.Remove(id);
        gone.Clear();
    }

    private bool ComingAt(Enemy zombie, Vector3 me)
    {
        if (zombie.State != 1 || catalogue.At(zombie.TypeID) is not { } kind || zombie.Speed < kind.Speed * ChasePace) return false;
        float dx = me.X - zombie.PosX, dz = me.Z - zombie.PosZ;
        float d2 = dx * dx + dz * dz;
        if (d2 > WatchRange * WatchRange) return false;
        if (d2 < 0.25f) return true;
        // Headings turn +z toward +x, as the server sends them.
        float bearing = MathF.Atan2(dx, dz) * (180f / MathF.PI);
        float off = MathF.Abs(((bearing - zombie.Rotation) % 360f + 540f) % 360f - 180f);
        return off <= AimDegrees;
    }

    private bool StandsBy(Enemy zombie, Vector3 me)
    {
        float reach = (catalogue.At(zombie.TypeID)?.Reach ?? 1.5f) + ReachSlack;
        float dx = me.X - zombie.PosX, dz = me.Z - zombie.PosZ;
        return dx * dx + dz * dz <= reach * reach;
    }
}
