namespace Holdout.Server.Simulation;

/// <summary>The kinds of request a session's budget is kept by; each has a token bucket of its own in every session.</summary>
internal enum RequestClass
{
    /// <summary>Heartbeats, the version and announcement, logging in, registering, entering the world and respawning.</summary>
    Session,

    /// <summary>Walking and the flashlight.</summary>
    Movement,

    /// <summary>Choosing a weapon, firing, and the reports of what a shot or swing touched.</summary>
    Combat,

    /// <summary>The store and the loot boxes.</summary>
    Trade,

    /// <summary>Raising buildings and looking after them: material, permissions, going in and out.</summary>
    Building,

    /// <summary>Reads of the world: its size, its chunks, the weather, the airdrop and the purification boxes; tile edits; heads the server does not know.</summary>
    Query,

    /// <summary>Chat, teleports, the daily sign-in, the advertisement reward, renaming and attribute upgrades.</summary>
    Social,
}
