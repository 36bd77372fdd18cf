using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Simulation;

namespace Holdout.Server.Systems;

/// <summary>Heartbeats, echoed with the marker -1 so that the client can time the round trip.</summary>
internal static class HeartbeatSystem
{
    public static void Register(HandlerTable table) => table.Register(ClientHead.Heartbeat, Echo);

    private static bool Echo(ClientSession session, byte[] payload)
    {
        if (!Heartbeat.TryRead(payload, out var beat)) return false;
        session.Send(ServerHead.ClockSync, new ClockSync(beat.ClientMilliseconds, -1).ToPayload());
        return true;
    }
}
