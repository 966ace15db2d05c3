using System.Numerics;
using DerbyNight.Multiplayer.Client;
using DerbyNight.Multiplayer.Client.Events;
using DerbyNight.Multiplayer.Protocol;
using DerbyNight.Multiplayer.Server;
using Microsoft.AspNetCore.SignalR.Client;

namespace DerbyNight.Multiplayer.Tests;

/// <summary>What a client cannot use up: versions, stored bytes, and connections that say nothing.</summary>
public sealed class ServiceGuardTests
{
    /// <summary>
    /// Upper bound for raw waits and polling loops, so that a missing reply fails the test instead
    /// of hanging it.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);

    [Fact]
    public async Task Made_up_versions_held_open_from_one_address_leave_room_for_a_new_release()
    {
        await using var server = await EmbeddedMultiplayerServer.StartAsync(new MultiplayerOptions());
        var limits = new MultiplayerLimits();
        var flooder = System.Net.IPAddress.Parse("127.0.0.2");
        List<RawConnection> held = [];
        try
        {
            // Past the share of one address, each further made-up version is refused as such.
            for (var i = 0; i < limits.MaxVersionsPerAddress; i++)
            {
                held.Add(await RawConnection.ConnectAsync(server.BaseAddress, version: "junk-" + i, source: flooder));
                await held[^1].Welcomed.Task.WaitAsync(Limit);
            }
            held.Add(await RawConnection.ConnectAsync(server.BaseAddress, version: "junk-more", source: flooder));
            var refused = await held[^1].NextFailureAsync();
            Assert.Equal(FailureCode.VersionsFull, refused.Code);
            await held[^1].Closed.Task.WaitAsync(Limit);
            for (var i = 0; i < limits.MaxVersionsPerAddress; i++)
            {
                Assert.False(held[i].Closed.Task.IsCompleted);
            }

            // A version the address already uses is still served to it, and a new release to everyone else.
            held.Add(await RawConnection.ConnectAsync(server.BaseAddress, version: "junk-0", source: flooder));
            await held[^1].Welcomed.Task.WaitAsync(Limit);
            await using var release = await TestPlayer.ConnectAsync(server.BaseAddress, "Bob", "10.6");
        }
        finally
        {
            foreach (var connection in held)
            {
                await connection.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task Rooms_left_behind_by_one_address_take_only_its_share_and_not_for_the_whole_hold()
    {
        await using var server = await EmbeddedMultiplayerServer.StartAsync(new MultiplayerOptions
        {
            RoomListInterval = TimeSpan.FromMilliseconds(20),
            Limits = { MaxRoomsPerAddress = 5, MaxListedRooms = 4, MaxLoneSeatHoldSeconds = 5 },
        });
        var flooder = System.Net.IPAddress.Parse("127.0.0.3");
        await using var ann = await TestPlayer.InRoomAsync(server.BaseAddress, "Ann", "[0][LNX]Ann", create: true);
        await using var watcher = await TestPlayer.ConnectAsync(server.BaseAddress, "Watcher");

        // Connect, say hello, create a visible room with the longest hold, drop: five times.
        async Task<RawConnection> CreateAndDropAsync(string name)
        {
            var raw = await RawConnection.ConnectAsync(server.BaseAddress, source: flooder);
            await raw.Hub.SendAsync(HubMethods.CreateRoom, new CreateRoomRequest { Name = name, SeatHoldSeconds = 120 });
            return raw;
        }
        for (var i = 0; i < 5; i++)
        {
            await using var raw = await CreateAndDropAsync("left-" + i);
            await raw.Joined.Task.WaitAsync(Limit);
        }
        await using (var sixth = await CreateAndDropAsync("left-5"))
        {
            Assert.Equal(FailureCode.LimitExceeded, (await sixth.NextFailureAsync()).Code);
        }

        // Others still create, and a lobby member's list names a few rooms, the other address's among them, with the count of all.
        await using var bob = await TestPlayer.InRoomAsync(server.BaseAddress, "Bob", "[0][LNX]Bob", create: true);
        await watcher.WaitFor<RoomListUpdatedEvent>(e => e.Rooms.Count == 4 && e.TotalCount == 7 && e.Rooms.Any(r => r.Name == "[0][LNX]Ann"));

        // Nobody joined them: their seats are held for seconds, not two minutes, and the address may create again.
        await watcher.WaitFor<RoomListUpdatedEvent>(e => e.TotalCount == 2);
        await using var again = await CreateAndDropAsync("left-again");
        await again.Joined.Task.WaitAsync(Limit);
    }

    [Fact]
    public async Task Three_hundred_made_up_versions_leave_room_for_a_new_release()
    {
        // A short idle time lets the unused lobbies expire within the test.
        await using var server = await EmbeddedMultiplayerServer.StartAsync(new MultiplayerOptions { Limits = { IdleLobbyMs = 200 } });
        // Ann stays connected for the whole test, so her version's lobby is in use while the
        // others expire.
        await using var current = await TestPlayer.ConnectAsync(server.BaseAddress, "Ann", "10.5");

        for (var i = 0; i < 300; i++)
        {
            // Disposed at the end of each round, so the 300 connections come one after another and
            // each leaves behind a lobby without connections.
            await using var junk = await RawConnection.ConnectAsync(server.BaseAddress, version: "junk-" + i);
        }

        // Once their connections are gone and the idle time has passed, the junk lobbies no longer count.
        var deadline = DateTime.UtcNow + Limit;
        // Expiry takes an unknown moment, so a refusal is accepted and retried every 100 ms until
        // the deadline. Each try uses a new client, disposed at the end of the round.
        while (true)
        {
            await using var release = new TestPlayer(server.BaseAddress, "Bob");
            Assert.True(release.Client.ConnectToRegion("eu", "10.6"));
            // Waits for either outcome through the base type; waiting for success alone would time
            // out on a refusal instead of retrying.
            var outcome = await release.WaitFor<MultiplayerEvent>(e => e is ConnectedEvent or ConnectFailedEvent);
            if (outcome is ConnectedEvent)
            {
                break;
            }
            Assert.True(DateTime.UtcNow < deadline, "a new release was still refused");
            await Task.Delay(100);
        }

        // The lobby in use stays, with its room list.
        Assert.True(current.Client.CreateRoom(ServiceFixture.UniqueRoom()));
        await current.WaitFor<JoinedRoomEvent>();
    }

    /// <summary>
    /// The cases fix these rules: letters, digits and . _ + - are allowed, the first character must
    /// be a letter or digit, and the length may be 32 but not 33. The trailing newline has its own
    /// case because a pattern ending in $ would let it through.
    /// </summary>
    [Theory]
    [InlineData("10.5", true)]
    [InlineData("2.0-beta+3", true)]
    [InlineData("v1_2", true)]
    [InlineData("abcdefghijklmnopqrstuvwxyz012345", true)]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456", false)]
    [InlineData(".1", false)]
    [InlineData("-1", false)]
    [InlineData("1.0 beta", false)]
    [InlineData("../1.0", false)]
    [InlineData("1.0\n", false)]
    [InlineData("versión", false)]
    [InlineData("1.0\u200B", false)]
    [InlineData("", false)]
    public void A_game_version_has_a_documented_form(string version, bool valid) =>
        Assert.Equal(valid, GameVersionRule.IsValid(version, new MultiplayerLimits().MaxVersionLength));

    [Fact]
    public async Task A_version_of_another_form_is_refused_at_hello()
    {
        await using var server = await EmbeddedMultiplayerServer.StartAsync();
        await using var p = new TestPlayer(server.BaseAddress, "X");
        // The client accepts the call and returns true; the form is judged by the service, so the
        // refusal arrives as an event.
        Assert.True(p.Client.ConnectToRegion("eu", "1.0; rm -rf"));
        Assert.Equal(DisconnectCause.InvalidVersion, (await p.WaitFor<ConnectFailedEvent>()).Cause);
    }

    [Fact]
    public async Task Writes_past_a_byte_budget_are_refused_with_their_code_and_change_nothing()
    {
        await using var server = await EmbeddedMultiplayerServer.StartAsync(new MultiplayerOptions
        {
            Limits = { MaxRoomBytes = 6000, MaxPlayerBytes = 2000 },
            RoomListInterval = TimeSpan.FromMilliseconds(20),
        });
        var name = ServiceFixture.UniqueRoom();
        await using var ann = await TestPlayer.InRoomAsync(server.BaseAddress, "Ann", name, create: true);
        await using var bob = await TestPlayer.InRoomAsync(server.BaseAddress, "Bob", name, create: false);
        // A thousand ASCII characters, so a little over 1000 bytes once encoded. One fits a
        // player's 2000 bytes, two do not.
        var kilobyte = new string('k', 1000);

        // A player's own properties and objects share its budget.
        ann.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["a"] = kilobyte });
        // Bob's event shows that the first value is stored, so the next write is measured against
        // a budget already half used.
        await bob.WaitFor<PlayerPropertiesChangedEvent>();
        ann.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["b"] = kilobyte });
        Assert.Equal((HubMethods.SetProperties, FailureCode.ByteBudgetExceeded), Code(await ann.WaitFor<OperationFailedEvent>()));
        ann.Client.Instantiate("Seat", Vector3.Zero, Quaternion.Identity, data: [kilobyte]);
        Assert.Equal((HubMethods.Instantiate, FailureCode.ByteBudgetExceeded), Code(await ann.WaitFor<OperationFailedEvent>()));
        // Replacing a value with a smaller one always fits.
        ann.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["a"] = "small" });
        // The room still takes writes from Ann after two refusals, and the total is counted after
        // the replacement, not as old plus new.
        await bob.WaitFor<PlayerPropertiesChangedEvent>(e => Equals(e.Changes["a"], "small"));

        // The room's budget counts everything its snapshot carries.
        for (var i = 0; i < 6; i++)
        {
            // Five values take a little over 5000 of the 6000 bytes and the players take some
            // more, so the sixth is the one refused.
            bob.Client.SetRoomProperties(new Dictionary<string, object?> { ["r" + i] = kilobyte });
        }
        var refused = await bob.WaitFor<OperationFailedEvent>();
        Assert.Equal((HubMethods.SetProperties, FailureCode.ByteBudgetExceeded), Code(refused));
        await bob.Settle();
        // Exactly five on the writer's side as well: a refused write must not stay in Bob's own
        // copy.
        Assert.Equal(5, bob.Client.Room!.CustomProperties.Count);
        await ann.Until(() => ann.Client.Room!.CustomProperties.Count == 5, "the five properties that fit");

        // A joiner that would not fit is refused; one that fits gets a snapshot within the budget.
        await using var carol = await TestPlayer.ConnectAsync(server.BaseAddress, "Carol");
        // Set before joining, so the properties come along with the join. They fit a player's 2000
        // bytes, but the room has less than 1000 left.
        carol.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["big"] = new string('c', 1900) });
        Assert.True(carol.Client.JoinRoom(name));
        var failed = await carol.WaitFor<JoinRoomFailedEvent>();
        Assert.Equal(FailureCode.ByteBudgetExceeded, failed.Code);

        var raw = await RawConnection.ConnectAsync(server.BaseAddress);
        await using var r = raw;
        await raw.Hub.SendAsync(HubMethods.JoinRoom, new JoinRoomRequest { Name = name, PlayerName = "Raw" });
        var snapshot = await raw.Joined.Task.WaitAsync(Limit);
        // Adds up the room properties and each player's properties and name, which together must
        // stay within the 6000 bytes of the room.
        Assert.InRange(snapshot.Properties!.Length + snapshot.Players!.Sum(p => p.Properties!.Length + p.Name!.Length), 1, 6000);
    }

    [Fact]
    public async Task A_joiners_snapshot_of_a_room_full_to_its_budget_fits_one_message()
    {
        const int maxMessage = 8192;
        await using var server = await EmbeddedMultiplayerServer.StartAsync(new MultiplayerOptions
        {
            Limits = { MaxMessageBytes = maxMessage, MaxRoomBytes = maxMessage - 2048, MaxPlayerBytes = 4096 },
            RoomListInterval = TimeSpan.FromMilliseconds(20),
        });
        var name = ServiceFixture.UniqueRoom();
        await using var ann = await TestPlayer.InRoomAsync(server.BaseAddress, "Ann", name, create: true);
        await using var bob = await TestPlayer.InRoomAsync(server.BaseAddress, "Bob", name, create: false);
        ann.Client.SetRoomProperties(new Dictionary<string, object?> { ["chipsList"] = Enumerable.Range(0, 40).Select(i => $"{i % 6 + 1}_{i % 3 + 1}_2").ToArray() });

        // Small objects until the room is refused them: the fixed part of each counts, not only its data.
        foreach (var player in new[] { ann, bob })
        {
            for (var i = 0; i < 64; i++)
            {
                player.Client.Instantiate("BetPositionChipMultiplayer", new Vector3(i, 0, 1), Quaternion.Identity, data: [i, "4_2_1"]);
                await Task.Delay(10);
            }
            Assert.Equal(FailureCode.ByteBudgetExceeded, (await player.WaitFor<OperationFailedEvent>(e => e.Operation == HubMethods.Instantiate)).Code);
        }
        await bob.Settle();
        // One object less makes room for one more player, once the service has taken it away (Ann hears of it).
        var gone = bob.Client.Objects.First(o => o.IsMine).ViewId;
        Assert.True(bob.Client.DestroyObject(gone));
        await ann.WaitFor<ObjectDestroyedEvent>(e => e.ViewId == gone);

        var raw = await RawConnection.ConnectAsync(server.BaseAddress);
        await using var r = raw;
        await raw.Hub.SendAsync(HubMethods.JoinRoom, new JoinRoomRequest { Name = name, PlayerName = "Raw" });
        var snapshot = await raw.Joined.Task.WaitAsync(Limit);
        Assert.True(snapshot.Objects!.Length > 20);
        var bytes = MessagePack.MessagePackSerializer.Serialize(snapshot, MessagePack.Resolvers.ContractlessStandardResolver.Options);
        Assert.InRange(bytes.Length, maxMessage / 2, maxMessage);
    }

    [Fact]
    public async Task Silent_connections_are_closed_and_their_seat_is_left_as_by_a_disconnection()
    {
        // Two separate limits: 300 ms to say hello, and 800 ms of silence for a connection that
        // has done so.
        await using var server = await EmbeddedMultiplayerServer.StartAsync(new MultiplayerOptions
        {
            Limits = { HelloTimeoutMs = 300, KeepAliveMs = 800 },
            RoomListInterval = TimeSpan.FromMilliseconds(20),
        });
        var name = ServiceFixture.UniqueRoom();
        await using var ann = await TestPlayer.InRoomAsync(server.BaseAddress, "Ann", name, create: true);
        // This one never says hello and falls to the first limit; the next one joins the room,
        // then goes silent and falls to the second.
        await using var mute = await RawConnection.ConnectAsync(server.BaseAddress, hello: false);
        await using var idle = await RawConnection.ConnectAsync(server.BaseAddress);
        await idle.Hub.SendAsync(HubMethods.JoinRoom, new JoinRoomRequest { Name = name, PlayerName = "Idle" });
        await idle.Joined.Task.WaitAsync(Limit);

        // Ann's client pings every 2 s, longer than this window, so she keeps talking herself.
        var closed = Task.WhenAll(mute.Closed.Task, idle.Closed.Task);
        var deadline = DateTime.UtcNow + Limit;
        // Sends a call about every 100 ms, well inside the 800 ms window, until both silent
        // connections are closed.
        while (!closed.IsCompleted)
        {
            Assert.True(DateTime.UtcNow < deadline, "the silent connections were not closed");
            ann.Client.Rpc(1, "gotChatdata", "still here", "Ann");
            await ann.Settle(100);
        }

        Assert.Equal(MultiplayerClientState.InRoom, ann.Client.State);
        // The connection is told why before it is closed: a failure of the hello operation.
        Assert.Contains(mute.Failures, f => f.Operation == HubMethods.Hello && f.Code == FailureCode.NotConnected);
        // The room was created without a hold time, so the silent player leaves at once and only
        // Ann is counted.
        await ann.WaitFor<PlayerLeftEvent>(e => e.Player.Name == "Idle");
        Assert.Equal(1, ann.Client.Room!.PlayerCount);
    }

    [Fact]
    public async Task A_stock_client_that_only_sends_its_protocol_pings_stays_connected()
    {
        await using var server = await EmbeddedMultiplayerServer.StartAsync(new MultiplayerOptions
        {
            // The stock client looks at its ping timer once a second: the window holds two of its pings.
            Limits = { HelloTimeoutMs = 300, KeepAliveMs = 2500 },
        });
        await using var pinging = await RawConnection.ConnectAsync(server.BaseAddress, keepAlive: TimeSpan.FromMilliseconds(200));
        await using var silent = await RawConnection.ConnectAsync(server.BaseAddress);

        // The silent one is closed after the window, and a second one opened then after another: by then the
        // one that only pinged has been quiet for two windows.
        await silent.Closed.Task.WaitAsync(Limit);
        await using var later = await RawConnection.ConnectAsync(server.BaseAddress);
        await later.Closed.Task.WaitAsync(Limit);
        Assert.False(pinging.Closed.Task.IsCompleted, "the pinging connection was closed");
        Assert.Equal(HubConnectionState.Connected, pinging.Hub.State);
        Assert.DoesNotContain(pinging.Failures, f => f.Code == FailureCode.NotConnected);
    }

    /// <summary>
    /// Pairs operation and code so that one assertion compares both.
    /// </summary>
    private static (string, FailureCode) Code(OperationFailedEvent e) => (e.Operation, e.Code);
}
