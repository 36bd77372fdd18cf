using Holdout.Protocol;
using Holdout.Server.Data;
using Holdout.Server.World;

namespace Holdout.Server.Systems;

/// <summary>Money the server gives a player as a reward: added (capped at what the field holds), shown, and saved at once.</summary>
internal static class MoneyGrant
{
    public static void Give(GameWorld world, ProgressWriter store, OnlinePlayer player, int amount)
    {
        var p = player.Progress;
        p.Money = (int)Math.Min((long)p.Money + Math.Max(amount, 0), int.MaxValue);
        // The player's record carries its money; those around hold a copy of it too.
        world.SendNear(player, ServerHead.PlayerInfo, player.Info().ToPayload(), includeSelf: true);
        // Saved now, with the claim that earned it, so that a crash can neither lose the reward nor let it be claimed again.
        store.Save([p.Snapshot()]);
    }
}
