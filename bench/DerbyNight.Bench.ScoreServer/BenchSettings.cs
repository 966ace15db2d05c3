/*
 * Turns the command line into the settings of a score server run and works out which stores to
 * measure. Options may come in any order, a repeated one overrides the earlier, and unknown
 * options or missing values throw.
 */
using System.Globalization;

namespace DerbyNight.Bench.ScoreServer;

internal sealed record BenchSettings(IReadOnlyList<string> Stores, int Rows, TimeSpan Duration, int Workers, string? Postgres)
{
    public static BenchSettings Parse(string[] args)
    {
        string store = "all";
        var rows = 1_000_000;
        var seconds = 10;
        var workers = 32;
        var postgres = Environment.GetEnvironmentVariable("DERBYNIGHT_TEST_POSTGRES");
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index onto the value, so that the loop's next step goes past it
            // to the following option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--store": store = Next(); break;
                case "--rows": rows = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--workers": workers = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--postgres": postgres = Next(); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }

        // With "all", PostgreSQL is included only when a connection is known; naming it outright
        // is accepted here even without one.
        var stores = store switch
        {
            "all" => postgres is { Length: > 0 } ? new[] { "sqlite", "postgres" } : ["sqlite"],
            "sqlite" or "postgres" => [store],
            _ => throw new ArgumentException("--store is sqlite, postgres or all"),
        };
        // An empty connection string counts as none.
        return new BenchSettings(stores, rows, TimeSpan.FromSeconds(seconds), workers, postgres is { Length: > 0 } ? postgres : null);
    }
}
