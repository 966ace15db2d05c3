/*
 * Follows rooms through their life: creating, joining, filling up, emptying, change of master and
 * disconnecting. Players act through their clients on a shared service, and each test uses a room
 * name of its own so that they don't disturb one another. An operation is confirmed by waiting for
 * its event on the client that must notice it, since clients learn of the same change at different
 * times. State such as Players, Room or MasterClient is read after that wait.
 */
using DerbyNight.Multiplayer.Client;
using DerbyNight.Multiplayer.Client.Events;
using DerbyNight.Multiplayer.Protocol;

namespace DerbyNight.Multiplayer.Tests;

public sealed class RoomTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    [Fact]
    public async Task Players_join_in_order_and_the_first_is_master()
    {
        var name = ServiceFixture.UniqueRoom();
        await using var ann = await TestPlayer.InRoomAsync(service.Address, "[LNX]Ann", name, create: true);
        await using var bob = await TestPlayer.InRoomAsync(service.Address, "[LNX]Bob", name, create: false);
        await using var cid = await TestPlayer.InRoomAsync(service.Address, "[LNX]Cid", name, create: false);

        Assert.True(ann.All<JoinedRoomEvent>().Single().Created);
        Assert.False(bob.All<JoinedRoomEvent>().Single().Created);
        // Ann was in the room first, so she hears of Cid through an event, whereas Cid finds the
        // others already present on joining.
        await ann.WaitFor<PlayerEnteredEvent>(e => e.Player.Name == "[LNX]Cid");
        foreach (var p in new[] { ann, bob, cid })
        {
            await p.Until(() => p.Client.Room!.PlayerCount == 3, "three players");
            // The order of Players is the order of joining, the same on every client, with actor
            // numbers rising from 1.
            Assert.Equal(["[LNX]Ann", "[LNX]Bob", "[LNX]Cid"], p.Client.Players.Select(x => x.Name));
            Assert.Equal([1, 2, 3], p.Client.Players.Select(x => x.ActorNumber));
            Assert.Equal("[LNX]Ann", p.Client.MasterClient!.Name);
            Assert.Equal(name, p.Client.Room!.Name);
            // No maximum was passed when the room was made, so 5 is the default in effect.
            Assert.Equal(5, p.Client.Room.MaxPlayers);
        }
        Assert.True(ann.Client.IsMasterClient);
        Assert.False(bob.Client.IsMasterClient);
        Assert.True(cid.Client.LocalPlayer.IsLocal);
        Assert.Equal(3, cid.Client.LocalPlayer.ActorNumber);
    }

    [Fact]
    public async Task Room_names_are_unique_and_a_missing_room_cannot_be_joined()
    {
        var name = ServiceFixture.UniqueRoom();
        await using var ann = await TestPlayer.InRoomAsync(service.Address, "Ann", name, create: true);
        await using var bob = await TestPlayer.ConnectAsync(service.Address, "Bob");

        bob.Client.CreateRoom(name);
        Assert.Equal(FailureCode.RoomNameTaken, (await bob.WaitFor<CreateRoomFailedEvent>()).Code);
        // A failed creation doesn't cost the connection: Bob is back in the connected state and
        // can try something else straight away.
        Assert.Equal(MultiplayerClientState.Connected, bob.Client.State);

        bob.Client.JoinRoom(name + "-nope");
        Assert.Equal(FailureCode.RoomNotFound, (await bob.WaitFor<JoinRoomFailedEvent>()).Code);
        Assert.False(bob.Client.InRoom);
    }

    [Fact]
    public async Task The_room_enforces_its_maximum_players()
    {
        var name = ServiceFixture.UniqueRoom();
        await using var ann = await TestPlayer.InRoomAsync(service.Address, "Ann", name, create: true, maxPlayers: 2);
        await using var bob = await TestPlayer.InRoomAsync(service.Address, "Bob", name, create: false);
        await using var cid = await TestPlayer.ConnectAsync(service.Address, "Cid");

        // Ann and Bob fill both places, so the third player is turned away.
        cid.Client.JoinRoom(name);
        Assert.Equal(FailureCode.RoomFull, (await cid.WaitFor<JoinRoomFailedEvent>()).Code);

        // A freed place can be taken again.
        bob.Client.LeaveRoom();
        await bob.WaitFor<LeftRoomEvent>();
        // Ann's event shows that the service has taken Bob out of the room. Were Cid to try
        // earlier, he might still find it full.
        await ann.WaitFor<PlayerLeftEvent>();
        cid.Client.JoinRoom(name);
        await cid.WaitFor<JoinedRoomEvent>();
        Assert.Equal(2, cid.Client.Room!.PlayerCount);
    }

    [Fact]
    public async Task An_empty_room_is_removed_so_its_name_is_free_again()
    {
        var name = ServiceFixture.UniqueRoom();
        await using var ann = await TestPlayer.InRoomAsync(service.Address, "Ann", name, create: true,
            properties: new Dictionary<string, object?> { ["MapName"] = "Old" });
        ann.Client.LeaveRoom();
        await ann.WaitFor<LeftRoomEvent>();
        await ann.WaitFor<JoinedLobbyEvent>(); // back in the lobby by itself

        Assert.True(ann.Client.CreateRoom(name, null, new Dictionary<string, object?> { ["MapName"] = "New" }));
        await ann.WaitFor<JoinedRoomEvent>();
        // Reading "New" proves that the room was made afresh. A room that had outlived its last
        // player would have refused the name or kept "Old".
        Assert.Equal("New", ann.Client.Room!.CustomProperties["MapName"]);
        Assert.Single(ann.Client.Players);
    }

    [Fact]
    public async Task Properties_set_in_no_room_travel_into_the_room_joined_next()
    {
        var name = ServiceFixture.UniqueRoom();
        await using var ann = await TestPlayer.InRoomAsync(service.Address, "Ann", name, create: true);
        await using var bob = await TestPlayer.ConnectAsync(service.Address, "Bob");
        // Bob is in no room yet, so there is nobody to tell. The values stay with his client and
        // go along when he joins.
        bob.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["pcountry"] = "IT", ["avatarCode"] = 3, ["playerCash"] = 1500f });
        bob.Client.JoinRoom(name);
        await bob.WaitFor<JoinedRoomEvent>();

        // The properties are there in the entering event itself, so Ann needs no later change
        // event to show the new player in full.
        var seen = (await ann.WaitFor<PlayerEnteredEvent>()).Player;
        Assert.Equal("Bob", seen.Name);
        Assert.Equal("IT", seen.CustomProperties["pcountry"]);
        Assert.Equal(3, seen.CustomProperties["avatarCode"]);
        Assert.Equal(1500f, seen.CustomProperties["playerCash"]);
        Assert.Equal(3, bob.Client.LocalPlayer.CustomProperties["avatarCode"]);
    }

    [Fact]
    public async Task Master_switches_to_the_next_player_when_the_master_leaves()
    {
        var name = ServiceFixture.UniqueRoom();
        // Declared without "await using" because her leaving is part of the test and happens
        // halfway through.
        var ann = await TestPlayer.InRoomAsync(service.Address, "Ann", name, create: true);
        await using var bob = await TestPlayer.InRoomAsync(service.Address, "Bob", name, create: false);
        await using var cid = await TestPlayer.InRoomAsync(service.Address, "Cid", name, create: false);
        // Makes sure that Bob knows of Cid before the master goes.
        await bob.WaitFor<PlayerEnteredEvent>(e => e.Player.Name == "Cid");

        await ann.DisposeAsync(); // the master's connection goes away

        foreach (var p in new[] { bob, cid })
        {
            var left = await p.WaitFor<PlayerLeftEvent>();
            Assert.Equal("Ann", left.Player.Name);
            var switched = await p.WaitFor<MasterSwitchedEvent>();
            // Bob has the lowest actor number of those left, 2 against Cid's 3, so both clients
            // must name him.
            Assert.Equal("Bob", switched.NewMaster.Name);
            Assert.Equal("Bob", p.Client.MasterClient!.Name);
            // The departure must come before the switch, so a game that reacts to the new master
            // no longer has the old one among its players.
            Assert.True(p.Log.IndexOf(left) < p.Log.IndexOf(switched));
        }
        Assert.True(bob.Client.IsMasterClient);
        Assert.True(bob.Client.LocalPlayer.IsMaster);
        Assert.False(cid.Client.IsMasterClient);

        // The new master has the master's rights at once.
        Assert.True(bob.Client.LoadScene("Map_1"));
        // Cid receiving the scene shows that the service, too, accepts Bob as master, and not just
        // his own client.
        await cid.WaitFor<LoadSceneEvent>(e => e.Scene == "Map_1");
    }

    [Fact]
    public async Task Disconnecting_tells_the_game_and_the_others()
    {
        var name = ServiceFixture.UniqueRoom();
        await using var ann = await TestPlayer.InRoomAsync(service.Address, "Ann", name, create: true);
        await using var bob = await TestPlayer.InRoomAsync(service.Address, "Bob", name, create: false);
        bob.Client.Disconnect();
        // The cause tells a wanted disconnect apart from a lost connection.
        Assert.Equal(DisconnectCause.ClientRequest, (await bob.WaitFor<DisconnectedEvent>()).Cause);
        Assert.False(bob.Client.IsConnected);
        // The room is cleared at once on the client, so code reading Room after a disconnect must
        // expect null.
        Assert.Null(bob.Client.Room);
        // The others see an ordinary departure, whether a player leaves the room or disconnects
        // altogether.
        await ann.WaitFor<PlayerLeftEvent>(e => e.Player.Name == "Bob");
        Assert.Single(ann.Client.Players);

        // The client can connect again.
        Assert.True(bob.Client.ConnectToRegion("eu", "1.0"));
        await bob.WaitFor<ConnectedEvent>();
    }

    [Fact]
    public async Task Disconnecting_while_connecting_ends_in_a_clean_state_that_can_connect_again()
    {
        await using var p = new TestPlayer(service.Address, "Hasty");
        Assert.True(p.Client.ConnectToRegion("eu", "1.0"));
        Assert.False(p.Client.ConnectToRegion("eu", "1.0")); // one connection at a time
        // Called without waiting for the attempt to finish, so the disconnect falls into the
        // middle of connecting.
        p.Client.Disconnect();
        // Waits on the state and not on an event, so the test doesn't depend on how the broken-off
        // attempt is reported.
        await p.Until(() => p.Client.State == MultiplayerClientState.Disconnected, "disconnected");
        Assert.True(p.Client.ConnectToRegion("eu", "1.0"));
        await p.WaitFor<ConnectedEvent>();
        // The second attempt must end fully ready, unharmed by anything the first one left behind.
        Assert.True(p.Client.IsConnectedAndReady);
    }
}
