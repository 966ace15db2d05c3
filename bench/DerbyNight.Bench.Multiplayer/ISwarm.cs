namespace DerbyNight.Bench.Multiplayer;

/// <summary>The measured clients, in this process or spread over client processes of their own.</summary>
internal interface ISwarm : IAsyncDisposable
{
    int Count { get; }
    int Failures { get; }

    /// <summary>Connects and seats clients until there are <paramref name="total"/>.</summary>
    Task GrowToAsync(int total, int perRoom);

    /// <summary>Warms up, then runs the call load (or only holds the clients) and returns the round trips in ms.</summary>
    Task<double[]> MeasureAsync(TimeSpan warmUp, TimeSpan duration, bool idle);

    static ISwarm Create(Uri service, BenchSettings settings) => settings.ClientProcesses > 1
        ? new SwarmProcesses(service, settings)
        : new LocalSwarm(new ClientSwarm(service, TimeSpan.FromSeconds(settings.PingSeconds)), settings.PumpThreads);
}
