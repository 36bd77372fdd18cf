using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;

namespace Holdout.Server.Tests;

/// <summary>
/// A hit report read whole and refused is logged once, as refused, within the refusals' limit: never a
/// second time as a payload too short, which no limit holds. (A shooter's rounds still in flight when their
/// zombie falls make such reports in every fight.)
/// </summary>
public sealed class RefusedReportLogTests : IAsyncDisposable
{
    private const float X0 = 64, Z0 = 50;
    private readonly ManualWorld world = new(new ServerSettings { RiskBandWidth = 20 });

    public RefusedReportLogTests() => world.Flatten();

    public ValueTask DisposeAsync() => world.DisposeAsync();

    public enum Report { ShotAtAFallenZombie, SwingAtAFallenZombie, ShotAtNoBuilding, ShotWithNoBuildings }

    [Theory]
    [InlineData(Report.ShotAtAFallenZombie, ClientHead.ShotHitEnemy, "目标不存在")]
    [InlineData(Report.SwingAtAFallenZombie, ClientHead.MeleeHitEnemy, "目标不存在")]
    [InlineData(Report.ShotAtNoBuilding, ClientHead.ShotHitBuilding, "目标不存在")]
    [InlineData(Report.ShotWithNoBuildings, ClientHead.ShotHitBuilding, "没有建筑")]
    public void A_refused_report_is_logged_once_as_refused_and_never_as_too_short(Report report, int head, string why)
    {
        bool melee = report == Report.SwingAtAFallenZombie;
        var (c, id) = world.Armed("甲", melee ? CombatKit.Bat : CombatKit.Pistol, X0, Z0);
        var zombie = world.Spawn(X0, Z0 + 1);
        world.OnLoop(() => world.Server.Zombies.Damage(zombie.Id, 1000));
        if (report == Report.ShotWithNoBuildings) world.OnLoop(() => world.Server.World.Buildings = null);
        c.Fire(id, melee ? 0 : 1, 0, X0, Z0);
        c.Sync();
        world.Wait(0.1);
        byte[] payload = report switch
        {
            Report.ShotAtAFallenZombie => new ShotHitEnemy(zombie.Id, CombatKit.Pistol, X0, Z0 + 1, id).ToPayload(),
            Report.SwingAtAFallenZombie => new MeleeHitEnemy(zombie.Id, CombatKit.Bat).ToPayload(),
            _ => new ShotHitBuilding(CombatKit.Pistol, (int)X0, (int)Z0 + 2, id).ToPayload(),
        };
        c.Send(head, payload);
        c.Sync();
        Assert.Equal(1, world.RefusalsWith(why));
        Assert.DoesNotContain(world.Lines, l => l.Contains($"消息 {head} 的数据太短", StringComparison.Ordinal));
    }
}
