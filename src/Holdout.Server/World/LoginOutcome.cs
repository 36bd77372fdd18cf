using Holdout.Server.Data;

namespace Holdout.Server.World;

/// <summary>What the database said of a login: the player's progress, or why there is none, and the user it asked for.</summary>
internal sealed record LoginOutcome(PlayerProgress? Progress, bool Failed, bool OnlineElsewhere = false, string? ObjectId = null)
{
    /// <summary>An unknown or forged token, or a token of another user.</summary>
    public static readonly LoginOutcome Refused = new(null, false);

    /// <summary>The lookup itself went wrong.</summary>
    public static readonly LoginOutcome Broken = new(null, true);

    /// <summary>Another game server sharing the database has the user online.</summary>
    public static readonly LoginOutcome Elsewhere = new(null, false, true);
}
