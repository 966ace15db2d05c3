namespace DerbyNight.Bench.Multiplayer;

/// <summary>
/// Grows the number of connected clients (rooms of five, one call per second each) step by step and
/// measures the round trip at every step, until the goal or until the p99 passes 50 ms. With --steps
/// the given client counts are measured one after the other, each of them whatever the p99.
/// </summary>
internal static class CapacityBench
{
    public static async Task<int> RunAsync(BenchSettings settings)
    {
        await using var service = await ServiceProcess.StartAsync(settings.Url, settings.Stats, serveArgs: settings.Bare ? ["--bare"] : null);
        using var log = ProcessStats.StartIf(settings.Stats, "bench");
        // The service's size before any client: what each client adds is measured above it.
        await Task.Delay(1000);
        var empty = service.MemoryMiB ?? 0;
        var targets = settings.Steps ?? [.. Enumerable.Range(1, (settings.Max + settings.Step - 1) / settings.Step).Select(i => Math.Min(i * settings.Step, settings.Max))];
        Console.WriteLine($"{(settings.Bare ? "bare hub" : "service")} {service.Address} ({empty:0} MiB without clients)  steps {string.Join(", ", targets)} clients in {settings.ClientProcesses} client process(es), rooms of 5, one call per second each");
        await using var swarm = ISwarm.Create(service.Address, settings);
        foreach (var target in targets.Where(t => t > 0))
        {
            try
            {
                await swarm.GrowToAsync(target, perRoom: 5);
            }
            catch (Exception e)
            {
                Console.WriteLine($"could not add more clients past {swarm.Count}: {e.Message}");
                break;
            }
            if (settings.Idle)
            {
                await swarm.MeasureAsync(TimeSpan.Zero, TimeSpan.FromSeconds(settings.Seconds), idle: true);
                Console.WriteLine($"clients {swarm.Count,6}  rooms {swarm.Count / 5,5}  held  service {service.MemoryMiB:0} MiB  {PerClient(service, empty, swarm.Count):0.0} KiB per client  failures {swarm.Failures}");
                continue;
            }
            var samples = await swarm.MeasureAsync(TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(settings.Seconds), idle: false);
            var sorted = samples.Order().ToArray();
            Console.WriteLine($"clients {swarm.Count,6}  rooms {swarm.Count / 5,5}  {Percentiles.Describe(samples)}  service {service.MemoryMiB:0} MiB  {PerClient(service, empty, swarm.Count):0.0} KiB per client  failures {swarm.Failures}");
            if (settings.Steps is null && Percentiles.Of(sorted, 99) > 50)
            {
                Console.WriteLine("p99 above 50 ms: stopping here");
                break;
            }
        }
        return 0;
    }

    private static double PerClient(ServiceProcess service, double emptyMiB, int clients) =>
        clients > 0 && service.MemoryMiB is { } now ? (now - emptyMiB) * 1024 / clients : 0;
}
