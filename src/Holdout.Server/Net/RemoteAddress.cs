using System.Net;

namespace Holdout.Server.Net;

/// <summary>The key the per-address limits count under: an IPv4 address, or the /64 network of an IPv6 one (a single host is usually given a whole /64).</summary>
internal static class RemoteAddress
{
    public static IPAddress KeyOf(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) return address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return address;
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes);
    }
}
