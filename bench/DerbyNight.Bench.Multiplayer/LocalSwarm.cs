/*
 * Adapts a ClientSwarm in the same process to ISwarm, turning a target total into the number of
 * clients to add.
 */
namespace DerbyNight.Bench.Multiplayer;

/// <summary>All clients in this process.</summary>
internal sealed class LocalSwarm(ClientSwarm swarm, int pumpThreads) : ISwarm
{
    public int Count => swarm.Count;
    public int Failures => swarm.Failures;

    /// <summary>
    /// Only grows: a total at or below the present count changes nothing.
    /// </summary>
    public Task GrowToAsync(int total, int perRoom) => total > swarm.Count ? swarm.AddAsync(total - swarm.Count, perRoom) : Task.CompletedTask;

    public Task<double[]> MeasureAsync(TimeSpan warmUp, TimeSpan duration, bool idle)
    {
        // Held only: connected, seated and pinging, without calls.
        var interval = idle ? TimeSpan.FromDays(1) : TimeSpan.FromSeconds(1);
        if (warmUp > TimeSpan.Zero)
        {
            // The samples of the warm-up are dropped.
            swarm.Measure(warmUp, interval, pumpThreads);
        }
        // The measurement runs on the caller's thread, so the task returned is already complete.
        return Task.FromResult(swarm.Measure(duration, interval, pumpThreads));
    }

    public ValueTask DisposeAsync() => swarm.DisposeAsync();
}
