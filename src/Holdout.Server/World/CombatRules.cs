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

    /// <summary>
    /// Metres a reported contact point may lie beyond the target's body as the server had it: the
    /// projectile's own width and the point's rounding.
    /// </summary>
    public const float TargetSlack = 0.4f;

    /// <summary>Half the width of a player's body (the clients' capsule).</summary>
    public const float PlayerRadius = 0.4f;

    /// <summary>Half the diagonal of a zombie's body of size 1 (the clients' box is 0.7 wide), by which its size scales.</summary>
    public const float ZombieRadius = 0.5f;

    /// <summary>Half the width of a zombie's body of size 1, which a shotgun's pellets cover.</summary>
    public const float ZombieHalfWidth = 0.35f;

    /// <summary>Half the width of the body a building's tile has on the clients.</summary>
    public const float CellHalfWidth = 0.45f;

    /// <summary>Metres short of a building's centre, along the shot's line, up to which nothing may stop the shot: the cell's half diagonal and a little.</summary>
    public const float CellReach = 1.05f;

    /// <summary>Metres around a grenade's point within which zombies and players are looked for: as far as any of them walks while a report may be late.</summary>
    public const float BlastGatherMetres = 6f;

    /// <summary>
    /// Seconds before the time the projectile got to the reported point at which the target may have stood
    /// there: the clients show a zombie or a player a little ahead of where the server had it (the lead of
    /// its reports) and let it catch up over a few frames.
    /// </summary>
    public const double TargetEarlySeconds = 0.3;

    /// <summary>
    /// Seconds after that time: the shooter's client starts the projectile on the frame after the
    /// announcement came (a slow frame is 0.125 s), finds the contact at a frame's end, and the
    /// announcement's way may have taken longer than the target's reports did.
    /// </summary>
    public const double TargetLateSeconds = 0.5;

    /// <summary>Metres short of the reported point at which the projectile may have met a body that stops it: the point's rounding.</summary>
    public const float ContactSlack = 0.3f;

    /// <summary>Metres past an explosion's point within which the body it went off against may begin (the client reports where it touched).</summary>
    public const float BlastContact = 0.8f;

    /// <summary>Metres a contact point may stand off a projectile's line, and behind the muzzle.</summary>
    public const float LineSlack = 1f;

    /// <summary>Metres a shotgun's pellets spread either side of its line a metre of flight (the clients fly one projectile along the line).</summary>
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

    /// <summary>
    /// The pellets of a shot that strike a body of a half width at a distance: the pellets spread
    /// <see cref="PelletSpread"/> metres either side a metre of flight, so all strike while the spread is
    /// narrower than the body, and then the share of the spread the body covers; always at least one, the
    /// one the client's projectile met.
    /// </summary>
    public static int PelletsOn(WeaponStats weapon, float along, float halfWidth)
    {
        int pellets = Math.Max(1, weapon.Pellets);
        float spread = PelletSpread * MathF.Max(along, 0);
        if (pellets == 1 || spread <= halfWidth) return pellets;
        return Math.Clamp((int)MathF.Round(pellets * halfWidth / spread), 1, pellets);
    }

    /// <summary>Whether a weapon's projectile reports an explosion rather than a hit.</summary>
    public static bool Explodes(WeaponStats weapon) => weapon.BlastRadius > 0;

    /// <summary>
    /// Whether a point lies on a shot's way: ahead of the muzzle (less <see cref="LineSlack"/>), within
    /// range (plus <see cref="RangeSlack"/>), and within <see cref="LineSlack"/> and <paramref name="extraSlack"/>
    /// of its line. <paramref name="along"/> is the distance along the line.
    /// </summary>
    public static bool OnTheWay(ShotRecord shot, float x, float z, float extraSlack, out float along)
    {
        float dx = x - shot.X, dz = z - shot.Z;
        along = dx * shot.DirX + dz * shot.DirZ;
        float lateral = MathF.Abs(dx * shot.DirZ - dz * shot.DirX);
        return along >= -LineSlack && along <= shot.Weapon.Range + RangeSlack && lateral <= LineSlack + extraSlack;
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
