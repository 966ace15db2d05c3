using System.Numerics;
using DerbyNight.Game.platform;

namespace DerbyNight.Game.Tests.Multiplayer;

public sealed class MultiplayerServiceTests
{
    /// <summary>
    /// The last part is six hex digits of a fresh GUID, so each call gives a new room name; a test
    /// must keep the result and pass the same string to both players.
    /// </summary>
    private static string Room() => "[0][LNX]Room_" + Guid.NewGuid().ToString("N")[..6];

    [Fact]
    public async Task The_room_scene_loads_for_everyone_and_a_late_joiner_enters_the_loaded_map()
    {
        await using var world = await MultiplayerWorld.StartAsync();
        var (annRuntime, ann) = world.AddGame("[LNX]Ann");
        var (bobRuntime, bob) = world.AddGame("[LNX]Bob");
        var room = Room();
        await world.InRoomAsync(ann, room, create: true);

        ann.IsMessageQueueRunning = false; // as the lobby's LoadMap does
        Assert.True(ann.LoadLevel(TestScenes.Map));
        // The test never turns the message queue back on itself, so this wait ends only if loading
        // the level does so.
        await world.Until(() => annRuntime.Scenes.ActiveSceneName == TestScenes.Map && ann.IsMessageQueueRunning, "master in the map");

        // Bob never calls LoadLevel; joining alone has to bring him to the map Ann has already
        // loaded.
        await world.InRoomAsync(bob, room, create: false);
        await world.Until(() => bobRuntime.Scenes.ActiveSceneName == TestScenes.Map, "joiner in the map");
        // This recorder belongs to the map scene's object, so it can hold the joined callback only
        // if that callback is delivered after the map has replaced the lobby.
        var recorder = bobRuntime.Find("GameController")!.GetComponent<CallbackRecorder>()!;
        await world.Until(() => recorder.Calls.Contains("joined " + room), "joined-room callback in the map scene");

        // The scene's own view belongs to the master.
        Assert.True(annRuntime.Find("GameController")!.GetComponent<NetworkedView>()!.IsMine);
        Assert.False(bobRuntime.Find("GameController")!.GetComponent<NetworkedView>()!.IsMine);
        Assert.Equal("[LNX]Ann", bobRuntime.Find("GameController")!.GetComponent<NetworkedView>()!.Owner!.Name);
    }

    [Fact]
    public async Task Remote_calls_run_by_name_on_the_views_object_on_every_client_with_typed_arguments()
    {
        await using var world = await MultiplayerWorld.StartAsync();
        var (annRuntime, ann) = world.AddGame("Ann");
        var (bobRuntime, bob) = world.AddGame("Bob");
        var room = Room();
        await world.InRoomAsync(ann, room, create: true);
        ann.LoadLevel(TestScenes.Map);
        await world.InRoomAsync(bob, room, create: false);
        await world.Until(() => bobRuntime.Scenes.ActiveSceneName == TestScenes.Map && bob.IsMessageQueueRunning, "both in the map");

        var bobView = bobRuntime.Find("GameController")!.GetComponent<NetworkedView>()!;
        Assert.True(bobView.Rpc("instantiateBetChip", "4_2", 2));
        annRuntime.Find("GameController")!.GetComponent<NetworkedView>()!.Rpc("executeCountDownStart");
        // The handler takes a single string array, so the two loose strings must reach it as one:
        // val[0] is "Hi!" and val[1] is "Bob", recorded as "chat [Bob]Hi!".
        bobView.Rpc("gotChatdata", "Hi!", "Bob");
        bobView.Rpc("startRace", new[] { 5f, 6f, 7f, 5.5f, 6.5f, 6.9f });

        string[] expected = ["chip 4_2 seat 2", "countdown by Ann", "chat [Bob]Hi!", "race 5,6,7,5.5,6.5,6.9"];
        foreach (var runtime in new[] { annRuntime, bobRuntime })
        {
            var probe = runtime.Find("GameController")!.GetComponent<TableProbe>()!;
            await world.Until(() => probe.Calls.Count == 4, "all four calls");
            // Ann and Bob send independently, so the order in which their calls interleave is not
            // fixed; sorting both sides checks the content only.
            Assert.Equal(expected.Order(), probe.Calls.Order());
        }
        // Whatever the order was, both clients must have run the calls in the same one, so these
        // lists are compared unsorted.
        Assert.Equal(
            annRuntime.Find("GameController")!.GetComponent<TableProbe>()!.Calls,
            bobRuntime.Find("GameController")!.GetComponent<TableProbe>()!.Calls);
    }

    [Fact]
    public async Task A_networked_object_has_a_copy_on_every_client_and_its_state_streams_to_them()
    {
        await using var world = await MultiplayerWorld.StartAsync();
        var (annRuntime, ann) = world.AddGame("Ann");
        var (bobRuntime, bob) = world.AddGame("Bob");
        var room = Room();
        await world.InRoomAsync(ann, room, create: true);
        await world.InRoomAsync(bob, room, create: false);

        var seat = bob.Instantiate(TestScenes.Seat, new Vector3(2, 0, 1), Quaternion.Identity)!;
        var mine = seat.GetComponent<SeatProbe>()!;
        Assert.True(mine.MineAtCreation);
        var viewId = seat.GetComponent<NetworkedView>()!.ViewId;
        Assert.Equal(viewId, mine.ViewIdAtCreation);

        await world.Until(() => ann.GetView(viewId) is not null, "Ann's copy");
        var copy = ann.GetView(viewId)!;
        Assert.False(copy.GetComponent<SeatProbe>()!.MineAtCreation);
        Assert.Equal("Bob", copy.Owner!.Name);
        Assert.Equal(new Vector3(2, 0, 1), copy.GameObject.Position);
        Assert.Single(bobRuntime.AllObjects(), o => o.GetComponent<NetworkedView>()?.ViewId == viewId);

        // A second of game time at 10 sends a second; the copy reads them in order and follows its owner. The
        // first reads may still be from before the move (the owner sends from its creation on, while the copy
        // is on its way), so the copy is waited for until it has caught up.
        seat.GetComponent<NetworkedTransformSync>()!.SetSynchronizedValues(new Vector3(1, 0, 0), 0);
        mine.Move(new Vector3(5, 0, 1));
        await world.Until(() => copy.GetComponent<SeatProbe>()!.Read.Count >= 5 && copy.GameObject.Position.X > 4.5f, "state arriving and the copy following");
        var read = copy.GetComponent<SeatProbe>()!.Read;
        Assert.Equal(Enumerable.Range(1, read.Count), read);

        // The copy goes with its owner.
        bob.LeaveRoom();
        await world.Until(() => ann.GetView(viewId) is null, "copy destroyed");
        Assert.DoesNotContain(annRuntime.AllObjects(), o => o.Name == TestScenes.Seat && !o.IsDestroyed);
        // Out of the room, the leaver keeps no networked copies either.
        await world.Until(() => bob.GetView(viewId) is null, "leaver's own copy gone");
        Assert.DoesNotContain(bobRuntime.AllObjects(), o => o.Name == TestScenes.Seat && !o.IsDestroyed);
    }

    [Fact]
    public async Task Players_master_and_properties_reach_the_game_through_the_interface()
    {
        await using var world = await MultiplayerWorld.StartAsync();
        var (annRuntime, ann) = world.AddGame("Ann");
        var (_, bob) = world.AddGame("Bob");
        var room = Room();
        // Set before Bob is in a room, so the properties have to travel with his join for Ann to
        // read them from his player entry.
        bob.SetLocalPlayerProperties(new Dictionary<string, object?> { ["pcountry"] = "IT", ["playerCash"] = 1000f });
        await world.InRoomAsync(ann, room, create: true);
        await world.InRoomAsync(bob, room, create: false);
        await world.Until(() => ann.PlayerList.Count == 2, "two players");
        Assert.Equal(["Ann", "Bob"], ann.PlayerList.Select(p => p.Name));
        Assert.Equal("IT", ann.PlayerList[1].CustomProperties["pcountry"]);
        Assert.True(ann.IsMasterClient);

        IMultiplayerService game = bob;
        // Calls through the interface type, as game code does. The result must not be 0, and Ann
        // then has to see the new key in her own copy of the room.
        Assert.NotEqual(0, game.SetRoomProperties(new Dictionary<string, object?> { ["chipsList"] = new[] { "0", "1_1_2" } }));
        await world.Until(() => ann.CurrentRoom!.CustomProperties.ContainsKey("chipsList"), "room property");

        // No level is loaded in this test, so Ann is still in the lobby scene and its recorder
        // holds her callbacks.
        var recorder = annRuntime.Find("LobbyController")!.GetComponent<CallbackRecorder>()!;
        Assert.Contains("entered Bob", recorder.Calls);
        ann.Disconnect();
        // With Ann gone, Bob is the only player left and the master role has to pass to him.
        await world.Until(() => bob.IsMasterClient, "Bob master");
    }

    [Theory]
    [InlineData(TestScenes.Lobby)]
    [InlineData("NoSuchScene")]
    public async Task A_master_loading_any_scene_but_the_rooms_map_leaves_every_player_where_they_are(string elsewhere)
    {
        await using var world = await MultiplayerWorld.StartAsync();
        var (bobRuntime, bob) = world.AddGame("Bob");
        var warnings = new List<string>();
        bobRuntime.Log.AddSink((level, line) => warnings.Add(line));
        var events = new List<DerbyNight.Multiplayer.Client.Events.MultiplayerEvent>();
        var room = Room();
        var raw = await world.RawAsync(room, create: true, events);
        Assert.True(raw.LoadScene(TestScenes.Map));
        raw.NotifySceneLoaded();
        await world.InRoomAsync(bob, room, create: false);
        await world.Until(() => bobRuntime.Scenes.ActiveSceneName == TestScenes.Map && bob.IsMessageQueueRunning, "Bob in the room's map");

        // The master sends the room elsewhere, then a line: the line arrives, and Bob is still in the map.
        Assert.True(raw.LoadScene(elsewhere));
        raw.NotifySceneLoaded();
        raw.Rpc(1, "gotChatdata", "still here?", "Raw");
        var probe = bobRuntime.Find("GameController")!.GetComponent<TableProbe>()!;
        await world.Until(() => probe.Calls.Contains("chat [Raw]still here?"), "the line after the scene load");
        Assert.Equal(TestScenes.Map, bobRuntime.Scenes.ActiveSceneName);
        Assert.True(bob.IsMessageQueueRunning);
        Assert.True(bob.InRoom);
        Assert.Empty(bobRuntime.ComponentFaults);
        Assert.Contains(warnings, l => l.Contains("scene load to a scene that is not the room's map", StringComparison.Ordinal));
    }
}
