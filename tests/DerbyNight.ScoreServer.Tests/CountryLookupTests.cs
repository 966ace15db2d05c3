/*
 * Checks how the score server turns a caller's address into a country code, both through the
 * get_ip_code.php reply of a running server and directly on CountryResolver. The HTTP tests start
 * a harness with a database path and proxy or country options, then read the reply through
 * GameClientRules. Tests that expect a real lookup ask HasDatabase first and return early when it
 * says no. The others expect the default country, which comes out with or without a database.
 */
using System.Net;
using DerbyNight.ScoreServer.Geo;
using DerbyNight.ScoreServer.Tests.Support;
using Microsoft.Extensions.Logging.Abstractions;

namespace DerbyNight.ScoreServer.Tests;

public sealed class CountryLookupTests
{
    /// <summary>The fetched country database; CI always has it (the build fetches it).</summary>
    private static string? Database => GeoIpLocator.FindDefault();

    [Theory]
    [InlineData(null, "XX")]
    [InlineData("it", "IT")]
    public async Task A_loopback_caller_gets_the_default_country_at_the_place_the_game_reads(string? defaultCountry, string expected)
    {
        // No database guard here: a loopback address names no country, so a null path gives the
        // same reply. With no default set the answer is XX, and a lower-case "it" comes back as
        // "IT".
        await using var server = await ScoreServerHarness.StartAsync(StoreKind.Sqlite, o =>
        {
            o.GeoIpPath = Database;
            o.DefaultCountry = defaultCountry;
        });

        var reply = await server.SendAsync(new HttpRequestMessage(HttpMethod.Get, "apps/derbynight/get_ip_code.php"));

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(expected, GameClientRules.CountryFromIpReply(reply.Body));
    }

    [Fact]
    public async Task Forwarded_addresses_are_looked_up_only_from_a_known_proxy()
    {
        if (!HasDatabase())
        {
            return;
        }

        await using var trusting = await ScoreServerHarness.StartAsync(StoreKind.Sqlite, o =>
        {
            o.GeoIpPath = Database;
            // Both loopback families are listed because the test client may connect over IPv4 or
            // IPv6; the forwarded header counts only if the connecting address matches.
            o.KnownProxies = ["127.0.0.0/8", "::1"];
        });
        await using var untrusting = await ScoreServerHarness.StartAsync(StoreKind.Sqlite, o => o.GeoIpPath = Database);

        Assert.Equal("US", await CountryForAsync(trusting, "8.8.8.8"));
        Assert.Equal("US", await CountryForAsync(trusting, "2001:4860:4860::8888"));
        Assert.Equal("XX", await CountryForAsync(trusting, "192.168.1.20"));
        // Text that is no address falls back to the default country and does not fail the request.
        Assert.Equal("XX", await CountryForAsync(trusting, "not-an-address"));
        Assert.Equal("XX", await CountryForAsync(untrusting, "8.8.8.8"));
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    [InlineData("10.1.2.3")]
    [InlineData("172.20.0.1")]
    [InlineData("192.168.0.10")]
    [InlineData("100.64.0.1")]
    [InlineData("169.254.1.1")]
    [InlineData("fe80::1")]
    [InlineData("fd00::1")]
    [InlineData("::ffff:192.168.0.10")]
    [InlineData("0.0.0.0")]
    public void Addresses_that_name_no_place_give_the_default_country(string address)
    {
        using var resolver = new CountryResolver(Database, "SE", NullLogger.Instance);

        Assert.Equal("SE", resolver.Resolve(IPAddress.Parse(address)));
    }

    [Fact]
    public void Public_addresses_are_found_in_the_database_also_when_mapped_to_IPv6()
    {
        if (!HasDatabase())
        {
            return;
        }

        using var resolver = new CountryResolver(Database, null, NullLogger.Instance);

        Assert.Equal("US", resolver.Resolve(IPAddress.Parse("8.8.8.8")));
        Assert.Equal("US", resolver.Resolve(IPAddress.Parse("::ffff:8.8.8.8")));
        // Only the shape of the code is checked, so the test does not depend on which country the
        // fetched database names.
        Assert.Matches("^[A-Z]{2}$", resolver.Resolve(IPAddress.Parse("81.2.69.142")));
    }

    [Fact]
    public void A_missing_database_gives_the_default_country_for_everyone()
    {
        using var resolver = new CountryResolver(Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".mmdb"), null, NullLogger.Instance);

        // The path stays null when the file is missing, and creating the resolver does not throw.
        Assert.Null(resolver.DatabasePath);
        Assert.Equal("XX", resolver.Resolve(IPAddress.Parse("8.8.8.8")));
    }

    /// <summary>
    /// False tells the caller to return early, so the test then passes without looking anything up.
    /// Where the test services are required, the assertion fails instead.
    /// </summary>
    private static bool HasDatabase()
    {
        // Outside CI a checkout that never fetched the database leaves these checks out; CI must have it.
        Assert.True(Database is not null || !TestPostgres.Required, "The country database is missing: run scripts/geoip/fetch.sh.");
        return Database is not null;
    }

    private static async Task<string> CountryForAsync(ScoreServerHarness server, string forwardedFor)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "apps/derbynight/get_ip_code.php");
        // Added without validation so that malformed values such as "not-an-address" reach the
        // server unchanged.
        request.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
        return GameClientRules.CountryFromIpReply((await server.SendAsync(request)).Body);
    }
}
