using DerbyNight.Multiplayer.Protocol;
using DerbyNight.Multiplayer.Server.Cluster;

namespace DerbyNight.Multiplayer.Server;

/// <summary>
/// One region of the service: a lobby with its rooms for each game version. A lobby lives while a
/// connection has said hello with its version or a room of it stands: it goes with its last
/// connection, or, when a room outlives that (held seats), once it has had neither for
/// <see cref="MultiplayerLimits.IdleLobbyMs"/>. One address may use only a few versions at once, so
/// made-up versions cannot use up the region's places for versions.
/// </summary>
internal sealed class Region(string name, TimeSpan latency, MultiplayerOptions options, TimeProvider time, IRoomDirectory directory)
{
    private readonly object gate = new();
    private readonly Dictionary<string, Lobby> lobbies = new(StringComparer.Ordinal);
    // Per address: the versions its open connections said hello with, and how many connections each.
    private readonly Dictionary<string, Dictionary<string, int>> versionsByAddress = new(StringComparer.Ordinal);

    public string Name { get; } = name;

    /// <summary>Path of the region's endpoint (<see cref="MultiplayerRegions.PathOf"/>).</summary>
    public string Path { get; } = MultiplayerRegions.PathOf(name);

    /// <summary>The byte budget the resume histories of all the service's rooms share.</summary>
    public HistoryBudget History { get; init; } = new(long.MaxValue);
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
    /// The lobby of a game version, counted as used by one more connection from <paramref name="address"/>
    /// until <see cref="Detach"/>; null, with the reason, when the region keeps as many live versions as it
    /// may or the address uses as many as one address may.
    /// </summary>
    public Lobby? Attach(string version, string address, out string refusal)
    {
        lock (gate)
        {
            refusal = "";
            var used = versionsByAddress.GetValueOrDefault(address);
            if (options.Limits.Enabled && used is not null && !used.ContainsKey(version) && used.Count >= options.Limits.MaxVersionsPerAddress)
            {
                refusal = $"Connections from one address use at most {options.Limits.MaxVersionsPerAddress} game versions at once in a region.";
                return null;
            }
            if (!lobbies.TryGetValue(version, out var lobby))
            {
                // Versions are chosen by clients, so their number is bounded like everything else a client can create.
                if (options.Limits.Enabled && lobbies.Count >= options.Limits.MaxVersionsPerRegion)
                {
                    RemoveIdleLobbies();
                    if (lobbies.Count >= options.Limits.MaxVersionsPerRegion)
                    {
                        refusal = "This region serves as many game versions as it can just now; try again later.";
                        return null;
                    }
                }
                lobby = new Lobby(this, version, options, directory);
                lobbies.Add(version, lobby);
                directory.Attach(lobby);
            }
            lobby.Connections++;
            if (used is null)
            {
                used = new Dictionary<string, int>(StringComparer.Ordinal);
                versionsByAddress.Add(address, used);
            }
            used[version] = used.GetValueOrDefault(version) + 1;
            return lobby;
        }
    }

    /// <summary>A connection from <paramref name="address"/> that said hello with the lobby's version has closed.</summary>
    public void Detach(Lobby lobby, string address)
    {
        lock (gate)
        {
            lobby.Connections--;
            lobby.IdleSince = time.GetTimestamp();
            if (versionsByAddress.TryGetValue(address, out var used) && used.TryGetValue(lobby.Version, out var count))
            {
                if (count > 1)
                {
                    used[lobby.Version] = count - 1;
                }
                else if (used.Remove(lobby.Version) && used.Count == 0)
                {
                    versionsByAddress.Remove(address);
                }
            }
            // A lobby nobody is in and no room holds goes at once.
            if (lobby.Connections == 0 && lobbies.TryGetValue(lobby.Version, out var current) && current == lobby && lobby.TryRetire())
            {
                lobbies.Remove(lobby.Version);
                directory.Detach(lobby);
            }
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
