/*
 * Checks how the cluster settings are read from configuration and which ones are refused. Each
 * test passes key and value pairs to Read, which builds an in-memory configuration and parses it,
 * so no Redis server or node is involved. A bad setting shows as an ArgumentException while the
 * options are read, before any service exists.
 */
using DerbyNight.Multiplayer.Server;
using DerbyNight.Multiplayer.Server.Cluster;
using Microsoft.Extensions.Configuration;

namespace DerbyNight.Multiplayer.Tests.Cluster;

public sealed class ClusterOptionsTests
{
    private static MultiplayerOptions Read(params (string Key, string Value)[] settings) =>
        MultiplayerOptions.FromConfiguration(new ConfigurationBuilder()
            .AddInMemoryCollection(settings.Select(s => new KeyValuePair<string, string?>(s.Key, s.Value)))
            .Build());

    [Fact]
    public void Without_a_redis_setting_the_service_stays_in_one_process()
    {
        // A node address alone does not make a cluster; the Redis setting switches it on.
        Assert.Null(Read(("Cluster:NodeAddress", "http://10.0.0.2:5080/")).Cluster);
    }

    [Fact]
    public void A_node_reads_its_redis_address_prefix_and_lease()
    {
        var cluster = Read(("Cluster:Redis", "127.0.0.1:6379"), ("Cluster:NodeAddress", "http://10.0.0.2:5080/"),
            ("Cluster:KeyPrefix", "eu1:"), ("Cluster:LeaseSeconds", "4.5")).Cluster!;

        Assert.Equal("127.0.0.1:6379", cluster.Redis);
        Assert.Equal(new Uri("http://10.0.0.2:5080/"), cluster.NodeAddress);
        Assert.Equal("eu1:", cluster.KeyPrefix);
        Assert.Equal(TimeSpan.FromSeconds(4.5), cluster.Lease);
    }

    [Theory]
    [InlineData(null)]                          // clients would not know where to follow
    [InlineData("10.0.0.2:5080")]
    [InlineData("ftp://10.0.0.2:5080/")]
    [InlineData("http://0.0.0.0:5080/")]        // a listening address, not one clients can reach
    [InlineData("http://10.0.0.2:5080/game/")]  // regions sit at the root
    public void A_node_without_an_address_its_clients_can_reach_does_not_start(string? address)
    {
        // Redis is set in every case, so the address is what gets judged. A null address leaves
        // the key out altogether.
        var settings = new List<(string, string)> { ("Cluster:Redis", "127.0.0.1:6379") };
        if (address is not null)
        {
            settings.Add(("Cluster:NodeAddress", address));
        }

        Assert.Throws<ArgumentException>(() => Read([.. settings]));
    }

    [Theory]
    [InlineData("0.2")]
    [InlineData("900")]
    public void A_lease_outside_one_second_to_five_minutes_is_refused(string seconds)
    {
        // Redis and address are valid here, leaving the lease as the only cause: 0.2 s is too
        // short and 900 s is over the 300 s limit.
        Assert.Throws<ArgumentException>(() => Read(("Cluster:Redis", "127.0.0.1:6379"),
            ("Cluster:NodeAddress", "http://10.0.0.2:5080/"), ("Cluster:LeaseSeconds", seconds)));
    }
}
