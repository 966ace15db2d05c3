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
        // The service holds what it sends for the whole delay, so the round trip is never shorter.
        Assert.True(far.Client.Ping >= 250, $"ping {far.Client.Ping}");
        Assert.NotEmpty(far.All<ConnectedEvent>());
    }

    [Fact]
    public async Task A_regions_delay_holds_every_answer_for_all_of_it_though_the_servers_timers_fire_early()
    {
        // A busy machine's timers count whole milliseconds on a coarse clock and can fire early; these fire
        // after half their time, every time.
        await using var server = await EmbeddedMultiplayerServer.StartAsync(new MultiplayerOptions
        {
            Latency = { [MultiplayerRegions.Australia] = TimeSpan.FromMilliseconds(60) },
        }, 0, new EarlyTimers());
        await using var far = await TestPlayer.ConnectAsync(server.BaseAddress, "Far", region: MultiplayerRegions.Australia);
        Assert.True(far.Client.Ping >= 60, $"ping {far.Client.Ping}");
        for (var i = 0; i < 8; i++)
        {
            Assert.True(far.Client.SendPing());
            await far.Until(() => far.Client.PingSamples.Count > i, "the ping answered");
        }
        Assert.All(far.Client.PingSamples, ping => Assert.InRange(ping, 60, int.MaxValue));
    }

    private sealed class EarlyTimers : TimeProvider
    {
        private static TimeSpan Early(TimeSpan t) => t <= TimeSpan.Zero || t == Timeout.InfiniteTimeSpan ? t : t / 2;

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
            new Timer(System.CreateTimer(callback, state, Early(dueTime), Early(period)));

        private sealed class Timer(ITimer inner) : ITimer
        {
            public bool Change(TimeSpan dueTime, TimeSpan period) => inner.Change(Early(dueTime), Early(period));

            public void Dispose() => inner.Dispose();

            public ValueTask DisposeAsync() => inner.DisposeAsync();
        }
    }
}
