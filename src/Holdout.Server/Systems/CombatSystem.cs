using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Data;
using Holdout.Server.Simulation;
using Holdout.Server.World;

namespace Holdout.Server.Systems;

/// <summary>
/// Weapons in the players' hands and what they do. A player picks a slot holding a weapon; it fires or
/// swings when it asks and may (alive, the weapon in hand, a round of its calibre, the weapon's cadence),
/// and the shot or swing is announced to everyone around, the shooter included, and remembered. The
/// shooter's client then reports what its projectile or swing touched; a report counts only for a shot or
/// swing announced to that shooter, once per shot (a swing once per target), when nothing that stops a
/// projectile stood between the muzzle and the point (<see cref="LineOfSight"/>) and the target stood
/// there at the moment the projectile could have met it, as the target's recent positions tell
/// (<see cref="PositionHistory"/>, <see cref="CombatRules"/>). Zombies take the damage
/// through their own rules, players only outside the low-risk band, buildings through their health.
/// Kills are counted, saved at once (the "PVP" and "PVE" leaderboards read the counts) and rewarded, and
/// a player's death is told to it with its killer and to those around. Refused reports are logged with why,
/// within the world's budget of refusal lines.
/// </summary>
internal sealed class CombatSystem
{
    private const long PlayerTarget = 1L << 32;

    private readonly GameWorld world;
    private readonly ZombieSystem zombies;
    private readonly ProgressWriter store;
    private readonly TimeProvider time;
    private readonly ItemCatalogue items = ItemCatalogue.Default;
    private readonly List<Zombie> blastZombies = [];
    private readonly List<OnlinePlayer> blastPlayers = [];
    private readonly List<Zombie> blastContacts = [];
    private readonly long cadenceSlack = TimeSpan.FromSeconds(CombatRules.CadenceSlackSeconds).Ticks;

    public CombatSystem(GameWorld world, ZombieSystem zombies, ProgressWriter store, TimeProvider time)
    {
        this.world = world;
        this.zombies = zombies;
        this.store = store;
        this.time = time;
    }

    public void Register(HandlerTable table)
    {
        table.Register(ClientHead.WeaponSelect, Select);
        table.Register(ClientHead.FireReport, Fire);
        table.Register(ClientHead.ShotHitEnemy, ShotEnemy);
        table.Register(ClientHead.ShotHitPlayer, ShotPlayer);
        table.Register(ClientHead.ShotHitBuilding, ShotBuilding);
        table.Register(ClientHead.ExplosionReport, Explosion);
        table.Register(ClientHead.MeleeHitEnemy, MeleeEnemy);
        table.Register(ClientHead.MeleeHitPlayer, MeleePlayer);
    }

    private long Now => time.GetUtcNow().UtcTicks;

    private static bool Dead(OnlinePlayer p) => p.Progress.HP <= 0;

    /// <summary>The weapon in a slot of a player: slot 0 melee, 1 and 2 firearms; null for an empty slot or anything else.</summary>
    private ItemKind? WeaponIn(PlayerProgress p, int slot)
    {
        var kind = items.At(slot switch { 0 => p.Weapon0, 1 => p.Weapon1, 2 => p.Weapon2, _ => -1 });
        return kind?.Weapon != null && (slot == 0 ? kind.IsMelee : kind.IsFirearm) ? kind : null;
    }

    // ---- choosing and firing ----------------------------------------------------------------

    /// <summary>A slot that holds a weapon goes into the hand; the players around see the new record.</summary>
    private bool Select(ClientSession session, byte[] payload)
    {
        if (!WeaponSelect.TryRead(payload, out var select)) return false;
        if (!session.Speaks(select.Id, out var me) || Dead(me) || WeaponIn(me.Progress, select.Slot) == null) return true;
        if (me.Progress.CurChooseWeapon == select.Slot) return true;
        me.Progress.CurChooseWeapon = select.Slot;
        SendNear(me, me.Info());
        return true;
    }

    /// <summary>
    /// A shot or a swing when the player may: the client asks ten times a second while its button is held,
    /// so asks within a weapon's cooldown are the usual case and are dropped without a word.
    /// </summary>
    private bool Fire(ClientSession session, byte[] payload)
    {
        if (!FireReport.TryRead(payload, out var fire)) return false;
        if (!session.Speaks(fire.Id, out var me) || Dead(me)) return true;
        var p = me.Progress;
        int slot = p.CurChooseWeapon;
        if (fire.CurChooseWeapon != slot || WeaponIn(p, slot) is not { Weapon: { Cadence: > 0 } weapon } kind) return true;
        bool melee = kind.IsMelee;
        // A swing comes from where the player stands; a shot from its muzzle, which must be at the player.
        float x = melee ? p.PosX : fire.X, z = melee ? p.PosZ : fire.Z;
        if (!float.IsFinite(fire.Rotation) || !float.IsFinite(x) || !float.IsFinite(z) || Distance(x, z, p.PosX, p.PosZ) > CombatRules.MuzzleSlack)
        {
            world.Metrics.Refused(Metrics.Refusal.FireMuzzle);
            if (world.Refusals.Allow("战斗")) world.Log($"开火被拒绝（枪口不在射手处）: 玩家 {me.Id} 在 ({p.PosX:0.#}, {p.PosZ:0.#}) 报告 ({fire.X:0.#}, {fire.Z:0.#})");
            return true;
        }
        long now = Now;
        var memory = me.Shots;
        if (!memory.Ready(kind.Id, now, cadenceSlack)) return true;
        if (!melee && !TakeRound(p, weapon.Calibre)) return true;
        long interval = (long)(TimeSpan.TicksPerSecond / weapon.Cadence);
        memory.Spend(kind.Id, now, interval);
        long until = now + (long)(CombatRules.MemorySeconds(weapon, melee) * TimeSpan.TicksPerSecond);
        memory.Remember(kind.Id, weapon, melee, x, z, fire.Rotation, now, until);
        int delay = (int)(interval / TimeSpan.TicksPerMillisecond);
        if (melee)
        {
            SendNear(me, new PlayerMelee(me.Id, delay));
            return true;
        }
        SendNear(me, new PlayerShot(me.Id, x, z, fire.Rotation, kind.Id, delay, slot));
        SendTo(me, me.Stats());
        return true;
    }

    /// <summary>Takes one round of a calibre; false when the player has none.</summary>
    private static bool TakeRound(PlayerProgress p, string calibre)
    {
        switch (calibre)
        {
            case "light" when p.LightAmmo > 0: p.LightAmmo--; return true;
            case "medium" when p.MediumAmmo > 0: p.MediumAmmo--; return true;
            case "heavy" when p.HeavyAmmo > 0: p.HeavyAmmo--; return true;
            default: return false;
        }
    }

    // ---- hit reports ------------------------------------------------------------------------

    private bool ShotEnemy(ClientSession session, byte[] payload)
    {
        if (!ShotHitEnemy.TryRead(payload, out var hit)) return false;
        if (!Shooter(session, hit.Id, "打中丧尸", out var me)) return true;
        var zombie = zombies.Get(hit.EnemyId);
        if (zombie is not { Mode: not ZombieMode.Dead })
            return Refused(me, "目标不存在", new Target(Zombies, hit.EnemyId), hit.AmmoType);
        var target = new Target(Zombies, hit.EnemyId, hit.X, hit.Z);
        if (!float.IsFinite(hit.X) || !float.IsFinite(hit.Z)) return Refused(me, "位置无效", target, hit.AmmoType);
        var contact = Contact.Body(zombie.History, zombie.X, zombie.Z, zombie.Radius);
        if (FindShot(me, hit.AmmoType, hit.X, hit.Z, 0, explosive: false, contact, target, out float along) is not { } shot) return true;
        shot.HitsLeft--;
        int pellets = CombatRules.PelletsOn(shot.Weapon, along, CombatRules.ZombieHalfWidth * zombie.Kind.Size);
        int damage = Times(CombatRules.Damage(shot.Weapon, me.Progress.BaseShootHarm, 0), pellets);
        Confirm(me, HitTargets.Zombie, zombie.Id, damage, HurtZombie(zombie, damage, me));
        return true;
    }

    private bool ShotPlayer(ClientSession session, byte[] payload)
    {
        if (!ShotHitPlayer.TryRead(payload, out var hit)) return false;
        if (!Shooter(session, hit.Id, "打中玩家", out var me)) return true;
        if (!Victim(me, hit.TargetId, hit.AmmoType, out var victim)) return true;
        var v = victim.Progress;
        var target = new Target(Players, victim.Id, hit.X, hit.Z);
        if (!float.IsFinite(hit.X) || !float.IsFinite(hit.Z)) return Refused(me, "位置无效", target, hit.AmmoType);
        var contact = Contact.Body(victim.History, v.PosX, v.PosZ, CombatRules.PlayerRadius);
        if (FindShot(me, hit.AmmoType, hit.X, hit.Z, 0, explosive: false, contact, target, out float along) is not { } shot) return true;
        shot.HitsLeft--;
        int pellets = CombatRules.PelletsOn(shot.Weapon, along, CombatRules.PlayerRadius);
        int damage = Times(CombatRules.Damage(shot.Weapon, me.Progress.BaseShootHarm, v.Armor), pellets);
        Confirm(me, HitTargets.Player, victim.Id, damage, HurtPlayer(victim, damage, me));
        return true;
    }

    private bool ShotBuilding(ClientSession session, byte[] payload)
    {
        if (!ShotHitBuilding.TryRead(payload, out var hit)) return false;
        if (!Shooter(session, hit.Id, "打中建筑", out var me)) return true;
        var target = new Target(Buildings, -1, hit.CellX, hit.CellZ);
        if (world.Buildings is not { } buildings) return Refused(me, "没有建筑", target, hit.AmmoType);
        if (!buildings.IsBuilding(hit.CellX, hit.CellZ)) return Refused(me, "目标不存在", target, hit.AmmoType);
        if (FindShot(me, hit.AmmoType, hit.CellX, hit.CellZ, CombatRules.BuildingSlack, explosive: false, Contact.Cell, target, out float along) is not { } shot) return true;
        shot.HitsLeft--;
        int pellets = CombatRules.PelletsOn(shot.Weapon, along, CombatRules.CellHalfWidth);
        int damage = Times(CombatRules.Damage(shot.Weapon, me.Progress.BaseShootHarm, 0), pellets);
        buildings.Damage(hit.CellX, hit.CellZ, damage, me);
        Confirm(me, HitTargets.Building, -1, damage, !buildings.IsBuilding(hit.CellX, hit.CellZ));
        return true;
    }

    /// <summary>A grenade went off: every zombie, player (where players may be hurt) and building within its blast takes its damage once.</summary>
    private bool Explosion(ClientSession session, byte[] payload)
    {
        if (!ExplosionReport.TryRead(payload, out var blast)) return false;
        if (!Shooter(session, blast.Id, "爆炸", out var me)) return true;
        var target = new Target(Blast, -1, blast.X, blast.Z);
        if (!float.IsFinite(blast.X) || !float.IsFinite(blast.Z)) return Refused(me, "位置无效", target, blast.AmmoType);
        if (FindShot(me, blast.AmmoType, blast.X, blast.Z, 0, explosive: true, Contact.Blast, target, out _) is not { } shot) return true;
        shot.HitsLeft = 0;
        float radius = shot.Weapon.BlastRadius;
        var mine = me.Progress;
        zombies.StandingNear(blast.X, blast.Z, radius, blastZombies);
        int toZombies = CombatRules.Damage(shot.Weapon, mine.BaseExplodeHarm, 0);
        // What the blast struck and felled, told to the shooter once.
        int struck = blastZombies.Count, felled = 0;
        foreach (var zombie in blastZombies)
            if (HurtZombie(zombie, toZombies, me)) felled++;
        blastZombies.Clear();

        if (PvpAllowed(mine.PosX, mine.PosZ))
        {
            var (cx, cz) = world.Interest.ChunkOf(blast.X, blast.Z);
            world.Interest.Gather(cx, cz, blastPlayers);
            foreach (var victim in blastPlayers)
            {
                var v = victim.Progress;
                if (victim == me || Dead(victim) || !PvpAllowed(v.PosX, v.PosZ) || Distance(v.PosX, v.PosZ, blast.X, blast.Z) > radius) continue;
                struck++;
                if (HurtPlayer(victim, CombatRules.Damage(shot.Weapon, mine.BaseExplodeHarm, v.Armor), me)) felled++;
            }
            blastPlayers.Clear();
        }

        if (world.Buildings is { } buildings)
        {
            int toBuildings = CombatRules.Damage(shot.Weapon, mine.BaseExplodeHarm, 0);
            int reach = (int)MathF.Ceiling(radius);
            int bx = (int)MathF.Round(blast.X), bz = (int)MathF.Round(blast.Z);
            for (int z = bz - reach; z <= bz + reach; z++)
                for (int x = bx - reach; x <= bx + reach; x++)
                    if (Distance(x, z, blast.X, blast.Z) <= radius && buildings.IsBuilding(x, z))
                    {
                        struck++;
                        buildings.Damage(x, z, toBuildings, me);
                        if (!buildings.IsBuilding(x, z)) felled++;
                    }
        }
        if (struck > 0) Confirm(me, HitTargets.Blast, -1, toZombies, felled > 0);
        return true;
    }

    private bool MeleeEnemy(ClientSession session, byte[] payload)
    {
        if (!MeleeHitEnemy.TryRead(payload, out var hit)) return false;
        // The report names no swinger: it is the sender's own swing.
        if (session.Player is not { InGame: true } me) return true;
        var zombie = zombies.Get(hit.EnemyId);
        if (zombie is not { Mode: not ZombieMode.Dead }) return Refused(me, "目标不存在", new Target(Zombies, hit.EnemyId), hit.WeaponId);
        if (FindSwing(me, hit.WeaponId, hit.EnemyId, zombie.X, zombie.Z, new Target(Zombies, hit.EnemyId)) is not { } swing) return true;
        int damage = CombatRules.Damage(swing.Weapon, me.Progress.BaseFightHarm, 0);
        Confirm(me, HitTargets.Zombie, zombie.Id, damage, HurtZombie(zombie, damage, me));
        return true;
    }

    private bool MeleePlayer(ClientSession session, byte[] payload)
    {
        if (!MeleeHitPlayer.TryRead(payload, out var hit)) return false;
        if (!Shooter(session, hit.Id, "近战打中玩家", out var me)) return true;
        if (!Victim(me, hit.TargetId, hit.WeaponId, out var victim)) return true;
        var v = victim.Progress;
        if (FindSwing(me, hit.WeaponId, PlayerTarget | (uint)victim.Id, v.PosX, v.PosZ, new Target(Players, victim.Id)) is not { } swing) return true;
        int damage = CombatRules.Damage(swing.Weapon, me.Progress.BaseFightHarm, v.Armor);
        Confirm(me, HitTargets.Player, victim.Id, damage, HurtPlayer(victim, damage, me));
        return true;
    }

    /// <summary>The sender, when it reports as itself; a report in another player's name is refused.</summary>
    private bool Shooter(ClientSession session, int id, string what, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out OnlinePlayer? me)
    {
        if (session.Speaks(id, out me)) return true;
        world.Metrics.Refused(Metrics.Refusal.HitNotShooter);
        if (world.Refusals.Allow("战斗")) world.Log($"命中报告被拒绝（不是射手）: {session.Remote} 的玩家 {session.Player?.Id} 以 ID {id} 报告{what}");
        return false;
    }

    /// <summary>A living player other than the attacker, standing where players may be hurt, with the attacker too.</summary>
    private bool Victim(OnlinePlayer me, int id, int weaponId, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out OnlinePlayer? victim)
    {
        if (!world.InGame.TryGetValue(id, out victim) || victim == me || Dead(victim))
            return Refuse(me, "目标不存在", new Target(Players, id), weaponId);
        if (!PvpAllowed(victim.Progress.PosX, victim.Progress.PosZ) || !PvpAllowed(me.Progress.PosX, me.Progress.PosZ))
            return Refuse(me, "低风险区不能攻击玩家", new Target(Players, id), weaponId);
        return true;
    }

    /// <summary>Players may hurt one another outside the low-risk band along the map's edges.</summary>
    private bool PvpAllowed(float x, float z) => RiskBands.Of(x, z, world.Map.Size, world.Settings.RiskBandWidth) != RiskBand.Low;

    /// <summary>
    /// The oldest of the shooter's remembered shots of a weapon that may still report, that could have
    /// brought its projectile to the point by now, with nothing in the way, against what the report says
    /// it met; null (and the refusal logged) when none could. <paramref name="along"/> is the point's
    /// distance along the shot's line.
    /// </summary>
    private ShotRecord? FindShot(OnlinePlayer me, int weaponId, float x, float z, float extraSlack, bool explosive, in Contact contact, Target target, out float along)
    {
        long now = Now;
        var memory = me.Shots;
        string? why = null;
        along = 0;
        for (int i = 0; i < ShotMemory.Capacity; i++)
        {
            var shot = memory[i];
            if (shot.WeaponId != weaponId || shot.Melee || now > shot.Until) continue;
            if (CombatRules.Explodes(shot.Weapon) != explosive)
            {
                why ??= "报告类型与武器不符";
                continue;
            }
            if (shot.HitsLeft <= 0)
            {
                why ??= "重复";
                continue;
            }
            if (!CombatRules.OnTheWay(shot, x, z, extraSlack, out along))
            {
                why = "不在射程或弹道上";
                continue;
            }
            if (!CombatRules.InTime(shot, along, (now - shot.At) / (double)TimeSpan.TicksPerSecond))
            {
                why = "时间不符";
                continue;
            }
            if (ContactProblem(me, shot, x, z, along, now, contact) is { } problem)
            {
                why = problem;
                continue;
            }
            return shot;
        }
        Refuse(me, why ?? "未知的射击", target, weaponId);
        return null;
    }

    /// <summary>What a report says its projectile met: a body (with where it stood lately), a building's cell, or what a grenade went off against.</summary>
    private readonly struct Contact
    {
        private Contact(ContactKind kind, PositionHistory? history, float x, float z, float radius) =>
            (Kind, History, X, Z, Radius) = (kind, history, x, z, radius);

        public ContactKind Kind { get; }

        public PositionHistory? History { get; }

        /// <summary>Where the body stands now, and half its width.</summary>
        public float X { get; }

        public float Z { get; }

        public float Radius { get; }

        public static Contact Body(PositionHistory history, float x, float z, float radius) => new(ContactKind.Body, history, x, z, radius);

        public static Contact Cell => new(ContactKind.Cell, null, 0, 0, 0);

        public static Contact Blast => new(ContactKind.Blast, null, 0, 0, 0);
    }

    private enum ContactKind
    {
        Body,
        Cell,
        Blast,
    }

    /// <summary>
    /// Why a shot's projectile could not have met what the report says at the point, or null when it could.
    /// A body must have stood there (within its half width and a little) at some time around the moment
    /// the projectile got there; a building's cell must be the first that stops the shot along its line;
    /// a grenade goes off only against a body or at the first cell that stops it. Nothing that stops a
    /// projectile may stand between the muzzle and the point.
    /// </summary>
    private string? ContactProblem(OnlinePlayer me, ShotRecord shot, float x, float z, float along, long now, in Contact contact)
    {
        var map = world.Map;
        if (contact.Kind == ContactKind.Cell)
        {
            // Up to a little more than a cell's half diagonal short of the building, the line is clear.
            float clear = along - CombatRules.CellReach;
            return clear > 0 && LineOfSight.FirstBlock(map, shot.X, shot.Z, shot.X + shot.DirX * clear, shot.Z + shot.DirZ * clear) < float.PositiveInfinity ? Blocked : null;
        }
        float distance = Distance(shot.X, shot.Z, x, z);
        if (contact.Kind == ContactKind.Body)
        {
            if (LineOfSight.FirstBlock(map, shot.X, shot.Z, x, z) < distance - CombatRules.ContactSlack) return Blocked;
            var (from, to) = MetAt(shot, along);
            return contact.History!.CameNear(x, z, contact.Radius + CombatRules.TargetSlack, from, to, contact.X, contact.Z, now) ? null : "目标不在那里";
        }
        // A grenade: the way to the point is clear, and just past it stands what it went off against.
        float dx = distance > 0.01f ? (x - shot.X) / distance : shot.DirX, dz = distance > 0.01f ? (z - shot.Z) / distance : shot.DirZ;
        float reach = distance + CombatRules.BlastContact;
        float block = LineOfSight.FirstBlock(map, shot.X, shot.Z, shot.X + dx * reach, shot.Z + dz * reach);
        if (block < distance - CombatRules.ContactSlack) return Blocked;
        if (block <= reach || BodyMetAt(me, shot, x, z, along, now)) return null;
        return "半空爆炸";
    }

    private const string Blocked = "被遮挡";

    /// <summary>The times around the moment a shot's projectile got a distance along its line at which the target may have stood where it met it.</summary>
    private static (long From, long To) MetAt(ShotRecord shot, float along)
    {
        double flight = shot.Weapon.Speed > 0 ? Math.Max(along, 0) / shot.Weapon.Speed : 0;
        long at = shot.At + (long)(flight * TimeSpan.TicksPerSecond);
        return (at - (long)(CombatRules.TargetEarlySeconds * TimeSpan.TicksPerSecond), at + (long)(CombatRules.TargetLateSeconds * TimeSpan.TicksPerSecond));
    }

    /// <summary>Whether a zombie or another player stood at a grenade's point when it got there.</summary>
    private bool BodyMetAt(OnlinePlayer me, ShotRecord shot, float x, float z, float along, long now)
    {
        var (from, to) = MetAt(shot, along);
        // Anyone who could have walked to the point since.
        float gather = CombatRules.BlastGatherMetres;
        zombies.StandingNear(x, z, gather, blastContacts);
        foreach (var zombie in blastContacts)
            if (zombie.History.CameNear(x, z, zombie.Radius + CombatRules.TargetSlack, from, to, zombie.X, zombie.Z, now))
            {
                blastContacts.Clear();
                return true;
            }
        blastContacts.Clear();
        var (cx, cz) = world.Interest.ChunkOf(x, z);
        world.Interest.Gather(cx, cz, blastPlayers);
        bool met = false;
        foreach (var other in blastPlayers)
        {
            if (other == me) continue;
            var o = other.Progress;
            if (other.History.CameNear(x, z, CombatRules.PlayerRadius + CombatRules.TargetSlack, from, to, o.PosX, o.PosZ, now))
            {
                met = true;
                break;
            }
        }
        blastPlayers.Clear();
        return met;
    }

    /// <summary>A pellet's damage times the pellets that struck, kept in range.</summary>
    private static int Times(int damage, int pellets) => (int)Math.Min((long)damage * pellets, int.MaxValue);

    /// <summary>
    /// The newest of the attacker's remembered swings of a weapon, still open, that has not struck the
    /// target and could reach it from where the attacker swung or stands now; the target is noted on it.
    /// </summary>
    private ShotRecord? FindSwing(OnlinePlayer me, int weaponId, long targetKey, float tx, float tz, Target target)
    {
        long now = Now;
        var memory = me.Shots;
        var p = me.Progress;
        string? why = null;
        for (int i = ShotMemory.Capacity - 1; i >= 0; i--)
        {
            var swing = memory[i];
            if (swing.WeaponId != weaponId || !swing.Melee || now > swing.Until) continue;
            if (swing.HasStruck(targetKey))
            {
                why ??= "重复";
                continue;
            }
            if (!CombatRules.WithinSwing(swing, swing.X, swing.Z, tx, tz) && !CombatRules.WithinSwing(swing, p.PosX, p.PosZ, tx, tz))
            {
                why = "不在挥击范围内";
                continue;
            }
            if (!swing.Strike(targetKey))
            {
                why = "一次挥击的目标太多";
                continue;
            }
            return swing;
        }
        Refuse(me, why ?? "未知的挥击", target, weaponId);
        return null;
    }

    /// <summary>Logs a refused report (within the log's limit); false, for the checks that answer whether a report goes on.</summary>
    private bool Refuse(OnlinePlayer me, string why, Target target, int weaponId)
    {
        world.Metrics.Refused(Metrics.Refusal.HitRejected);
        if (world.Refusals.Allow("战斗")) world.Log($"命中报告被拒绝（{why}）: 玩家 {me.Id} 用武器 {weaponId} 报告{target}");
        return false;
    }

    /// <summary>
    /// Refuses a report a handler read whole, as <see cref="Refuse"/> does; true, for the handler to return:
    /// false would tell the handler table that the payload was too short, a second line outside the limit.
    /// </summary>
    private bool Refused(OnlinePlayer me, string why, Target target, int weaponId)
    {
        Refuse(me, why, target, weaponId);
        return true;
    }

    private const string Zombies = "丧尸", Players = "玩家", Buildings = "建筑", Blast = "爆炸";

    /// <summary>What a report names, kept as values so that nothing is written out unless the line is logged.</summary>
    private readonly record struct Target(string Kind, int Id, float X = float.NaN, float Z = float.NaN)
    {
        public override string ToString() =>
            (Id >= 0 ? $"{Kind} {Id}" : Kind) + (float.IsNaN(X) ? "" : $" 于 ({X:0.##}, {Z:0.##})");
    }

    // ---- damage and kills -------------------------------------------------------------------

    /// <summary>A zombie takes damage through its own rules; true when the blow felled it.</summary>
    private bool HurtZombie(Zombie zombie, int amount, OnlinePlayer by)
    {
        if (!zombies.Damage(zombie.Id, amount, by) || zombie.Mode != ZombieMode.Dead) return false;
        // The zombies' rules counted the kill to the killer.
        world.KillRewards?.ZombieKilled(by, zombie.Kind);
        SendTo(by, by.Stats());
        store.Save([by.Progress.Snapshot()]);
        return true;
    }

    /// <summary>A player's health drops, told to it and those around; at 0 it is dead (true).</summary>
    private bool HurtPlayer(OnlinePlayer victim, int amount, OnlinePlayer by)
    {
        var v = victim.Progress;
        v.HP = Math.Max(0, v.HP - amount);
        SendNear(victim, victim.Info());
        SendTo(victim, victim.Stats());
        if (v.HP > 0) return false;
        PlayerKilled(by, victim);
        return true;
    }

    /// <summary>Tells the shooter its report was taken and what the blow did, so its client marks the hit on the server's word.</summary>
    private static void Confirm(OnlinePlayer shooter, int kind, int targetId, int damage, bool killed) =>
        SendTo(shooter, new HitConfirmed(kind, targetId, damage, killed));

    /// <summary>
    /// A kill of a player: counted to the killer and rewarded; the victim learns who killed it and the
    /// killer's counts (its death window shows them), the players around see who killed whom; both saved.
    /// </summary>
    private void PlayerKilled(OnlinePlayer killer, OnlinePlayer victim)
    {
        var k = killer.Progress;
        k.KillPlayer++;
        world.KillRewards?.PlayerKilled(killer, victim);
        zombies.DeathTold(victim);
        SendTo(victim, new DeathNotice(k.Nick, k.KillPlayer, k.KillAi));
        SendNear(victim, new KillNotice(k.Nick, victim.Progress.Nick));
        SendTo(killer, killer.Stats());
        store.Save([k.Snapshot(), victim.Progress.Snapshot()]);
        world.Log($"玩家 {victim.Progress.Nick} (ID {victim.Id}) 被玩家 {k.Nick} (ID {killer.Id}) 杀死");
    }

    // ---- sending ----------------------------------------------------------------------------

    // The messages here are small and of fixed length, and the outboxes copy what they are given, so they
    // are written on the stack rather than into a new array each.

    /// <summary>A message to the players around a player, the player included.</summary>
    private void SendNear<T>(OnlinePlayer around, in T message) where T : struct, IMessage<T>
    {
        Span<byte> payload = stackalloc byte[message.Length];
        message.Write(payload);
        world.SendNear(around, T.Head, payload, includeSelf: true);
    }

    private static void SendTo<T>(OnlinePlayer to, in T message) where T : struct, IMessage<T>
    {
        if (to.Session is not { } session) return;
        Span<byte> payload = stackalloc byte[message.Length];
        message.Write(payload);
        session.Send(T.Head, payload);
    }

    private static float Distance(float ax, float az, float bx, float bz)
    {
        float dx = ax - bx, dz = az - bz;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
