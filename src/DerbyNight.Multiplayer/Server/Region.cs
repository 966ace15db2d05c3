using System.Collections.Concurrent;

namespace DerbyNight.Multiplayer.Server;

/// <summary>One region of the service: a lobby with its rooms for each game version.</summary>
internal sealed class Region(string name, TimeSpan latency, MultiplayerOptions options)
{
    private readonly ConcurrentDictionary<string, Lobby> lobbies = new(StringComparer.Ordinal);

    public string Name { get; } = name;
    public TimeSpan Latency { get; } = latency;

    public Lobby LobbyFor(string version) => lobbies.GetOrAdd(version, v => new Lobby(this, v, options));

    public IEnumerable<Lobby> Lobbies => lobbies.Values;
}
