/*
 * Checks remote calls within a room: who receives them, with which arguments, sender and seed, and
 * in what order. Players join one room through the shared service, send calls, and wait until
 * their event logs hold the expected number before comparing them. The sender gets its own call
 * back like everyone else, so its log counts as well. The largest test mixes calls with property
 * writes, as both have to share one order.
 */
using DerbyNight.Multiplayer.Client.Events;

namespace DerbyNight.Multiplayer.Tests;

public sealed class RemoteCallTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    [Fact]
    public async Task A_call_reaches_every_player_the_sender_included_with_its_arguments_and_sender()
    {
        var name = ServiceFixture.UniqueRoom();
        await using var ann = await TestPlayer.InRoomAsync(service.Address, "Ann", name, create: true);
        await using var bob = await TestPlayer.InRoomAsync(service.Address, "Bob", name, create: false);

        // Bob joined second, so his calls must carry sender 2 and Ann's sender 1. The two calls
        // come from different clients and may arrive in either order, which is why they are looked
        // up by method name below.
        Assert.True(bob.Client.Rpc(7, "instantiateBetChip", "4_2", 2));
        ann.Client.Rpc(7, "startRace", new[] { 5f, 6.5f, 7f, 5.2f, 6f, 5.9f });
        foreach (var p in new[] { ann, bob })
        {
            await p.Until(() => p.All<RpcReceivedEvent>().Count() == 2, "both calls");
            var chip = p.All<RpcReceivedEvent>().Single(e => e.Method == "instantiateBetChip");
            Assert.Equal(7, chip.ViewId);
            // The text and the number keep their types and order in the argument list.
            Assert.Equal(["4_2", 2], chip.Args);
            Assert.Equal(2, chip.Sender);
            var start = p.All<RpcReceivedEvent>().Single(e => e.Method == "startRace");
            // The float array arrives as a single argument, not spread over six.
            Assert.Equal(new[] { 5f, 6.5f, 7f, 5.2f, 6f, 5.9f }, start.Args[0]);
            Assert.Equal(1, start.Sender);
        }
    }

    [Fact]
    public async Task A_call_that_asks_for_a_seed_reaches_everyone_with_the_same_seed_of_the_service_s_drawing()
    {
        var name = ServiceFixture.UniqueRoom();
        await using var ann = await TestPlayer.InRoomAsync(service.Address, "Ann", name, create: true);
        await using var bob = await TestPlayer.InRoomAsync(service.Address, "Bob", name, create: false);
        await using var cid = await TestPlayer.InRoomAsync(service.Address, "Cid", name, create: false);

        Assert.True(ann.Client.Rpc(7, "startRace", [], stampSeed: true));
        // The same call again, to show that a seed is drawn per call and not per room or method.
        Assert.True(ann.Client.Rpc(7, "startRace", [], stampSeed: true));
        Assert.True(bob.Client.Rpc(7, "startNewRace"));
        var seen = new List<long?[]>();
        foreach (var p in new[] { ann, bob, cid })
        {
            await p.Until(() => p.All<RpcReceivedEvent>().Count() == 3, "three calls");
            // Sorting makes the lists comparable wherever Bob's call fell. His "startNewRace"
            // comes first with a null seed. Ann's two calls tie on method and sender, and as the
            // sort is stable they stay in order of arrival.
            seen.Add([.. p.All<RpcReceivedEvent>().OrderBy(e => e.Method).ThenBy(e => e.Sender).Select(e => e.Seed)]);
        }

        Assert.All(seen, s => Assert.Equal(seen[0], s));
        var starts = ann.All<RpcReceivedEvent>().Where(e => e.Method == "startRace").Select(e => e.Seed).ToList();
        Assert.All(starts, seed => Assert.NotNull(seed));
        Assert.NotEqual(starts[0], starts[1]);
        // A call that doesn't ask for a seed has none, rather than zero.
        Assert.Null(ann.All<RpcReceivedEvent>().Single(e => e.Method == "startNewRace").Seed);
    }

    [Fact]
    public async Task Every_client_sees_calls_and_property_changes_in_the_same_order()
    {
        var name = ServiceFixture.UniqueRoom();
        var players = new List<TestPlayer> { await TestPlayer.InRoomAsync(service.Address, "P0", name, create: true) };
        for (var i = 1; i < 4; i++)
        {
            players.Add(await TestPlayer.InRoomAsync(service.Address, "P" + i, name, create: false));
        }
        try
        {
            // Messages are not kept for later players, so sending starts when everyone is in the
            // room.
            await players[0].Until(() => players[0].Client.Room!.PlayerCount == 4, "four players");
            foreach (var p in players)
            {
                // Emptying the logs lets the count below start from nothing.
                p.Log.Clear();
            }
            const int each = 40;
            // All four send at once, mixing calls and property writes of the same key.
            await Task.WhenAll(players.Select((p, index) => Task.Run(() =>
            {
                for (var k = 0; k < each; k++)
                {
                    // Of the 40 steps, 14 are property writes (0, 3, up to 39) and 26 are calls,
                    // so the two kinds keep alternating within each sender.
                    if (k % 3 == 0)
                    {
                        p.Client.SetRoomProperties(new Dictionary<string, object?> { ["last"] = $"{index}:{k}" });
                    }
                    else
                    {
                        p.Client.Rpc(1, "gotChatdata", $"{index}:{k}", p.Client.LocalPlayer.Name);
                    }
                }
            })));
            var sequences = new List<string[]>();
            foreach (var p in players)
            {
                // Four senders with 40 messages make 160 events in every player's log, the
                // player's own included.
                await p.Until(() => p.Log.Count(e => e is RpcReceivedEvent or RoomPropertiesChangedEvent) == 4 * each, "every message");
                // Turns the log into comparable text such as "call 2:17", sender index first and
                // step second. Other events become null and are dropped by OfType.
                sequences.Add([.. p.Log.Select(e => e switch
                {
                    RpcReceivedEvent r => "call " + r.Args[0],
                    RoomPropertiesChangedEvent c => "prop " + c.Changes["last"],
                    _ => null,
                }).OfType<string>()]);
            }
            foreach (var sequence in sequences.Skip(1))
            {
                Assert.Equal(sequences[0], sequence);
            }
            // Each sender's own messages keep the order it sent them in.
            for (var index = 0; index < 4; index++)
            {
                // From "call 2:17" the part after the space tells the sender and the number after
                // the colon the step. Sequence 0 is enough here, as the others were just found
                // equal to it.
                var mine = sequences[0].Where(s => s.Split(' ')[1].StartsWith(index + ":", StringComparison.Ordinal))
                    .Select(s => int.Parse(s.Split(':')[1])).ToList();
                Assert.Equal(Enumerable.Range(0, each), mine);
            }
            // All writes go to the same key, so the value left at the end shows whether each
            // client applied them in the same order.
            var final = players[0].Client.Room!.CustomProperties["last"];
            Assert.All(players, p => Assert.Equal(final, p.Client.Room!.CustomProperties["last"]));
        }
        finally
        {
            foreach (var p in players)
            {
                await p.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task Calls_are_not_kept_for_players_who_join_later()
    {
        var name = ServiceFixture.UniqueRoom();
        await using var ann = await TestPlayer.InRoomAsync(service.Address, "Ann", name, create: true);
        ann.Client.Rpc(1, "executeCountDownStart");
        // Ann's own copy coming back shows that the service has dealt with the call before Bob
        // joins.
        await ann.WaitFor<RpcReceivedEvent>();
        await using var bob = await TestPlayer.InRoomAsync(service.Address, "Bob", name, create: false);
        ann.Client.Rpc(1, "startNewRace");
        // The second call serves as a marker: once it is here, a kept earlier call would have
        // arrived too, so a single entry proves that none was sent.
        await bob.WaitFor<RpcReceivedEvent>(e => e.Method == "startNewRace");
        Assert.Single(bob.All<RpcReceivedEvent>());
    }
}
