using System.Collections.Concurrent;

namespace Holdout.Server.Data;

/// <summary>
/// Who is online where, for game servers sharing one store. A server logging a user in claims a lease on
/// it (one row per user); another server's claim fails while the lease lasts. The owner renews its leases
/// well before they end and gives each back when its player leaves; a server that dies stops renewing, and
/// once its leases have run out other servers may take them, so no user stays locked out.
/// </summary>
public sealed partial class GameDatabase
{
    /// <summary>
    /// The owner's mark on its leases. A game server's is its machine, port and world, the same after a
    /// restart, so a server started again after a crash takes back its players at once; others wait the
    /// lease out.
    /// </summary>
    public string ServerId { get; private set; }

    /// <summary>
    /// Takes a game server's own mark once it knows its port (the store may be opened earlier, for the
    /// platform service, which holds no leases) and gives back whatever the last server of that mark held
    /// when it died: no one plays on it now. Called before the first login.
    /// </summary>
    public void BecomeServer(string serverId)
    {
        ArgumentException.ThrowIfNullOrEmpty(serverId);
        ServerId = serverId;
        ReleaseAllOnline();
    }

    /// <summary>How long a lease lasts from its claim or last renewal.</summary>
    public TimeSpan OnlineLease { get; init; } = TimeSpan.FromSeconds(30);

    // When each lease this server holds ends, as last written: until then no other server can have taken the user.
    private readonly ConcurrentDictionary<string, long> leaseEnds = new(StringComparer.Ordinal);

    /// <summary>
    /// Whether this server's lease on a user, as it last claimed or renewed it, still runs: while it does, no
    /// other server can have taken the user up and written its progress since.
    /// </summary>
    public bool HoldsLease(string objectId) =>
        leaseEnds.TryGetValue(objectId, out long end) && clock.GetUtcNow().ToUnixTimeMilliseconds() < end;

    /// <summary>
    /// Claims the lease on a user for this server, in one statement: true when the user was free, its lease
    /// had run out, or it was this server's already; false while another server holds it.
    /// </summary>
    public bool ClaimOnline(string objectId)
    {
        ArgumentNullException.ThrowIfNull(objectId);
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        long expires = now + (long)OnlineLease.TotalMilliseconds;
        using var db = Connect();
        bool claimed = db.Execute("""
            INSERT INTO online_players (object_id, world_id, server_id, expires) VALUES (@o, @w, @s, @e)
            ON CONFLICT (object_id) DO UPDATE SET world_id = excluded.world_id, server_id = excluded.server_id, expires = excluded.expires
            WHERE online_players.server_id = @s OR online_players.expires <= @now
            """, ("@o", objectId), ("@w", WorldId), ("@s", ServerId), ("@e", expires), ("@now", now)) == 1;
        if (claimed) leaseEnds[objectId] = expires;
        return claimed;
    }

    /// <summary>Gives back this server's lease on a user (one another server took meanwhile stays theirs).</summary>
    public void ReleaseOnline(string objectId)
    {
        using var db = Connect();
        db.Execute("DELETE FROM online_players WHERE object_id = @o AND server_id = @s", ("@o", objectId), ("@s", ServerId));
        leaseEnds.TryRemove(objectId, out _);
    }

    /// <summary>
    /// Renews this server's leases on users it has online and returns those it still holds: one missing was
    /// taken over by another server after its lease ran out. A lease of no one online here is left to run out.
    /// </summary>
    public IReadOnlySet<string> RenewOnline(IReadOnlyList<string> objectIds)
    {
        ArgumentNullException.ThrowIfNull(objectIds);
        long expires = clock.GetUtcNow().ToUnixTimeMilliseconds() + (long)OnlineLease.TotalMilliseconds;
        var held = new HashSet<string>(StringComparer.Ordinal);
        using var db = Connect();
        using var transaction = db.Connection.BeginTransaction();
        var batch = new StatementBatch(db.Connection);
        foreach (var objectId in objectIds)
            batch.Add("UPDATE online_players SET expires = @e WHERE object_id = @o AND server_id = @s", ("@e", expires), ("@o", objectId), ("@s", ServerId));
        int[] renewed = batch.Run();
        transaction.Commit();
        for (int i = 0; i < renewed.Length; i++)
        {
            if (renewed[i] == 1)
            {
                held.Add(objectIds[i]);
                leaseEnds[objectIds[i]] = expires;
            }
            else leaseEnds.TryRemove(objectIds[i], out _);
        }
        return held;
    }

    /// <summary>Gives back every lease of this server (it stops).</summary>
    public void ReleaseAllOnline()
    {
        using var db = Connect();
        db.Execute("DELETE FROM online_players WHERE server_id = @s", ("@s", ServerId));
        leaseEnds.Clear();
    }
}
