namespace DerbyNight.Multiplayer.Server.Cluster;

/// <summary>
/// Settings of a node that shares its regions with other nodes. Without them (<see cref="MultiplayerOptions.Cluster"/>
/// null) the service keeps everything in its own process.
/// </summary>
public sealed class ClusterOptions
{
    /// <summary>The StackExchange.Redis configuration of the shared store, e.g. "127.0.0.1:6379,password=...".</summary>
    public string Redis { get; set; } = "";

    /// <summary>The base address the clients reach this node at (scheme, host and port), e.g. http://10.0.0.2:5080/.</summary>
    public Uri? NodeAddress { get; set; }

    /// <summary>Prefix of every key and channel, so that several clusters can share one store.</summary>
    public string KeyPrefix { get; set; } = "derbynight:mp:";

    /// <summary>
    /// How long a node's rooms stay listed after it last renewed its lease; a node renews it every third of
    /// this, and the others look for lapsed leases as often.
    /// </summary>
    public TimeSpan Lease { get; set; } = TimeSpan.FromSeconds(6);

    /// <summary>How long local room changes are gathered before they are written to the store.</summary>
    public TimeSpan FlushInterval { get; set; } = TimeSpan.FromMilliseconds(50);

    internal void Validate()
    {
        if (string.IsNullOrWhiteSpace(Redis))
        {
            throw new ArgumentException("A cluster node needs the Redis connection (Cluster:Redis).");
        }
        if (NodeAddress is not { IsAbsoluteUri: true } || NodeAddress.Scheme is not ("http" or "https")
            || NodeAddress.AbsolutePath != "/" || NodeAddress.Host is "0.0.0.0" or "[::]" or "*" or "+")
        {
            throw new ArgumentException(
                $"A cluster node needs the address its clients reach it at, as http(s)://host:port/ (Cluster:NodeAddress), got \"{NodeAddress}\".");
        }
        if (string.IsNullOrEmpty(KeyPrefix))
        {
            throw new ArgumentException("The cluster's key prefix must not be empty.");
        }
        if (Lease < TimeSpan.FromSeconds(1) || Lease > TimeSpan.FromMinutes(5))
        {
            throw new ArgumentException($"The node lease must be 1 s to 5 min, got {Lease}.");
        }
        if (FlushInterval < TimeSpan.Zero || FlushInterval > TimeSpan.FromSeconds(1))
        {
            throw new ArgumentException($"The flush interval must be 0 to 1 s, got {FlushInterval}.");
        }
    }
}
