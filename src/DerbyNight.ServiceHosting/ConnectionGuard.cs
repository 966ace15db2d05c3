using System.Net;

namespace DerbyNight.ServiceHosting;

/// <summary>
/// Counts a host's open connections per address and, with <see cref="ProcessConnections"/>, across the
/// process, and says whether one more may stay; closes the connections that have sent nothing first.
/// Thread-safe.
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
        Grace = TimeSpan.FromMilliseconds(limits.FirstRequestGraceMs);
        var fromDescriptors = descriptorLimit is { } fd ? DescriptorLimit.CeilingFor(fd) : int.MaxValue;
        Ceiling = limits.MaxConnections > 0 ? Math.Min(limits.MaxConnections, fromDescriptors) : fromDescriptors;
        // One address never holds more than a sixteenth of the ceiling, so that a handful of addresses
        // cannot fill it; a small ceiling (the game's embedded services, where every window on the
        // machine comes from loopback) still lets one address hold a quarter of it, up to 32.
        var share = Math.Max(Ceiling / 16, Math.Min(32, Math.Max(1, Ceiling / 4)));
        perAddress = limits.MaxConnectionsPerAddress == 0 ? 0 : Math.Min(limits.MaxConnectionsPerAddress, share);
    }

    public ProcessConnections Process => process;

    /// <summary>How long a connection may stay without a whole request; zero: for ever.</summary>
    public TimeSpan Grace { get; }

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
    public Verdict TryEnter(IPAddress? address, out string key) => TryEnter(address, out key, out _);

    /// <summary>
    /// As <see cref="TryEnter(IPAddress?, out string)"/>; at the ceiling an unproven connection of the
    /// process, whichever host holds it (see <see cref="ProcessConnections"/> for which goes first), is
    /// closed and its place handed straight to this one (<paramref name="madeRoom"/>). Refused only when
    /// every open connection has talked.
    /// </summary>
    public Verdict TryEnter(IPAddress? address, out string key, out bool madeRoom)
    {
        key = KeyOf(address);
        madeRoom = false;
        if (perAddress > 0)
        {
            lock (byAddress)
            {
                var open = byAddress.GetValueOrDefault(key);
                if (open >= perAddress)
                {
                    Interlocked.Increment(ref refusedAddressFull);
                    return Verdict.AddressFull;
                }

                byAddress[key] = open + 1;
            }
        }

        if (!process.TryAdd(Ceiling))
        {
            if (process.TakeOldestUnproven() is not { } oldest)
            {
                ExitAddress(key);
                Interlocked.Increment(ref refusedProcessFull);
                return Verdict.ProcessFull;
            }

            // The oldest keeps its count in the process for this one.
            oldest.Evict(handOver: true);
            madeRoom = true;
        }

        return Verdict.Admit;
    }

    /// <summary>Closes this host's connections that have sent no whole request within the grace; returns how many.</summary>
    public int CloseLate(TimeProvider time)
    {
        if (Grace <= TimeSpan.Zero)
        {
            return 0;
        }

        var now = time.GetTimestamp();
        var late = process.TakeUnproven(this, c => time.GetElapsedTime(c.AcceptedAt, now) >= Grace);
        foreach (var connection in late)
        {
            connection.Evict(handOver: false);
        }

        return late.Count;
    }

    /// <summary>Counts an accepted connection as unproven until its client talks.</summary>
    public void Watch(GuardedConnection connection) => process.AddUnproven(connection);

    public void Exit(string key)
    {
        ExitAddress(key);
        process.Remove();
    }

    /// <summary>Gives back the place of a connection from <paramref name="key"/> in its address's count only.</summary>
    public void ExitAddress(string key)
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
    }

    internal static string KeyOf(IPAddress? address) => AddressKey.Of(address);
}
