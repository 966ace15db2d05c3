using System.Diagnostics;
using System.Globalization;
using System.Net;
using DerbyNight.Bench.ScoreServer;
using DerbyNight.ScoreServer;
using DerbyNight.ScoreServer.Geo;
using DerbyNight.ScoreServer.Protocol;
using DerbyNight.ScoreServer.Storage;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

// Measures the score server over loopback HTTP, beside its floor (an endpoint that answers fixed bytes):
//   dotnet run -c Release --project bench/DerbyNight.Bench.ScoreServer -- [--store sqlite|postgres|fixed|all]
//       [--rows 1000000] [--seconds 10] [--workers 32] [--repeat 1] [--postgres CONNECTION]
// PostgreSQL comes from --postgres or DERBYNIGHT_TEST_POSTGRES (scripts/ci/postgres.sh starts one).
var settings = BenchSettings.Parse(args);
var table = ScoreBoard.NormalBankroll;
var results = new List<LoadResult>();
var targets = new List<Target>();

try
{
    foreach (var store in settings.Stores)
    {
        targets.Add(await StartTargetAsync(store, settings, table));
    }

    // The rows made for the load are garbage now; a collection here keeps it out of the timed runs.
    GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    GC.WaitForPendingFinalizers();

    foreach (var target in targets)
    {
        // A short warm-up fills the connection pools and the JIT before anything is timed.
        await HttpLoad.RunAsync(target.Store, "warm-up", target.Client, settings.Workers, TimeSpan.FromSeconds(1), Top, b => b.Length > 0);
        await HttpLoad.RunAsync(target.Store, "warm-up", target.Client, settings.Workers, TimeSpan.FromSeconds(1), Post, b => b.Length > 0);
    }

    // Repetitions interleave the targets, so that a busy moment of the machine weighs on all of them alike.
    // Posts first, so that the lists' far higher request rate just before cannot weigh on the posts' figures.
    for (var round = 0; round < settings.Repeat; round++)
    {
        foreach (var target in targets)
        {
            results.Add(await HttpLoad.RunAsync(target.Store, Names.Post, target.Client, settings.Workers, settings.Duration, Post, b => b.SequenceEqual("done"u8)));
        }

        // Lines of the reply as the game counts them: a full list is 300 rows joined by 299 line feeds.
        foreach (var target in targets)
        {
            results.Add(await HttpLoad.RunAsync(target.Store, Names.List, target.Client, settings.Workers, settings.Duration, Top, b => b.Count((byte)'\n') == 299));
        }

        foreach (var r in results.Skip(results.Count - (2 * targets.Count)))
        {
            Console.WriteLine($"[{r.Store}] {r.Operation}: {r.PerSecond:N0} req/s, p50 {r.P50Ms:F2} ms, p99 {r.P99Ms:F2} ms ({r.Requests:N0} ok, {r.Failures} failed; {r.Collector})");
        }
    }
}
finally
{
    foreach (var target in targets)
    {
        await target.DisposeAsync();
    }
}

HttpRequestMessage Top(Random _) => new(HttpMethod.Post, "getHighscore.php")
{
    Content = new FormUrlEncodedContent([new("limit", "300"), new("mytable", table.TableName), new("ascordesc", "D")]),
};

HttpRequestMessage Post(Random random) => new(HttpMethod.Post, "postScore_dinamic.php")
{
    Content = new FormUrlEncodedContent(
    [
        new("name", "bench" + random.Next(200_000).ToString(CultureInfo.InvariantCulture)),
        new("score", ((float)random.Next(100_000_000)).ToString(CultureInfo.InvariantCulture)),
        new("country", "DE"),
        new("mytable", table.TableName),
    ]),
};

var geoPath = GeoIpLocator.FindDefault();
string geoLine;
if (geoPath is null)
{
    geoLine = "country reader: no database (run scripts/geoip/fetch.sh)";
}
else
{
    using var resolver = new CountryResolver(geoPath, null, NullLogger.Instance);
    // The fixed seed gives the same addresses in each run.
    var random = new Random(42);
    // 65,536 addresses, a power of two, as LookupRate wraps its index with a bit mask.
    var addresses = Enumerable.Range(0, 1 << 16).Select(_ =>
        new IPAddress(BitConverter.GetBytes(random.Next(0x0100_0000, int.MaxValue)))).ToArray();
    var single = LookupRate(resolver, addresses, 1);
    var parallel = LookupRate(resolver, addresses, Environment.ProcessorCount);
    geoLine = $"country reader: {single:N0} lookups/s on one thread, {parallel:N0} lookups/s on {Environment.ProcessorCount} threads";
}

Console.WriteLine();
Console.WriteLine($"{settings.Rows:N0} rows, {settings.Workers} workers, {settings.Duration.TotalSeconds:F0} s a run, {settings.Repeat} interleaved run(s) each; min / median / max");
Console.WriteLine("| store | script | req/s | p50 ms | p99 ms | req/s ÷ floor (median) | p99 ÷ floor (median) |");
Console.WriteLine("|---|---|---|---|---|---|---|");
foreach (var group in results.GroupBy(r => (r.Store, r.Operation)))
{
    var runs = group.ToList();
    // A list's floor is the fixed-bytes endpoint; a SQLite post's is PostgreSQL's.
    var floorStore = group.Key.Operation == Names.List ? FixedBytesServer.Store : group.Key.Store == "sqlite" ? "postgres" : null;
    var floor = floorStore == null || floorStore == group.Key.Store ? null : results.Where(r => r.Store == floorStore && r.Operation == group.Key.Operation).ToList();
    string Ratio(Func<LoadResult, double> figure) => floor is { Count: > 0 } ? $"{Median(runs.Select(figure)) / Median(floor.Select(figure)):0.00} (÷ {floorStore})" : "—";
    Console.WriteLine($"| {group.Key.Store} | {group.Key.Operation} | {Spread(runs.Select(r => r.PerSecond), "N0")} | {Spread(runs.Select(r => r.P50Ms), "F2")} | {Spread(runs.Select(r => r.P99Ms), "F2")} | {Ratio(r => r.PerSecond)} | {Ratio(r => r.P99Ms)} |");
}

Console.WriteLine(geoLine);
// The exit code is 1 when any request failed or a run got no successful answer; the warm-up is not
// in the list.
return results.Any(r => r.Failures > 0 || r.Requests == 0) ? 1 : 0;

static string Spread(IEnumerable<double> values, string format)
{
    var list = values.ToList();
    return $"{list.Min().ToString(format, CultureInfo.InvariantCulture)} / {Median(list).ToString(format, CultureInfo.InvariantCulture)} / {list.Max().ToString(format, CultureInfo.InvariantCulture)}";
}

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
}

static async Task<Target> StartTargetAsync(string store, BenchSettings settings, ScoreBoard table)
{
    if (store == FixedBytesServer.Store)
    {
        var fixedServer = await FixedBytesServer.StartAsync(settings.Rows);
        return new Target(store, Client(fixedServer.ScriptsPrefix, settings), fixedServer, () => Task.CompletedTask);
    }

    var (database, cleanup) = await CreateDatabaseAsync(store, settings);
    Console.WriteLine($"[{store}] loading {settings.Rows:N0} rows into \"{table.TableName}\"...");
    var load = Stopwatch.StartNew();
    await using (var loader = ScoreStoreFactory.Create(database, TimeProvider.System))
    {
        await loader.EnsureSchemaAsync(CancellationToken.None);
        var rows = Enumerable.Range(0, settings.Rows).Select(i =>
            new ScoreEntry("seed" + i.ToString(CultureInfo.InvariantCulture), (i * 2654435761L) % 100_000_000, "IT"));
        switch (loader)
        {
            case SqliteScoreStore sqlite:
                await sqlite.BulkUpsertAsync(table, rows, CancellationToken.None);
                break;
            case PostgresScoreStore postgres:
                await postgres.BulkUpsertAsync(table, rows, CancellationToken.None);
                break;
        }
    }

    Console.WriteLine($"[{store}] loaded in {load.Elapsed.TotalSeconds:F1} s");
    var server = await EmbeddedScoreServer.StartAsync(new ScoreServerOptions
    {
        Database = database,
        RateLimitBurst = 0,
        // Every worker connects from loopback.
        Connections = { MaxConnectionsPerAddress = 0 },
        GeoIpPath = GeoIpLocator.FindDefault(),
    });
    return new Target(store, Client(server.ScriptsPrefix, settings), server, cleanup);
}

static HttpClient Client(string prefix, BenchSettings settings) =>
    new(new SocketsHttpHandler { MaxConnectionsPerServer = settings.Workers }) { BaseAddress = new Uri(prefix) };

// Each of the threads makes the full two million lookups, so the work grows with their number: 8
// threads make 16 million, divided by the time they took together.
static double LookupRate(CountryResolver resolver, IPAddress[] addresses, int threads)
{
    const int perThread = 2_000_000;
    var clock = Stopwatch.StartNew();
    Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
    {
        var found = 0;
        for (var i = 0; i < perThread; i++)
        {
            // Each thread starts 977 addresses after the one before, and the mask leads from index
            // 65,535 back to 0, so the list is walked about 30 times.
            if (resolver.Resolve(addresses[(i + t * 977) & (addresses.Length - 1)]).Length == 2)
            {
                found++;
            }
        }

        // Uses the count, so that the JIT cannot drop the loop's result as unused.
        GC.KeepAlive(found);
    });
    return threads * (double)perThread / clock.Elapsed.TotalSeconds;
}

// Returns the database string for the store together with the action that removes it. The caller
// must close everything using the database before it runs the cleanup.
static async Task<(string Database, Func<Task> Cleanup)> CreateDatabaseAsync(string store, BenchSettings settings)
{
    if (store == "sqlite")
    {
        var folder = Path.Combine(Path.GetTempPath(), "derbynight-bench-" + Guid.NewGuid().ToString("N"));
        return ("sqlite:" + Path.Combine(folder, "scores.db"), () =>
        {
            // Pooled connections keep the file open, and Windows refuses to delete an open file.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
            return Task.CompletedTask;
        });
    }

    var admin = settings.Postgres ?? throw new InvalidOperationException(
        "PostgreSQL needs --postgres CONNECTION or DERBYNIGHT_TEST_POSTGRES (scripts/ci/postgres.sh starts a server).");
    // The GUID in "N" format has only hex digits, so the name can stand unquoted in the SQL below.
    var schema = "bench_" + Guid.NewGuid().ToString("N");
    await using (var connection = new NpgsqlConnection(admin))
    {
        await connection.OpenAsync();
        await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
        await create.ExecuteNonQueryAsync();
    }

    // The search path sends unqualified table names to the new schema, so the rest of the database
    // stays untouched. The pool allows 8 connections beyond the workers, 40 for the default 32.
    var database = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema, MaxPoolSize = settings.Workers + 8 }.ConnectionString;
    return (database, async () =>
    {
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        // CASCADE takes the tables along; without it PostgreSQL refuses to drop a schema that is
        // not empty.
        await using var drop = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", connection);
        await drop.ExecuteNonQueryAsync();
    });
}

internal sealed record Target(string Store, HttpClient Client, IAsyncDisposable Server, Func<Task> Cleanup) : IAsyncDisposable
{
    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        await Cleanup();
    }
}

internal static class Names
{
    public const string Post = "postScore_dinamic.php";
    public const string List = "getHighscore.php (top 300)";
}
