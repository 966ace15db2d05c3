namespace DerbyNight.Bench.Multiplayer;

/// <summary>Round trip of a remote call through a room: clients in rooms of five, one call per second each.</summary>
internal static class RoundTripBench
{
    public static async Task<int> RunAsync(BenchSettings settings)
    {
        await using var service = await ServiceProcess.StartAsync(settings.Url);
        var perRoom = Math.Max(1, settings.Clients / Math.Max(1, settings.Rooms));
        Console.WriteLine($"service {service.Address}  clients {settings.Clients}  rooms {settings.Rooms} ({perRoom} per room)  one call per second each");
        await using var swarm = new ClientSwarm(service.Address, TimeSpan.FromSeconds(settings.PingSeconds));
        await swarm.AddAsync(settings.Clients, perRoom);
        Console.WriteLine($"connected and seated: {swarm.Count}; warming up");
        swarm.Measure(TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(1), settings.PumpThreads);
        var samples = swarm.Measure(TimeSpan.FromSeconds(settings.Seconds), TimeSpan.FromSeconds(1), settings.PumpThreads);
        Console.WriteLine(Percentiles.Describe(samples));
        Console.WriteLine($"service memory {service.MemoryMiB:0} MiB  failures {swarm.Failures}");
        return swarm.Failures == 0 ? 0 : 1;
    }
}
