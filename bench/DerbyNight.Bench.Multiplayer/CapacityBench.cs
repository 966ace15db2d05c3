namespace DerbyNight.Bench.Multiplayer;

/// <summary>
/// Grows the number of connected clients (rooms of five, one call per second each) step by step and
/// measures the round trip at every step, until the goal or until the p99 passes 50 ms.
/// </summary>
internal static class CapacityBench
{
    public static async Task<int> RunAsync(BenchSettings settings)
    {
        await using var service = await ServiceProcess.StartAsync(settings.Url);
        Console.WriteLine($"service {service.Address}  steps of {settings.Step} up to {settings.Max} clients, rooms of 5, one call per second each");
        await using var swarm = new ClientSwarm(service.Address, TimeSpan.FromSeconds(settings.PingSeconds));
        while (swarm.Count < settings.Max)
        {
            try
            {
                await swarm.AddAsync(Math.Min(settings.Step, settings.Max - swarm.Count), perRoom: 5);
            }
            catch (Exception e)
            {
                Console.WriteLine($"could not add more clients past {swarm.Count}: {e.Message}");
                break;
            }
            if (settings.Idle)
            {
                // Held only: connected, seated and pinging, without calls.
                swarm.Measure(TimeSpan.FromSeconds(settings.Seconds), TimeSpan.FromDays(1), settings.PumpThreads);
                Console.WriteLine($"clients {swarm.Count,6}  rooms {swarm.Count / 5,5}  held  service {service.MemoryMiB:0} MiB  failures {swarm.Failures}");
                continue;
            }
            swarm.Measure(TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(1), settings.PumpThreads);
            var samples = swarm.Measure(TimeSpan.FromSeconds(settings.Seconds), TimeSpan.FromSeconds(1), settings.PumpThreads);
            var sorted = samples.Order().ToArray();
            Console.WriteLine($"clients {swarm.Count,6}  rooms {swarm.Count / 5,5}  {Percentiles.Describe(samples)}  service {service.MemoryMiB:0} MiB  failures {swarm.Failures}");
            if (Percentiles.Of(sorted, 99) > 50)
            {
                Console.WriteLine("p99 above 50 ms: stopping here");
                break;
            }
        }
        return 0;
    }
}
