using Holdout.Protocol;

namespace Holdout.Server.World;

/// <summary>
/// What a kill earns its killer beyond the kill counts (experience and the levels it leads to). The combat
/// rules call it after counting a kill; the progression rules implement it.
/// </summary>
public interface IKillRewards
{
    void ZombieKilled(OnlinePlayer killer, EnemyKind kind);

    void PlayerKilled(OnlinePlayer killer, OnlinePlayer victim);
}
