using System.Net;
using System.Net.Sockets;

namespace DerbyNight.ServiceHosting;

/// <summary>What the services count per client address: an IPv4 address as it is, an IPv6 one by its /64.</summary>
public static class AddressKey
{
    /// <summary>An IPv4 address as it is; an IPv6 one by its /64, the block one subscriber usually holds.</summary>
    public static string Of(IPAddress? address)
    {
        if (address is null)
        {
            return "unknown";
        }

        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }

        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
