using System.Diagnostics.Metrics;
using Microsoft.Extensions.Hosting;

namespace DerbyNight.ServiceHosting;

/// <summary>
/// The accept path's figures on the "DerbyNight.Connections" meter: connections open in the process, the
/// ceiling in force, and connections reset at accept (by reason). Made when the host starts, so the
/// instruments exist before the first scrape.
/// </summary>
internal sealed class ConnectionMetrics : IHostedService
{
    public const string MeterName = "DerbyNight.Connections";

    public ConnectionMetrics(ConnectionGuard guard, IMeterFactory meters)
    {
        var meter = meters.Create(MeterName);
        meter.CreateObservableUpDownCounter("derbynight.connections.open", () => guard.ProcessOpen, "{connection}",
            "TCP connections open in the process, of every guarded host in it.");
        meter.CreateObservableGauge("derbynight.connections.ceiling", () => guard.Ceiling, "{connection}",
            "Open connections above which new ones are reset at accept.");
        meter.CreateObservableCounter("derbynight.connections.refused", () => new[]
        {
            new Measurement<long>(guard.RefusedProcessFull, new KeyValuePair<string, object?>("reason", "process_full")),
            new Measurement<long>(guard.RefusedAddressFull, new KeyValuePair<string, object?>("reason", "address_full")),
        }, "{connection}", "Connections reset as soon as they were accepted, by the limit that refused them.");
    }

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
