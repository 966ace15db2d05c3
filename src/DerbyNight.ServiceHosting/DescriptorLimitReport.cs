/*
 * Logs once, when the host starts, the descriptor limit and the connection limits that
 * ConnectionGuard worked out from it.
 */
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DerbyNight.ServiceHosting;

/// <summary>Says at start which descriptor limit and connection ceiling the host runs with.</summary>
internal sealed class DescriptorLimitReport(
    (long Before, long After)? descriptors, ConnectionGuard guard, ILogger<DescriptorLimitReport> logger) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken)
    {
        // Null where no limit could be read. Otherwise, with a limit of 1024 and default settings,
        // the guard reports 640 connections (1024 less 384) and 160 per address, a quarter of
        // that.
        if (descriptors is { } d)
        {
            logger.LogInformation(
                "Descriptor limit {After} (soft limit was {Before}); at most {Ceiling} connections, {PerAddress} per address (0: no limit)",
                d.After, d.Before, guard.Ceiling, guard.PerAddress);
        }
        else
        {
            logger.LogInformation("At most {Ceiling} connections, {PerAddress} per address (0: no limit)", guard.Ceiling, guard.PerAddress);
        }

        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
