using Holdout.Protocol;

namespace Holdout.Server.World;

/// <summary>What a zombie is doing: standing about, walking somewhere of its own, after a player, or fallen.</summary>
public enum ZombieMode
{
    Idle,
    Wander,
    Chase,
    Dead,
}

/// <summary>One zombie of the world: its type, where it is and is going, its health, its quarry and its timers.</summary>
public sealed class Zombie(int id, EnemyKind kind, float x, float z)
{
    public int Id { get; } = id;

    public EnemyKind Kind { get; } = kind;

    public float X { get; set; } = x;

    public float Z { get; set; } = z;

    /// <summary>Heading in degrees from +z toward +x.</summary>
    public float Heading { get; set; }

    public int HP { get; set; } = kind.Health;

    public ZombieMode Mode { get; set; } = ZombieMode.Idle;

    /// <summary>Whether it is walking toward the living it came for (faster than a stroll), not wandering on its own.</summary>
    public bool Drawn { get; set; }

    /// <summary>Seconds a player has been within its senses without its giving chase yet (where its band makes it slow to notice).</summary>
    public float Noticing { get; set; }

    /// <summary>The player it hunts while chasing.</summary>
    public OnlinePlayer? Target { get; set; }

    /// <summary>Where it walks to: the wander goal, or where its quarry was last seen.</summary>
    public float GoalX { get; set; }

    public float GoalZ { get; set; }

    /// <summary>Its current speed (0 standing), as told to the clients.</summary>
    public float Speed { get; set; }

    /// <summary>Seconds until it may bite again.</summary>
    public float AttackCooldown { get; set; }

    /// <summary>Seconds left in the current mode's wait: idling, lying dead.</summary>
    public float Wait { get; set; }

    /// <summary>Seconds no player has had it in range.</summary>
    public float Unseen { get; set; }

    /// <summary>Seconds until the next report of it; something changed when <see cref="Changed"/>.</summary>
    public float UntilReport { get; set; }

    public bool Changed { get; set; } = true;

    /// <summary>Seconds until its path is worked out again.</summary>
    public float UntilRepath { get; set; }

    /// <summary>The tile cells to walk through to the goal, from <see cref="PathIndex"/> on; empty when the way is straight.</summary>
    public List<(int X, int Z)> Path { get; } = [];

    public int PathIndex { get; set; }

    /// <summary>The tile the path leads to.</summary>
    public int PathGoalX { get; set; } = int.MinValue;

    public int PathGoalZ { get; set; } = int.MinValue;

    /// <summary>The chunk it is filed under.</summary>
    public int ChunkX { get; set; }

    public int ChunkZ { get; set; }

    public bool Removed { get; set; }

    /// <summary>Where it stood over the last seconds, a sample a tick, against which hits on it are judged.</summary>
    internal PositionHistory History { get; } = new();

    /// <summary>Half the width of its body, as the clients build it for its kind.</summary>
    public float Radius => CombatRules.ZombieRadius * Kind.Size;
}
