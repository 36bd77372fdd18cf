using BenchmarkDotNet.Attributes;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Server;
using Holdout.Server.Data;
using Holdout.Server.Simulation;
using Holdout.Server.Systems;
using Holdout.Server.World;

namespace Holdout.Benchmarks;

/// <summary>
/// One tick of the server's world with 50 players firing rifles and 500 zombies, 10 around each player:
/// every player asks to fire every tick (faster than the client's ten a second, so the cadence check
/// turns asks away), and each shot the server announces is reported as a hit on the zombie it was aimed
/// at once its flight is over, so each tick takes asks, announcements, checked hits, damage and the
/// zombies' own step. The zombies and players are too tough to fall, so the crowd stays. The map is open
/// grass, so that the lines of sight are clear and every report is taken.
/// </summary>
[MemoryDiagnoser]
public class CombatTickBenchmarks
{
    private const int Players = 50;
    private const int ZombiesPerPlayer = 10;
    private const int Rifle = 6;
    private readonly CancellationTokenSource stop = new();
    private readonly SteppedClock clock = new();
    private readonly List<Gunner> gunners = [];
    private WorldLoop loop = null!;
    private GameDatabase database = null!;
    private readonly int[] ammoBefore = new int[Players];
    private float speed;
    private long tick;
    private long reported;

    /// <summary>One player's session, its zombies, its reused request buffers and the shot it waits to report.</summary>
    private sealed class Gunner(ClientSession session, OnlinePlayer player)
    {
        public ClientSession Session { get; } = session;

        public OnlinePlayer Player { get; } = player;

        public List<Zombie> Zombies { get; } = [];

        public byte[] FirePayload { get; } = new byte[FireReport.Size];

        public byte[] HitPayload { get; } = new byte[ShotHitEnemy.Size];

        public Zombie? AimedAt { get; set; }

        public Zombie? Pending { get; set; }

        public float DirX { get; set; }

        public float DirZ { get; set; }

        public long ReportAt { get; set; }
    }

    /// <summary>A clock the benchmark moves one tick at a time.</summary>
    private sealed class SteppedClock : TimeProvider
    {
        private long ticks = new DateTimeOffset(2026, 12, 23, 6, 0, 0, TimeSpan.Zero).UtcTicks;

        public override DateTimeOffset GetUtcNow() => new(ticks, TimeSpan.Zero);

        public void Advance(double seconds) => ticks += (long)(seconds * TimeSpan.TicksPerSecond);
    }

    [GlobalSetup]
    public void Setup()
    {
        var settings = new ServerSettings { BlockLength = 16, BlockNum = 64, DatabasePath = ":memory:", SaveIntervalSeconds = 3600, SilenceTimeoutSeconds = 0, ZombieSpawning = false, WeatherPushSeconds = 3600 };
        var world = new GameWorld(settings, _ => { });
        // Open ground: no tree or rock stands between a player and the zombies it aims at, so every report
        // goes the whole way through the checks and counts.
        short grass = TileCatalogue.Default.IndexOf("草地");
        for (int z = 0; z < world.Map.Size; z++)
            for (int x = 0; x < world.Map.Size; x++) world.Map[x, z] = grass;
        database = new GameDatabase(":memory:");
        loop = new WorldLoop(world, database, new ProgressWriter(database, _ => { }), clock);
        speed = ItemCatalogue.Default.At(Rifle)!.Weapon!.Speed;
        var random = new Random(12);
        var sessions = new List<ClientSession>();
        for (int i = 0; i < Players; i++)
        {
            var session = new ClientSession(Stream.Null, "bench", loop, FrameCodec.ScrambleByte(0x21), i + 1, 1 << 30);
            _ = session.Outbox.RunWriterAsync(Stream.Null, stop.Token);
            var (x, z) = world.Map.NearestWalkable(40 + random.Next(940), 40 + random.Next(940));
            var progress = new PlayerProgress
            {
                Id = i + 1, ObjectId = $"bench{i}", Nick = $"p{i}", PosX = x, PosZ = z, HP = int.MaxValue, MaxHP = int.MaxValue,
                Weapon1 = Rifle, CurChooseWeapon = 1, MediumAmmo = int.MaxValue,
            };
            loop.Post(LoopEvent.Connected(session));
            // The lease a real login claims, or the first renewal drops the player as taken over elsewhere.
            database.ClaimOnline(progress.ObjectId);
            loop.Post(LoopEvent.LoginLoaded(session, new LoginOutcome(progress, false)));
            loop.Post(LoopEvent.Frame(session, ClientHead.EnterGame, new EnterGame(i + 1).ToPayload()));
            sessions.Add(session);
        }
        loop.Drain();
        foreach (var session in sessions)
        {
            var gunner = new Gunner(session, world.InGame[session.Player!.Id]);
            var p = gunner.Player.Progress;
            for (int k = 0; k < ZombiesPerPlayer; k++)
            {
                double angle = random.NextDouble() * Math.Tau;
                float d = 3 + random.NextSingle() * 9;
                var (zx, zz) = world.Map.NearestWalkable((int)(p.PosX + Math.Cos(angle) * d), (int)(p.PosZ + Math.Sin(angle) * d));
                var zombie = loop.Zombies.Spawn(random.Next(EnemyCatalogue.Default.Count), zx, zz);
                zombie.HP = int.MaxValue / 2;
                gunner.Zombies.Add(zombie);
            }
            gunners.Add(gunner);
        }
        // Into the steady fight: the zombies have closed in and every player has shots in the air.
        for (int i = 0; i < 100; i++) TickWith500ZombiesAnd50PlayersFiring();
        // The figure is worth something only if the reports are taken: each accepted hit took a rifle's damage.
        long lost = gunners.Sum(g => g.Zombies.Sum(zb => (long)(int.MaxValue / 2 - zb.HP)));
        long taken = lost / ItemCatalogue.Default.At(Rifle)!.Weapon!.Damage;
        if (reported == 0 || taken < reported * 9 / 10) throw new InvalidOperationException($"{taken} of {reported} hit reports taken");
        Console.WriteLine($"// {taken} of {reported} hit reports taken in the warm-up");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        stop.Cancel();
        database.Dispose();
    }

    /// <summary>The same world without a shot, for what the fighting adds.</summary>
    [Benchmark(Baseline = true)]
    public void TickWith500ZombiesAnd50PlayersHoldingFire()
    {
        clock.Advance(loop.TickSeconds);
        loop.Tick();
        CheckServed();
    }

    /// <summary>A session the server dropped would no longer be served, and the figure would measure a world without it.</summary>
    private void CheckServed()
    {
        foreach (var g in gunners)
            if (g.Session.Dropped) throw new InvalidOperationException($"the session of player {g.Player.Id} was dropped");
    }

    [Benchmark]
    public void TickWith500ZombiesAnd50PlayersFiring()
    {
        tick++;
        clock.Advance(loop.TickSeconds);
        foreach (var g in gunners)
        {
            var p = g.Player.Progress;
            if (g.Pending is { } hit && tick >= g.ReportAt)
            {
                // Where the projectile meets the zombie: the point of its line beside the zombie's centre.
                float along = (hit.X - p.PosX) * g.DirX + (hit.Z - p.PosZ) * g.DirZ;
                new ShotHitEnemy(hit.Id, Rifle, p.PosX + g.DirX * along, p.PosZ + g.DirZ * along, g.Player.Id).Write(g.HitPayload);
                loop.Post(LoopEvent.Frame(g.Session, ClientHead.ShotHitEnemy, g.HitPayload));
                g.Pending = null;
                reported++;
            }
            var target = g.Zombies[(int)(tick % ZombiesPerPlayer)];
            float heading = ZombieSystem.Yaw(target.X - p.PosX, target.Z - p.PosZ);
            new FireReport(g.Player.Id, p.PosX, p.PosZ, heading, 1).Write(g.FirePayload);
            loop.Post(LoopEvent.Frame(g.Session, ClientHead.FireReport, g.FirePayload));
            g.AimedAt = target;
        }
        for (int i = 0; i < gunners.Count; i++) ammoBefore[i] = gunners[i].Player.Progress.MediumAmmo;
        loop.Tick();
        CheckServed();
        for (int i = 0; i < gunners.Count; i++)
        {
            var g = gunners[i];
            if (g.Player.Progress.MediumAmmo == ammoBefore[i] || g.Pending != null) continue;
            // The shot was announced: it is reported once it has flown to its zombie.
            var p = g.Player.Progress;
            var aimed = g.AimedAt!;
            float dx = aimed.X - p.PosX, dz = aimed.Z - p.PosZ, d = MathF.Max(MathF.Sqrt(dx * dx + dz * dz), 0.01f);
            (g.DirX, g.DirZ) = (dx / d, dz / d);
            g.Pending = aimed;
            g.ReportAt = tick + Math.Max(1, (long)Math.Ceiling(d / speed / loop.TickSeconds));
        }
    }

    /// <summary>The crowd must still be there at the end, or the figure measured a thinner world.</summary>
    [IterationCleanup]
    public void CheckCrowd()
    {
        if (loop.Zombies.Count != Players * ZombiesPerPlayer) throw new InvalidOperationException($"{loop.Zombies.Count} zombies left");
    }
}
