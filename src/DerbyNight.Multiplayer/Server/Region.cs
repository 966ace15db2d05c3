using DerbyNight.Multiplayer.Server.Cluster;

namespace DerbyNight.Multiplayer.Server;

/// <summary>
/// One region of the service: a lobby with its rooms for each game version. A lobby lives while a
/// connection has said hello with its version or a room of it stands; once it has had neither for
/// <see cref="MultiplayerLimits.IdleLobbyMs"/> it is removed, so made-up versions cannot use up the
/// region's places for versions.
/// </summary>
internal sealed class Region(string name, TimeSpan latency, MultiplayerOptions options, TimeProvider time, IRoomDirectory directory)
{
    private readonly object gate = new();
    private readonly Dictionary<string, Lobby> lobbies = new(StringComparer.Ordinal);

    public string Name { get; } = name;
    public TimeSpan Latency { get; } = latency;

    public IEnumerable<Lobby> Lobbies
    {
        get
        {
            lock (gate)
            {
                return [.. lobbies.Values];
            }
        }
    }

    public int LobbyCount
    {
        get
        {
            lock (gate)
            {
                return lobbies.Count;
            }
        }
    }

    /// <summary>
    /// The lobby of a game version, counted as used by one more connection until <see cref="Detach"/>;
    /// null when the region keeps as many live versions as it may.
    /// </summary>
    public Lobby? Attach(string version)
    {
        lock (gate)
        {
            if (!lobbies.TryGetValue(version, out var lobby))
            {
                // Versions are chosen by clients, so their number is bounded like everything else a client can create.
                if (options.Limits.Enabled && lobbies.Count >= options.Limits.MaxVersionsPerRegion)
                {
                    RemoveIdleLobbies();
                    if (lobbies.Count >= options.Limits.MaxVersionsPerRegion)
                    {
                        return null;
                    }
                }
                lobby = new Lobby(this, version, options, directory);
                lobbies.Add(version, lobby);
                directory.Attach(lobby);
            }
            lobby.Connections++;
            return lobby;
        }
    }

    public void Detach(Lobby lobby)
    {
        lock (gate)
        {
            lobby.Connections--;
            lobby.IdleSince = time.GetTimestamp();
        }
    }

    /// <summary>Removes the lobbies that have had no connection and no room for the idle time.</summary>
    public void RemoveIdleLobbies()
    {
        lock (gate)
        {
            var now = time.GetTimestamp();
            var idle = TimeSpan.FromMilliseconds(options.Limits.IdleLobbyMs);
            foreach (var (version, lobby) in lobbies)
            {
                if (lobby.Connections == 0 && time.GetElapsedTime(lobby.IdleSince, now) >= idle && lobby.TryRetire())
                {
                    lobbies.Remove(version);
                    directory.Detach(lobby);
                }
            }
        }
    }
}
