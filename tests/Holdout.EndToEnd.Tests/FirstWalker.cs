using Holdout.Server;

namespace Holdout.EndToEnd.Tests;

/// <summary>
/// The walker a new player's script aims at (docs/screenshots/newcomer.txt): once the only player has walked
/// far enough east from the spawn point and stood still a moment, a walker is set on the server's loop
/// straight east of it, where the script's mouse expects it. Asked once a frame (or as often) with the time.
/// </summary>
internal sealed class FirstWalker(GameServer server, float spawnX)
{
    /// <summary>How far east of the spawn point the player must have walked: most of the script's thirty seconds at 2 m/s.</summary>
    public const float WalkedMetres = 50f;

    /// <summary>How far east of the player the walker comes.</summary>
    public const float Ahead = 10f;

    /// <summary>How long the player must have stood where the server has it.</summary>
    private const double StillSeconds = 0.8;

    private (float X, float Z)? last;
    private double stillSince;

    /// <summary>The walker's id once it is placed.</summary>
    public int? ZombieId { get; private set; }

    /// <summary>Where the player stood when the walker came.</summary>
    public (float X, float Z) PlayerAt { get; private set; }

    /// <summary>Places the walker when its moment has come; true once it is placed.</summary>
    public bool Watch(double now)
    {
        if (ZombieId != null) return true;
        if (server.PlayersInGame is not [int id] || server.PositionOf(id) is not { } at) return false;
        if (last != at)
        {
            last = at;
            stillSince = now;
            return false;
        }
        if (at.X - spawnX < WalkedMetres || now - stillSince < StillSeconds) return false;
        int placed = 0;
        if (!server.InvokeOnLoop(() => placed = server.Zombies.Spawn(0, at.X + Ahead, at.Z).Id).Wait(TimeSpan.FromSeconds(10)))
            throw new TimeoutException("the world loop did not answer");
        (ZombieId, PlayerAt) = (placed, at);
        return true;
    }
}
