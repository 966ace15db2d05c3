using System.Net;
using System.Net.Sockets;

namespace DerbyNight.ServiceHosting;

/// <summary>
/// Counts a host's open connections per address and, with <see cref="ProcessConnections"/>, across the
/// process, and says whether one more may stay. Thread-safe.
/// </summary>
internal sealed class ConnectionGuard
{
    private readonly Dictionary<string, int> byAddress = new(StringComparer.Ordinal);
    private readonly ProcessConnections process;
    private readonly int perAddress;
    private long refusedProcessFull;
    private long refusedAddressFull;

    public ConnectionGuard(ConnectionLimits limits, ProcessConnections process, long? descriptorLimit)
    {
        limits.Validate();
        this.process = process;
        var fromDescriptors = descriptorLimit is { } fd ? DescriptorLimit.CeilingFor(fd) : int.MaxValue;
        Ceiling = limits.MaxConnections > 0 ? Math.Min(limits.MaxConnections, fromDescriptors) : fromDescriptors;
        // However low the ceiling, one address never holds more than a quarter of it.
        perAddress = limits.MaxConnectionsPerAddress == 0 ? 0 : Math.Min(limits.MaxConnectionsPerAddress, Math.Max(1, Ceiling / 4));
    }

    /// <summary>Open connections of the process above which this host accepts no more.</summary>
    public int Ceiling { get; }

    public int PerAddress => perAddress;

    /// <summary>Connections reset so far because the whole process was at its ceiling.</summary>
    public long RefusedProcessFull => Interlocked.Read(ref refusedProcessFull);

    /// <summary>Connections reset so far because their address held its share already.</summary>
    public long RefusedAddressFull => Interlocked.Read(ref refusedAddressFull);

    /// <summary>Open connections of the whole process (every guarded host in it).</summary>
    public int ProcessOpen => process.Open;

    public enum Verdict { Admit, ProcessFull, AddressFull }

    /// <summary>Admits a connection from <paramref name="address"/>; an admitted one must be given back with <see cref="Exit"/>.</summary>
    public Verdict TryEnter(IPAddress? address, out string key)
    {
        key = KeyOf(address);
        if (!process.TryAdd(Ceiling))
        {
            Interlocked.Increment(ref refusedProcessFull);
            return Verdict.ProcessFull;
        }

        if (perAddress > 0)
        {
            lock (byAddress)
            {
                var open = byAddress.GetValueOrDefault(key);
                if (open >= perAddress)
                {
                    process.Remove();
                    Interlocked.Increment(ref refusedAddressFull);
                    return Verdict.AddressFull;
                }

                byAddress[key] = open + 1;
            }
        }

        return Verdict.Admit;
    }

    public void Exit(string key)
    {
        if (perAddress > 0)
        {
            lock (byAddress)
            {
                if (byAddress.TryGetValue(key, out var open))
                {
                    if (open <= 1)
                    {
                        byAddress.Remove(key);
                    }
                    else
                    {
                        byAddress[key] = open - 1;
                    }
                }
            }
        }

        process.Remove();
    }

    /// <summary>An IPv4 address as it is; an IPv6 one by its /64, the block one subscriber usually holds.</summary>
    internal static string KeyOf(IPAddress? address)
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
