using DerbyNight.Multiplayer.Client.Events;
using DerbyNight.Multiplayer.Protocol;
using Microsoft.AspNetCore.SignalR.Client;

namespace DerbyNight.Multiplayer.Tests;

/// <summary>Bad, oversized and flooding clients are refused or dropped; their room goes on for the others.</summary>
public sealed class AbuseTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    private async Task<(TestPlayer Ann, TestPlayer Bob, RawConnection Raw, string Room)> RoomWithIntruderAsync()
    {
        var name = ServiceFixture.UniqueRoom();
        var ann = await TestPlayer.InRoomAsync(service.Address, "Ann", name, create: true);
        var bob = await TestPlayer.InRoomAsync(service.Address, "Bob", name, create: false);
        var raw = await RawConnection.ConnectAsync(service.Address);
        await raw.Hub.SendAsync(HubMethods.JoinRoom, new JoinRoomRequest { Name = name, PlayerName = "Raw" });
        await raw.Joined.Task.WaitAsync(TimeSpan.FromSeconds(10));
        await ann.WaitFor<PlayerEnteredEvent>(e => e.Player.Name == "Raw");
        return (ann, bob, raw, name);
    }

    private static async Task RoomStillWorksAsync(TestPlayer ann, TestPlayer bob)
    {
        var text = Guid.NewGuid().ToString();
        ann.Client.Rpc(1, "gotChatdata", text, "Ann");
        await bob.WaitFor<RpcReceivedEvent>(e => Equals(e.Args[0], text));
        bob.Client.SetRoomProperties(new Dictionary<string, object?> { ["check"] = text });
        await ann.WaitFor<RoomPropertiesChangedEvent>(e => Equals(e.Changes["check"], text));
    }

    public static TheoryData<string, object?[]> MalformedRequests => new()
    {
        { HubMethods.SetProperties, [new SetPropertiesRequest { RequestId = 1, Changes = [1, 2, 3] }] },
        { HubMethods.SetProperties, [new SetPropertiesRequest { Changes = [0x7F] }] },
        { HubMethods.Rpc, [new RpcRequest { ViewId = 1, Method = "x", Args = [1, 99] }] },
        { HubMethods.Rpc, [new RpcRequest { ViewId = 1, Method = "x", Args = [1, 4, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F] }] },
        { HubMethods.Rpc, [new RpcRequest { ViewId = 1, Method = "" }] },
        { HubMethods.Instantiate, [new InstantiateRequest { ViewId = 5, Template = "T" }] },
        { HubMethods.Instantiate, [new InstantiateRequest { ViewId = 30_001, Template = "T", Position = [0, 0] }] },
        { HubMethods.Instantiate, [new InstantiateRequest { ViewId = 30_001, Template = "T", Position = [float.NaN, 0, 0] }] },
        { HubMethods.SendStates, [new StateBatch { Entries = [new StateEntry { ViewId = 1, Data = [200] }] }] },
        { HubMethods.LoadScene, [new string('s', 500)] },
        { HubMethods.CreateRoom, [new CreateRoomRequest { Name = "x" }] },
        { HubMethods.SetPlayerName, [new string('n', 65)] },
    };

    [Theory]
    [MemberData(nameof(MalformedRequests))]
    public async Task A_malformed_request_is_refused_and_the_sender_stays(string method, object?[] args)
    {
        var (ann, bob, raw, _) = await RoomWithIntruderAsync();
        await using var a = ann;
        await using var b = bob;
        await using var r = raw;

        await raw.Hub.SendCoreAsync(method, args);
        var failure = await raw.NextFailureAsync();
        Assert.Equal(method, failure.Operation);
        Assert.NotEqual(FailureCode.None, failure.Code);
        await RoomStillWorksAsync(ann, bob);
        Assert.False(raw.Closed.Task.IsCompleted);
        Assert.Equal(3, ann.Client.Room!.PlayerCount);
    }

    [Fact]
    public async Task Arguments_of_the_wrong_shape_and_unknown_operations_change_nothing()
    {
        var (ann, bob, raw, _) = await RoomWithIntruderAsync();
        await using var a = ann;
        await using var b = bob;
        await using var r = raw;
        await raw.Hub.SendCoreAsync(HubMethods.Rpc, [42]);
        await raw.Hub.SendCoreAsync(HubMethods.SetProperties, ["text", 1, 2]);
        await raw.Hub.SendCoreAsync("DropTheDatabase", []);
        await RoomStillWorksAsync(ann, bob);
        Assert.Empty(ann.All<OperationFailedEvent>());
    }

    [Fact]
    public async Task Requests_before_the_hello_are_refused()
    {
        await using var raw = await RawConnection.ConnectAsync(service.Address, hello: false);
        await raw.Hub.SendAsync(HubMethods.CreateRoom, new CreateRoomRequest { Name = "early" });
        Assert.Equal(FailureCode.NotConnected, (await raw.NextFailureAsync()).Code);
    }

    [Fact]
    public async Task An_oversized_message_drops_its_sender_and_the_room_goes_on()
    {
        var (ann, bob, raw, _) = await RoomWithIntruderAsync();
        await using var a = ann;
        await using var b = bob;
        await using var r = raw;
        var huge = ValueCodec.EncodeList([new string('x', 100_000)]);
        try
        {
            await raw.Hub.SendAsync(HubMethods.Rpc, new RpcRequest { ViewId = 1, Method = "gotChatdata", Args = huge });
        }
        catch (Exception)
        {
            // The service may close the connection while the frame is still being written.
        }
        await raw.Closed.Task.WaitAsync(TimeSpan.FromSeconds(10));
        await ann.WaitFor<PlayerLeftEvent>(e => e.Player.Name == "Raw");
        Assert.Empty(ann.All<RpcReceivedEvent>());
        await RoomStillWorksAsync(ann, bob);
    }

    [Fact]
    public async Task The_client_library_refuses_to_send_unsupported_values()
    {
        var name = ServiceFixture.UniqueRoom();
        await using var ann = await TestPlayer.InRoomAsync(service.Address, "Ann", name, create: true);
        Assert.Throws<ArgumentException>(() => ann.Client.Rpc(1, "x", new object()));
        Assert.Throws<ArgumentException>(() => ann.Client.SetRoomProperties(new Dictionary<string, object?> { ["d"] = DateTime.UnixEpoch }));
    }

    [Fact]
    public async Task A_flood_is_refused_then_dropped_and_the_room_goes_on()
    {
        var (ann, bob, raw, _) = await RoomWithIntruderAsync();
        await using var a = ann;
        await using var b = bob;
        await using var r = raw;
        var sending = Task.Run(async () =>
        {
            try
            {
                for (var i = 0; i < 2_000 && !raw.Closed.Task.IsCompleted; i++)
                {
                    await raw.Hub.SendAsync(HubMethods.Rpc, new RpcRequest { ViewId = 1, Method = "spam", Args = ValueCodec.EncodeList([i]) });
                }
            }
            catch (Exception)
            {
                // Dropped mid-flood.
            }
        });
        await raw.Closed.Task.WaitAsync(TimeSpan.FromSeconds(15));
        await sending;
        Assert.Contains(raw.Failures, f => f.Code == FailureCode.RateLimited);
        await ann.WaitFor<PlayerLeftEvent>(e => e.Player.Name == "Raw");
        await RoomStillWorksAsync(ann, bob);
        // What got through stayed within the per-second allowance.
        Assert.InRange(ann.All<RpcReceivedEvent>().Count(e => e.Method == "spam"), 1, ann.Client.Limits!.MaxMessagesPerSecond * 3);
    }

    public static TheoryData<string, object?[]> CallsThatReachNoOperation => new()
    {
        { "DropTheDatabase", [] },
        { HubMethods.Rpc, [42, "text"] },
        { HubMethods.SetProperties, ["text", 1, 2] },
    };

    [Theory]
    [MemberData(nameof(CallsThatReachNoOperation))]
    public async Task A_flood_of_calls_that_reach_no_operation_is_dropped_like_any_flood(string method, object?[] args)
    {
        var (ann, bob, raw, _) = await RoomWithIntruderAsync();
        await using var a = ann;
        await using var b = bob;
        await using var r = raw;
        var sending = Task.Run(async () =>
        {
            try
            {
                for (var i = 0; i < 5_000 && !raw.Closed.Task.IsCompleted; i++)
                {
                    await raw.Hub.SendCoreAsync(method, args);
                }
            }
            catch (Exception)
            {
                // Dropped mid-flood.
            }
        });
        await raw.Closed.Task.WaitAsync(TimeSpan.FromSeconds(15));
        await sending;
        await ann.WaitFor<PlayerLeftEvent>(e => e.Player.Name == "Raw");
        await RoomStillWorksAsync(ann, bob);
    }
}
