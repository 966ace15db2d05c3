using DerbyNight.Multiplayer.Server;

namespace DerbyNight.Multiplayer.Tests;

/// <summary>One embedded service on a free loopback port, shared by the tests of a class.</summary>
public sealed class ServiceFixture : IAsyncLifetime
{
    private EmbeddedMultiplayerServer? server;

    public Uri Address => server!.BaseAddress;

    public async Task InitializeAsync() => server = await EmbeddedMultiplayerServer.StartAsync(new MultiplayerOptions
    {
        RoomListInterval = TimeSpan.FromMilliseconds(20),
    });

    public async Task DisposeAsync()
    {
        if (server is not null)
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>A room name no other test uses.</summary>
    public static string UniqueRoom(string prefix = "[0][LNX]Room") => prefix + "_" + Guid.NewGuid().ToString("N")[..8];
}
