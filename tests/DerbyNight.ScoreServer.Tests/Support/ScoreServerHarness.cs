/*
 * Starts an EmbeddedScoreServer on a fresh database of the chosen kind and wraps its scripts in
 * typed helper calls. StartAsync prepares the database and options, then starts the server; the
 * helpers all send through Client, which points at the running instance. RestartAsync and
 * StartSecondServerAsync reuse the same Options and so the same data. Disposal stops the server
 * first and then removes the database, unless another harness owns it.
 */
using System.Net;
using DerbyNight.ScoreServer.Geo;

namespace DerbyNight.ScoreServer.Tests.Support;

/// <summary>A real score server on a loopback port with its own database, and a client for its scripts.</summary>
public sealed class ScoreServerHarness : IAsyncDisposable
{
    private readonly StoreKind _kind;
    /// <summary>
    /// Set only for a SQLite harness that owns its database; null for PostgreSQL and for second
    /// servers.
    /// </summary>
    private readonly string? _tempFolder;
    private readonly bool _ownsDatabase;
    /// <summary>
    /// Null before the first start and after a stop.
    /// </summary>
    private EmbeddedScoreServer? _server;

    private ScoreServerHarness(StoreKind kind, ScoreServerOptions options, string? tempFolder, bool ownsDatabase = true)
    {
        _kind = kind;
        Options = options;
        _tempFolder = tempFolder;
        _ownsDatabase = ownsDatabase;
    }

    public ScoreServerOptions Options { get; }

    /// <summary>
    /// Replaced at each server start, so a reference kept across RestartAsync points to a disposed
    /// client.
    /// </summary>
    public HttpClient Client { get; private set; } = new();

    /// <summary>
    /// The configure callback runs after the defaults are set and before the server starts, so a
    /// test can override them.
    /// </summary>
    public static async Task<ScoreServerHarness> StartAsync(StoreKind kind, Action<ScoreServerOptions>? configure = null)
    {
        string? tempFolder = null;
        string database;
        if (kind == StoreKind.Sqlite)
        {
            tempFolder = Path.Combine(Path.GetTempPath(), "derbynight-scores-" + Guid.NewGuid().ToString("N"));
            database = "sqlite:" + Path.Combine(tempFolder, "scores.db");
        }
        else
        {
            database = await TestPostgres.CreateSchemaAsync();
        }

        // Tests fire many requests from one address; the rate-limit tests switch it back on.
        var options = new ScoreServerOptions { Database = database, RateLimitBurst = 0, GeoIpPath = GeoIpLocator.FindDefault() };
        configure?.Invoke(options);
        var harness = new ScoreServerHarness(kind, options, tempFolder);
        await harness.StartServerAsync();
        return harness;
    }

    /// <summary>Another server on the same database, as a second instance behind a load balancer; the first one cleans up.</summary>
    public async Task<ScoreServerHarness> StartSecondServerAsync()
    {
        // The second harness shares the Options object but owns no data. Dispose it before the
        // first one, which drops the database; nested await using declarations do this by
        // themselves.
        var second = new ScoreServerHarness(_kind, Options, null, ownsDatabase: false);
        await second.StartServerAsync();
        return second;
    }

    /// <summary>Stops the server and starts a new one on the same database.</summary>
    public async Task RestartAsync()
    {
        await StopServerAsync();
        await StartServerAsync();
    }

    /// <summary>
    /// Form encoding keeps a leading blank in a value, sent as "+", so table names reach the server
    /// unchanged.
    /// </summary>
    public async Task<(HttpStatusCode Status, string Body)> PostAsync(string script, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        return await SendAsync(new HttpRequestMessage(HttpMethod.Post, "apps/derbynight/" + script) { Content = content });
    }

    /// <summary>
    /// Takes over the request and disposes it, so a message can't be sent twice. Error statuses are
    /// returned and not thrown, which lets tests check a 409.
    /// </summary>
    public async Task<(HttpStatusCode Status, string Body)> SendAsync(HttpRequestMessage request)
    {
        using (request)
        {
            using var response = await Client.SendAsync(request);
            return (response.StatusCode, await response.Content.ReadAsStringAsync());
        }
    }

    /// <summary>
    /// Tests that name no country expect IT in the replies because of this default.
    /// </summary>
    public Task<(HttpStatusCode Status, string Body)> PostScoreAsync(string name, string score, string table, string country = "IT") =>
        PostAsync("postScore_dinamic.php", ("name", name), ("score", score), ("country", country), ("mytable", table));

    /// <summary>
    /// The limit is text so that tests can send any value. Only the body is returned, so a failing
    /// status shows up only through its text.
    /// </summary>
    public async Task<string> HighscoreAsync(string table, string limit = "300") =>
        (await PostAsync("getHighscore.php", ("limit", limit), ("mytable", table), ("ascordesc", "D"))).Body;

    public async Task<string> BestAsync(string table) => (await PostAsync("getBestScore.php", ("mytable", table))).Body;

    public async ValueTask DisposeAsync()
    {
        // The server must let go of the database before the schema or folder is removed.
        await StopServerAsync();
        if (!_ownsDatabase)
        {
            return;
        }

        if (_kind == StoreKind.Postgres)
        {
            await TestPostgres.DropSchemaAsync(Options.Database);
        }

        if (_tempFolder is not null && Directory.Exists(_tempFolder))
        {
            // Pooled connections keep the SQLite file open after they are closed, and Windows
            // refuses to delete an open file. This clears the pools of the whole process.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(_tempFolder, recursive: true);
        }
    }

    private async Task StartServerAsync()
    {
        // The client can only be built after the start, since the base address is read from the
        // running server.
        _server = await EmbeddedScoreServer.StartAsync(Options);
        Client = new HttpClient { BaseAddress = _server.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
    }

    private async Task StopServerAsync()
    {
        Client.Dispose();
        // Clearing the field lets a repeated stop skip the server.
        if (_server is not null)
        {
            await _server.DisposeAsync();
            _server = null;
        }
    }
}
