using System.Collections.Concurrent;
using DerbyNight.Multiplayer.Server.Cluster;

namespace DerbyNight.Multiplayer.Server;

/// <summary>One region of the service: a lobby with its rooms for each game version.</summary>
internal sealed class Region(string name, TimeSpan latency, MultiplayerOptions options, IRoomDirectory directory)
{
    private readonly ConcurrentDictionary<string, Lobby> lobbies = new(StringComparer.Ordinal);

    public string Name { get; } = name;
    public TimeSpan Latency { get; } = latency;

    /// <summary>The lobby of a game version; null when the region already keeps as many versions as it may.</summary>
    public Lobby? LobbyFor(string version)
    {
        if (lobbies.TryGetValue(version, out var lobby))
        {
            return lobby;
        }
        // Versions are chosen by clients, so their number is bounded like everything else a client can create.
        if (options.Limits.Enabled && lobbies.Count >= options.Limits.MaxVersionsPerRegion)
        {
            return null;
        }
        var added = lobbies.GetOrAdd(version, v => new Lobby(this, v, options, directory));
        directory.Attach(added);
        return added;
    }

    public IEnumerable<Lobby> Lobbies => lobbies.Values;
}
