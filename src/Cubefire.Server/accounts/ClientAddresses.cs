using System.Net;
using Microsoft.AspNetCore.Http;

namespace Cubefire.Server.Accounts;

/// <summary>
/// Whom a request comes from, for limits and log lines: the connection's address, or, when that is a trusted proxy,
/// the nearest address in "X-Forwarded-For" that is not one (the header is read from the right, since a client can
/// write anything to its left).
/// </summary>
internal sealed class ClientAddresses(IReadOnlyList<IPAddress> trustedProxies)
{
    public const string ForwardedFor = "X-Forwarded-For";

    private readonly HashSet<IPAddress> _trusted = [.. trustedProxies.Select(Normal)];

    public bool IsTrusted(IPAddress? address) => address is not null && _trusted.Contains(Normal(address));

    public string Of(HttpContext context) => Resolve(context.Connection.RemoteIpAddress, context.Request.Headers[ForwardedFor]).ToString();

    public IPAddress Resolve(IPAddress? remote, IEnumerable<string?> forwardedFor)
    {
        var address = remote is null ? IPAddress.None : Normal(remote);
        if (!_trusted.Contains(address))
            return address;
        var hops = forwardedFor.SelectMany(h => (h ?? "").Split(',')).Select(h => h.Trim()).Where(h => h.Length > 0).ToList();
        for (var i = hops.Count - 1; i >= 0; i--)
        {
            if (!TryParseHop(hops[i], out var hop))
                break;
            if (!_trusted.Contains(hop))
                return hop;
        }
        // No usable header: the proxy itself is the client, so at worst everyone behind it shares one limit.
        return address;
    }

    private static bool TryParseHop(string text, out IPAddress address)
    {
        if (IPAddress.TryParse(text, out address!))
        {
            address = Normal(address);
            return true;
        }
        // "1.2.3.4:5678" and "[::1]:80" carry a port.
        if (IPEndPoint.TryParse(text, out var endPoint))
        {
            address = Normal(endPoint.Address);
            return true;
        }
        return false;
    }

    private static IPAddress Normal(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}
