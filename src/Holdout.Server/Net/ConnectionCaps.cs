using System.Net;

namespace Holdout.Server.Net;

/// <summary>
/// Counts the open connections, in all and per remote address, and says whether one more may be kept.
/// Each run of refusals is logged once (the first refusal after a connection was let in), so a flood of
/// connections cannot flood the log as well. Safe from any thread.
/// </summary>
internal sealed class ConnectionCaps(int maxTotal, int maxPerAddress, Action<string> log, Metrics.ServerMetrics metrics)
{
    private readonly Lock gate = new();
    private readonly Dictionary<IPAddress, Count> perAddress = [];
    private int total;
    private bool totalRefusalLogged;

    /// <summary>Counts a new connection from an address in, or says no when a cap is reached.</summary>
    public bool TryAdmit(IPAddress remote)
    {
        var key = RemoteAddress.KeyOf(remote);
        lock (gate)
        {
            if (total >= maxTotal)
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
            totalRefusalLogged = false;
            return true;
        }
    }

    /// <summary>A connection counted in has closed.</summary>
    public void Release(IPAddress remote)
    {
        var key = RemoteAddress.KeyOf(remote);
        lock (gate)
        {
            total--;
            if (perAddress.TryGetValue(key, out var count) && --count.Open <= 0) perAddress.Remove(key);
        }
    }

    private sealed class Count
    {
        public int Open;
        public bool RefusalLogged;
    }
}
