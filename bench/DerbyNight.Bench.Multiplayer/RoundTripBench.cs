namespace DerbyNight.Bench.Multiplayer;

/// <summary>Round trip of a remote call through a room: clients in rooms of five, one call per second each.</summary>
internal static class RoundTripBench
{
    public static async Task<int> RunAsync(BenchSettings settings)
    {
        await using var service = await ServiceProcess.StartAsync(settings.Url, settings.Stats, serveArgs: settings.Bare ? ["--bare"] : null);
        using var log = ProcessStats.StartIf(settings.Stats, "bench");
        var perRoom = Math.Max(1, settings.Clients / Math.Max(1, settings.Rooms));
        Console.WriteLine($"{(settings.Bare ? "bare hub" : "service")} {service.Address}  clients {settings.Clients} in {settings.ClientProcesses} client process(es)  rooms {settings.Rooms} ({perRoom} per room)  one call per second each");
        await using var swarm = ISwarm.Create(service.Address, settings);
        await swarm.GrowToAsync(settings.Clients, perRoom);
        Console.WriteLine($"connected and seated: {swarm.Count}; warming up");
        var samples = await swarm.MeasureAsync(TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(settings.Seconds), idle: false);
        Console.WriteLine(Percentiles.Describe(samples));
        Console.WriteLine($"service memory {service.MemoryMiB:0} MiB  failures {swarm.Failures}");
        return swarm.Failures == 0 ? 0 : 1;
    }
}
