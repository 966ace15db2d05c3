using System.Globalization;

namespace DerbyNight.Bench.ScoreServer;

internal sealed record BenchSettings(IReadOnlyList<string> Stores, int Rows, TimeSpan Duration, int Workers, string? Postgres, int Repeat)
{
    public static BenchSettings Parse(string[] args)
    {
        string store = "all";
        var rows = 1_000_000;
        var seconds = 10;
        var workers = 32;
        var repeat = 1;
        var postgres = Environment.GetEnvironmentVariable("DERBYNIGHT_TEST_POSTGRES");
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--store": store = Next(); break;
                case "--rows": rows = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--workers": workers = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--postgres": postgres = Next(); break;
                case "--repeat": repeat = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }

        var stores = store switch
        {
            "all" => postgres is { Length: > 0 } ? new[] { "sqlite", "postgres", "fixed" } : ["sqlite", "fixed"],
            "sqlite" or "postgres" or "fixed" => [store],
            _ => throw new ArgumentException("--store is sqlite, postgres, fixed or all"),
        };
        return new BenchSettings(stores, rows, TimeSpan.FromSeconds(seconds), workers, postgres is { Length: > 0 } ? postgres : null, Math.Max(1, repeat));
    }
}
