using Holdout.Protocol;
using Holdout.Server.Simulation;
using Holdout.Server.World;

namespace Holdout.Server.Systems;

/// <summary>
/// A player's grace on arriving, on entering the world and on coming back to life: for
/// <see cref="ServerSettings.SpawnProtectionSeconds"/> zombies leave it alone and for
/// <see cref="ServerSettings.QuietStartSeconds"/> none appears near it, both while it stands in the low-risk
/// band (the zombies' rules read the two timers kept on the player). Its own first shot or swing, one the
/// server announced, ends the protection at once. It sits around the handlers of entering, coming back and
/// firing, so it is registered after them.
/// </summary>
internal sealed class ArrivalGraceSystem(GameWorld world)
{
    private readonly float protection = (float)world.Settings.SpawnProtectionSeconds;
    private readonly float quiet = (float)world.Settings.QuietStartSeconds;

    public void Register(HandlerTable table)
    {
        table.Wrap(ClientHead.EnterGame, inner => (session, payload) =>
        {
            bool wasIn = session.Player is { InGame: true };
            bool read = inner(session, payload);
            if (!wasIn && session.Player is { InGame: true } entered) Grant(entered);
            return read;
        });
        table.Wrap(ClientHead.RespawnRequest, inner => (session, payload) =>
        {
            bool wasDead = session.Player is { Progress.HP: <= 0 };
            bool read = inner(session, payload);
            if (wasDead && session.Player is { InGame: true, Progress.HP: > 0 } back) Grant(back);
            return read;
        });
        table.Wrap(ClientHead.FireReport, inner => (session, payload) =>
        {
            // The newest remembered shot changes only when the server announced a shot or swing of this player.
            var shooter = session.Player is { Protection: > 0 } p ? p : null;
            var newest = shooter?.Shots[ShotMemory.Capacity - 1];
            bool read = inner(session, payload);
            if (shooter != null && !ReferenceEquals(shooter.Shots[ShotMemory.Capacity - 1], newest)) shooter.Protection = 0;
            return read;
        });
    }

    /// <summary>Starts a player's grace anew.</summary>
    public void Grant(OnlinePlayer p)
    {
        p.Protection = protection;
        p.QuietStart = quiet;
    }

    /// <summary>A timer less a tick; less than half a tick left, which is all that rounding leaves, counts as run out.</summary>
    private static float Less(float left, float dt) => left - dt > dt / 2 ? left - dt : 0;

    /// <summary>One tick off every grace.</summary>
    public void Step(double seconds)
    {
        float dt = (float)seconds;
        foreach (var p in world.InGame.Values)
        {
            if (p.Protection > 0) p.Protection = Less(p.Protection, dt);
            if (p.QuietStart > 0) p.QuietStart = Less(p.QuietStart, dt);
        }
    }
}
