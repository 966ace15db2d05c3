namespace DerbyNight.Bench.Multiplayer;

/// <summary>
/// Two nodes of one region on one Redis: each holds <c>--clients</c> clients in rooms of five making a call a
/// second (their own client processes), and while the calls run, joins into rooms of node A are timed
/// through node B and straight through A, and rooms made on A until B's lobby lists them.
/// </summary>
internal static class ClusterBench
{
    public static async Task<int> RunAsync(BenchSettings settings)
    {
        var redis = settings.Redis ?? throw new ArgumentException("cluster needs --redis HOST:PORT or DERBYNIGHT_TEST_REDIS (scripts/ci/redis.sh starts one)");
        var prefix = "bench-" + Guid.NewGuid().ToString("N")[..8] + ":";
        await using var a = await ServiceProcess.StartNodeAsync(redis, prefix, settings.Stats);
        await using var b = await ServiceProcess.StartNodeAsync(redis, prefix, settings.Stats);
        using var log = ProcessStats.StartIf(settings.Stats, "bench");
        Console.WriteLine($"nodes {a.Address} and {b.Address} on Redis {redis}; {settings.Clients} clients on each in {settings.ClientProcesses} client processes, rooms of 5, a call a second each");
        await using var onA = ISwarm.Create(a.Address, settings);
        await using var onB = ISwarm.Create(b.Address, settings);
        await Task.WhenAll(onA.GrowToAsync(settings.Clients, 5), onB.GrowToAsync(settings.Clients, 5));
        await using var joins = await JoinProbe.PrepareAsync(a.Address, b.Address, settings.Joins);
        Console.WriteLine($"seated: {onA.Count} on A, {onB.Count} on B; warming up");

        var warmUp = TimeSpan.FromSeconds(3);
        var callsA = onA.MeasureAsync(warmUp, TimeSpan.FromSeconds(settings.Seconds), idle: false);
        var callsB = onB.MeasureAsync(warmUp, TimeSpan.FromSeconds(settings.Seconds), idle: false);
        await Task.Delay(warmUp + TimeSpan.FromSeconds(1));
        var (viaOther, direct) = await joins.MeasureAsync();
        var listed = await JoinProbe.MeasureListDelayAsync(a.Address, b.Address, 20);
        var samplesA = await callsA;
        var samplesB = await callsB;

        Console.WriteLine($"calls on A: {Percentiles.Describe(samplesA)}  node memory {a.MemoryMiB:0} MiB");
        Console.WriteLine($"calls on B: {Percentiles.Describe(samplesB)}  node memory {b.MemoryMiB:0} MiB");
        Console.WriteLine($"joins into A through B ({viaOther.Length}): {Percentiles.Describe(viaOther)}");
        Console.WriteLine($"joins into A through A ({direct.Length}): {Percentiles.Describe(direct)}");
        Console.WriteLine($"a room made on A until listed on B ({listed.Length}): {Percentiles.Describe(listed)}");
        var failures = onA.Failures + onB.Failures + (2 * settings.Joins - viaOther.Length - direct.Length);
        Console.WriteLine($"failures {failures}");
        return failures == 0 ? 0 : 1;
    }
}
