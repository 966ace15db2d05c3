/*
 * Runs once at host start: it has the store ensure its schema, then logs which database and
 * country source are in use.
 */
using DerbyNight.ScoreServer.Geo;
using DerbyNight.ScoreServer.Storage;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DerbyNight.ScoreServer.Hosting;

/// <summary>Makes the schema before the server takes requests, and opens the country database early.</summary>
internal sealed class ScoreSchemaInitializer : IHostedService
{
    private readonly IScoreStore _store;
    private readonly CountryResolver _countries;
    private readonly ScoreServerOptions _options;
    private readonly ILogger<ScoreSchemaInitializer> _logger;

    /// <summary>
    /// Taking the resolver as a parameter makes the container build it by host start, not at the
    /// first country lookup.
    /// </summary>
    public ScoreSchemaInitializer(IScoreStore store, CountryResolver countries, ScoreServerOptions options, ILogger<ScoreSchemaInitializer> logger)
    {
        _store = store;
        _countries = countries;
        _options = options;
        _logger = logger;
    }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        // Awaited, so an exception here makes the host's start fail.
        await _store.EnsureSchemaAsync(cancellationToken);
        // Information level, so a host whose minimum is Warning, such as EmbeddedScoreServer, does
        // not print it.
        _logger.LogInformation("Score server storing in {Database}; countries from {GeoIp}",
            ScoreStoreFactory.Describe(_options.Database), _countries.DatabasePath ?? "nowhere (default country only)");
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
