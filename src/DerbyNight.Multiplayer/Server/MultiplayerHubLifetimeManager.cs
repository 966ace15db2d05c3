using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace DerbyNight.Multiplayer.Server;

/// <summary>
/// The standard in-process lifetime manager that also lets a peer write to its own connection directly,
/// so that one serialized room event can be written to every member without serializing it again.
/// </summary>
internal sealed class MultiplayerHubLifetimeManager(ILogger<DefaultHubLifetimeManager<MultiplayerHub>> logger)
    : DefaultHubLifetimeManager<MultiplayerHub>(logger)
{
    private readonly ConcurrentDictionary<string, HubConnectionContext> connections = new(StringComparer.Ordinal);

    public HubConnectionContext? Find(string connectionId) => connections.GetValueOrDefault(connectionId);

    public override Task OnConnectedAsync(HubConnectionContext connection)
    {
        connections[connection.ConnectionId] = connection;
        return base.OnConnectedAsync(connection);
    }

    public override Task OnDisconnectedAsync(HubConnectionContext connection)
    {
        connections.TryRemove(connection.ConnectionId, out _);
        return base.OnDisconnectedAsync(connection);
    }
}
