/*
 * Splits server text into a host and an optional port, accepting it only if the host is not empty
 * and any port is plain digits from 1 to 65535.
 */
using System.Globalization;

namespace Holdout.Desktop;

/// <summary>A game server named as HOST, HOST:PORT or [IPv6]:PORT; a bare IPv6 address has no port.</summary>
public readonly record struct ServerEndpoint(string Host, int? Port)
{
    public static bool TryParse(string? text, out ServerEndpoint endpoint)
    {
        endpoint = default;
        if (string.IsNullOrWhiteSpace(text) || text.StartsWith('-')) return false;
        string host = text;
        int? port = null;
        int colon = text.LastIndexOf(':');
        bool bracketed = text.StartsWith('[');
        if (colon == 0) return false;
        // A colon starts a port only after ']' or when it is the sole colon: '[::1]:80' gives
        // '::1' and 80, '::1' stays whole with no port, and 'host:' fails on its empty port.
        if (colon > 0 && (bracketed ? text[..colon].EndsWith(']') : text.IndexOf(':') == colon))
        {
            if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p is < 1 or > 65535) return false;
            port = p;
            host = text[..colon];
        }
        if (bracketed) host = host.Trim('[', ']');
        if (host.Length == 0) return false;
        endpoint = new ServerEndpoint(host, port);
        return true;
    }
}
