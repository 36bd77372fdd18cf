/*
 * Decides whether a host refers to this computer, first by comparing names, then by checking its
 * literal or resolved addresses against loopback and the addresses of the network interfaces.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Holdout.Desktop;

/// <summary>Whether a host name or address names this machine, so the embedded server would be the one it reaches.</summary>
public static class ThisMachine
{
    public static bool Is(string host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host = host.Trim();
        if (host.Length == 0) return false;
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || host.Equals(Dns.GetHostName(), StringComparison.OrdinalIgnoreCase)) return true;
        IPAddress[] addresses;
        if (IPAddress.TryParse(host, out var literal)) addresses = [literal];
        else
        {
            // The lookup can block the caller while the resolver answers; a name that does not
            // resolve counts as another machine.
            try { addresses = Dns.GetHostAddresses(host); }
            catch (SocketException) { return false; }
        }
        var own = OwnAddresses();
        // One matching address is enough, even if the name also resolves to others.
        return Array.Exists(addresses, a => IPAddress.IsLoopback(a) || own.Contains(a));
    }

    /// <summary>
    /// When the interfaces can't be listed, the set holds only what was gathered before the
    /// failure; loopback is still recognised by the caller.
    /// </summary>
    private static HashSet<IPAddress> OwnAddresses()
    {
        var own = new HashSet<IPAddress>();
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                foreach (var unicast in nic.GetIPProperties().UnicastAddresses) own.Add(unicast.Address);
        }
        catch (NetworkInformationException) { }
        return own;
    }
}
