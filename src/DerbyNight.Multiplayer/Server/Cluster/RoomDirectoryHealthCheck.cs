using Microsoft.Extensions.Diagnostics.HealthChecks;
using StackExchange.Redis;

namespace DerbyNight.Multiplayer.Server.Cluster;

/// <summary>Ready while the cluster's Redis answers a ping; a node of no cluster has nothing to wait for.</summary>
internal sealed class RoomDirectoryHealthCheck(IRoomDirectory directory) : IHealthCheck
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(3);

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        if (directory is not RedisRoomDirectory redis)
        {
            return HealthCheckResult.Healthy("one node, no cluster");
        }

        try
        {
            var rtt = await redis.PingAsync().WaitAsync(Timeout, cancellationToken);
            return HealthCheckResult.Healthy($"Redis answers in {rtt.TotalMilliseconds:0.#} ms");
        }
        catch (Exception e) when (e is RedisException or TimeoutException or InvalidOperationException)
        {
            return HealthCheckResult.Unhealthy("the cluster's Redis does not answer: " + e.GetType().Name);
        }
    }
}
