using Microsoft.Extensions.Hosting;

namespace DerbyNight.Multiplayer.Server.Cluster;

/// <summary>Starts a shared directory with the host and clears this node's rooms from it when the host stops.</summary>
internal sealed class RoomDirectoryHost(IRoomDirectory directory) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken) =>
        directory is RedisRoomDirectory shared ? shared.StartAsync(cancellationToken) : Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) =>
        directory is RedisRoomDirectory shared ? shared.StopAsync(cancellationToken) : Task.CompletedTask;
}
