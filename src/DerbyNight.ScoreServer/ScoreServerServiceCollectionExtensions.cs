using DerbyNight.ScoreServer.Geo;
using DerbyNight.ScoreServer.Hosting;
using DerbyNight.ScoreServer.Http;
using DerbyNight.ScoreServer.Leaderboards;
using DerbyNight.ScoreServer.Storage;
using DerbyNight.ServiceHosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;

namespace DerbyNight.ScoreServer;

public static class ScoreServerServiceCollectionExtensions
{
    /// <summary>Registers the score server's store, country lookup and scripts; the schema is made when the host starts.</summary>
    public static IServiceCollection AddScoreServer(this IServiceCollection services, ScoreServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();

        services.AddRouting();
        services.AddSingleton(options);
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(sp => new CountryResolver(
            options.GeoIpPath,
            options.DefaultCountry,
            sp.GetRequiredService<ILoggerFactory>().CreateLogger<CountryResolver>()));
        services.AddSingleton(new ClientAddressResolver(options.KnownProxies));
        // One failure log for the store, shared by everything that uses it: an outage stays a few lines.
        services.TryAddSingleton(sp => new FailureLog(
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("DerbyNight.ScoreServer.Storage"),
            sp.GetRequiredService<TimeProvider>(),
            "The score store",
            TimeSpan.FromSeconds(options.StoreFailureLogSeconds)));
        services.TryAddSingleton<IScoreStore>(sp => new MonitoredScoreStore(
            ScoreStoreFactory.Create(options.Database, sp.GetRequiredService<TimeProvider>()),
            sp.GetRequiredService<FailureLog>()));
        services.AddSingleton<ScoreRateLimiter>();
        services.AddSingleton<LeaderboardCache>();
        services.AddMetrics();
        services.AddSingleton<ScoreServerMetrics>();
        services.AddSingleton<ScoreScripts>();
        services.AddHostedService<ScoreSchemaInitializer>();
        services.AddHostedService<LeaderboardRefresher>();
        return services;
    }

    /// <summary>Adds a check that the score database answers (named "score-database").</summary>
    public static IHealthChecksBuilder AddScoreDatabaseCheck(this IHealthChecksBuilder builder, params string[] tags)
    {
        ArgumentNullException.ThrowIfNull(builder);
        return builder.AddCheck<ScoreStoreHealthCheck>("score-database", tags: tags);
    }
}
