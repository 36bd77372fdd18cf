using Holdout.Protocol;

namespace Holdout.Server.World;

/// <summary>
/// The numbers and formulas by which the server judges shots, swings and their hit reports. Reports come
/// from the shooter's client after the announced shot has travelled to it and its projectile has flown,
/// so every check leaves room for the network's delay and for the client's frame steps.
/// </summary>
internal static class CombatRules
{
    /// <summary>Metres between a shot's reported muzzle and where the server has the shooter (muzzle offset and the movement report still on its way).</summary>
    public const float MuzzleSlack = 3f;

    /// <summary>Seconds a shot may come before its weapon's cadence allows, for jitter on the way; never gathered into a faster rate.</summary>
    public const double CadenceSlackSeconds = 0.04;

    /// <summary>Seconds a report may come before the projectile could have flown to its point (the client's frame steps).</summary>
    public const double EarlySeconds = 0.1;

    /// <summary>Seconds a report may come after the projectile got there: the shot's way to the client and the report's way back.</summary>
    public const double LateSeconds = 1.5;

    /// <summary>Seconds a swing's hit volume may stay open once the client has it.</summary>
    public const double SwingSeconds = 1.0;

    /// <summary>Metres between a reported contact point and where the server has the target (its body and its movement meanwhile).</summary>
    public const float TargetSlack = 2f;

    /// <summary>Metres a contact point may stand off a projectile's line, and behind the muzzle.</summary>
    public const float LineSlack = 1f;

    /// <summary>Further off-line metres per metre of flight for a weapon of several pellets, which spread.</summary>
    public const float PelletSpread = 0.15f;

    /// <summary>Metres a building's cell may stand off the line beyond <see cref="LineSlack"/> (the tile's half width and more).</summary>
    public const float BuildingSlack = 1f;

    /// <summary>Metres past a weapon's range: the last frame's step of a projectile.</summary>
    public const float RangeSlack = 1f;

    /// <summary>Metres beyond a melee weapon's reach: the bodies' size and their movement during the delay.</summary>
    public const float MeleeSlack = 1.5f;

    /// <summary>A melee target this close counts whatever the swing's heading; farther ones must be in front (within <see cref="MeleeHalfAngleCos"/>).</summary>
    public const float MeleeCloseRange = 1.5f;

    /// <summary>Cosine of the half angle in front of a swinger that its swing reaches (100°: players turn while swinging).</summary>
    public static readonly float MeleeHalfAngleCos = MathF.Cos(100f * MathF.PI / 180f);

    /// <summary>Different targets one swing may strike.</summary>
    public const int MaxSwingTargets = 8;

    /// <summary>
    /// Damage of one hit: the weapon's damage plus the attacker's bonus for its kind, less the target's
    /// armour as <see cref="ArmorRule"/> takes it off a bite (zombies and buildings have none), at least 1.
    /// </summary>
    public static int Damage(WeaponStats weapon, int bonus, int armor) =>
        ArmorRule.Reduce((int)Math.Clamp((long)weapon.Damage + bonus, 1, int.MaxValue), armor);

    /// <summary>Whether a weapon's projectile reports an explosion rather than a hit.</summary>
    public static bool Explodes(WeaponStats weapon) => weapon.BlastRadius > 0;

    /// <summary>
    /// Whether a point lies on a shot's way: ahead of the muzzle (less <see cref="LineSlack"/>), within
    /// range (plus <see cref="RangeSlack"/>), and within <see cref="LineSlack"/> and <paramref name="extraSlack"/>
    /// of its line (pellets spread further with distance). <paramref name="along"/> is the distance along the line.
    /// </summary>
    public static bool OnTheWay(ShotRecord shot, float x, float z, float extraSlack, out float along)
    {
        float dx = x - shot.X, dz = z - shot.Z;
        along = dx * shot.DirX + dz * shot.DirZ;
        float lateral = MathF.Abs(dx * shot.DirZ - dz * shot.DirX);
        float allowed = LineSlack + extraSlack + (shot.Weapon.Pellets > 1 ? PelletSpread * MathF.Max(along, 0) : 0);
        return along >= -LineSlack && along <= shot.Weapon.Range + RangeSlack && lateral <= allowed;
    }

    /// <summary>Whether a report of a projectile at a distance along its line fits the time since the shot.</summary>
    public static bool InTime(ShotRecord shot, float along, double elapsedSeconds)
    {
        double flight = shot.Weapon.Speed > 0 ? Math.Max(along, 0) / shot.Weapon.Speed : 0;
        return elapsedSeconds >= flight - EarlySeconds && elapsedSeconds <= flight + LateSeconds;
    }

    /// <summary>Seconds a shot or swing is remembered: the longest flight (or the swing) and the way back.</summary>
    public static double MemorySeconds(WeaponStats weapon, bool melee) =>
        (melee ? SwingSeconds : weapon.Speed > 0 ? (weapon.Range + RangeSlack) / weapon.Speed : 0) + LateSeconds;

    /// <summary>Whether a swing from a point with a heading can reach a target at another point.</summary>
    public static bool WithinSwing(ShotRecord swing, float fromX, float fromZ, float targetX, float targetZ)
    {
        float dx = targetX - fromX, dz = targetZ - fromZ;
        float d = MathF.Sqrt(dx * dx + dz * dz);
        if (d > swing.Weapon.Reach + MeleeSlack) return false;
        if (d <= MeleeCloseRange) return true;
        return (dx * swing.DirX + dz * swing.DirZ) / d >= MeleeHalfAngleCos;
    }

    /// <summary>The heading's direction on the ground: degrees from +z toward +x, as the clients fly their projectiles.</summary>
    public static (float X, float Z) Direction(float headingDegrees)
    {
        float rad = headingDegrees * (MathF.PI / 180f);
        return (MathF.Sin(rad), MathF.Cos(rad));
    }
}
