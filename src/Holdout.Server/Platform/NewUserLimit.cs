using System.Net;
using Holdout.Server.Net;

namespace Holdout.Server.Platform;

/// <summary>
/// Bounds how many new store-platform users (first sign-ins of a nickname) one address makes: a token bucket
/// per address holding an hour's allowance, refilled evenly over the hour, so that a script cannot fill the
/// user table from a handful of addresses. Signing in to users that exist is never limited here. Safe from
/// any thread.
/// </summary>
internal sealed class NewUserLimit(int perHour, TimeProvider clock)
{
    private readonly AddressRateLimit limit = new(Math.Max(1, perHour), perHour / 60.0, clock);
    private readonly Lock gate = new();

    /// <summary>
    /// Takes one new user from the address's allowance; false when it is used up (always true with the limit
    /// off). <paramref name="firstRefusal"/> is true for the first refusal after a user was let through.
    /// </summary>
    public bool TryTake(IPAddress? remote, out bool firstRefusal)
    {
        firstRefusal = false;
        if (perHour <= 0) return true;
        lock (gate) return limit.TryTake(remote ?? IPAddress.None, out firstRefusal);
    }
}
