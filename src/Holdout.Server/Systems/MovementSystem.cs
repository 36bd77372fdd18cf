using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Simulation;
using Holdout.Server.World;

namespace Holdout.Server.Systems;

/// <summary>A player's own movement and flashlight, kept and told to the players in range; another player's id is refused.</summary>
internal sealed class MovementSystem(GameWorld world)
{
    public void Register(HandlerTable table)
    {
        table.Register(ClientHead.MoveReport, Move);
        table.Register(ClientHead.LightToggle, ToggleLight);
    }

    /// <summary>
    /// Stores the reported position kept inside the map and passes it on as kept; a player who reported
    /// a point outside the map is told where it stands, so that it never walks where no chunk is served,
    /// and so is one whose walk ran into a building.
    /// </summary>
    private bool Move(ClientSession session, byte[] payload)
    {
        if (!MoveReport.TryRead(payload, out var report)) return false;
        if (!session.Speaks(report.Id, out var me))
        {
            world.Log($"移动报告被拒绝: {session.Remote} 报告 ID {report.Id}");
            return true;
        }
        // The dead stay where they fell until they come back.
        if (me.Progress.HP <= 0 || !float.IsFinite(report.CurrentX) || !float.IsFinite(report.CurrentZ)) return true;
        float edge = world.Map.Size - 1;
        float x = Math.Clamp(report.CurrentX, 0, edge), z = Math.Clamp(report.CurrentZ, 0, edge);
        // No one walks through a building, nor out of the one it has gone into: it is told where it stands instead.
        float fromX = me.Progress.PosX, fromZ = me.Progress.PosZ;
        if ((me.Inside != null && (x != fromX || z != fromZ)) || BuildingBlock.Crosses(world.Map, fromX, fromZ, x, z))
        {
            session.Send(ServerHead.PlayerPosition, new PlayerPosition(me.Id, fromX, fromZ).ToPayload());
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
