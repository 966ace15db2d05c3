namespace DerbyNight.Multiplayer.Client;

public sealed class MultiplayerClientOptions
{
    /// <summary>Base address of a host that serves every region, e.g. http://127.0.0.1:40123/.</summary>
    public Uri? ServiceAddress { get; set; }

    /// <summary>Full endpoint addresses of regions that run elsewhere; these win over <see cref="ServiceAddress"/>.</summary>
    public Dictionary<string, Uri> RegionAddresses { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Join the lobby after every connection and after leaving a room.</summary>
    public bool AutoJoinLobby { get; set; } = true;

    /// <summary>Follow the scene the room's master loads (and pause dispatch until it has loaded).</summary>
    public bool AutomaticallySyncScene { get; set; } = true;

    /// <summary>State-stream sends per second.</summary>
    public int SendRate { get; set; } = 10;

    public TimeSpan PingInterval { get; set; } = TimeSpan.FromSeconds(2);

    public TimeProvider Time { get; set; } = TimeProvider.System;
}
