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

    /// <summary>How long room-list changes are gathered before the lobby pushes one new list.</summary>
    public TimeSpan RoomListInterval { get; set; } = TimeSpan.FromMilliseconds(100);
}
