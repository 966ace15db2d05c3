namespace DerbyNight.Bench.Multiplayer;

internal sealed record BenchSettings(int Clients, int Rooms, int Seconds, int Step, int Max, Uri? Url, int PumpThreads, int PingSeconds, bool Idle, int[]? Steps, bool Stats, int ClientProcesses, int Descriptors,
    string? Redis = null, string? KeyPrefix = null, int Port = 0, int Joins = 200, bool Bare = false)
{
    public static BenchSettings Parse(string[] args)
    {
        string? Value(string name)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }
        int Int(string name, int fallback) => int.TryParse(Value(name), out var v) ? v : fallback;
        var url = Value("--url");
        return new BenchSettings(
            Int("--clients", 1000), Int("--rooms", 200), Int("--seconds", 20), Int("--step", 2000), Int("--max", 10_000),
            url is null ? null : new Uri(url), Int("--pump-threads", Math.Max(2, Environment.ProcessorCount / 2)), Int("--ping-seconds", 2), args.Contains("--idle"),
            Value("--steps")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(int.Parse).ToArray(),
            args.Contains("--stats"), Math.Max(1, Int("--client-processes", 4)), Int("--descriptors", 2048),
            Value("--redis") ?? Environment.GetEnvironmentVariable("DERBYNIGHT_TEST_REDIS"), Value("--key-prefix"), Int("--port", 0), Int("--joins", 200), args.Contains("--bare"));
    }
}
