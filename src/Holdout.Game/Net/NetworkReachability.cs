using System.Net;
using System.Net.NetworkInformation;

namespace Holdout.Game.Net;

/// <summary>
/// Whether the network can reach the server: any network interface up, kept current by the system's
/// change notifications (so asking costs nothing per frame). A server on this machine is always reachable.
/// </summary>
public static class NetworkReachability
{
    internal static volatile bool available = Probe();

    static NetworkReachability()
    {
        NetworkChange.NetworkAvailabilityChanged += (_, e) => available = e.IsAvailable;
    }

    public static bool CanReach(string address) => available || IsLoopback(address);

    // The check asks every frame, almost always about the same address: parse it only when it changes.
    internal sealed record Remembered(string Address, bool Loopback);

    internal static volatile Remembered? last;

    private static bool IsLoopback(string address)
    {
        var known = last;
        if (known != null && ReferenceEquals(known.Address, address)) return known.Loopback;
        bool loopback = IPAddress.TryParse(address, out var ip) && IPAddress.IsLoopback(ip);
        last = new Remembered(address, loopback);
        return loopback;
    }

    internal static bool Probe()
    {
        try { return NetworkInterface.GetIsNetworkAvailable(); }
        catch (NetworkInformationException) { return false; }
    }
}
