using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DerbyNight.ScoreServer.Leaderboards;

/// <summary>
/// Loads the lists when the server starts and then follows the store's change counts, so a top list
/// changed by another server on the same database shows here within one refresh interval.
/// </summary>
internal sealed class LeaderboardRefresher : BackgroundService
{
    private readonly LeaderboardCache _cache;
    private readonly ScoreServerOptions _options;
    private readonly TimeProvider _time;
    private readonly ILogger<LeaderboardRefresher> _logger;

    public LeaderboardRefresher(LeaderboardCache cache, ScoreServerOptions options, TimeProvider time, ILogger<LeaderboardRefresher> logger)
    {
        _cache = cache;
        _options = options;
        _time = time;
        _logger = logger;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var failing = false;
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(_options.LeaderboardRefreshMs), _time);
        do
        {
            try
            {
                await _cache.RefreshAsync(stoppingToken);
                if (failing)
                {
                    _logger.LogInformation("The top lists are following the store again");
                    failing = false;
                }
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (LeaderboardCache.IsStoreFailure(e))
            {
                // One line per outage, not one per round.
                if (!failing)
                {
                    _logger.LogWarning(e, "The top lists could not be refreshed from the store; lists stay as they were until it answers");
                    failing = true;
                }
            }
        }
        while (await WaitAsync(timer, stoppingToken));
    }

    private static async Task<bool> WaitAsync(PeriodicTimer timer, CancellationToken stoppingToken)
    {
        try
        {
            return await timer.WaitForNextTickAsync(stoppingToken);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
