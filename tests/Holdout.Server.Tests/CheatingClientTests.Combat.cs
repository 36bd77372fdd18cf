using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using static Holdout.Server.Tests.CombatKit;

namespace Holdout.Server.Tests;

/// <summary>
/// Hits no projectile could have made, and shots faster or stronger than the weapon: nobody is hurt beyond
/// what an honest client's shot deals. The map is open grass (risk bands 20 wide, so the players at its
/// middle may hurt one another) but for the walls a row puts up; shots go north (+z) from (64, 50).
/// </summary>
public sealed partial class CheatingClientTests
{
    private const float X0 = 64, Z0 = 50;
    private static readonly ServerSettings Fighting = new() { RiskBandWidth = 20 };
    private static readonly int WalkerHealth = EnemyCatalogue.Default.Kinds[0].Health;

    internal static readonly Cheat[] CombatCases =
    [
        new("射击: 隔着两堵木墙打中玩家", world =>
        {
            world.Flatten();
            world.Wall(64, 54);
            world.Wall(64, 56);
            var (c, id) = world.Armed("甲", Pistol, X0, Z0);
            var (_, victim) = world.Armed("乙", Pistol, X0, Z0 + 10);
            for (int i = 0; i < 5; i++)
            {
                c.Fire(id, 1, 0, X0, Z0);
                c.Sync();
                world.Wait(0.4);
                c.Send(ClientHead.ShotHitPlayer, new ShotHitPlayer(id, Pistol, X0, Z0 + 9.6f, victim).ToPayload());
                c.Sync();
            }
            Assert.Equal(100, world.Progress(victim).HP);
            Assert.Equal(5, world.RefusalsWith("被遮挡"));
        }, Fighting),
        new("射击: 打中墙后的丧尸", world =>
        {
            world.Flatten();
            world.Wall(64, 55);
            var (c, id) = world.Armed("甲", Rifle, X0, Z0);
            var zombie = world.Spawn(X0, Z0 + 10);
            c.Fire(id, 1, 0, X0, Z0);
            c.Sync();
            world.Wait(0.3);
            c.Send(ClientHead.ShotHitEnemy, new ShotHitEnemy(zombie.Id, Rifle, X0, Z0 + 9.6f, id).ToPayload());
            c.Sync();
            Assert.Equal(WalkerHealth, world.HP(zombie));
            Assert.Equal(1, world.RefusalsWith("被遮挡"));
        }, Fighting),
        new("射击: 榴弹在墙后的丧尸身上爆炸", world =>
        {
            world.Flatten();
            world.Wall(64, 55);
            var (c, id) = world.Armed("甲", Launcher, X0, Z0);
            var zombie = world.Spawn(X0, Z0 + 10);
            c.Fire(id, 1, 0, X0, Z0);
            c.Sync();
            world.Wait(10 / Stats(Launcher).Speed + 0.1);
            c.Send(ClientHead.ExplosionReport, new ExplosionReport(id, Launcher, X0, Z0 + 9.6f).ToPayload());
            c.Sync();
            Assert.Equal(WalkerHealth, world.HP(zombie));
            Assert.Equal(1, world.RefusalsWith("被遮挡"));
        }, Fighting),
        new("射击: 榴弹在半空中爆炸", world =>
        {
            world.Flatten();
            var (c, id) = world.Armed("甲", Launcher, X0, Z0);
            var (_, victim) = world.Armed("乙", Pistol, X0 + 2, Z0 + 10);
            var zombie = world.Spawn(X0 - 2, Z0 + 10);
            c.Fire(id, 1, 0, X0, Z0);
            c.Sync();
            world.Wait(10 / Stats(Launcher).Speed + 0.1);
            // Between the two, within the blast of both, touching neither and nothing else.
            c.Send(ClientHead.ExplosionReport, new ExplosionReport(id, Launcher, X0, Z0 + 10).ToPayload());
            c.Sync();
            Assert.Equal(WalkerHealth, world.HP(zombie));
            Assert.Equal(100, world.Progress(victim).HP);
            Assert.Equal(1, world.RefusalsWith("半空爆炸"));
        }, Fighting),
        new("射击: 两个武器槽放同一把枪交替开火", world =>
        {
            world.Flatten();
            var (c, id) = world.Armed("甲", Pistol, X0, Z0);
            world.OnLoop(() => world.Server.World.InGame[id].Progress.Weapon2 = Pistol);
            int shots = 0;
            for (int ask = 0; ask < 50; ask++)
            {
                short slot = (short)(ask % 2 + 1);
                c.Send(ClientHead.WeaponSelect, new WeaponSelect(id, slot).ToPayload());
                c.Fire(id, slot, 0, X0, Z0);
                shots += c.Sync().Count(m => m.Head == ServerHead.PlayerShot);
                world.Wait(0.1);
            }
            // Five seconds of a pistol's three shots a second, from whichever slot.
            Assert.InRange(shots, 14, 16);
        }, Fighting),
        new("射击: 一发霰弹报告八次", world =>
        {
            world.Flatten();
            var (c, id) = world.Armed("甲", Shotgun, X0, Z0);
            var zombie = world.Spawn(X0, Z0 + 11.8f, type: 2);
            int health = world.HP(zombie);
            c.Fire(id, 1, 0, X0, Z0);
            c.Sync();
            world.Wait(11.5 / Stats(Shotgun).Speed + 0.05);
            for (int i = 0; i < Stats(Shotgun).Pellets; i++)
                c.Send(ClientHead.ShotHitEnemy, new ShotHitEnemy(zombie.Id, Shotgun, X0, Z0 + 11.5f, id).ToPayload());
            c.Sync();
            // One report of the shot counts, with the two pellets of the eight that strike the big one at 11.5 m.
            Assert.Equal(health - 2 * Stats(Shotgun).Damage, world.HP(zombie));
        }, Fighting),
    ];
}
