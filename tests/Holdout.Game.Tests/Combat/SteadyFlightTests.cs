using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;
using static Holdout.Game.Tests.Combat.CombatScene;

namespace Holdout.Game.Tests.Combat;

/// <summary>Shooting at a steady pace reuses projectiles and effects: the frames allocate nothing.</summary>
public sealed class SteadyFlightTests : IDisposable
{
    private const int Other = 7;
    private readonly CombatScene s = new();

    public void Dispose() => s.Dispose();

    [Fact]
    public void Frames_of_shots_in_flight_new_shots_from_reused_copies_and_fire_reports_allocate_nothing()
    {
        s.AddPlayer(Other, -30f, -40f, choose: 1, weapon1: Rifle);
        s.Arm(1, weapon1: Pistol);
        var payloads = Enumerable.Range(0, 60)
            .Select(i => new PlayerShot(i % 2 == 0 ? Me : Other, -39f + i * 0.01f, -39f, i * 6f, Pistol, 500, 1).ToPayload()).ToArray();
        // The measured frames leave what is sent in the send buffer; the warm-up reads it (and answers the heartbeat).
        void Frames(int n, bool measured = true)
        {
            for (int i = 0; i < n; i++)
            {
                var p = payloads[i % payloads.Length];
                s.Scene.Online.ParseCommand(ServerHead.PlayerShot, p, p.Length);
                if (measured)
                {
                    s.Clock.Advance(TimeSpan.FromMilliseconds(16));
                    s.Host.Tick(0.016f);
                }
                else
                {
                    s.Frame(0.016f);
                }
            }
        }

        // A pistol's round lives about 0.6 s. The pool, and the physics grid's cells about the shots spreading
        // every way, reach what a steady stream needs within seconds.
        Frames(600, measured: false);
        s.ClearSent();
        s.Attack.StartFire(true);
        Assert.True(s.Flying().Count >= 30);
        int made = s.Attack.Pool.Made;
        long allocated = Allocations.Least(() => Frames(60));
        Assert.Equal(0, allocated);
        Assert.Equal(made, s.Attack.Pool.Made);
        Assert.NotEmpty(s.Sent<Holdout.Protocol.ClientMessages.FireReport>());
    }
}
