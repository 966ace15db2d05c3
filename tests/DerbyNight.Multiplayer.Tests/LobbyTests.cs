using DerbyNight.Multiplayer.Client;
using DerbyNight.Multiplayer.Client.Events;
using DerbyNight.Multiplayer.Protocol;
using DerbyNight.Multiplayer.Server;

namespace DerbyNight.Multiplayer.Tests;

public sealed class LobbyTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    // Each test has a version of its own, so no other test's rooms show in its lobby.
    private readonly string version = "lobby-" + Guid.NewGuid().ToString("N")[..8];

    [Fact]
    public async Task The_lobby_pushes_the_room_list_whenever_it_changes()
    {
        await using var watcher = await TestPlayer.ConnectAsync(service.Address, "Watcher", version);
        Assert.True(watcher.Client.InLobby);
        Assert.Empty(watcher.Client.RoomList);

        await using var ann = await TestPlayer.InRoomAsync(service.Address, "Ann", "[0][LNX]Ann", create: true, version, maxPlayers: 4);
        await watcher.WaitFor<RoomListUpdatedEvent>(e => e.Rooms.Any(r => r is { Name: "[0][LNX]Ann", PlayerCount: 1, MaxPlayers: 4 }));

        await using var bob = await TestPlayer.InRoomAsync(service.Address, "Bob", "[0][LNX]Ann", create: false, version);
        await watcher.WaitFor<RoomListUpdatedEvent>(e => e.Rooms.Any(r => r is { Name: "[0][LNX]Ann", PlayerCount: 2 }));
        Assert.False(bob.Client.InLobby);

        bob.Client.LeaveRoom();
        await watcher.WaitFor<RoomListUpdatedEvent>(e => e.Rooms.Any(r => r is { Name: "[0][LNX]Ann", PlayerCount: 1 }));
        ann.Client.LeaveRoom();
        await watcher.WaitFor<RoomListUpdatedEvent>(e => e.Rooms.Count == 0);
    }

    [Fact]
    public async Task Only_visible_and_open_rooms_are_listed()
    {
        await using var watcher = await TestPlayer.ConnectAsync(service.Address, "Watcher", version);
        await using var hidden = await TestPlayer.ConnectAsync(service.Address, "Hidden", version);
        hidden.Client.CreateRoom("hidden", new RoomOptions { IsVisible = false });
        await hidden.WaitFor<JoinedRoomEvent>();
        await using var open = await TestPlayer.InRoomAsync(service.Address, "Open", "open", create: true, version);
        await watcher.WaitFor<RoomListUpdatedEvent>(e => e.Rooms.Any(r => r.Name == "open"));
        Assert.DoesNotContain(watcher.Client.RoomList, r => r.Name == "hidden");

        // A hidden room can still be joined by its name.
        await using var guest = await TestPlayer.InRoomAsync(service.Address, "Guest", "hidden", create: false, version);

        open.Client.SetRoomFlags(isOpen: false);
        await watcher.WaitFor<RoomListUpdatedEvent>(e => e.Rooms.All(r => r.Name != "open"));
        await using var late = await TestPlayer.ConnectAsync(service.Address, "Late", version);
        late.Client.JoinRoom("open");
        Assert.Equal(FailureCode.RoomClosed, (await late.WaitFor<JoinRoomFailedEvent>()).Code);
    }

    [Fact]
    public async Task Clients_of_different_versions_never_see_each_others_rooms()
    {
        await using var ann = await TestPlayer.InRoomAsync(service.Address, "Ann", "shared-name", create: true, version);
        await using var other = await TestPlayer.ConnectAsync(service.Address, "Other", version + "-b");
        await other.Settle(150);
        Assert.Empty(other.Client.RoomList);
        other.Client.JoinRoom("shared-name");
        Assert.Equal(FailureCode.RoomNotFound, (await other.WaitFor<JoinRoomFailedEvent>()).Code);

        // The same name is free in the other version.
        other.Client.CreateRoom("shared-name");
        await other.WaitFor<JoinedRoomEvent>();
        Assert.Single(other.Client.Players);
    }

    [Fact]
    public async Task Each_region_has_its_own_lobby_and_rooms()
    {
        await using var eu = await TestPlayer.InRoomAsync(service.Address, "Ann", "regional", create: true, version);
        await using var us = await TestPlayer.ConnectAsync(service.Address, "Bob", version, MultiplayerRegions.UnitedStates);
        Assert.Equal("us", us.Client.Region);
        await us.Settle(150);
        Assert.Empty(us.Client.RoomList);
        us.Client.JoinRoom("regional");
        Assert.Equal(FailureCode.RoomNotFound, (await us.WaitFor<JoinRoomFailedEvent>()).Code);
    }

    [Fact]
    public async Task The_lobby_is_joined_only_when_asked()
    {
        await using var p = await TestPlayer.ConnectAsync(service.Address, "Manual", version, configure: o => o.AutoJoinLobby = false);
        await p.Settle(100);
        Assert.False(p.Client.InLobby);
        Assert.Empty(p.All<RoomListUpdatedEvent>());
        Assert.True(p.Client.JoinLobby());
        await p.WaitFor<JoinedLobbyEvent>();
        await p.WaitFor<RoomListUpdatedEvent>();
        Assert.True(p.Client.LeaveLobby());
        await p.WaitFor<LeftLobbyEvent>();
        Assert.False(p.Client.InLobby);
    }

    [Theory]
    [InlineData("", "1.0", DisconnectCause.UnknownRegion)]
    [InlineData("mars", "1.0", DisconnectCause.UnknownRegion)]
    [InlineData("eu", " ", DisconnectCause.InvalidVersion)]
    public async Task Connecting_fails_with_a_cause(string region, string gameVersion, DisconnectCause cause)
    {
        await using var p = new TestPlayer(service.Address, "X", o => o.RegionAddresses.Remove(""));
        if (region == "")
        {
            await using var none = new TestPlayer(null!, "Y");
            Assert.True(none.Client.ConnectToRegion("eu", gameVersion));
            Assert.Equal(cause, (await none.WaitFor<ConnectFailedEvent>()).Cause);
            return;
        }
        Assert.True(p.Client.ConnectToRegion(region, gameVersion));
        Assert.Equal(cause, (await p.WaitFor<ConnectFailedEvent>()).Cause);
        Assert.Equal(MultiplayerClientState.Disconnected, p.Client.State);
    }

    [Fact]
    public async Task A_closed_port_fails_as_unreachable()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        await using var p = new TestPlayer(new Uri($"http://127.0.0.1:{port}/"), "X");
        p.Client.ConnectToRegion("eu", "1.0");
        Assert.Equal(DisconnectCause.ServiceUnreachable, (await p.WaitFor<ConnectFailedEvent>()).Cause);
    }

    [Fact]
    public async Task A_region_keeps_a_bounded_number_of_game_versions()
    {
        await using var server = await EmbeddedMultiplayerServer.StartAsync(new MultiplayerOptions { Limits = { MaxVersionsPerRegion = 2 } });
        await using var a = await TestPlayer.ConnectAsync(server.BaseAddress, "A", "1.0");
        await using var b = await TestPlayer.ConnectAsync(server.BaseAddress, "B", "1.1");
        await using var again = await TestPlayer.ConnectAsync(server.BaseAddress, "A2", "1.0");
        await using var c = new TestPlayer(server.BaseAddress, "C");
        c.Client.ConnectToRegion("eu", "1.2");
        // A valid version refused for want of room says so.
        Assert.Equal(DisconnectCause.VersionsFull, (await c.WaitFor<ConnectFailedEvent>()).Cause);
    }
}
