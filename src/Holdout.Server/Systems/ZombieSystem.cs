using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Simulation;
using Holdout.Server.World;

namespace Holdout.Server.Systems;

/// <summary>
/// The zombies, stepped with the world's tick: they come out of the players' sight, more in the interior
/// and at night; they stand about and wander, notice a player within their senses, go round what blocks
/// them to reach it, bite at their interval, and go away when nobody has been near them for a while.
/// The low-risk band along the map's edge, where players arrive, keeps its promise: fewer zombies, which
/// wander where they appear, notice a player only nearer and after a while, none appears near a player in
/// its quiet start, and none takes a player still under its arrival's protection as quarry
/// (<see cref="ArrivalGraceSystem"/>).
/// Their records go to the players around them (the interest rule) a few times a second while they move
/// and when they stop; their bites, deaths and removals as state changes. A dead player asks here to
/// come back. The numbers are the shared catalogue's (content/enemies.json) and the settings'.
/// </summary>
internal sealed class ZombieSystem
{
    /// <summary>Seconds between reports of a zombie that stands still, so players who come near learn of it.</summary>
    public const float IdleRefreshSeconds = 2f;

    /// <summary>Seconds between two searches of a zombie's way.</summary>
    public const float RepathSeconds = 0.5f;

    private const int AttackChange = 1, DeathChange = 2, RemovalChange = 3;

    /// <summary>Timers count down by the tick's length; this much left counts as run out, so rounding costs no tick.</summary>
    private const float Due = 1e-4f;

    private readonly GameWorld world;
    private readonly EnemyCatalogue catalogue;
    private readonly SpawnRules rules;
    private readonly GridPath grid;
    private readonly Random random;
    private readonly Dictionary<int, Zombie> byId = [];
    private readonly List<Zombie> all = [];
    private readonly List<Zombie>?[] cells;
    private readonly List<OnlinePlayer> near = [];
    private readonly List<OnlinePlayer> spawnNear = [];
    private readonly List<OnlinePlayer> quiet = [];
    private readonly HashSet<OnlinePlayer> toldDead = [];
    private readonly List<OnlinePlayer> leftDead = [];
    private readonly int blockNum;
    private float untilSpawn;
    private int nextId = 1;

    public ZombieSystem(GameWorld world, EnemyCatalogue? catalogue = null)
    {
        this.world = world;
        this.catalogue = catalogue ?? EnemyCatalogue.Default;
        rules = this.catalogue.Spawning;
        grid = new GridPath(world.Map);
        random = new Random(world.Settings.WorldSeed ^ 0x5A0B1E);
        blockNum = world.Map.BlockNum;
        cells = new List<Zombie>?[blockNum * blockNum];
        untilSpawn = rules.SpawnIntervalSeconds;
    }

    public void Register(HandlerTable table)
    {
        table.Register(ClientHead.RespawnRequest, Respawn);
    }

    public GridPath Grid => grid;

    public int Count => byId.Count;

    public IReadOnlyList<Zombie> All => all;

    public Zombie? Get(int id) => byId.GetValueOrDefault(id);

    /// <summary>Whether it is night by the world's clock (the zombies are more then).</summary>
    public bool IsNight
    {
        get
        {
            int minute = world.Clock.Minute % 1440;
            return rules.NightStartMinute > rules.NightEndMinute
                ? minute >= rules.NightStartMinute || minute < rules.NightEndMinute
                : minute >= rules.NightStartMinute && minute < rules.NightEndMinute;
        }
    }

    /// <summary>How many zombies may stand around a player at a point, now.</summary>
    public int PopulationAt(float x, float z)
    {
        var band = RuleAt(x, z);
        return IsNight ? band.Night : band.Day;
    }

    private RiskBand BandAt(float x, float z) => RiskBands.Of(x, z, world.Map.Size, world.Settings.RiskBandWidth);

    /// <summary>The rules of the risk band a point lies in.</summary>
    private BandRule RuleAt(float x, float z) => BandAt(x, z) switch
    {
        RiskBand.Low => rules.Low,
        RiskBand.Medium => rules.Medium,
        _ => rules.High,
    };

    /// <summary>A zombie of a type at a point (the spawner's and the tests' way in); told to the players around at its first report.</summary>
    public Zombie Spawn(int typeId, float x, float z)
    {
        var kind = catalogue.At(typeId) ?? throw new ArgumentOutOfRangeException(nameof(typeId), $"no zombie type {typeId}");
        var zombie = new Zombie(nextId++, kind, x, z)
        {
            Wait = Between(rules.IdleSecondsMin, rules.IdleSecondsMax),
            UntilRepath = (float)random.NextDouble() * RepathSeconds,
        };
        byId[zombie.Id] = zombie;
        all.Add(zombie);
        (zombie.ChunkX, zombie.ChunkZ) = world.Interest.ChunkOf(x, z);
        Cell(zombie.ChunkX, zombie.ChunkZ).Add(zombie);
        return zombie;
    }

    /// <summary>
    /// Damage to a zombie (the combat rules call this): its new health goes to the players around, and at 0
    /// it falls, lies for a few seconds and is removed, counted to the player who felled it. False for an
    /// unknown or already fallen zombie.
    /// </summary>
    public bool Damage(int id, int amount, OnlinePlayer? by = null)
    {
        if (!byId.TryGetValue(id, out var z) || z.Mode == ZombieMode.Dead || amount <= 0) return false;
        z.HP = Math.Max(0, z.HP - amount);
        if (z.HP > 0)
        {
            z.Changed = true;
            return true;
        }
        z.Mode = ZombieMode.Dead;
        if (by != null) by.Progress.KillAi++;
        z.Speed = 0;
        z.Target = null;
        z.Wait = rules.CorpseSeconds;
        Tell(z, new EnemyStateChange(z.Id, DeathChange));
        return true;
    }

    /// <summary>One tick: new zombies where players lack them, then every zombie thinks, moves and is told about.</summary>
    public void Step(double seconds)
    {
        float dt = (float)seconds;
        if (world.Settings.ZombieSpawning)
        {
            untilSpawn -= dt;
            if (untilSpawn <= Due)
            {
                untilSpawn += rules.SpawnIntervalSeconds;
                SpawnAroundPlayers();
            }
        }
        for (int i = 0; i < all.Count; i++) Think(all[i], dt);
        if (all.Count != byId.Count) all.RemoveAll(static z => z.Removed);
        TellTheDead();
    }

    /// <summary>Notes where every zombie stands at a time.</summary>
    public void RecordPositions(long ticks)
    {
        foreach (var z in all) z.History.Record(ticks, z.X, z.Z);
    }

    /// <summary>
    /// Every dead player in the world is told so once, also one that left dead and came back (its client
    /// then opens the death window and can ask to come back); players who left are forgotten.
    /// </summary>
    private void TellTheDead()
    {
        foreach (var p in world.InGame.Values)
            if (Dead(p) && toldDead.Add(p)) p.Session?.Send(ServerHead.DeathNotice, new DeathNotice("", -1, -1).ToPayload());
        if (toldDead.Count == 0) return;
        foreach (var p in toldDead)
            if (!p.InGame) leftDead.Add(p);
        foreach (var p in leftDead) toldDead.Remove(p);
        leftDead.Clear();
    }

    // ---- spawning ---------------------------------------------------------------------------

    private void SpawnAroundPlayers()
    {
        quiet.Clear();
        foreach (var p in world.InGame.Values)
            if (InQuietStart(p)) quiet.Add(p);
        foreach (var p in world.InGame.Values)
        {
            if (Dead(p) || all.Count >= world.Settings.MaxZombies || InQuietStart(p)) continue;
            float px = p.Progress.PosX, pz = p.Progress.PosZ;
            var band = RuleAt(px, pz);
            if (CountNear(px, pz, rules.PopulationRadius) >= (IsNight ? band.Night : band.Day)) continue;
            int type = PickType(band.Weights);
            if (type < 0 || !SpawnPointNear(p, out float x, out float z)) continue;
            var zombie = Spawn(type, x, z);
            // Where the band draws them, a new zombie shambles toward where the living are, and notices them
            // once within its senses; elsewhere it stands about where it came and wanders from there.
            if (!band.Drawn) continue;
            zombie.Mode = ZombieMode.Wander;
            zombie.Drawn = true;
            zombie.GoalX = px + Between(-3f, 3f);
            zombie.GoalZ = pz + Between(-3f, 3f);
        }
    }

    /// <summary>Whether a player is in the quiet start of its arrival, standing in the low-risk band: no zombie appears near it.</summary>
    private bool InQuietStart(OnlinePlayer p) => p.QuietStart > 0 && !Dead(p) && BandAt(p.Progress.PosX, p.Progress.PosZ) == RiskBand.Low;

    /// <summary>
    /// A walkable point in the ring around a player, in a chunk the player hears, and farther than the
    /// spawning distance from every player there: out of their sight, never on top of them.
    /// </summary>
    private bool SpawnPointNear(OnlinePlayer p, out float x, out float z)
    {
        for (int attempt = 0; attempt < 8; attempt++)
        {
            double angle = random.NextDouble() * Math.Tau;
            float distance = Between(rules.SpawnMinDistance, rules.SpawnMaxDistance);
            x = MathF.Round(p.Progress.PosX + (float)Math.Cos(angle) * distance);
            z = MathF.Round(p.Progress.PosZ + (float)Math.Sin(angle) * distance);
            if (!grid.Walkable(x, z)) continue;
            var (cx, cz) = world.Interest.ChunkOf(x, z);
            if (!Interest.InRange(cx, cz, p.ChunkX, p.ChunkZ)) continue;
            world.Interest.Gather(cx, cz, spawnNear);
            bool seen = false;
            foreach (var other in spawnNear)
                if (Distance(other.Progress.PosX, other.Progress.PosZ, x, z) < rules.SpawnMinDistance) seen = true;
            // Nor near a player in its quiet start, however far off its chunk lies.
            foreach (var fresh in quiet)
                if (Distance(fresh.Progress.PosX, fresh.Progress.PosZ, x, z) < rules.PopulationRadius) seen = true;
            if (!seen) return true;
        }
        x = z = 0;
        return false;
    }

    private int PickType(float[] weights)
    {
        float total = 0;
        foreach (float w in weights) total += Math.Max(w, 0);
        if (total <= 0) return -1;
        float pick = (float)random.NextDouble() * total;
        for (int i = 0; i < weights.Length; i++)
        {
            pick -= Math.Max(weights[i], 0);
            if (pick < 0) return i;
        }
        return weights.Length - 1;
    }

    /// <summary>Standing zombies within a radius of a point, looked for in the chunks the radius reaches.</summary>
    public int CountNear(float x, float z, float radius) => Near(x, z, radius, null);

    /// <summary>Fills a list with the standing zombies within a radius of a point (what a blast reaches).</summary>
    public void StandingNear(float x, float z, float radius, List<Zombie> into)
    {
        into.Clear();
        Near(x, z, radius, into);
    }

    private int Near(float x, float z, float radius, List<Zombie>? into)
    {
        var (cx, cz) = world.Interest.ChunkOf(x, z);
        int reach = (int)MathF.Ceiling(radius / world.Map.BlockLength);
        int count = 0;
        for (int j = Math.Max(cz - reach, 0); j <= Math.Min(cz + reach, blockNum - 1); j++)
            for (int i = Math.Max(cx - reach, 0); i <= Math.Min(cx + reach, blockNum - 1); i++)
                if (cells[j * blockNum + i] is { } cell)
                    foreach (var zombie in cell)
                        if (zombie.Mode != ZombieMode.Dead && Distance(zombie.X, zombie.Z, x, z) <= radius)
                        {
                            count++;
                            into?.Add(zombie);
                        }
        return count;
    }

    // ---- thinking ---------------------------------------------------------------------------

    private void Think(Zombie z, float dt)
    {
        if (z.Removed) return;
        if (z.Mode == ZombieMode.Dead)
        {
            z.Wait -= dt;
            if (z.Wait <= Due) Remove(z);
            return;
        }
        world.Interest.Gather(z.ChunkX, z.ChunkZ, near);
        if (near.Count == 0)
        {
            z.Unseen += dt;
            if (z.Unseen >= rules.DespawnSeconds - Due) Remove(z);
            return;
        }
        z.Unseen = 0;
        z.AttackCooldown = Math.Max(0, z.AttackCooldown - dt);

        var band = RuleAt(z.X, z.Z);
        float senses = z.Kind.SenseRange * band.SenseFactor;
        if (z.Mode == ZombieMode.Chase && !StillHunts(z, senses)) Calm(z);
        if (z.Mode != ZombieMode.Chase) Notice(z, senses, band.NoticeSeconds, dt);

        switch (z.Mode)
        {
            case ZombieMode.Chase:
                Hunt(z, dt);
                break;
            case ZombieMode.Wander:
                float pace = z.Drawn ? MathF.Max(z.Kind.WanderSpeed, z.Kind.Speed * rules.DrawnSpeedFactor) : z.Kind.WanderSpeed;
                if (Walk(z, z.GoalX, z.GoalZ, pace, dt)) Calm(z);
                break;
            default:
                z.Wait -= dt;
                if (z.Wait <= Due) PickWanderGoal(z);
                break;
        }
        Report(z, dt);
    }

    private bool StillHunts(Zombie z, float senses) =>
        z.Target is { InGame: true } t && !OutOfReach(t) &&
        Distance(z.X, z.Z, t.Progress.PosX, t.Progress.PosZ) <= senses * rules.LoseInterestFactor;

    /// <summary>
    /// The zombie gives chase to the nearest player within its senses once some player has stayed within
    /// them for the band's noticing time (at once where that is 0); with nobody there it starts over.
    /// </summary>
    private void Notice(Zombie z, float senses, float noticeSeconds, float dt)
    {
        if (Nearest(z, senses) is not { } quarry)
        {
            z.Noticing = 0;
            return;
        }
        z.Noticing += dt;
        if (z.Noticing < noticeSeconds - Due) return;
        z.Noticing = 0;
        z.Mode = ZombieMode.Chase;
        z.Target = quarry;
        z.UntilRepath = 0;
        z.Changed = true;
    }

    /// <summary>The nearest player within a range of the zombie that it may hunt, among those who hear it.</summary>
    private OnlinePlayer? Nearest(Zombie z, float senses)
    {
        OnlinePlayer? best = null;
        float bestDistance = senses;
        foreach (var p in near)
        {
            if (OutOfReach(p)) continue;
            float d = Distance(z.X, z.Z, p.Progress.PosX, p.Progress.PosZ);
            if (d > bestDistance) continue;
            best = p;
            bestDistance = d;
        }
        return best;
    }

    private void Calm(Zombie z)
    {
        if (z.Speed > 0 || z.Mode == ZombieMode.Chase) z.Changed = true;
        z.Mode = ZombieMode.Idle;
        z.Drawn = false;
        z.Target = null;
        z.Speed = 0;
        z.Path.Clear();
        z.Wait = Between(rules.IdleSecondsMin, rules.IdleSecondsMax);
    }

    private void PickWanderGoal(Zombie z)
    {
        for (int attempt = 0; attempt < 4; attempt++)
        {
            double angle = random.NextDouble() * Math.Tau;
            float distance = Between(rules.WanderRadius * 0.3f, rules.WanderRadius);
            float x = z.X + (float)Math.Cos(angle) * distance, gz = z.Z + (float)Math.Sin(angle) * distance;
            if (!grid.Walkable(x, gz) || !grid.Clear(z.X, z.Z, x, gz)) continue;
            z.Mode = ZombieMode.Wander;
            z.GoalX = x;
            z.GoalZ = gz;
            z.Path.Clear();
            z.UntilRepath = RepathSeconds;
            return;
        }
        z.Wait = rules.IdleSecondsMin;
    }

    /// <summary>Goes for the quarry and bites it once within reach and the interval has passed.</summary>
    private void Hunt(Zombie z, float dt)
    {
        var t = z.Target!;
        float tx = t.Progress.PosX, tz = t.Progress.PosZ;
        float d = Distance(z.X, z.Z, tx, tz);
        if (d > z.Kind.Reach)
        {
            Walk(z, tx, tz, z.Kind.Speed, dt, stopAt: z.Kind.Reach * 0.85f);
            return;
        }
        if (z.Speed > 0) z.Changed = true;
        z.Speed = 0;
        float heading = Yaw(tx - z.X, tz - z.Z);
        if (MathF.Abs(heading - z.Heading) > 1f) z.Changed = true;
        z.Heading = heading;
        if (z.AttackCooldown > Due) return;
        z.AttackCooldown = z.Kind.AttackInterval;
        Tell(z, new EnemyStateChange(z.Id, AttackChange));
        Bite(t, z);
    }

    /// <summary>A bite, softened by the player's armour: its health drops, it and the players around learn it; at 0 it is dead.</summary>
    private void Bite(OnlinePlayer p, Zombie z)
    {
        p.Progress.HP = Math.Max(0, p.Progress.HP - ArmorRule.Reduce(z.Kind.Damage, p.Progress.Armor));
        Span<byte> info = stackalloc byte[PlayerInfo.Size];
        p.Info().Write(info);
        world.SendNear(p, ServerHead.PlayerInfo, info, includeSelf: true);
        Span<byte> stats = stackalloc byte[PlayerStats.Size];
        p.Stats().Write(stats);
        p.Session?.Send(ServerHead.PlayerStats, stats);
        if (p.Progress.HP > 0) return;
        toldDead.Add(p);
        p.Session?.Send(ServerHead.DeathNotice, new DeathNotice(z.Kind.Name, -1, -1).ToPayload());
        world.Log($"玩家 {p.Progress.Nick} (ID {p.Id}) 被{z.Kind.Name}杀死");
    }

    /// <summary>
    /// One tick's walk toward a point: straight when the way is clear, else along a searched path; a step
    /// into a blocked tile slides along the free axis or waits. True once it stands at the point.
    /// </summary>
    private bool Walk(Zombie z, float gx, float gz, float speed, float dt, float stopAt = 0.05f)
    {
        z.UntilRepath -= dt;
        if (z.UntilRepath <= Due)
        {
            z.UntilRepath = RepathSeconds;
            int goalX = GridPath.CellOf(gx), goalZ = GridPath.CellOf(gz);
            if (grid.Clear(z.X, z.Z, gx, gz))
            {
                z.Path.Clear();
                z.PathIndex = 0;
            }
            else if (z.PathIndex >= z.Path.Count || goalX != z.PathGoalX || goalZ != z.PathGoalZ)
            {
                // A way still being walked to the same tile is kept; a new search only when the goal moved on.
                z.PathIndex = 0;
                (z.PathGoalX, z.PathGoalZ) = (goalX, goalZ);
                if (!grid.Find(GridPath.CellOf(z.X), GridPath.CellOf(z.Z), goalX, goalZ, z.Path))
                {
                    z.Path.Clear();
                    z.UntilRepath = RepathSeconds * 4; // boxed in: look again later rather than every half second
                }
            }
        }
        float wx = gx, wz = gz;
        bool onPath = z.PathIndex < z.Path.Count;
        if (onPath)
        {
            var (cx, cz) = z.Path[z.PathIndex];
            (wx, wz) = (cx, cz);
        }
        float dx = wx - z.X, dz = wz - z.Z;
        float d = MathF.Sqrt(dx * dx + dz * dz);
        float limit = onPath ? 0.05f : stopAt;
        float step = speed * dt;
        if (d <= limit + step)
        {
            float take = MathF.Max(d - limit, 0);
            if (d > 0) MoveTo(z, z.X + dx / d * take, z.Z + dz / d * take);
            if (onPath)
            {
                z.PathIndex++;
                SetSpeed(z, speed);
                return false;
            }
            if (z.Speed > 0) z.Changed = true;
            z.Speed = 0;
            return true;
        }
        float nx = z.X + dx / d * step, nz = z.Z + dz / d * step;
        (nx, nz) = KeepApart(z, nx, nz);
        if (grid.Walkable(nx, nz)) MoveTo(z, nx, nz);
        else if (grid.Walkable(nx, z.Z)) MoveTo(z, nx, z.Z);
        else if (grid.Walkable(z.X, nz)) MoveTo(z, z.X, nz);
        else
        {
            z.UntilRepath = 0;
            if (z.Speed > 0) z.Changed = true;
            z.Speed = 0;
            return false;
        }
        z.Heading = Yaw(dx, dz);
        SetSpeed(z, speed);
        return false;
    }

    /// <summary>Zombies closer than this to one another in the same chunk are eased apart, so a crowd surrounds its quarry rather than stacks.</summary>
    public const float Spacing = 0.6f;

    /// <summary>A step's end moved away from the zombies of the same chunk that it comes too close to.</summary>
    private (float X, float Z) KeepApart(Zombie z, float x, float zz)
    {
        if (cells[z.ChunkZ * blockNum + z.ChunkX] is not { Count: > 1 } cell) return (x, zz);
        float pushX = 0, pushZ = 0;
        foreach (var other in cell)
        {
            if (other == z || other.Mode == ZombieMode.Dead) continue;
            float ox = x - other.X, oz = zz - other.Z;
            float d2 = ox * ox + oz * oz;
            if (d2 >= Spacing * Spacing || d2 < 1e-6f) continue;
            float d = MathF.Sqrt(d2);
            pushX += ox / d * (Spacing - d) * 0.5f;
            pushZ += oz / d * (Spacing - d) * 0.5f;
        }
        return (x + pushX, zz + pushZ);
    }

    private static void SetSpeed(Zombie z, float speed)
    {
        if (z.Speed != speed) z.Changed = true;
        z.Speed = speed;
    }

    private void MoveTo(Zombie z, float x, float zz)
    {
        z.X = x;
        z.Z = zz;
        var (cx, cz) = world.Interest.ChunkOf(x, zz);
        if (cx == z.ChunkX && cz == z.ChunkZ) return;
        Cell(z.ChunkX, z.ChunkZ).Remove(z);
        (z.ChunkX, z.ChunkZ) = (cx, cz);
        Cell(cx, cz).Add(z);
    }

    // ---- telling ----------------------------------------------------------------------------

    /// <summary>Its record to the players around: now when something changed, every few tenths while it walks, once when it stops, now and then while it stands.</summary>
    private void Report(Zombie z, float dt)
    {
        z.UntilReport -= dt;
        bool moving = z.Speed > 0;
        if (!z.Changed && z.UntilReport > Due) return;
        z.Changed = false;
        z.UntilReport = moving ? rules.UpdateIntervalSeconds : IdleRefreshSeconds;
        float x = z.X, zz = z.Z;
        if (moving)
        {
            // Where it will be when the next report comes, so the clients' figures walk on without a halt.
            float ahead = z.Speed * rules.UpdateIntervalSeconds;
            float rad = z.Heading * (MathF.PI / 180f);
            float ax = x + MathF.Sin(rad) * ahead, az = zz + MathF.Cos(rad) * ahead;
            if (grid.Walkable(ax, az)) (x, zz) = (ax, az);
        }
        Tell(z, new EnemyInfo(z.Id, z.Kind.Id, z.Kind.Name, moving ? 1 : 0, x, 1f, zz, (int)z.Heading, z.Kind.Health, z.HP, z.Speed));
    }

    /// <summary>A message to the players around a zombie, written on the stack (the outboxes copy it).</summary>
    private void Tell<T>(Zombie z, in T message) where T : struct, IMessage<T>
    {
        Span<byte> payload = stackalloc byte[message.Length];
        message.Write(payload);
        world.Interest.Gather(z.ChunkX, z.ChunkZ, near);
        foreach (var p in near) p.Session?.Send(T.Head, payload);
    }

    private void Remove(Zombie z)
    {
        Tell(z, new EnemyStateChange(z.Id, RemovalChange));
        z.Removed = true;
        byId.Remove(z.Id);
        Cell(z.ChunkX, z.ChunkZ).Remove(z);
    }

    // ---- dying and coming back --------------------------------------------------------------

    private static bool Dead(OnlinePlayer p) => p.Progress.HP <= 0;

    /// <summary>A dead player was told of its death by whoever killed it, so it is not told again without a killer.</summary>
    public void DeathTold(OnlinePlayer p) => toldDead.Add(p);

    /// <summary>The dead, the players inside a building and those under their arrival's protection in the low-risk band are no quarry.</summary>
    private bool OutOfReach(OnlinePlayer p) =>
        Dead(p) || p.Inside != null || p.Protection > 0 && BandAt(p.Progress.PosX, p.Progress.PosZ) == RiskBand.Low;

    /// <summary>A dead player's own request: full health and a full stomach at a point in the low-risk band, told to it and those around.</summary>
    private bool Respawn(ClientSession session, byte[] payload)
    {
        if (!RespawnRequest.TryRead(payload, out var request)) return false;
        if (!session.Speaks(request.Id, out var me))
        {
            if (world.Refusals.Allow("复活")) world.Log($"复活请求被拒绝: {session.Remote} 请求 ID {request.Id}");
            return true;
        }
        if (!Dead(me)) return true;
        var (x, z) = RespawnPointInLowRiskBand();
        toldDead.Remove(me);
        me.Progress.HP = me.Progress.MaxHP;
        me.Progress.Hunger = me.Progress.MaxHunger;
        me.Progress.PosX = x;
        me.Progress.PosZ = z;
        world.Relocate(me);
        world.SendNear(me, ServerHead.PlayerPosition, new PlayerPosition(me.Id, x, z).ToPayload(), includeSelf: true);
        world.SendNear(me, ServerHead.PlayerInfo, me.Info().ToPayload(), includeSelf: true);
        session.Send(ServerHead.PlayerStats, me.Stats().ToPayload());
        session.Send(ServerHead.RespawnDone, new RespawnDone().ToPayload());
        world.Log($"玩家 {me.Progress.Nick} (ID {me.Id}) 在 ({x:0.#}, {z:0.#}) 复活");
        return true;
    }

    /// <summary>
    /// Where a dead player comes back: a walkable tile in the low-risk band along the map's edges, away from
    /// every zombie's senses; the middle of the band's walkable ground when no such tile turns up.
    /// </summary>
    public (float X, float Z) RespawnPointInLowRiskBand()
    {
        int size = world.Map.Size;
        float band = Math.Min(world.Settings.RiskBandWidth, size / 2f);
        float inset = Math.Min(8f, band / 2f);
        for (int attempt = 0; attempt < 64; attempt++)
        {
            float along = (float)random.NextDouble() * (size - 1);
            float depth = inset + (float)random.NextDouble() * Math.Max(band - 2 * inset, 0);
            (float x, float z) = random.Next(4) switch
            {
                0 => (along, depth),
                1 => (along, size - 1 - depth),
                2 => (depth, along),
                _ => (size - 1 - depth, along),
            };
            x = MathF.Round(x);
            z = MathF.Round(z);
            if (grid.Walkable(x, z) && CountNear(x, z, 20f) == 0) return (x, z);
        }
        var (wx, wz) = world.Map.NearestWalkable(size / 2, (int)(band / 2));
        return (wx, wz);
    }

    // ---- helpers ----------------------------------------------------------------------------

    private List<Zombie> Cell(int x, int z) => cells[z * blockNum + x] ??= [];

    private float Between(float min, float max) => min + (float)random.NextDouble() * Math.Max(max - min, 0);

    private static float Distance(float ax, float az, float bx, float bz)
    {
        float dx = ax - bx, dz = az - bz;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>The heading of a step in degrees from +z toward +x, as the clients turn their figures.</summary>
    public static float Yaw(float dx, float dz) => (MathF.Atan2(dx, dz) * (180f / MathF.PI) + 360f) % 360f;
}
