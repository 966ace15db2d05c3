using System.Diagnostics;
using System.Diagnostics.Metrics;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Hosting;

namespace DerbyNight.Multiplayer.Server;

/// <summary>
/// The service's figures on the "DerbyNight.Multiplayer" meter: connections, rooms, players and resume history
/// per region, and every hub call with the time the service took to handle it. A hub filter, so the calls are
/// timed around the hub's own methods; also made when the host starts, so the instruments exist before the
/// first scrape.
/// </summary>
internal sealed class MultiplayerMetrics : IHubFilter, IHostedService
{
    public const string MeterName = "DerbyNight.Multiplayer";

    private const string RegionKey = "metrics.region";

    // From 10 microseconds to 2.5 seconds: handling a call takes microseconds; a join through the cluster, milliseconds.
    private static readonly double[] CallBuckets =
        [0.00001, 0.000025, 0.00005, 0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5];

    private readonly MultiplayerService service;
    private readonly UpDownCounter<long> connections;
    private readonly Histogram<double> calls;

    public MultiplayerMetrics(MultiplayerService service, IMeterFactory meters)
    {
        this.service = service;
        var meter = meters.Create(MeterName);
        connections = meter.CreateUpDownCounter<long>("derbynight.multiplayer.connections", "{connection}",
            "Client connections open, by region.");
        calls = meter.CreateHistogram<double>("derbynight.multiplayer.call.duration", "s",
            "Hub calls by method, and how long the service took to handle each (queuing the answers, not sending them).",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = CallBuckets });
        meter.CreateObservableGauge("derbynight.multiplayer.rooms", () => PerRegion(c => c.Rooms), "{room}",
            "Rooms that live on this node, by region.");
        meter.CreateObservableGauge("derbynight.multiplayer.players", () => PerRegion(c => c.Players), "{player}",
            "Players in this node's rooms (held seats included), by region.");
        meter.CreateObservableGauge("derbynight.multiplayer.resume_history.size", () => PerRegion(c => c.HistoryBytes), "By",
            "Bytes of room events this node keeps so that dropped players can resume, by region.");
    }

    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocationContext, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            return await next(invocationContext);
        }
        finally
        {
            calls.Record(Stopwatch.GetElapsedTime(started).TotalSeconds, new KeyValuePair<string, object?>("method", invocationContext.HubMethodName));
        }
    }

    public async Task OnConnectedAsync(HubLifetimeContext context, Func<HubLifetimeContext, Task> next)
    {
        await next(context);
        var path = context.Context.GetHttpContext()?.Request.Path ?? PathString.Empty;
        var region = service.RegionAt(path.Value ?? "")?.Name ?? "none";
        context.Context.Items[RegionKey] = region;
        connections.Add(1, new KeyValuePair<string, object?>("region", region));
    }

    public async Task OnDisconnectedAsync(HubLifetimeContext context, Exception? exception, Func<HubLifetimeContext, Exception?, Task> next)
    {
        try
        {
            await next(context, exception);
        }
        finally
        {
            if (context.Context.Items.TryGetValue(RegionKey, out var region))
            {
                connections.Add(-1, new KeyValuePair<string, object?>("region", region));
            }
        }
    }

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    private IEnumerable<Measurement<long>> PerRegion(Func<(int Rooms, int Players, long HistoryBytes), long> figure)
    {
        foreach (var region in service.Regions)
        {
            long total = 0;
            foreach (var lobby in region.Lobbies)
            {
                total += figure(lobby.Census());
            }
            yield return new Measurement<long>(total, new KeyValuePair<string, object?>("region", region.Name));
        }
    }
}
