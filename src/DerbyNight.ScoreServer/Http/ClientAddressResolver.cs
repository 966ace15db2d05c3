using System.Net;
using Microsoft.AspNetCore.Http;

namespace DerbyNight.ScoreServer.Http;

/// <summary>
/// The address a request came from. X-Forwarded-For is read only when the peer is a configured
/// known proxy; the header is then walked from its right end (the hop the proxy itself added)
/// past further known proxies to the first address no proxy of ours vouches for.
/// </summary>
internal sealed class ClientAddressResolver
{
    private readonly IPNetwork[] _knownProxies;

    public ClientAddressResolver(IEnumerable<string> knownProxies)
    {
        _knownProxies = knownProxies.Select(ParseNetwork).ToArray();
    }

    public IPAddress? Resolve(HttpContext context)
    {
        var address = Normalize(context.Connection.RemoteIpAddress);
        if (address is null || _knownProxies.Length == 0 || !IsKnownProxy(address))
        {
            return address;
        }

        var hops = context.Request.Headers["X-Forwarded-For"]
            .SelectMany(v => (v ?? string.Empty).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            .ToArray();
        for (var i = hops.Length - 1; i >= 0; i--)
        {
            if (!TryParseHop(hops[i], out var hop))
            {
                // Nothing left of a garbled entry can be trusted; the last proxy is the best we know.
                return address;
            }

            address = hop;
            if (!IsKnownProxy(address))
            {
                return address;
            }
        }

        return address;
    }

    private bool IsKnownProxy(IPAddress address)
    {
        foreach (var network in _knownProxies)
        {
            if (network.BaseAddress.AddressFamily == address.AddressFamily && network.Contains(address))
            {
                return true;
            }
        }

        return false;
    }

    private static IPNetwork ParseNetwork(string text)
    {
        var trimmed = text.Trim();
        if (IPNetwork.TryParse(trimmed, out var network))
        {
            return network;
        }

        if (IPAddress.TryParse(trimmed, out var single))
        {
            single = Normalize(single)!;
            return new IPNetwork(single, single.GetAddressBytes().Length * 8);
        }

        throw new ArgumentException($"A known proxy must be an IP address or a CIDR network, got \"{text}\".");
    }

    private static bool TryParseHop(string text, out IPAddress address)
    {
        // Forms seen in the wild: "1.2.3.4", "1.2.3.4:5678", "2001:db8::1", "[2001:db8::1]:5678".
        if (IPAddress.TryParse(text, out var parsed) || IPEndPoint.TryParse(text, out var endPoint) && (parsed = endPoint.Address) is not null)
        {
            address = Normalize(parsed)!;
            return true;
        }

        address = IPAddress.None;
        return false;
    }

    internal static IPAddress? Normalize(IPAddress? address) =>
        address is { IsIPv4MappedToIPv6: true } ? address.MapToIPv4() : address;
}
