using System.Numerics;
using DerbyNight.Multiplayer.Client.Events;
using DerbyNight.Multiplayer.Protocol;

namespace DerbyNight.Multiplayer.Tests;

public sealed class SceneAndObjectTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    [Fact]
    public async Task A_late_joiner_loads_the_rooms_scene_first_then_gets_properties_and_live_objects()
    {
        var name = ServiceFixture.UniqueRoom();
        await using var ann = await TestPlayer.InRoomAsync(service.Address, "Ann", name, create: true,
            properties: new Dictionary<string, object?> { ["mapSceneToLoad"] = "MultiplayerMap_0" });
        Assert.True(ann.Client.LoadScene("MultiplayerMap_0"));
        Assert.False(ann.Client.IsMessageQueueRunning);
        ann.Client.NotifySceneLoaded();
        var seat = ann.Client.Instantiate("PlayerSeat", new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(1, 0, 0));
        Assert.Equal(ViewIds.PerActor + 1, seat);
        var created = await ann.WaitFor<ObjectInstantiatedEvent>();
        Assert.True(created.Object.IsMine);
        Assert.True(ann.Client.IsMine(seat));

        await using var bob = await TestPlayer.ConnectAsync(service.Address, "Bob");
        bob.AutoCompleteSceneLoads = false;
        bob.Client.JoinRoom(name);
        var load = await bob.WaitFor<LoadSceneEvent>();
        Assert.Equal("MultiplayerMap_0", load.Scene);
        Assert.False(bob.Client.IsMessageQueueRunning);
        // While the scene loads, nothing else is handed out, though the room has state for the joiner.
        Assert.Equal("MultiplayerMap_0", bob.Client.Room!.CustomProperties["mapSceneToLoad"]);
        await bob.Until(() => bob.Client.ReceivedNotHandedOut >= 1, "the room's state received and held");
        bob.Pump();
        Assert.IsType<LoadSceneEvent>(bob.Log[^1]);
        Assert.Empty(bob.All<JoinedRoomEvent>());

        bob.Client.NotifySceneLoaded();
        await bob.WaitFor<JoinedRoomEvent>();
        var copy = await bob.WaitFor<ObjectInstantiatedEvent>();
        Assert.Equal(seat, copy.Object.ViewId);
        Assert.Equal("PlayerSeat", copy.Object.Template);
        Assert.Equal(new Vector3(1, 2, 3), copy.Object.Position);
        Assert.False(copy.Object.IsMine);
        Assert.Equal(1, bob.Client.OwnerOf(seat));
        Assert.Equal("MultiplayerMap_0", bob.Client.Room.Scene);
    }

    [Fact]
    public async Task Dispatch_waits_while_a_scene_loads_so_nothing_reaches_the_old_scene()
    {
        var name = ServiceFixture.UniqueRoom();
        await using var ann = await TestPlayer.InRoomAsync(service.Address, "Ann", name, create: true);
        await using var bob = await TestPlayer.InRoomAsync(service.Address, "Bob", name, create: false);
        bob.AutoCompleteSceneLoads = false;

        ann.Client.LoadScene("MultiplayerMap_1");
        ann.Client.NotifySceneLoaded();
        ann.Client.Rpc(1, "executeCountDownStart");
        ann.Client.SetRoomProperties(new Dictionary<string, object?> { ["phase"] = 1 });

        await bob.WaitFor<LoadSceneEvent>(e => e.Scene == "MultiplayerMap_1");
        await bob.Until(() => bob.Client.ReceivedNotHandedOut >= 2, "the call and the property change received and held");
        bob.Pump();
        Assert.Empty(bob.All<RpcReceivedEvent>());
        Assert.False(bob.Client.Room!.CustomProperties.ContainsKey("phase"));

        bob.Client.NotifySceneLoaded();
        await bob.WaitFor<RpcReceivedEvent>(e => e.Method == "executeCountDownStart");
        await bob.WaitFor<RoomPropertiesChangedEvent>();
        Assert.Equal(1, bob.Client.Room.CustomProperties["phase"]);
    }

    [Fact]
    public async Task The_game_can_pause_dispatch_itself()
    {
        var name = ServiceFixture.UniqueRoom();
        await using var ann = await TestPlayer.InRoomAsync(service.Address, "Ann", name, create: true);
        await using var bob = await TestPlayer.InRoomAsync(service.Address, "Bob", name, create: false);
        bob.Client.IsMessageQueueRunning = false;
        ann.Client.Rpc(1, "gotChatdata", "Hi!", "Ann");
        await bob.Until(() => bob.Client.ReceivedNotHandedOut >= 1, "the call received and held");
        bob.Pump();
        Assert.Empty(bob.All<RpcReceivedEvent>());
        bob.Client.IsMessageQueueRunning = true;
        await bob.WaitFor<RpcReceivedEvent>();
    }

    [Fact]
    public async Task Only_the_master_loads_a_scene_for_the_room()
    {
        var name = ServiceFixture.UniqueRoom();
        await using var ann = await TestPlayer.InRoomAsync(service.Address, "Ann", name, create: true);
        await using var bob = await TestPlayer.InRoomAsync(service.Address, "Bob", name, create: false);
        Assert.False(bob.Client.LoadScene("Elsewhere"));
        Assert.True(bob.Client.IsMessageQueueRunning);
        await ann.Settle(100);
        Assert.Empty(ann.All<LoadSceneEvent>());
    }

    [Fact]
    public async Task Objects_are_destroyed_with_their_owners_departure()
    {
        var name = ServiceFixture.UniqueRoom();
        await using var ann = await TestPlayer.InRoomAsync(service.Address, "Ann", name, create: true);
        await using var bob = await TestPlayer.InRoomAsync(service.Address, "Bob", name, create: false);
        var annSeat = ann.Client.Instantiate("PlayerSeat", Vector3.Zero, Quaternion.Identity);
        var bobSeat = bob.Client.Instantiate("PlayerSeat", Vector3.UnitX, Quaternion.Identity);
        await ann.Until(() => ann.Client.Objects.Count == 2, "two objects");

        bob.Client.LeaveRoom();
        var destroyed = await ann.WaitFor<ObjectDestroyedEvent>();
        Assert.Equal(bobSeat, destroyed.ViewId);
        await ann.WaitFor<PlayerLeftEvent>();
        Assert.Equal([annSeat], ann.Client.Objects.Select(o => o.ViewId));

        // An object can also be destroyed by its owner alone.
        await using var cid = await TestPlayer.InRoomAsync(service.Address, "Cid", name, create: false);
        await cid.WaitFor<ObjectInstantiatedEvent>();
        cid.Client.DestroyObject(annSeat);
        Assert.Equal(FailureCode.NotOwner, (await cid.WaitFor<OperationFailedEvent>()).Code);
        ann.Client.DestroyObject(annSeat);
        await cid.WaitFor<ObjectDestroyedEvent>(e => e.ViewId == annSeat);
        Assert.Empty(cid.Client.Objects);
    }

    [Fact]
    public async Task A_scene_view_belongs_to_the_master()
    {
        var name = ServiceFixture.UniqueRoom();
        await using var ann = await TestPlayer.InRoomAsync(service.Address, "Ann", name, create: true);
        await using var bob = await TestPlayer.InRoomAsync(service.Address, "Bob", name, create: false);
        Assert.True(ann.Client.IsMine(1));
        Assert.False(bob.Client.IsMine(1));
        Assert.Equal(1, bob.Client.OwnerOf(1));
        await ann.DisposeAsync();
        await bob.WaitFor<MasterSwitchedEvent>();
        Assert.True(bob.Client.IsMine(1));
    }
}
