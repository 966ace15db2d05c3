using DerbyNight.Multiplayer.Client.Events;
using DerbyNight.Multiplayer.Protocol;

namespace DerbyNight.Multiplayer.Tests;

public sealed class PropertyTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    private static Dictionary<string, object?> Table(params (string Key, object? Value)[] entries) =>
        entries.ToDictionary(e => e.Key, e => e.Value);

    [Fact]
    public async Task Room_and_player_properties_reach_every_client_with_their_types()
    {
        var name = ServiceFixture.UniqueRoom();
        var chips = Enumerable.Repeat("0", 48).ToArray();
        await using var ann = await TestPlayer.InRoomAsync(service.Address, "Ann", name, create: true,
            properties: Table(("chipsList", chips), ("runnerstype", 2), ("MapName", "Derby")));
        await using var bob = await TestPlayer.InRoomAsync(service.Address, "Bob", name, create: false);
        Assert.Equal(chips, bob.Client.Room!.CustomProperties["chipsList"]);
        Assert.Equal(2, bob.Client.Room.CustomProperties["runnerstype"]);

        chips[3] = "4_2_1";
        ann.Client.SetRoomProperties(Table(("chipsList", chips), ("MapName", null)));
        // The writer's own copy changes at once.
        Assert.Equal("4_2_1", ((string[])ann.Client.Room!.CustomProperties["chipsList"]!)[3]);

        var changed = await bob.WaitFor<RoomPropertiesChangedEvent>();
        Assert.Equal(1, changed.ByActor);
        Assert.Equal("4_2_1", ((string[])bob.Client.Room.CustomProperties["chipsList"]!)[3]);
        Assert.False(bob.Client.Room.CustomProperties.ContainsKey("MapName"));

        bob.Client.SetLocalPlayerProperties(Table(("playerCash", 2500.5f), ("flags", new[] { true, false }), ("lanes", new[] { 1.5f, 2f })));
        var seen = await ann.WaitFor<PlayerPropertiesChangedEvent>();
        Assert.Equal("Bob", seen.Player.Name);
        Assert.Equal(2500.5f, seen.Player.CustomProperties["playerCash"]);
        Assert.Equal(new[] { true, false }, seen.Player.CustomProperties["flags"]);
        Assert.Equal(new[] { 1.5f, 2f }, seen.Player.CustomProperties["lanes"]);
    }

    [Fact]
    public async Task A_checked_write_happens_only_on_a_match_and_a_refusal_tells_the_current_values()
    {
        var name = ServiceFixture.UniqueRoom();
        await using var ann = await TestPlayer.InRoomAsync(service.Address, "Ann", name, create: true, properties: Table(("turn", 1)));
        await using var bob = await TestPlayer.InRoomAsync(service.Address, "Bob", name, create: false);

        var wrong = bob.Client.SetRoomProperties(Table(("turn", 5)), expected: Table(("turn", 0)));
        var refused = await bob.WaitFor<PropertiesRefusedEvent>();
        Assert.Equal(wrong, refused.RequestId);
        Assert.Equal(0, refused.TargetActor);
        Assert.Equal(1, refused.Current["turn"]);
        Assert.Equal(1, bob.Client.Room!.CustomProperties["turn"]);

        var right = bob.Client.SetRoomProperties(Table(("turn", 2)), expected: Table(("turn", 1)));
        Assert.Equal(1, bob.Client.Room.CustomProperties["turn"]); // a checked write waits for the service
        var ok = await bob.WaitFor<RoomPropertiesChangedEvent>();
        Assert.Equal(2, bob.Client.Room.CustomProperties["turn"]);
        await ann.WaitFor<RoomPropertiesChangedEvent>(e => Equals(e.Changes["turn"], 2));

        // Expecting a key to be absent: the seat is taken only by the first. Each writer hears how its own
        // write ended, the change or its refusal; the second's refusal follows the first's change to it.
        var bobSeat = bob.Client.SetRoomProperties(Table(("seat_1", "Bob")), expected: Table(("seat_1", null)));
        var annSeat = ann.Client.SetRoomProperties(Table(("seat_1", "Ann")), expected: Table(("seat_1", null)));
        bool Refused(TestPlayer p, int request) => p.All<PropertiesRefusedEvent>().Any(e => e.RequestId == request);
        bool Answered(TestPlayer p, int request) => Refused(p, request)
            || p.All<RoomPropertiesChangedEvent>().Any(e => e.ByActor == p.Client.LocalPlayer.ActorNumber && e.Changes.ContainsKey("seat_1"));
        await bob.Until(() => Answered(bob, bobSeat), "Bob's write of the seat answered");
        await ann.Until(() => Answered(ann, annSeat), "Ann's write of the seat answered");
        Assert.Equal(bob.Client.Room.CustomProperties["seat_1"], ann.Client.Room!.CustomProperties["seat_1"]);
        Assert.NotEqual(Refused(bob, bobSeat), Refused(ann, annSeat));
        Assert.Equal(Refused(bob, bobSeat) ? "Ann" : "Bob", ann.Client.Room.CustomProperties["seat_1"]);
    }

    [Fact]
    public async Task Concurrent_checked_increments_lose_no_update()
    {
        const int writers = 4;
        const int increments = 25;
        var name = ServiceFixture.UniqueRoom();
        var players = new List<TestPlayer> { await TestPlayer.InRoomAsync(service.Address, "P0", name, create: true, properties: Table(("counter", 0))) };
        for (var i = 1; i < writers; i++)
        {
            players.Add(await TestPlayer.InRoomAsync(service.Address, "P" + i, name, create: false));
        }
        try
        {
            await Task.WhenAll(players.Select(p => IncrementAsync(p, increments)));
            foreach (var p in players)
            {
                await p.Until(() => Equals(p.Client.Room!.CustomProperties["counter"], writers * increments), "at the final count");
            }
        }
        finally
        {
            foreach (var p in players)
            {
                await p.DisposeAsync();
            }
        }
    }

    private static async Task IncrementAsync(TestPlayer p, int times)
    {
        for (var done = 0; done < times;)
        {
            var current = (int)p.Client.Room!.CustomProperties["counter"]!;
            var id = p.Client.SetRoomProperties(Table(("counter", current + 1)), expected: Table(("counter", current)));
            var outcome = await p.WaitFor<MultiplayerEvent>(e =>
                e is RoomPropertiesChangedEvent changed && changed.ByActor == p.Client.LocalPlayer.ActorNumber && Equals(changed.Changes["counter"], current + 1)
                || e is PropertiesRefusedEvent refused && refused.RequestId == id);
            if (outcome is RoomPropertiesChangedEvent)
            {
                done++;
            }
        }
    }

    [Fact]
    public async Task Unchecked_read_modify_write_from_two_clients_ends_alike_on_both()
    {
        var name = ServiceFixture.UniqueRoom();
        await using var ann = await TestPlayer.InRoomAsync(service.Address, "Ann", name, create: true, properties: Table(("n", 0)));
        await using var bob = await TestPlayer.InRoomAsync(service.Address, "Bob", name, create: false);
        for (var i = 0; i < 20; i++)
        {
            ann.Client.SetRoomProperties(Table(("n", i)));
            bob.Client.SetRoomProperties(Table(("n", 100 + i)));
        }
        await ann.Until(() => ann.All<RoomPropertiesChangedEvent>().Count() == 40, "all changes");
        await bob.Until(() => bob.All<RoomPropertiesChangedEvent>().Count() == 40, "all changes");
        Assert.Equal(ann.Client.Room!.CustomProperties["n"], bob.Client.Room!.CustomProperties["n"]);
        Assert.Equal(
            ann.All<RoomPropertiesChangedEvent>().Select(e => e.Changes["n"]),
            bob.All<RoomPropertiesChangedEvent>().Select(e => e.Changes["n"]));
    }

    [Fact]
    public async Task Players_set_only_their_own_properties_but_the_master_sets_anyones()
    {
        var name = ServiceFixture.UniqueRoom();
        await using var ann = await TestPlayer.InRoomAsync(service.Address, "Ann", name, create: true);
        await using var bob = await TestPlayer.InRoomAsync(service.Address, "Bob", name, create: false);
        await using var cid = await TestPlayer.InRoomAsync(service.Address, "Cid", name, create: false);

        var annAtBob = bob.Client.Room!.GetPlayer(1)!;
        bob.Client.SetPlayerProperties(annAtBob, Table(("p_pos", 9)));
        var refused = await bob.WaitFor<OperationFailedEvent>();
        Assert.Equal(FailureCode.Forbidden, refused.Code);
        Assert.Equal(HubMethods.SetProperties, refused.Operation);

        // The checked seat numbering of the master: a seat is given only to a player who has none.
        await ann.Until(() => ann.Client.Room!.PlayerCount == 3, "three players");
        foreach (var player in ann.Client.Players)
        {
            ann.Client.SetPlayerProperties(player, Table(("p_pos", player.ActorNumber)), expected: Table(("p_pos", null)));
        }
        await cid.Until(() => cid.Client.Players.All(p => p.CustomProperties.ContainsKey("p_pos")), "seats given");
        Assert.Equal([1, 2, 3], cid.Client.Players.Select(p => (int)p.CustomProperties["p_pos"]!));
        await bob.Until(() => bob.Client.Room.GetPlayer(1)!.CustomProperties.ContainsKey("p_pos"), "seat of Ann");
        Assert.Equal(1, bob.Client.Room.GetPlayer(1)!.CustomProperties["p_pos"]);
    }

    [Fact]
    public async Task Too_many_properties_are_refused()
    {
        var name = ServiceFixture.UniqueRoom();
        await using var ann = await TestPlayer.InRoomAsync(service.Address, "Ann", name, create: true);
        var table = Enumerable.Range(0, ann.Client.Limits!.MaxPlayerProperties + 1).ToDictionary(i => "k" + i, i => (object?)i);
        ann.Client.SetLocalPlayerProperties(table, expected: new Dictionary<string, object?>());
        Assert.Equal(FailureCode.LimitExceeded, (await ann.WaitFor<OperationFailedEvent>()).Code);
    }

    [Fact]
    public async Task Master_only_keys_are_refused_to_other_members_and_kept_by_the_master_after_a_hand_over()
    {
        var name = ServiceFixture.UniqueRoom();
        await using var ann = await TestPlayer.ConnectAsync(service.Address, "Ann");
        Assert.True(ann.Client.CreateRoom(name, new Client.RoomOptions { MaxPlayers = 5, MasterKeys = ["phase", "race"] }, Table(("phase", 0), ("race", 0))));
        await ann.WaitFor<JoinedRoomEvent>();
        await using var bob = await TestPlayer.InRoomAsync(service.Address, "Bob", name, create: false);

        // Another member's write of a master key is refused whole, with the current values; other keys stay open to all.
        var forged = bob.Client.SetRoomProperties(Table(("phase", 2), ("note", "hi")));
        var failed = await bob.WaitFor<OperationFailedEvent>();
        Assert.Equal((FailureCode.NotMaster, forged), (failed.Code, failed.RequestId));
        Assert.Equal(0, bob.Client.Room!.CustomProperties["phase"]);
        Assert.False(bob.Client.Room.CustomProperties.ContainsKey("note"));
        bob.Client.SetRoomProperties(Table(("note", "hi")));
        await ann.WaitFor<RoomPropertiesChangedEvent>(e => e.Changes.ContainsKey("note"));

        ann.Client.SetRoomProperties(Table(("race", 1)));
        await bob.WaitFor<RoomPropertiesChangedEvent>(e => Equals(e.Changes.GetValueOrDefault("race"), 1));
        Assert.Equal(0, ann.Client.Room!.CustomProperties["phase"]);

        // The rule set belongs to the room: once Ann is gone, Bob is the master and writes them.
        ann.Client.LeaveRoom();
        await bob.WaitFor<MasterSwitchedEvent>();
        bob.Client.SetRoomProperties(Table(("phase", 1)));
        await bob.WaitFor<RoomPropertiesChangedEvent>(e => Equals(e.Changes.GetValueOrDefault("phase"), 1));
    }
}
