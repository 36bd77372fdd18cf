using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Metrics;
using Holdout.Server.World;
using static Holdout.Server.Tests.CombatKit;
using static Holdout.Server.Tests.SocialTestKit;

namespace Holdout.Server.Tests;

/// <summary>
/// What an honest client does at the edges of the rules that keep cheats out: every one of these must
/// pass untouched. Each row plays on a hand-stepped world on open grass (risk bands 20 wide), on a clock
/// it moves as the network and the client's frames would.
/// </summary>
public sealed class HonestClientTests
{
    private const float X0 = 64, Z0 = 50;

    /// <summary>One row: its name and the play, which asserts that it went through.</summary>
    internal sealed record Play(string Name, Action<ManualWorld> Run);

    public static TheoryData<string> Names => [.. Rows.Select(r => r.Name)];

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Passes(string name)
    {
        await using var world = new ManualWorld(new ServerSettings { RiskBandWidth = 20 });
        world.Flatten();
        Rows.Single(r => r.Name == name).Run(world);
    }

    /// <summary>The places a player was told to stand at instead of where it reported.</summary>
    private static List<PlayerPosition> SentBack(List<(int Head, byte[] Payload)> got, int id) =>
        [.. All<PlayerPosition>(got, ServerHead.PlayerPosition, PlayerPosition.TryRead).Where(p => p.Id == id)];

    private static readonly Play[] Rows =
    [
        new("walking with reports jittered by the network", world =>
        {
            var (c, id) = world.Enter("甲", 20, 20);
            var (near, _) = world.Enter("乙", 22, 22);
            near.Sync();
            // The client reports every 0.1 m (0.05 s at 2 m/s); each report is 100 to 300 ms on the way, in order.
            var random = new Random(5);
            double sent = 0, arrived = 0, clock = 0;
            for (int i = 1; i <= 200; i++)
            {
                sent += 0.05;
                arrived = Math.Max(arrived, sent + 0.1 + random.NextDouble() * 0.2);
                world.Wait(arrived - clock);
                clock = arrived;
                c.Report(id, 20 + 0.1f * i, 20);
                // Taken at the time it arrives: the loop is caught up with before the clock moves on.
                Assert.Empty(SentBack(c.Sync(), id));
            }
            Assert.Equal(200, near.Sync().Count(m => m.Head == ServerHead.PlayerSyncMove));
            Assert.Equal(0, world.Server.Metrics.RefusedOf(Refusal.MoveTooFar));
        }),
        new("a second of reports bunched after a stall", world =>
        {
            var (c, id) = world.Enter("甲", 20, 20);
            for (int i = 1; i <= 20; i++)
            {
                world.Wait(0.05);
                c.Report(id, 20 + 0.1f * i, 20);
                Assert.Empty(SentBack(c.Sync(), id));
            }
            // The network holds a second of walking back, then hands it over at once.
            world.Wait(1);
            for (int i = 21; i <= 40; i++) c.Report(id, 20 + 0.1f * i, 20);
            Assert.Empty(SentBack(c.Sync(), id));
            Assert.Equal((24f, 20f), world.Server.PositionOf(id));
        }),
        new("walking round a wall's end at walking speed", world =>
        {
            world.Wall(30, 19);
            world.Wall(30, 20);
            var (c, id) = world.Enter("甲", 29, 19.5f);
            (float X, float Z)[] corners = [(29, 19.5f), (29.3f, 21.3f), (30.7f, 21.3f), (31, 19.5f)];
            for (int leg = 1; leg < corners.Length; leg++)
            {
                var (ax, az) = corners[leg - 1];
                var (bx, bz) = corners[leg];
                int steps = (int)MathF.Ceiling(MathF.Sqrt((bx - ax) * (bx - ax) + (bz - az) * (bz - az)) / 0.1f);
                for (int s = 1; s <= steps; s++)
                {
                    world.Wait(0.05);
                    c.Report(id, ax + (bx - ax) * s / steps, az + (bz - az) * s / steps);
                    Assert.Empty(SentBack(c.Sync(), id));
                }
            }
            Assert.Equal((31f, 19.5f), world.Server.PositionOf(id));
        }),
        new("a hit at the edge of the rifle's range", world =>
        {
            var (c, id) = world.Armed("甲", Rifle, X0, Z0);
            float range = Stats(Rifle).Range;
            var zombie = world.Spawn(X0, Z0 + range + 0.3f);
            c.Fire(id, 1, 0, X0, Z0);
            c.Sync();
            world.Wait(range / Stats(Rifle).Speed + 0.3);
            c.Send(ClientHead.ShotHitEnemy, new ShotHitEnemy(zombie.Id, Rifle, X0, Z0 + range, id).ToPayload());
            c.Sync();
            Assert.True(world.HP(zombie) < EnemyCatalogue.Default.Kinds[0].Health);
        }),
        new("a hit beside a wall that is not in the way", world =>
        {
            world.Wall(65, 55);
            world.Wall(63, 55);
            var (c, id) = world.Armed("甲", Pistol, X0, Z0);
            var zombie = world.Spawn(X0, Z0 + 10);
            c.Fire(id, 1, 0, X0, Z0);
            c.Sync();
            world.Wait(0.3);
            c.Send(ClientHead.ShotHitEnemy, new ShotHitEnemy(zombie.Id, Pistol, X0, Z0 + 9.6f, id).ToPayload());
            c.Sync();
            Assert.True(world.HP(zombie) < EnemyCatalogue.Default.Kinds[0].Health);
        }),
        new("a grenade against a wall it met", world =>
        {
            world.Wall(64, 60);
            var (c, id) = world.Armed("甲", Launcher, X0, Z0);
            var zombie = world.Spawn(X0 + 1.5f, Z0 + 9);
            c.Fire(id, 1, 0, X0, Z0);
            c.Sync();
            world.Wait(9.5 / Stats(Launcher).Speed + 0.1);
            // Where the projectile touched the wall's body, in front of its cell.
            c.Send(ClientHead.ExplosionReport, new ExplosionReport(id, Launcher, X0, Z0 + 9.47f).ToPayload());
            c.Sync();
            Assert.True(world.HP(zombie) < EnemyCatalogue.Default.Kinds[0].Health);
        }),
        new("a hit on a runner shot at 300 ms round trip", world => RunnerHit(world, roundTrip: 0.3)),
        new("a hit on a runner shot at 700 ms round trip", world => RunnerHit(world, roundTrip: 0.7)),
    ];

    /// <summary>
    /// A runner (2.4 m/s) crossing the shot's line 15 m ahead, hit the way the honest client hits it: the
    /// client starts the projectile when the shot's announcement reaches it, half the round trip after the
    /// server made the shot, and shows the runner where the server had it that half a round trip before;
    /// so the projectile meets the runner where the server had it at the shot's time plus the flight, and
    /// the report comes back half a round trip later, when the runner has run on a round trip's way.
    /// </summary>
    private static void RunnerHit(ManualWorld world, double roundTrip)
    {
        const int Runner = 1;
        var (c, id) = world.Armed("甲", Rifle, X0, Z0);
        var zombie = world.Spawn(X0 - 3, Z0 + 15, Runner);
        float radius = zombie.Radius, speed = EnemyCatalogue.Default.Kinds[Runner].Speed;
        double flight = (15 - radius) / Stats(Rifle).Speed;
        // The runner crosses the line 0.25 m off its middle as the projectile gets there.
        double crossing = 3.25 / speed, now = 0;
        void RunTo(double t)
        {
            for (; now + 0.05 <= t; now += 0.05)
            {
                world.Wait(0.05);
                float x = X0 - 3 + speed * (float)(now + 0.05);
                long ticks = world.Clock.GetUtcNow().UtcTicks;
                world.OnLoop(() =>
                {
                    zombie.X = x;
                    zombie.History.Record(ticks, x, zombie.Z);
                });
            }
        }
        RunTo(crossing - flight);
        c.Fire(id, 1, 0, X0, Z0);
        Assert.Contains(ServerHead.PlayerShot, Heads(c.Sync()));
        RunTo(crossing + roundTrip);
        Assert.True(Math.Abs(world.OnLoop(() => zombie.X) - X0) > radius + CombatRules.TargetSlack, "the runner has run on from where it was met");
        c.Send(ClientHead.ShotHitEnemy, new ShotHitEnemy(zombie.Id, Rifle, X0, Z0 + 15 - radius, id).ToPayload());
        c.Sync();
        Assert.Equal(EnemyCatalogue.Default.Kinds[Runner].Health - Stats(Rifle).Damage, world.HP(zombie));
    }
}
