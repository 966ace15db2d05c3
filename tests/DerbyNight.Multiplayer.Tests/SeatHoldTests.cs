using System.Numerics;
using DerbyNight.Multiplayer.Client;
using DerbyNight.Multiplayer.Client.Events;
using DerbyNight.Multiplayer.Protocol;
using DerbyNight.Multiplayer.Server;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace DerbyNight.Multiplayer.Tests;

public sealed class SeatHoldTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    private static Dictionary<string, object?> Table(params (string Key, object? Value)[] entries) =>
        entries.ToDictionary(e => e.Key, e => e.Value);

    [Fact]
    public async Task A_dropped_player_keeps_seat_properties_and_objects_and_gets_what_was_missed_on_reconnecting()
    {
        var name = ServiceFixture.UniqueRoom();
        await using var ann = await TestPlayer.InRoomAsync(service.Address, "Ann", name, create: true, seatHoldSeconds: 30);
        await using var bob = await TestPlayer.InRoomAsync(service.Address, "Bob", name, create: false);
        bob.Client.SetLocalPlayerProperties(Table(("p_pos", 2)));
        var seat = bob.Client.Instantiate("Seat", Vector3.Zero, Quaternion.Identity);
        await ann.Until(() => ann.Client.Objects.Any(o => o.ViewId == seat) && ann.Client.Room!.GetPlayer(2)?.CustomProperties.ContainsKey("p_pos") == true, "Bob's seat");

        bob.Client.DropConnection();
        await bob.WaitFor<ReconnectingEvent>();
        var away = await ann.WaitFor<PlayerAwayEvent>();
        Assert.Equal(2, away.Player.ActorNumber);
        // While Bob is away the room goes on; he must get all of it, in order.
        ann.Client.Rpc(7, "instantiateBetChip", "4_1", 1);
        ann.Client.SetRoomProperties(Table(("chipsList", new[] { "4_1_1", "0" })));

        await bob.WaitFor<ReconnectedEvent>();
        await ann.WaitFor<PlayerBackEvent>(e => e.Player.ActorNumber == 2);
        await bob.Until(() => bob.All<RpcReceivedEvent>().Any(e => e.Method == "instantiateBetChip"), "the call made while away");
        await bob.Until(() => bob.Client.Room!.CustomProperties.ContainsKey("chipsList"), "the property written while away");
        Assert.Equal(2, bob.Client.LocalPlayer.ActorNumber);
        Assert.Equal(2, bob.Client.LocalPlayer.CustomProperties["p_pos"]);
        Assert.Contains(ann.Client.Objects, o => o.ViewId == seat);
        Assert.Empty(ann.All<PlayerLeftEvent>());
        Assert.False(ann.Client.Room!.GetPlayer(2)!.IsAway);

        // Calls keep working both ways on the new connection.
        bob.Client.Rpc(7, "deleteBetChip", "4_1_2", 2);
        await ann.Until(() => ann.All<RpcReceivedEvent>().Any(e => e.Method == "deleteBetChip" && e.Sender == 2), "Bob's call after the reconnection");
    }

    [Fact]
    public async Task A_dropped_master_hands_the_room_to_the_next_player_at_once_and_is_not_master_on_return()
    {
        var name = ServiceFixture.UniqueRoom();
        await using var ann = await TestPlayer.InRoomAsync(service.Address, "Ann", name, create: true, seatHoldSeconds: 30);
        await using var bob = await TestPlayer.InRoomAsync(service.Address, "Bob", name, create: false);
        await ann.Until(() => ann.Client.Room!.PlayerCount == 2, "Bob");

        ann.Client.DropConnection();
        var switched = await bob.WaitFor<MasterSwitchedEvent>();
        Assert.Equal("Bob", switched.NewMaster.Name);
        Assert.True(bob.Client.IsMasterClient);

        await ann.WaitFor<ReconnectedEvent>();
        await ann.Until(() => ann.Client.Room!.Master?.Name == "Bob", "Bob as master on Ann's side");
        Assert.False(ann.Client.IsMasterClient);
    }

    [Fact]
    public async Task A_seat_not_taken_back_within_the_hold_is_freed_and_the_late_client_is_disconnected()
    {
        var name = ServiceFixture.UniqueRoom();
        await using var ann = await TestPlayer.InRoomAsync(service.Address, "Ann", name, create: true, seatHoldSeconds: 1);
        MultiplayerClientOptions? bobOptions = null;
        await using var bob = await TestPlayer.ConnectAsync(service.Address, "Bob", configure: o => bobOptions = o);
        Assert.True(bob.Client.JoinRoom(name));
        await bob.WaitFor<JoinedRoomEvent>();
        var seat = bob.Client.Instantiate("Seat", Vector3.Zero, Quaternion.Identity);
        await ann.Until(() => ann.Client.Objects.Any(o => o.ViewId == seat), "Bob's seat object");

        // Bob's network stays down longer than the room holds his seat.
        bobOptions!.RegionAddresses["eu"] = new Uri("http://127.0.0.1:9/multiplayer/eu");
        bob.Client.DropConnection();

        await ann.WaitFor<PlayerAwayEvent>();
        var left = await ann.WaitFor<PlayerLeftEvent>();
        Assert.Equal("Bob", left.Player.Name);
        Assert.DoesNotContain(ann.Client.Objects, o => o.ViewId == seat);
        var gone = await bob.WaitFor<DisconnectedEvent>();
        Assert.Equal(DisconnectCause.ConnectionLost, gone.Cause);
    }

    [Fact]
    public async Task A_held_seat_cannot_be_taken_with_a_wrong_secret_nor_after_the_hold()
    {
        var name = ServiceFixture.UniqueRoom();
        await using var owner = await RawConnection.ConnectAsync(service.Address);
        await owner.Hub.SendAsync(HubMethods.CreateRoom, new CreateRoomRequest { Name = name, MaxPlayers = 5, SeatHoldSeconds = 1 });
        var snapshot = await owner.Joined.Task.WaitAsync(TimeSpan.FromSeconds(15));
        Assert.False(string.IsNullOrEmpty(snapshot.ResumeToken));
        await owner.Hub.StopAsync();

        await using var thief = await RawConnection.ConnectAsync(service.Address);
        await thief.Hub.SendAsync(HubMethods.ResumeRoom, new ResumeRoomRequest { Room = name, Actor = snapshot.LocalActor, Token = "00", LastSeq = snapshot.Seq });
        Assert.Equal(HubMethods.ResumeRoom, (await thief.NextFailureAsync()).Operation);

        await Task.Delay(TimeSpan.FromSeconds(2));
        await using var late = await RawConnection.ConnectAsync(service.Address);
        await late.Hub.SendAsync(HubMethods.ResumeRoom, new ResumeRoomRequest { Room = name, Actor = snapshot.LocalActor, Token = snapshot.ResumeToken!, LastSeq = snapshot.Seq });
        Assert.Equal(HubMethods.ResumeRoom, (await late.NextFailureAsync()).Operation);
        Assert.False(late.Joined.Task.IsCompleted);
    }

    [Fact]
    public async Task A_player_away_for_longer_than_the_history_keeps_comes_back_to_the_room_as_it_stands()
    {
        const int roomBudget = 16 * 1024;
        const int serviceBudget = 24 * 1024;
        await using var server = await EmbeddedMultiplayerServer.StartAsync(new MultiplayerOptions
        {
            Limits = { MaxHistoryBytesPerRoom = roomBudget, MaxHistoryBytes = serviceBudget },
        });
        var service = server.Services.GetRequiredService<MultiplayerService>();
        var name = ServiceFixture.UniqueRoom();
        await using var ann = await TestPlayer.InRoomAsync(server.BaseAddress, "Ann", name, create: true, seatHoldSeconds: 60);
        MultiplayerClientOptions? bobOptions = null;
        await using var bob = await TestPlayer.ConnectAsync(server.BaseAddress, "Bob", configure: o => bobOptions = o);
        Assert.True(bob.Client.JoinRoom(name));
        await bob.WaitFor<JoinedRoomEvent>();
        ann.Client.SetRoomProperties(Table(("round", 1), ("dealer", "Ann")));
        var early = ann.Client.Instantiate("Chip", Vector3.Zero, Quaternion.Identity);
        await bob.Until(() => bob.Client.Objects.Any(o => o.ViewId == early) && bob.Client.Room!.CustomProperties.ContainsKey("dealer"), "the room before the drop");

        // Bob is away while the room sends many times what it keeps: large calls, then changes to its state.
        bobOptions!.RegionAddresses["eu"] = new Uri("http://127.0.0.1:9/multiplayer/eu");
        bob.Client.DropConnection();
        await ann.WaitFor<PlayerAwayEvent>();
        var payload = new string('x', 2_000);
        for (var i = 0; i < 60; i++)
        {
            ann.Client.Rpc(7, "bigCall", payload, i);
            if (i % 20 == 19)
            {
                await Task.Delay(250); // within the message rate
            }
        }
        await ann.Until(() => ann.All<RpcReceivedEvent>().Count(e => e.Method == "bigCall") == 60, "the calls made while Bob is away");
        ann.Client.SetRoomProperties(Table(("round", 2), ("dealer", null), ("pot", 40)));
        ann.Client.DestroyObject(early);
        var late = ann.Client.Instantiate("Card", Vector3.One, Quaternion.Identity);
        await using var carol = await TestPlayer.InRoomAsync(server.BaseAddress, "Carol", name, create: false);

        // Every room's history is held to its budget, and all of them to the service's: the second room's
        // calls push out what is left of the first room's oldest events.
        var otherName = ServiceFixture.UniqueRoom();
        await using var other = await TestPlayer.InRoomAsync(server.BaseAddress, "Dan", otherName, create: true, seatHoldSeconds: 60);
        for (var i = 0; i < 40; i++)
        {
            other.Client.Rpc(7, "bigCall", payload, i);
            if (i % 20 == 19)
            {
                await Task.Delay(250);
            }
        }
        await other.Until(() => other.All<RpcReceivedEvent>().Count(e => e.Method == "bigCall") == 40, "the second room's calls");
        var lobby = service.Regions.Single(r => r.Name == "eu").Lobbies.Single(l => l.Find(name) is not null);
        Assert.InRange(lobby.Find(name)!.HistoryBytes, 0, roomBudget);
        Assert.InRange(lobby.Find(otherName)!.HistoryBytes, 1, roomBudget);
        Assert.InRange(service.History.Bytes, lobby.Find(otherName)!.HistoryBytes, serviceBudget);

        // Bob takes his seat back from a snapshot: the game hears what changed, not the calls it can no longer have.
        bobOptions.RegionAddresses.Remove("eu");
        await bob.WaitFor<ReconnectedEvent>();
        var room = bob.Client.Room!;
        Assert.Equal(2, room.CustomProperties["round"]);
        Assert.Equal(40, room.CustomProperties["pot"]);
        Assert.False(room.CustomProperties.ContainsKey("dealer"));
        Assert.Contains(bob.All<RoomPropertiesChangedEvent>(), e => e.Changes.ContainsKey("dealer") && e.Changes["dealer"] is null);
        Assert.Contains(bob.All<PlayerEnteredEvent>(), e => e.Player.Name == "Carol");
        Assert.Contains(bob.All<ObjectDestroyedEvent>(), e => e.ViewId == early);
        Assert.Contains(bob.Client.Objects, o => o.ViewId == late);
        Assert.DoesNotContain(bob.Client.Objects, o => o.ViewId == early);
        Assert.Equal(2, bob.Client.LocalPlayer.ActorNumber);
        Assert.DoesNotContain(bob.All<RpcReceivedEvent>(), e => e.Method == "bigCall");

        // And the room goes on for him as for anyone.
        ann.Client.Rpc(7, "afterwards", "hello", 0);
        await bob.Until(() => bob.All<RpcReceivedEvent>().Any(e => e.Method == "afterwards"), "a call after the resume");
    }
}
