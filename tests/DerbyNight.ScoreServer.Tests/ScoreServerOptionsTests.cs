/*
 * Checks how ScoreServerOptions is filled from configuration, what it falls back to when nothing
 * is set, and that a malformed default country is caught at start-up. The first two tests only
 * build options; the last one hands them to EmbeddedScoreServer.
 */
using Microsoft.Extensions.Configuration;

namespace DerbyNight.ScoreServer.Tests;

public sealed class ScoreServerOptionsTests
{
    [Fact]
    public void The_dedicated_hosts_command_line_and_settings_section_are_read()
    {
        // Later sources win in a ConfigurationBuilder. The command line is added last, so its IT
        // must beat the FR from the settings section.
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["ScoreServer:MaxScore"] = "5000",
                ["ScoreServer:RateLimitBurst"] = "7",
                ["ScoreServer:KnownProxies:0"] = "10.0.0.0/8",
                ["ScoreServer:DefaultCountry"] = "FR",
            })
            .AddCommandLine(["--db", "Host=db;Username=u;Password=p", "--geoip", "/srv/countries.mmdb", "--default-country", "IT"])
            .Build();

        // The switches arrive as top-level keys such as "db", outside the ScoreServer section, so
        // FromConfiguration has to read both places.
        var options = ScoreServerOptions.FromConfiguration(configuration);

        Assert.Equal("Host=db;Username=u;Password=p", options.Database);
        Assert.Equal("/srv/countries.mmdb", options.GeoIpPath);
        Assert.Equal("IT", options.DefaultCountry);
        Assert.Equal(5000, options.MaxScore);
        Assert.Equal(7, options.RateLimitBurst);
        Assert.Equal(["10.0.0.0/8"], options.KnownProxies);
    }

    [Fact]
    public void Without_settings_the_store_is_a_sqlite_file_in_the_users_data_folder()
    {
        var options = ScoreServerOptions.FromConfiguration(new ConfigurationBuilder().Build());

        Assert.StartsWith("sqlite:", options.Database);
        // Only the end of the path is compared, because the data folder in front of it differs
        // between users and systems.
        Assert.EndsWith(Path.Combine("DerbyNight", "scores.db"), options.Database);
        Assert.Empty(options.KnownProxies);
    }

    /// <summary>
    /// One code is too long and the other has the right length but contains a digit.
    /// </summary>
    [Theory]
    [InlineData("ITA")]
    [InlineData("1T")]
    public async Task A_bad_default_country_stops_the_server_from_starting(string country)
    {
        var options = new ScoreServerOptions { DefaultCountry = country, Database = "sqlite:" + Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".db") };

        // The options object above accepts the bad code; the exception must come from starting the
        // server.
        await Assert.ThrowsAsync<ArgumentException>(() => EmbeddedScoreServer.StartAsync(options));
    }
}
