using DerbyNight.ServiceHosting;
using Microsoft.Extensions.Configuration;

namespace DerbyNight.ScoreServer;

/// <summary>Settings of the score server, shared by the embedded and the dedicated host.</summary>
public sealed class ScoreServerOptions
{
    /// <summary>"sqlite:PATH" for a SQLite file, anything else is a PostgreSQL connection string.</summary>
    public string Database { get; set; } = DefaultDatabase;

    /// <summary>Country database (MaxMind DB format); null looks in the well-known places.</summary>
    public string? GeoIpPath { get; set; }

    /// <summary>Country given to loopback, private and unknown addresses; null gives "XX".</summary>
    public string? DefaultCountry { get; set; }

    /// <summary>Highest score a post may carry.</summary>
    public double MaxScore { get; set; } = 1e12;

    /// <summary>Requests an address may make in one burst; 0 switches the rate limit off.</summary>
    public int RateLimitBurst { get; set; } = 30;

    /// <summary>Requests per second an address gets back after a burst.</summary>
    public int RateLimitPerSecond { get; set; } = 10;

    /// <summary>Largest request body a script accepts.</summary>
    public long MaxRequestBodyBytes { get; set; } = 4096;

    /// <summary>
    /// How often the in-memory top lists look for changes made by other servers on the same database;
    /// a list then shows another server's post within about this time.
    /// </summary>
    public int LeaderboardRefreshMs { get; set; } = 250;

    /// <summary>
    /// While the database fails, how often one line sums up the failures of each kind (the first one of
    /// each kind is logged at once, with its stack trace).
    /// </summary>
    public int StoreFailureLogSeconds { get; set; } = 10;

    /// <summary>
    /// Reverse proxies (addresses or CIDR networks) whose X-Forwarded-For header is trusted;
    /// from any other peer the header is ignored.
    /// </summary>
    public IList<string> KnownProxies { get; set; } = new List<string>();

    /// <summary>
    /// The key (base64, 32 bytes or more) that signs name tickets: a player who proves a registered nickname's
    /// secret gets a ticket the multiplayer service, holding the same key, takes as proof of that name. Unset:
    /// no tickets are handed out. Never stored in the repository; give it in the settings or the environment.
    /// </summary>
    public string? NameTicketKey { get; set; }

    /// <summary>How long a name ticket is good for once signed.</summary>
    public TimeSpan NameTicketLifetime { get; set; } = DerbyNight.ServiceHosting.NameTicket.DefaultLifetime;

    /// <summary>TCP connections the embedded host keeps; a dedicated host reads its own "Connections" section.</summary>
    public ConnectionLimits Connections { get; set; } = new();

    /// <summary>The SQLite file in the user's data folder.</summary>
    public static string DefaultDatabase =>
        "sqlite:" + Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "DerbyNight",
            "scores.db");

    /// <summary>
    /// Reads the host's configuration: the command-line keys "db", "geoip" and "default-country",
    /// then the section "ScoreServer" (same property names as this class) for everything else.
    /// </summary>
    public static ScoreServerOptions FromConfiguration(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var options = new ScoreServerOptions();
        var section = configuration.GetSection("ScoreServer");
        section.Bind(options);
        if (section.GetSection(nameof(KnownProxies)).Exists())
        {
            options.KnownProxies = section.GetSection(nameof(KnownProxies)).Get<List<string>>() ?? new List<string>();
        }

        if (!string.IsNullOrWhiteSpace(configuration["db"]))
        {
            options.Database = configuration["db"]!;
        }

        if (!string.IsNullOrWhiteSpace(configuration["geoip"]))
        {
            options.GeoIpPath = configuration["geoip"];
        }

        if (!string.IsNullOrWhiteSpace(configuration["default-country"]))
        {
            options.DefaultCountry = configuration["default-country"];
        }

        return options;
    }

    internal void Validate()
    {
        if (string.IsNullOrWhiteSpace(Database))
        {
            throw new ArgumentException("The score database setting is empty.");
        }

        if (DefaultCountry is not null && !Protocol.CountryCodes.IsValid(DefaultCountry))
        {
            throw new ArgumentException($"The default country must be two letters, got \"{DefaultCountry}\".");
        }

        if (!double.IsFinite(MaxScore) || MaxScore < 0)
        {
            throw new ArgumentException($"The highest score must be a finite number of at least 0, got {MaxScore}.");
        }

        if (RateLimitBurst < 0 || RateLimitPerSecond < 0 || (RateLimitBurst > 0 && RateLimitPerSecond == 0))
        {
            throw new ArgumentException("The rate limit needs a burst of at least 0 and, when on, a refill of at least 1 per second.");
        }

        if (LeaderboardRefreshMs is < 10 or > 60_000)
        {
            throw new ArgumentException($"The leaderboard refresh interval must be 10 to 60000 ms, got {LeaderboardRefreshMs}.");
        }

        if (StoreFailureLogSeconds is < 1 or > 3600)
        {
            throw new ArgumentException($"The store failure log interval must be 1 to 3600 s, got {StoreFailureLogSeconds}.");
        }

        if (MaxRequestBodyBytes < 256)
        {
            throw new ArgumentException("The request body limit must be at least 256 bytes.");
        }
    }
}
