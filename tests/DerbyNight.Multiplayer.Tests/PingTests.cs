using DerbyNight.Multiplayer.Protocol;
using DerbyNight.Multiplayer.Client.Events;
using DerbyNight.Multiplayer.Server;

namespace DerbyNight.Multiplayer.Tests;

public sealed class PingTests
{
    [Fact]
    public async Task Ping_is_known_on_connection_and_shows_a_regions_artificial_latency()
    {
        await using var server = await EmbeddedMultiplayerServer.StartAsync(new MultiplayerOptions
        {
            Latency = { [MultiplayerRegions.Australia] = TimeSpan.FromMilliseconds(250) },
        });
        await using var near = await TestPlayer.ConnectAsync(server.BaseAddress, "Near", region: MultiplayerRegions.Europe);
        await using var far = await TestPlayer.ConnectAsync(server.BaseAddress, "Far", region: MultiplayerRegions.Australia);

        Assert.True(near.Client.Ping >= 0);
        // Only the delayed region's lower bound is certain: on a loaded machine the near ping may be slow too.
        // The server's delay timer and the client's clock round differently, so allow a few milliseconds.
        Assert.True(far.Client.Ping >= 240, $"ping {far.Client.Ping}");
        Assert.NotEmpty(far.All<ConnectedEvent>());
    }
}
