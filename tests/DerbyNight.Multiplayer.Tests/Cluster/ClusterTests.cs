using DerbyNight.Multiplayer.Client;
using DerbyNight.Multiplayer.Client.Events;
using DerbyNight.Multiplayer.Protocol;

namespace DerbyNight.Multiplayer.Tests.Cluster;

/// <summary>Several node processes of one region sharing a real Redis; each test is a cluster of its own.</summary>
public sealed class ClusterTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test gets its own key prefix and its
    /// nodes do not meet those of another test on the same Redis. The version is likewise shared by
    /// all players of one test.
    /// </summary>
    private readonly string prefix = "test-" + Guid.NewGuid().ToString("N")[..8] + ":";
    private readonly string version = "cluster-" + Guid.NewGuid().ToString("N")[..6];

    [RedisFact]
    public async Task A_room_made_on_one_node_is_listed_on_another_and_joined_through_it()
    {
        await using var a = await NodeProcess.StartAsync(prefix);
        await using var b = await NodeProcess.StartAsync(prefix);
        await using var ann = await TestPlayer.InRoomAsync(a.Address, "Ann", "[0][LNX]Ann", create: true, version, maxPlayers: 4,
            properties: new Dictionary<string, object?> { ["MapName"] = "Derby" });
        await using var bob = await TestPlayer.ConnectAsync(b.Address, "Bob", version);
        // The room lives on A and Bob is on B, so the list needs time to travel; joining is tried
        // only once it has been shown.
        await bob.Until(() => bob.Client.RoomList.Any(r => r is { Name: "[0][LNX]Ann", PlayerCount: 1, MaxPlayers: 4 }), "shown the room on A");

        // Set before the join, so that Ann's entered event below proves the properties travelled
        // with Bob to the other node.
        bob.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["pcountry"] = "IT" });
        // True says only that the request was accepted for sending; the outcome is the event
        // awaited next.
        Assert.True(bob.Client.JoinRoom("[0][LNX]Ann"));
        Assert.True((await bob.WaitFor<JoinedRoomEvent>()).Created is false);

        // The game saw one join and nothing of the hop to the room's node.
        Assert.Single(bob.All<ConnectedEvent>());
        Assert.Empty(bob.All<DisconnectedEvent>());
        Assert.Empty(bob.All<JoinRoomFailedEvent>());
        Assert.Equal("Derby", bob.Client.Room!.Properties["MapName"]);
        // The order counts too: Ann, who made the room, comes before Bob.
        Assert.Equal(["Ann", "Bob"], bob.Client.Players.Select(p => p.Name));
        var seen = await ann.WaitFor<PlayerEnteredEvent>();
        Assert.Equal("IT", seen.Player.Properties["pcountry"]);

        // Calls and properties, both ways.
        ann.Client.Rpc(1, "startRace", new[] { 5f, 6.5f });
        bob.Client.Rpc(1, "instantiateBetChip", "4_2", 2);
        await bob.WaitFor<RpcReceivedEvent>(e => e.Method == "startRace");
        // Compares the sender Ann sees with the number Bob holds for himself, so both sides must
        // agree on who he is after the hop.
        await ann.WaitFor<RpcReceivedEvent>(e => e.Method == "instantiateBetChip" && e.Sender == bob.Client.LocalPlayer.ActorNumber);
        bob.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["playerCash"] = 2500f });
        ann.Client.SetRoomProperties(new Dictionary<string, object?> { ["chipsList"] = "1_1_2" });
        await ann.WaitFor<PlayerPropertiesChangedEvent>(e => e.Changes.ContainsKey("playerCash"));
        await bob.WaitFor<RoomPropertiesChangedEvent>(e => e.Changes.ContainsKey("chipsList"));

        // Both nodes' lists count the room's players, wherever they came in.
        await using var watcher = await TestPlayer.ConnectAsync(b.Address, "Watcher", version);
        await watcher.Until(() => watcher.Client.RoomList.Any(r => r is { Name: "[0][LNX]Ann", PlayerCount: 2 }), "shown two players");
        bob.Client.LeaveRoom();
        await watcher.Until(() => watcher.Client.RoomList.Any(r => r is { Name: "[0][LNX]Ann", PlayerCount: 1 }), "shown one player");

        // A name no node holds is refused as before.
        await using var late = await TestPlayer.ConnectAsync(b.Address, "Late", version);
        // The refusal comes as an event, so the return value is not looked at.
        late.Client.JoinRoom("[0][LNX]Nobody");
        Assert.Equal(FailureCode.RoomNotFound, (await late.WaitFor<JoinRoomFailedEvent>()).Code);
    }

    [RedisFact]
    public async Task Nodes_racing_for_one_room_name_leave_one_winner_and_a_stopped_node_clears_its_rooms()
    {
        await using var a = await NodeProcess.StartAsync(prefix);
        await using var b = await NodeProcess.StartAsync(prefix);
        await using var c = await NodeProcess.StartAsync(prefix);
        var players = new List<TestPlayer>();
        try
        {
            // Two players on each node: P0 and P3 on A, P1 and P4 on B, P2 and P5 on C. The name
            // is thus contested within a node as well as between nodes.
            foreach (var (node, i) in new[] { a, b, c, a, b, c }.Select((n, i) => (n, i)))
            {
                players.Add(await TestPlayer.ConnectAsync(node.Address, "P" + i, version));
            }
            foreach (var round in new[] { "[0][LNX]Race1", "[0][LNX]Race2", "[0][LNX]Race3" })
            {
                // All six requests go out before any outcome is awaited. Waiting inside this loop
                // would settle each one before the next and take away the race.
                foreach (var p in players)
                {
                    Assert.True(p.Client.CreateRoom(round));
                }
                var outcomes = new List<MultiplayerEvent>();
                foreach (var p in players)
                {
                    outcomes.Add(await p.WaitFor<MultiplayerEvent>(e => e is JoinedRoomEvent or CreateRoomFailedEvent));
                }
                // One winner among six; the other five must all be told that the name is taken.
                Assert.Single(outcomes.OfType<JoinedRoomEvent>());
                Assert.All(outcomes.OfType<CreateRoomFailedEvent>(), f => Assert.Equal(FailureCode.RoomNameTaken, f.Code));

                var winner = players.Single(p => p.Client.InRoom);
                winner.Client.LeaveRoom();
                // Waits for the leave, so that all six players start the next round outside a
                // room.
                await winner.WaitFor<LeftRoomEvent>();
            }

            // A node that is stopped takes its rooms out of every list on its way down.
            var onC = players[2];
            // The third player was connected to C above, while the watcher, the first one, sits on
            // A and sees the room only through the shared list.
            onC.Client.CreateRoom("[0][LNX]OnC");
            await onC.WaitFor<JoinedRoomEvent>();
            var watcher = players[0];
            await watcher.Until(() => watcher.Client.RoomList.Any(r => r.Name == "[0][LNX]OnC"), "shown the room on C");
            await c.StopAsync();
            // Zero is reachable because the winners have left the race rooms, so only the room on
            // C remained.
            await watcher.Until(() => watcher.Client.RoomList.Count == 0, "rid of the stopped node's room");
            var gone = await onC.WaitFor<DisconnectedEvent>();
            // Either cause will do: it depends on whether the closing message arrives before the
            // connection breaks.
            Assert.Contains(gone.Cause, new[] { DisconnectCause.ServerClosed, DisconnectCause.ConnectionLost });
        }
        finally
        {
            // Runs before the nodes are disposed, since their await using scope is the whole
            // method.
            foreach (var p in players)
            {
                await p.DisposeAsync();
            }
        }
    }

    [RedisFact]
    public async Task A_killed_nodes_rooms_leave_the_lists_and_the_other_nodes_rooms_go_on()
    {
        await using var a = await NodeProcess.StartAsync(prefix);
        await using var b = await NodeProcess.StartAsync(prefix);
        await using var doomed = await TestPlayer.InRoomAsync(a.Address, "Doomed", "[0][LNX]OnA", create: true, version);
        await using var ann = await TestPlayer.InRoomAsync(b.Address, "Ann", "[0][LNX]OnB", create: true, version);
        await using var bob = await TestPlayer.InRoomAsync(b.Address, "Bob", "[0][LNX]OnB", create: false, version);
        await using var watcher = await TestPlayer.ConnectAsync(b.Address, "Watcher", version);
        await watcher.Until(() => watcher.Client.RoomList.Count == 2, "shown both rooms");

        // Unlike StopAsync this gives the node no chance to clear its rooms, so only the lapse of
        // its lease can remove them.
        a.Kill();

        // Until the lease lapses B still sends joiners to A; following a dead node ends as one failed join.
        await using var follower = await TestPlayer.ConnectAsync(b.Address, "Follower", version);
        // Has to follow the kill closely. Once the lease has lapsed, the same failure code would
        // come from an ordinary unknown room and the hop to a dead node would go untested.
        follower.Client.JoinRoom("[0][LNX]OnA");
        Assert.Equal(FailureCode.RoomNotFound, (await follower.WaitFor<JoinRoomFailedEvent>()).Code);
        // The failed hop must leave the follower connected and back in the lobby, without a
        // disconnect event on the way.
        Assert.Equal(MultiplayerClientState.Connected, follower.Client.State);
        Assert.True(follower.Client.InLobby);
        Assert.Empty(follower.All<DisconnectedEvent>());

        var disconnected = await doomed.WaitFor<DisconnectedEvent>();
        Assert.Contains(disconnected.Cause, new[] { DisconnectCause.ConnectionLost, DisconnectCause.ServerClosed });
        // Within the node lease (6 s) and one look for lapsed leases; the wait is only a generous upper bound.
        await watcher.Until(() => watcher.Client.RoomList.Select(r => r.Name).SequenceEqual(["[0][LNX]OnB"]), "rid of the dead node's room", TimeSpan.FromSeconds(40));
        ann.Client.Rpc(1, "gotChatdata", "still here", "Ann");
        await bob.WaitFor<RpcReceivedEvent>(e => e.Method == "gotChatdata");
        Assert.Empty(bob.All<DisconnectedEvent>());

        // The dead node's room name is free again in the region.
        await using var again = await TestPlayer.InRoomAsync(b.Address, "Again", "[0][LNX]OnA", create: true, version);
        Assert.True(again.Client.InRoom);
    }

    [RedisFact]
    public async Task After_a_partition_the_older_of_two_rooms_of_one_name_keeps_it_and_no_list_shows_it_twice()
    {
        var redis = TestRedis.Configuration!.Split(',')[0];
        var colon = redis.LastIndexOf(':');
        await using var cut = new DerbyNight.ScoreServer.Tests.Support.LoopbackProxy(redis[..colon], int.Parse(redis[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture));
        await using var a = await NodeProcess.StartAsync(prefix, redis: "127.0.0.1:" + cut.Port + ",connectTimeout=1000", leaseSeconds: 2);
        await using var b = await NodeProcess.StartAsync(prefix, leaseSeconds: 2);
        const string name = "[0][LNX]Table";
        await using var ann = await TestPlayer.InRoomAsync(a.Address, "Ann", name, create: true, version);
        await using var onA = await TestPlayer.ConnectAsync(a.Address, "WatcherA", version);
        await using var onB = await TestPlayer.ConnectAsync(b.Address, "WatcherB", version);
        await onB.Until(() => onB.Client.RoomList.Any(r => r.Name == name), "shown Ann's room");

        // A loses Redis for longer than its lease: B drops Ann's room, and Bob makes one of the same name there.
        cut.Cut();
        await onB.Until(() => onB.Client.RoomList.All(r => r.Name != name), "rid of the cut-off node's room", TimeSpan.FromSeconds(30));
        await using var bob = await TestPlayer.InRoomAsync(b.Address, "Bob", name, create: true, version);
        Assert.True(bob.Client.InRoom);

        cut.Restore();
        var healed = System.Diagnostics.Stopwatch.StartNew();
        // Ann's room was made first: it keeps the name, and Bob's is closed with the reason.
        await WaitLongAsync(bob, () => bob.All<OperationFailedEvent>().Any(e => e.Code == FailureCode.RoomSuperseded), "told that the room gave way");
        await WaitLongAsync(bob, () => bob.All<DisconnectedEvent>().Any() && !bob.Client.InRoom, "out of the closed room");
        Console.WriteLine($"partition healed; the newer room closed {healed.Elapsed.TotalSeconds:0.0} s after Redis came back");
        Assert.Contains(name, bob.All<OperationFailedEvent>().First(e => e.Code == FailureCode.RoomSuperseded).Message, StringComparison.Ordinal);
        Assert.True(ann.Client.InRoom);
        Assert.Empty(ann.All<LeftRoomEvent>());

        // Both lobbies list the name once, and a joiner through either node meets Ann.
        await WaitLongAsync(onB, () => onB.Client.RoomList.Count(r => r.Name == name) == 1, "shown the name again");
        await onA.Settle(500);
        foreach (var watcher in new[] { onA, onB })
        {
            Assert.All(watcher.All<RoomListUpdatedEvent>(), list => Assert.Equal(list.Rooms.Count, list.Rooms.Select(r => r.Name).Distinct().Count()));
            Assert.Equal(1, watcher.Client.RoomList.Count(r => r.Name == name));
        }
        await using var bobAgain = await TestPlayer.InRoomAsync(b.Address, "Bob", name, create: false, version);
        Assert.Contains("Ann", bobAgain.Client.Players.Select(p => p.Name));
    }

    private static Task WaitLongAsync(TestPlayer player, Func<bool> condition, string what) =>
        player.Until(condition, what, TimeSpan.FromSeconds(60));
}
