using System.Net;

namespace Holdout.Server.Net;

/// <summary>
/// Counts the open connections, in all, per remote address and among those not logged in, and says whether
/// one more may be kept. Connections not logged in have a share of the cap of their own: once they fill it,
/// a new one is let in even past the cap in all (by a few at most), since the world loop then pushes out an
/// idle one to make room (<see cref="Systems.AdmissionSystem"/>), so a real player can always get in. Each run
/// of refusals is logged once (the first refusal after a connection was let in), so a flood of connections
/// cannot flood the log as well. Safe from any thread.
/// </summary>
internal sealed class ConnectionCaps(int maxTotal, int maxPerAddress, int maxBeforeLogin, Action<string> log, Metrics.ServerMetrics metrics)
{
    /// <summary>How far past the cap in all new connections are let in while idle ones are being pushed out.</summary>
    private const int EvictionHeadroom = 64;

    private readonly Lock gate = new();
    private readonly Dictionary<IPAddress, Count> perAddress = [];
    private int total;
    private int beforeLogin;
    private bool totalRefusalLogged;

    /// <summary>The most connections not logged in that the settings allow: their share of the cap in all, at least one.</summary>
    public static int BeforeLoginCap(ServerSettings settings) =>
        (int)Math.Clamp(Math.Ceiling(settings.MaxConnections * settings.PreLoginConnectionShare), 1, int.MaxValue);

    /// <summary>Counts a new connection from an address in (as not logged in yet), or says no when a cap is reached.</summary>
    public bool TryAdmit(IPAddress remote)
    {
        var key = RemoteAddress.KeyOf(remote);
        lock (gate)
        {
            bool roomMadeByEviction = beforeLogin >= maxBeforeLogin && (long)total < (long)maxTotal + EvictionHeadroom;
            if (total >= maxTotal && !roomMadeByEviction)
            {
                metrics.Refused(Metrics.Refusal.ConnectionCap);
                if (!totalRefusalLogged) log($"连接数已达上限 {maxTotal}，已拒绝来自 {remote} 的连接（此后的拒绝不再逐一记录）");
                totalRefusalLogged = true;
                return false;
            }
            if (!perAddress.TryGetValue(key, out var count)) perAddress[key] = count = new Count();
            if (count.Open >= maxPerAddress)
            {
                metrics.Refused(Metrics.Refusal.AddressConnectionCap);
                if (!count.RefusalLogged) log($"地址 {key} 的连接数已达上限 {maxPerAddress}，已拒绝新的连接");
                count.RefusalLogged = true;
                return false;
            }
            count.Open++;
            count.RefusalLogged = false;
            total++;
            beforeLogin++;
            totalRefusalLogged = false;
            return true;
        }
    }

    /// <summary>A connection counted in has logged in.</summary>
    public void LoggedIn()
    {
        lock (gate) beforeLogin--;
    }

    /// <summary>A connection counted in has closed; <paramref name="beforeLogin"/> when it never logged in.</summary>
    public void Release(IPAddress remote, bool beforeLogin)
    {
        var key = RemoteAddress.KeyOf(remote);
        lock (gate)
        {
            total--;
            if (beforeLogin) this.beforeLogin--;
            if (perAddress.TryGetValue(key, out var count) && --count.Open <= 0) perAddress.Remove(key);
        }
    }

    private sealed class Count
    {
        public int Open;
        public bool RefusalLogged;
    }
}
