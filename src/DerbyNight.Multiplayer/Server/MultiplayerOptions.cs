using DerbyNight.Multiplayer.Protocol;
using DerbyNight.Multiplayer.Server.Cluster;
using DerbyNight.ServiceHosting;
using Microsoft.Extensions.Configuration;

namespace DerbyNight.Multiplayer.Server;

public sealed class MultiplayerOptions
{
    /// <summary>The regions this host serves; each is reached at <see cref="MultiplayerRegions.PathOf"/>.</summary>
    public List<string> Regions { get; set; } = [.. MultiplayerRegions.All];

    /// <summary>
    /// Artificial delay added to everything a region sends, so that different pings can be seen on one machine.
    /// </summary>
    public Dictionary<string, TimeSpan> Latency { get; set; } = new(StringComparer.Ordinal);

    public MultiplayerLimits Limits { get; set; } = new();

    /// <summary>TCP connections the embedded host keeps; a dedicated host reads its own "Connections" section.</summary>
    public ConnectionLimits Connections { get; set; } = new();

    /// <summary>How long room-list changes are gathered before the lobby pushes one new list.</summary>
    public TimeSpan RoomListInterval { get; set; } = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// The score server's name-ticket key (base64, 32 bytes or more). Set: a player's name is shown as it is only
    /// with a valid ticket for its nickname, any other gets <see cref="NameMarks.Guest"/> after it. Unset: names
    /// are shown as given. Never stored in the repository; give it in the settings or the environment.
    /// </summary>
    public string? NameTicketKey { get; set; }

    /// <summary>Set to share the regions' rooms with other nodes through Redis; null keeps the service in one process.</summary>
    public ClusterOptions? Cluster { get; set; }

    /// <summary>
    /// Reads a configuration section: "Regions" (list), "LatencyMs:{region}" (milliseconds),
    /// "Limits:{name}" (see <see cref="MultiplayerLimits"/>), "RoomListIntervalMs", and "Cluster:Redis",
    /// "Cluster:NodeAddress", "Cluster:KeyPrefix", "Cluster:LeaseSeconds" for a node of a cluster.
    /// </summary>
    public static MultiplayerOptions FromConfiguration(IConfiguration section)
    {
        var options = new MultiplayerOptions();
        options.Apply(section);
        return options;
    }

    public void Apply(IConfiguration section)
    {
        var regions = section.GetSection("Regions").Get<string[]>();
        if (regions is { Length: > 0 })
        {
            Regions = [.. regions];
        }
        foreach (var entry in section.GetSection("LatencyMs").GetChildren())
        {
            if (int.TryParse(entry.Value, out var ms) && ms >= 0)
            {
                Latency[entry.Key] = TimeSpan.FromMilliseconds(ms);
            }
        }
        section.GetSection("Limits").Bind(Limits);
        if (!string.IsNullOrWhiteSpace(section["NameTicketKey"]))
        {
            NameTicketKey = section["NameTicketKey"];
        }
        if (int.TryParse(section["RoomListIntervalMs"], out var interval) && interval > 0)
        {
            RoomListInterval = TimeSpan.FromMilliseconds(interval);
        }
        var cluster = section.GetSection("Cluster");
        if (!string.IsNullOrWhiteSpace(cluster["Redis"]))
        {
            Cluster ??= new ClusterOptions();
            Cluster.Redis = cluster["Redis"]!;
            Cluster.NodeAddress = Uri.TryCreate(cluster["NodeAddress"], UriKind.Absolute, out var node) ? node : null;
            if (!string.IsNullOrEmpty(cluster["KeyPrefix"]))
            {
                Cluster.KeyPrefix = cluster["KeyPrefix"]!;
            }
            if (double.TryParse(cluster["LeaseSeconds"], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var lease))
            {
                Cluster.Lease = TimeSpan.FromSeconds(lease);
            }
            Cluster.Validate();
        }
    }
}
