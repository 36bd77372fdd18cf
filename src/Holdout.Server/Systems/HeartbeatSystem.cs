using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Simulation;
using Holdout.Server.World;

namespace Holdout.Server.Systems;

/// <summary>
/// Heartbeats, each echoed with the marker -1 so that the client can time the round trip, and the
/// watchdog they feed: a connection that sends none for longer than the settings allow is closed, so a
/// client that vanished without closing its socket does not stay in the world. A client about to show a
/// video advertisement marks its heartbeat 2, as it may then fall silent while the video plays; that
/// heartbeat gives the connection the settings' grace on top.
/// </summary>
internal sealed class HeartbeatSystem(GameWorld world, TimeProvider time)
{
    /// <summary>The marker of the client's regular once-a-second heartbeat.</summary>
    public const int Regular = 1;

    /// <summary>The marker of the heartbeat sent just before a video advertisement.</summary>
    public const int BeforeAdvertisement = 2;

    private readonly TimeSpan silence = TimeSpan.FromSeconds(world.Settings.SilenceTimeoutSeconds);
    private readonly TimeSpan grace = TimeSpan.FromSeconds(world.Settings.AdSilenceGraceSeconds);
    private readonly Dictionary<ClientSession, DateTimeOffset> deadlines = [];
    private readonly List<ClientSession> gone = [];
    private double untilCheck = 1;

    public void Register(HandlerTable table) => table.Register(ClientHead.Heartbeat, Echo);

    private bool Echo(ClientSession session, byte[] payload)
    {
        if (!Heartbeat.TryRead(payload, out var beat)) return false;
        session.Send(ServerHead.ClockSync, new ClockSync(beat.ClientMilliseconds, -1).ToPayload());
        if (silence <= TimeSpan.Zero) return true;
        var until = time.GetUtcNow() + silence + (beat.OtherCmd == BeforeAdvertisement ? grace : TimeSpan.Zero);
        // A regular beat during the grace does not shorten it: the video may still be playing.
        if (!deadlines.TryGetValue(session, out var had) || had < until) deadlines[session] = until;
        return true;
    }

    /// <summary>Once a second of ticks, closes the connections silent past their deadline and forgets those gone.</summary>
    public void Step(double seconds)
    {
        if (silence <= TimeSpan.Zero) return;
        untilCheck -= seconds;
        if (untilCheck > 0) return;
        untilCheck += 1;
        var now = time.GetUtcNow();
        foreach (var session in world.Sessions.Values)
        {
            if (session.Dropped) continue;
            var deadline = deadlines.TryGetValue(session, out var d) ? d : session.ConnectedAt + silence;
            if (now > deadline) session.Drop($"超过 {silence.TotalSeconds:0.#} 秒没有心跳");
        }
        foreach (var session in deadlines.Keys)
            if (session.Gone) gone.Add(session);
        foreach (var session in gone) deadlines.Remove(session);
        gone.Clear();
    }
}
