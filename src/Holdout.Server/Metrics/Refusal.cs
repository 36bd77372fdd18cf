namespace Holdout.Server.Metrics;

/// <summary>Why the server turned a request or a connection down; each has a counter of its own.</summary>
internal enum Refusal
{
    /// <summary>A shot whose muzzle was not where the shooter stands.</summary>
    FireMuzzle,

    /// <summary>A hit report in another player's name.</summary>
    HitNotShooter,

    /// <summary>A hit report the combat rules did not accept (range, cadence, target).</summary>
    HitRejected,

    LoginRate,
    RegistrationRate,

    /// <summary>A connection past the server's cap on connections.</summary>
    ConnectionCap,

    /// <summary>A connection past the cap on connections from one address.</summary>
    AddressConnectionCap,

    /// <summary>A client dropped because its outbox passed its limit.</summary>
    OutboxFull,

    /// <summary>A movement report farther from the player's accepted place than it could have walked since.</summary>
    MoveTooFar,

    /// <summary>A movement report into a building, or out of the one the player is inside.</summary>
    MoveBlocked,

    /// <summary>A request of a dead player other than respawning, leaving, chat, heartbeats and the world's reads.</summary>
    DeadPlayer,

    // A request past its session's budget, one counter per request class, in the order of RequestClass.
    SessionBudget,
    MovementBudget,
    CombatBudget,
    TradeBudget,
    BuildingBudget,
    QueryBudget,
    SocialBudget,

    /// <summary>A connection that had not logged in, pushed out to make room for a new one.</summary>
    PreLoginEvicted,

    /// <summary>A connection closed for staying silent before it logged in.</summary>
    PreLoginSilence,
}
