using System.Data.Common;
using DerbyNight.ScoreServer.Storage;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace DerbyNight.ScoreServer.Hosting;

/// <summary>Ready while the score database answers a read (the boards' change counts, one small query).</summary>
internal sealed class ScoreStoreHealthCheck(IScoreStore store) : IHealthCheck
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(3);

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(Timeout);
        try
        {
            await store.BoardVersionsAsync(timeout.Token);
            return HealthCheckResult.Healthy("the score database answers");
        }
        catch (Exception e) when (e is DbException or TimeoutException or InvalidOperationException or OperationCanceledException && !cancellationToken.IsCancellationRequested)
        {
            return HealthCheckResult.Unhealthy("the score database does not answer: " + e.GetType().Name);
        }
    }
}
