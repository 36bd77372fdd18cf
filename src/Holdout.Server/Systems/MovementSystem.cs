using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Metrics;
using Holdout.Server.Simulation;
using Holdout.Server.World;

namespace Holdout.Server.Systems;

/// <summary>
/// A player's own movement and flashlight, kept and told to the players in range; another player's id is
/// refused. The position the server accepts is the one every reach (loot, building, muzzle, swing,
/// purification) is measured from, so a report is taken only as a walk: no farther than the player could
/// have walked since its last accepted report (<see cref="MovementAllowance"/>), and not into a building.
/// Respawns, teleports and the map's edge are the only jumps, and they are the server's own.
/// </summary>
internal sealed class MovementSystem
{
    private readonly GameWorld world;
    private readonly TimeProvider time;
    private readonly float metresPerSecond;
    private readonly float burstMetres;

    public MovementSystem(GameWorld world, TimeProvider time)
    {
        this.world = world;
        this.time = time;
        metresPerSecond = world.Settings.WalkSpeed * world.Settings.MoveSpeedSlack;
        burstMetres = world.Settings.MoveBurstMetres;
    }

    public void Register(HandlerTable table)
    {
        table.Register(ClientHead.MoveReport, Move);
        table.Register(ClientHead.LightToggle, ToggleLight);
    }

    /// <summary>
    /// Stores the reported position kept inside the map and passes it on as kept, when the player could have
    /// walked there; a player who reported a point outside the map is told where it now stands, so that it
    /// never walks where no chunk is served, and one whose report went farther than it could walk, ran into
    /// a building or left the building it is in is told where it still stands, and its report goes no further.
    /// </summary>
    private bool Move(ClientSession session, byte[] payload)
    {
        if (!MoveReport.TryRead(payload, out var report)) return false;
        if (!session.Speaks(report.Id, out var me))
        {
            if (world.Refusals.Allow("移动")) world.Log($"移动报告被拒绝: {session.Remote} 报告 ID {report.Id}");
            return true;
        }
        // The dead stay where they fell until they come back.
        if (me.Progress.HP <= 0 || !float.IsFinite(report.CurrentX) || !float.IsFinite(report.CurrentZ)) return true;
        float edge = world.Map.Size - 1;
        float x = Math.Clamp(report.CurrentX, 0, edge), z = Math.Clamp(report.CurrentZ, 0, edge);
        float fromX = me.Progress.PosX, fromZ = me.Progress.PosZ;
        float step = MathF.Sqrt((x - fromX) * (x - fromX) + (z - fromZ) * (z - fromZ));
        // No one walks through a building, nor out of the one it has gone into.
        if ((me.Inside != null && step > 0) || BuildingBlock.Crosses(world.Map, fromX, fromZ, x, z))
        {
            world.Metrics.Refused(Refusal.MoveBlocked);
            SendBack(session, me);
            return true;
        }
        if (!me.Movement.TryTake(step, time.GetUtcNow().UtcTicks, metresPerSecond, burstMetres))
        {
            world.Metrics.Refused(Refusal.MoveTooFar);
            if (world.Refusals.Allow("移动")) world.Log($"移动被拒绝（超出步行距离）: 玩家 {me.Id} 从 ({fromX:0.##}, {fromZ:0.##}) 报告 ({x:0.##}, {z:0.##})，{step:0.##} 米");
            SendBack(session, me);
            return true;
        }
        float targetX = float.IsFinite(report.TargetX) ? Math.Clamp(report.TargetX, 0, edge) : x;
        float targetZ = float.IsFinite(report.TargetZ) ? Math.Clamp(report.TargetZ, 0, edge) : z;
        me.Progress.PosX = x;
        me.Progress.PosZ = z;
        if (float.IsFinite(report.Heading)) me.Progress.Rotation = report.Heading;
        world.Relocate(me);
        world.SendNear(me, ServerHead.PlayerSyncMove, new PlayerSyncMove(me.Id, x, z, targetX, targetZ, report.Heading, report.Speed).ToPayload(), includeSelf: false);
        if (x != report.CurrentX || z != report.CurrentZ)
            session.Send(ServerHead.PlayerPosition, new PlayerPosition(me.Id, x, z).ToPayload());
        return true;
    }

    /// <summary>Tells a player whose report was not taken where the server still has it.</summary>
    private static void SendBack(ClientSession session, OnlinePlayer me)
    {
        Span<byte> payload = stackalloc byte[PlayerPosition.Size];
        new PlayerPosition(me.Id, me.Progress.PosX, me.Progress.PosZ).Write(payload);
        session.Send(ServerHead.PlayerPosition, payload);
    }

    /// <summary>The flashlight as asked, told to the player and those in range as the player's new record.</summary>
    private bool ToggleLight(ClientSession session, byte[] payload)
    {
        if (!LightToggle.TryRead(payload, out var toggle)) return false;
        if (!session.Speaks(toggle.Id, out var me)) return true;
        me.Progress.OpenLight = toggle.On;
        world.SendNear(me, ServerHead.PlayerInfo, me.Info().ToPayload(), includeSelf: true);
        return true;
    }
}
