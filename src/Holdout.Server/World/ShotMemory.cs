using Holdout.Protocol;

namespace Holdout.Server.World;

/// <summary>One shot or swing the server announced: by which weapon, from where, which way, when, and what it has struck since.</summary>
internal sealed class ShotRecord
{
    private readonly long[] struck = new long[CombatRules.MaxSwingTargets];

    public int WeaponId { get; private set; } = -1;

    public WeaponStats Weapon { get; private set; } = null!;

    public bool Melee { get; private set; }

    public float X { get; private set; }

    public float Z { get; private set; }

    public float DirX { get; private set; }

    public float DirZ { get; private set; }

    /// <summary>When it was announced and until when its reports are taken, in clock ticks.</summary>
    public long At { get; private set; }

    public long Until { get; private set; }

    /// <summary>Reports the shot may still make: one, as the clients fly one projectile a shot (a shotgun's pellets too).</summary>
    public int HitsLeft { get; set; }

    public int StruckCount { get; private set; }

    internal void Set(int weaponId, WeaponStats weapon, bool melee, float x, float z, float headingDegrees, long at, long until)
    {
        (WeaponId, Weapon, Melee, X, Z, At, Until) = (weaponId, weapon, melee, x, z, at, until);
        (DirX, DirZ) = CombatRules.Direction(headingDegrees);
        HitsLeft = melee ? 0 : 1;
        StruckCount = 0;
    }

    /// <summary>Whether a swing has struck a target already.</summary>
    public bool HasStruck(long target) => Array.IndexOf(struck, target, 0, StruckCount) >= 0;

    /// <summary>Notes a target a swing strikes; false when the swing has struck as many as it may.</summary>
    public bool Strike(long target)
    {
        if (StruckCount == struck.Length) return false;
        struck[StruckCount++] = target;
        return true;
    }
}

/// <summary>
/// A player's recent shots and swings, the last <see cref="Capacity"/> of them in a ring reused in place,
/// and when each weapon may fire next. The cooldown is the weapon's, whichever slot holds it, so choosing
/// another slot with the same weapon never fires it sooner. The cadence keeps the ring from turning over
/// within the time a shot is remembered.
/// </summary>
internal sealed class ShotMemory
{
    public const int Capacity = 32;

    private readonly ShotRecord[] ring = new ShotRecord[Capacity];
    private readonly long[] readyAt = new long[ItemCatalogue.Default.Count];
    private int next;

    public ShotMemory()
    {
        for (int i = 0; i < ring.Length; i++) ring[i] = new ShotRecord();
    }

    /// <summary>The i-th remembered record from the oldest (some may be unused or expired).</summary>
    public ShotRecord this[int i] => ring[(next + i) % Capacity];

    /// <summary>Whether a weapon (a catalogue id) may fire at a time: its cooldown has run out, less the jitter allowed.</summary>
    public bool Ready(int weaponId, long now, long slackTicks) => now >= readyAt[weaponId] - slackTicks;

    /// <summary>
    /// A shot of a weapon at a time: its next shot is due one interval after this one was due (or after
    /// now, after a pause), so shots let in early never add up to a faster rate.
    /// </summary>
    public void Spend(int weaponId, long now, long intervalTicks) => readyAt[weaponId] = Math.Max(now, readyAt[weaponId]) + intervalTicks;

    public ShotRecord Remember(int weaponId, WeaponStats weapon, bool melee, float x, float z, float heading, long at, long until)
    {
        var record = ring[next];
        next = (next + 1) % Capacity;
        record.Set(weaponId, weapon, melee, x, z, heading, at, until);
        return record;
    }
}
