namespace DerbyNight.Bench.ScoreServer;

/// <summary>Throughput and latency of one run of requests.</summary>
internal sealed record LoadResult(string Store, string Operation, int Requests, int Failures, double Seconds, double P50Ms, double P99Ms)
{
    /// <summary>Collections and the time the collector paused the process (server and clients alike) during the run.</summary>
    public string Collector { get; init; } = "";

    public double PerSecond => Requests / Seconds;

    public static LoadResult From(string store, string operation, List<double> latenciesMs, int failures, double seconds)
    {
        latenciesMs.Sort();
        return new LoadResult(store, operation, latenciesMs.Count, failures, seconds, Percentile(latenciesMs, 0.50), Percentile(latenciesMs, 0.99));
    }

    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}
