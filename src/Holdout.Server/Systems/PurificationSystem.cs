using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Simulation;
using Holdout.Server.World;

namespace Holdout.Server.Systems;

/// <summary>
/// The purification boxes: a living player standing in one is healed a set amount every second, up to its
/// most health, and the players around see it. A query lists the boxes nearest to the asker (as many as
/// the settings say) with the number of boxes in the whole world.
/// </summary>
internal sealed class PurificationSystem(GameWorld world, PurificationBoxes boxes)
{
    private readonly ServerSettings settings = world.Settings;
    private double untilHeal = 1;

    public PurificationBoxes Boxes => boxes;

    public void Register(HandlerTable table) => table.Register(ClientHead.PurificationBoxQuery, Query);

    private bool Query(ClientSession session, byte[] payload)
    {
        if (session.Player is not { InGame: true } me) return true;
        var nearest = boxes.Nearest(me.Progress.PosX, me.Progress.PosZ, settings.PurificationBoxesListed);
        session.Send(ServerHead.PurificationBoxList, new PurificationBoxList(nearest, boxes.Places.Count).ToPayload());
        return true;
    }

    /// <summary>One tick of the loop's clock; once a second, those standing in a box are healed.</summary>
    public void Step(double seconds)
    {
        untilHeal -= seconds;
        if (untilHeal > 0) return;
        untilHeal += 1;
        if (settings.PurificationHealPerSecond <= 0) return;
        foreach (var player in world.InGame.Values)
        {
            var p = player.Progress;
            if (p.HP <= 0 || p.HP >= p.MaxHP || !boxes.Covers(p.PosX, p.PosZ, settings.PurificationRadius)) continue;
            p.HP = Math.Min(p.MaxHP, p.HP + settings.PurificationHealPerSecond);
            world.SendNear(player, ServerHead.PlayerInfo, player.Info().ToPayload(), includeSelf: true);
        }
    }
}
