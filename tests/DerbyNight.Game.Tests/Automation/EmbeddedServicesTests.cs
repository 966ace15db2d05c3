/*
 * Starts embedded services in pairs and compares their multiplayer addresses. With port sharing
 * on, both must end up at the shared port; with it off, each must host a service at a port of its
 * own.
 */
using DerbyNight.Engine.Logging;
using DerbyNight.Hosting;

namespace DerbyNight.Game.Tests.Automation;

public sealed class EmbeddedServicesTests
{
    private static readonly Uri NoScoreServer = new("http://127.0.0.1:9/");

    [Fact]
    public async Task Two_game_windows_share_one_multiplayer_service()
    {
        var log = new EngineLog { EchoToConsole = false };
        await using var first = await EmbeddedServices.StartAsync(NoScoreServer, null, null, log, shareMultiplayerPort: true, CancellationToken.None);
        // Disposal runs in reverse order, so second is gone before first, which may be hosting the
        // service that second uses.
        await using var second = await EmbeddedServices.StartAsync(NoScoreServer, null, null, log, shareMultiplayerPort: true, CancellationToken.None);

        // Another game on this machine may already host the shared service; then both windows use that one.
        Assert.Equal(new Uri($"http://127.0.0.1:{EmbeddedServices.SharedMultiplayerPort}/"), first.MultiplayerAddress);
        Assert.Equal(first.MultiplayerAddress, second.MultiplayerAddress);
        // The flag of first is left unchecked, because it depends on whether the port was already
        // taken.
        Assert.False(second.MultiplayerEmbedded);
    }

    [Fact]
    public async Task Headless_runs_keep_a_service_of_their_own()
    {
        var log = new EngineLog { EchoToConsole = false };
        await using var a = await EmbeddedServices.StartAsync(NoScoreServer, null, null, log, shareMultiplayerPort: false, CancellationToken.None);
        // Both stay running until the method ends, so the second cannot simply reuse a port the
        // first has released.
        await using var b = await EmbeddedServices.StartAsync(NoScoreServer, null, null, log, shareMultiplayerPort: false, CancellationToken.None);

        Assert.True(a.MultiplayerEmbedded && b.MultiplayerEmbedded);
        Assert.NotEqual(a.MultiplayerAddress, b.MultiplayerAddress);
        Assert.NotEqual(EmbeddedServices.SharedMultiplayerPort, a.MultiplayerAddress!.Port);
    }
}
