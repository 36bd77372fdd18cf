using Holdout.Engine.Core;
using Holdout.Game.Players;
using Holdout.Game.Scenes;

namespace Holdout.Desktop;

/// <summary>
/// The local player's health and zombie kills as the client knows them, read once a frame for the frame
/// statistics: what a run's CSV shows of the play beside the frame's figures. The roster is found once
/// and kept while it lives, so a frame in play reads two numbers and allocates nothing.
/// </summary>
internal sealed class LocalPlayerFigures
{
    private PlayerManager? roster;

    /// <summary>The figures now; null while no local player is in the world.</summary>
    public (int Health, int ZombieKills)? Read(EngineHost host)
    {
        if (!roster.Exists()) roster = host.Find(SceneNames.NetworkBase)?.GetComponent<PlayerManager>();
        if (roster == null || !roster.PlayerList.TryGetValue(PlayerManager.myID, out var me)) return null;
        return (me.HP, me.KillAi);
    }
}
