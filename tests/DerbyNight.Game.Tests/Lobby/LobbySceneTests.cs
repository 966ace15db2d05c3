using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.multiplayer.lobby;
using DerbyNight.Game.platform;
using DerbyNight.Multiplayer.Server;

namespace DerbyNight.Game.Tests.Lobby;

public sealed class LobbySceneTests
{
    [Fact]
    public async Task The_census_visits_five_regions_shows_ping_bands_and_room_counts_and_blocks_slow_regions()
    {
        var options = new MultiplayerOptions();
        // Later regions carry the delays: the first connection of a run also pays for setting up the client.
        options.Latency["jp"] = TimeSpan.FromMilliseconds(250);
        // At 700 ms us must pass the limit of 500 and end up blocked, while 250 ms takes jp out of
        // the green band, which ends below 150.
        options.Latency["us"] = TimeSpan.FromMilliseconds(700);
        await using var world = await LobbyWorld.StartAsync(options);
        // This one room is what the census must find: a 1 at au's position and zeros elsewhere.
        await world.OpenRoomAsync("au", "[0][DEV]Early");
        var ann = world.AddPlayer("Ann");
        await world.Frames(2);

        await world.Click(ann, "BUTTON_PLAY_MULTIPLAYER");

        // The slow regions come last, so their results cannot be in yet.
        foreach (var name in new[] { "ButtonJAPAN", "ButtonUSA" })
        {
            Assert.False(ann.Object(name).GetComponent<Button>()!.Interactable, name + " pressable before its result");
            Assert.Equal(KTLobbyRules.grey, ann.Object(name).FindChild("Label")!.GetComponent<Text>()!.Color);
        }

        // canClick turns true when the whole census is over, not when a single region is done.
        await world.Until(() => ann.Lobby.canClick, "census end");
        var lobby = ann.Lobby;
        Assert.Equal(KTRegionList.none, lobby.Current_KTRegion);
        Assert.Equal([0, 1, 0, 0, 0], lobby.roomsList!);
        // The lower bounds sit under the configured delays, 200 for 250 and 500 for 700. The wide
        // upper bounds let a slow machine pass, while eu, which has no delay, has to stay
        // playable.
        Assert.InRange(lobby.pingList![(int)KTRegionList.jp], 200, 10_000);
        Assert.InRange(lobby.pingList[(int)KTRegionList.us], 500, 10_000);
        Assert.InRange(lobby.pingList[(int)KTRegionList.eu], 0, 499);
        Assert.Equal("Done....", ann.TextOf("LabelLOADING"));
        // The census does not keep its last connection; entering a region connects again.
        Assert.False(ann.Service.IsConnected);

        foreach (var row in KTLobbyRules.regions)
        {
            // Real timings differ from run to run, so the expected text, colour and button state
            // are worked out from the ping the lobby measured.
            int ping = lobby.pingList[(int)row.region];
            var pingLabel = ann.Label(row.pingLabel);
            Assert.Equal("Ping : " + ping, pingLabel.Content);
            Assert.Equal(KTLobbyRules.colorOf(KTLobbyRules.pingBand(ping)), pingLabel.Color);
            Assert.Equal("Games : " + lobby.roomsList![(int)row.region], ann.TextOf(row.roomsLabel));
            bool playable = ping < 500;
            Assert.Equal(playable, ann.Object(row.button).GetComponent<Button>()!.Interactable);
            Assert.Equal(playable ? KTLobbyRules.green : KTLobbyRules.grey, ann.Object(row.button).FindChild("Label")!.GetComponent<Text>()!.Color);
        }

        Assert.False(ann.Object("ButtonUSA").GetComponent<Button>()!.Interactable);
        Assert.Equal(KTLobbyRules.red, ann.Label("LabelUSA_PING").Color);
    }

    [Fact]
    public async Task A_second_room_list_while_a_region_is_measured_counts_that_region_once()
    {
        await using var world = await LobbyWorld.StartAsync();
        await world.OpenRoomAsync("au", "[1][DEV]Down");
        var ann = world.AddPlayer("Ann");
        // The lobby pushes a fresh list whenever rooms change; here a second one follows every first at once.
        ann.Service.EventReceived += e =>
        {
            // While waitingForRealRoomsList is false the lists belong to the census; once it is
            // true they fill the room panel and must not be doubled here.
            if (e is NetEvent.RoomListUpdated list && !ann.Lobby.waitingForRealRoomsList)
            {
                // Calls the lobby's handler directly with the same rooms, inside the same event,
                // so no frame passes between the two lists.
                ann.Lobby.OnRoomListUpdate(list.Rooms);
            }
        };

        await world.CensusDone(ann);
        // Counting twice would show 2 for au, and stepping on twice would leave a region without
        // its ping text.
        Assert.Equal([0, 1, 0, 0, 0], ann.Lobby.roomsList!);
        Assert.All(KTLobbyRules.regions, row => Assert.StartsWith("Ping : ", ann.TextOf(row.pingLabel)));
        Assert.Equal("Games : 1", ann.TextOf("LabelAU_ROOMS"));
    }

    /// <summary>
    /// Follows one room through its whole life in the lobby: Ann names it, picks a map and lands in
    /// the map scene, then Bob counts it in his census, finds it in the list and joins. Both sides
    /// are checked, because Bob's name and profile must also reach Ann's client.
    /// </summary>
    [Fact]
    public async Task A_created_room_carries_the_map_and_a_second_player_lists_joins_and_follows_into_the_map()
    {
        await using var world = await LobbyWorld.StartAsync();
        var ann = world.AddPlayer("Ann");
        var bob = world.AddPlayer("Bob");

        await world.CensusDone(ann);
        await world.Click(ann, "ButtonEU");
        Assert.False(ann.Shown("ContainerChooseMPServer"));
        Assert.True(ann.Shown("CompleteCreateRoomMultiplayer"));
        Assert.Equal(MPRegionCode.eu, KTStaticVariableMultiplayer.Of(ann.Runtime).selectedRegionCode);
        var suggested = ann.Object("InputFieldRoomName").GetComponent<InputField>()!.Text;
        Assert.Matches("^Room_[0-9]{1,3}$", suggested);
        // The slice skips the five characters of "Room_", so "Room_17" gives 17.
        Assert.InRange(int.Parse(suggested[5..]), 1, 998);
        await world.Until(() => ann.Runtime.Find(CheckForMultiplayerRooms.noRoomsItemName) != null, "the empty-list item");
        // The extra frames give a repeated refresh the chance to add a second empty-list item.
        // Destroyed objects are left out of the count, since a replaced item may still be among
        // them.
        await world.Frames(10);
        Assert.Single(ann.Runtime.AllObjects(), o => o.Name == CheckForMultiplayerRooms.noRoomsItemName && !o.IsDestroyed);

        ann.Object("InputFieldRoomName").GetComponent<InputField>()!.Text = "Derby";
        await world.Click(ann, "Toggle_Player_4");
        await world.Click(ann, "ButtonCreateRoom");
        // The name has its platform tag by now but no map index, because the map is chosen
        // afterwards; the finished name is "[0][DEV]Derby".
        Assert.Equal("[DEV]Derby", KTStaticVariableMultiplayer.Of(ann.Runtime).currentMPRoomName);
        Assert.Equal("[DEV]Ann", KTStaticVariableMultiplayer.Of(ann.Runtime).currentMPPlayerName);
        Assert.Equal(4, KTStaticVariableMultiplayer.Of(ann.Runtime).currentMPmaxPlayerNumber);
        Assert.True(ann.Shown("ChooseMapUI"));

        // Only the map whose scene this build has can be created.
        await world.Until(() => ann.Runtime.Find(LobbyPlayer.MapSceneStandIn) != null, "the map buttons");
        var maps = KTMultiplayerMaps.create();
        for (int i = 0; i < maps.Count; i++)
        {
            var card = ann.Object(maps[i].mapSceneToLoad);
            // The card's mapID text is the map's position in the list, the same number that goes
            // in front of the room name.
            Assert.Equal(i.ToString(), card.FindChild("mapID")!.GetComponent<Text>()!.Content);
            Assert.Equal(maps[i].mapName, card.FindChild("UILabelMAPNameOnChooseMapButton")!.GetComponent<Text>()!.Content);
            Assert.NotNull(card.FindChild("MapImage")!.GetComponent<RawImage>()!.Texture);
            Assert.Equal(i == 0, card.GetComponent<Button>()!.Interactable);
        }

        await world.Click(ann, LobbyPlayer.MapSceneStandIn);
        // The scene name alone is not enough: the message queue must be running too before the
        // room is read.
        await world.Until(() => ann.Runtime.Scenes.ActiveSceneName == LobbyPlayer.MapSceneStandIn && ann.Service.IsMessageQueueRunning, "Ann in the map scene");
        var room = ann.Service.CurrentRoom!;
        Assert.Equal("[0][DEV]Derby", room.Name);
        Assert.Equal(4, room.MaxPlayers);
        Assert.Equal("Horse Track", room.CustomProperties["MapName"]);
        Assert.Equal(LobbyPlayer.MapSceneStandIn, room.CustomProperties["mapSceneToLoad"]);
        Assert.Equal(string.Empty, room.CustomProperties["GameMode"]);
        // Converted before comparing, so the check does not depend on the number type the client
        // hands back; the chips below are read as a plain sequence for the same reason.
        Assert.Equal((int)RunnerToExecuteInScene.horse, Convert.ToInt32(room.CustomProperties["runnerstype"]));
        var chips = ((System.Collections.IEnumerable)room.CustomProperties["chipsList"]!).Cast<object>().ToArray();
        Assert.Equal(48, chips.Length);
        Assert.All(chips, c => Assert.Equal("0", c));
        Assert.Equal("[DEV]Ann", ann.Service.PlayerName);
        // The chosen map has to set the runner in both static stores, each with its own enum.
        Assert.Equal(RunnerToExecuteInScene.horse, KTStaticVariableMultiplayer.Of(ann.Runtime).runnerToExecuteInScene);
        Assert.Equal(RunnerType.horse, KTStaticVariable.Of(ann.Runtime).currentRunnerType);
        AssertProfileProperties(ann.Service.LocalPlayer.CustomProperties);

        await world.CensusDone(bob);
        // Ann is still in her room, so Bob's census must count it under eu.
        Assert.Equal(1, bob.Lobby.roomsList![(int)KTRegionList.eu]);
        await world.Click(bob, "ButtonEU");
        // List items are named after the display name, without the map index.
        await world.Until(() => bob.Runtime.Find("[DEV]Derby") != null, "Ann's room in Bob's list");
        var item = bob.Object("[DEV]Derby");
        // One player inside out of the four places Ann chose.
        Assert.Equal("1/4", item.FindChild("UILabelPlayersNum")!.GetComponent<Text>()!.Content);
        Assert.Equal("[DEV]Derby", item.FindChild("UILabelRoomName")!.GetComponent<Text>()!.Content);
        // The item also carries the full name, since the shown name lacks the index and would not
        // match the room on the service.
        Assert.Equal("[0][DEV]Derby", item.FindChild("mapNameToJoin")!.GetComponent<Text>()!.Content);
        Assert.Equal("mapPreview_" + LobbyPlayer.MapSceneStandIn, item.FindChild("RawImage")!.GetComponent<RawImage>()!.Texture!.Name);
        Assert.Null(bob.Runtime.Find(CheckForMultiplayerRooms.noRoomsItemName));

        await world.Click(bob, "[DEV]Derby");
        // The join may already have moved Bob on (or hidden the room panel) by the time the click returns.
        var info = bob.Runtime.Find("UILabelInfoMessageOnMPConnecting");
        if (bob.Runtime.Scenes.ActiveSceneName == MultiplayerMainMenuSceneName && info != null)
        {
            Assert.Equal("Loading game...", bob.TextOf("UILabelInfoMessageOnMPConnecting"));
        }

        await world.Until(() => bob.Runtime.Scenes.ActiveSceneName == LobbyPlayer.MapSceneStandIn && bob.Service.InRoom, "Bob in the map scene");
        Assert.Equal("[DEV]Bob", bob.Service.PlayerName);
        // Bob can appear in the list before his properties arrive, so the wait covers a property
        // as well as the count.
        await world.Until(() => ann.Service.PlayerList.Count == 2 && ann.Service.PlayerList[1].CustomProperties.ContainsKey("playerCash"), "Bob's properties at Ann's");
        Assert.Equal("[DEV]Bob", ann.Service.PlayerList[1].Name);
        AssertProfileProperties(ann.Service.PlayerList[1].CustomProperties);
    }

    [Fact]
    public async Task A_refused_room_creation_says_why_and_returns_to_the_room_list_still_connected()
    {
        await using var world = await LobbyWorld.StartAsync();
        // Ann's name becomes "[0][DEV]Taken" only after she picks map 0, so the clash comes from
        // the service at creation and not when she types the name.
        await world.OpenRoomAsync("eu", "[0][DEV]Taken");
        var ann = world.AddPlayer("Ann");
        await world.CensusDone(ann);
        await world.Click(ann, "ButtonEU");
        await world.Until(() => ann.Runtime.Find("[DEV]Taken") != null, "the taken room listed");
        ann.Object("InputFieldRoomName").GetComponent<InputField>()!.Text = "Taken";
        await world.Click(ann, "ButtonCreateRoom");
        await world.Until(() => ann.Runtime.Find(LobbyPlayer.MapSceneStandIn) != null, "the map buttons");
        await world.Click(ann, LobbyPlayer.MapSceneStandIn);

        // The refusal arrives some frames after the click; the return of the create panel is the
        // sign that it was handled.
        await world.Until(() => ann.Shown("CompleteCreateRoomMultiplayer"), "the room list again");
        Assert.Equal(KTLobbyRules.refusalText(NetFailureCode.RoomNameTaken, creating: true), ann.TextOf("UILabelInfoMessageOnMPConnecting"));
        Assert.False(ann.Shown("ChooseMapUI"));
        Assert.Equal(string.Empty, ann.TextOf("ChooseMapUIText"));
        Assert.True(ann.Service.IsConnectedAndReady);
        // The lobby must be listening for room lists again, or the list below would not be
        // rebuilt.
        Assert.True(ann.Lobby.waitingForRealRoomsList);
        await world.Until(() => ann.Runtime.Find("[DEV]Taken") != null, "the list rebuilt");

        // A new name goes through from there.
        ann.Object("InputFieldRoomName").GetComponent<InputField>()!.Text = "Free";
        await world.Click(ann, "ButtonCreateRoom");
        await world.Click(ann, LobbyPlayer.MapSceneStandIn);
        await world.Until(() => ann.Runtime.Scenes.ActiveSceneName == LobbyPlayer.MapSceneStandIn, "Ann in her room");
        Assert.Equal("[0][DEV]Free", ann.Service.CurrentRoom!.Name);
    }

    [Fact]
    public async Task Rooms_of_maps_this_build_lacks_cannot_be_joined_and_foreign_names_are_not_listed()
    {
        await using var world = await LobbyWorld.StartAsync();
        // Three kinds of room: a known map whose scene is not registered here, a name without an
        // index, and an index that parses but has no map in the list.
        await world.OpenRoomAsync("eu", "[1][DEV]Robots");
        await world.OpenRoomAsync("eu", "Plain name");
        await world.OpenRoomAsync("eu", "[9][DEV]Future");
        var ann = world.AddPlayer("Ann");
        await world.CensusDone(ann);
        // The census counts rooms without reading their names, so all three are included although
        // one is listed later.
        Assert.Equal(3, ann.Lobby.roomsList![(int)KTRegionList.eu]);
        await world.Click(ann, "ButtonEU");
        await world.Until(() => ann.Runtime.Find("[DEV]Robots") != null, "the robots room listed");
        // Further frames give the two foreign rooms time to show up if they were not filtered out.
        await world.Frames(10);
        var item = ann.Object("[DEV]Robots");
        Assert.False(item.GetComponent<Button>()!.Interactable);
        Assert.Equal("N/A", item.FindChild("UILabelButtJoin")!.GetComponent<Text>()!.Content);
        Assert.True(item.GetComponent<KTRoomListItem>()!.isClosed);
        Assert.Single(ann.Runtime.FindAllWithTag(CheckForMultiplayerRooms.roomButtonTag));
    }

    [Fact]
    public async Task The_room_list_changes_in_place_and_names_a_blank_or_broken_room_sensibly()
    {
        await using var world = await LobbyWorld.StartAsync();
        await world.OpenRoomAsync("eu", "[0][DEV]Stays");
        await world.OpenRoomAsync("eu", "[0]");
        await world.OpenRoomAsync("eu", "[0]two\nlines\u202E");
        var ann = world.AddPlayer("Ann");
        await world.CensusDone(ann);
        await world.Click(ann, "ButtonEU");
        string unnamed = KTLobbyRules.roomLabel("", KTMultiplayerMaps.create()[0].mapName);
        await world.Until(() => ann.Runtime.Find("[DEV]Stays") != null && ann.Runtime.Find(unnamed) != null && ann.Runtime.Find("two lines") != null,
            "the three rooms listed");
        var stays = ann.Object("[DEV]Stays");

        // Rooms come and go while Ann looks: the list never blinks empty and the room that stays keeps its item.
        int fewest = int.MaxValue;
        void Count() => fewest = Math.Min(fewest, ann.Runtime.FindAllWithTag(CheckForMultiplayerRooms.roomButtonTag).Count);
        ann.Runtime.FrameEnded += Count;
        await world.OpenRoomAsync("eu", "[0][DEV]Later");
        await world.Until(() => ann.Runtime.Find("[DEV]Later") != null, "the new room listed");
        ann.Runtime.FrameEnded -= Count;
        Assert.False(stays.IsDestroyed);
        Assert.Same(stays, ann.Object("[DEV]Stays"));
        Assert.True(fewest >= 3, "the list held " + fewest + " rooms at one frame");
        Assert.Equal(4, ann.Runtime.FindAllWithTag(CheckForMultiplayerRooms.roomButtonTag).Count);
    }

    [Fact]
    public async Task Direct_connection_skips_the_census_and_offers_creation_in_europe()
    {
        await using var world = await LobbyWorld.StartAsync();
        var ann = world.AddPlayer("Ann");
        // Starting from jp proves that the direct entry overwrites the earlier choice with eu.
        KTStaticVariableMultiplayer.Of(ann.Runtime).selectedRegionCode = MPRegionCode.jp;
        // Has to be set before the click, which is where the lobby decides between the census and
        // the direct entry.
        ann.Lobby.directConnect = true;
        await world.Click(ann, "BUTTON_PLAY_MULTIPLAYER");
        await world.Until(() => ann.Lobby.waitingForRealRoomsList, "the direct entry");
        Assert.Equal(MPRegionCode.eu, KTStaticVariableMultiplayer.Of(ann.Runtime).selectedRegionCode);
        Assert.Equal("eu", ann.Service.Region);
        // Zeros mean that no region was measured.
        Assert.Equal([0, 0, 0, 0, 0], ann.Lobby.pingList!);
        Assert.True(ann.Shown("CompleteCreateRoomMultiplayer"));
        Assert.False(ann.Shown("ContainerChooseMPServer"));
        Assert.Equal("Connecting to server...", ann.TextOf("UILabelInfoMessageOnMPConnecting"));
        await world.Frames(10);
        Assert.Empty(ann.Runtime.FindAllWithTag(CheckForMultiplayerRooms.roomButtonTag));
    }

    [Fact]
    public async Task A_region_can_be_chosen_as_soon_as_it_is_measured_and_its_own_rooms_are_listed()
    {
        var options = new MultiplayerOptions();
        options.Latency["au"] = TimeSpan.FromMilliseconds(400);
        await using var world = await LobbyWorld.StartAsync(options);
        await world.OpenRoomAsync("asia", "[0][DEV]Tokyo");
        await world.OpenRoomAsync("au", "[0][DEV]Outback");
        var ann = world.AddPlayer("Ann");
        await world.Click(ann, "BUTTON_PLAY_MULTIPLAYER");
        await world.Until(
            () => ann.Object("ButtonASIA").GetComponent<Button>()!.Interactable && ann.Lobby.Current_KTRegion == KTRegionList.au,
            "asia's result, the census on its way to au");
        Assert.False(ann.Lobby.canClick);

        // What the connecting line says frame by frame: on a busy machine the connection may be made within the click's frames.
        var said = new List<string>();
        world.Harness.AddPump(() =>
        {
            var line = ann.TextOf("UILabelInfoMessageOnMPConnecting");
            if (said.Count == 0 || said[^1] != line)
            {
                said.Add(line);
            }
        });
        await world.Click(ann, "ButtonASIA");
        Assert.Equal(MPRegionCode.asia, KTStaticVariableMultiplayer.Of(ann.Runtime).selectedRegionCode);
        Assert.True(ann.Lobby.waitingForRealRoomsList);
        Assert.True(ann.Shown("CompleteCreateRoomMultiplayer"));
        Assert.Contains("Connecting to server...: asia", said);

        await world.Until(() => ann.Runtime.Find("[DEV]Tokyo") != null, "asia's room listed");
        Assert.Equal("asia", ann.Service.Region);
        await world.Frames(20);
        Assert.Null(ann.Runtime.Find("[DEV]Outback"));
        Assert.Equal(MultiplayerMainMenuSceneName, ann.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public async Task Back_during_the_census_shows_the_base_menu_and_the_regions_are_there_again_on_return()
    {
        var options = new MultiplayerOptions();
        // Keeps the census at au while the player goes back to the menu, so it is left halfway
        // through a region.
        options.Latency["au"] = TimeSpan.FromMilliseconds(300);
        await using var world = await LobbyWorld.StartAsync(options);
        var ann = world.AddPlayer("Ann");
        await world.Click(ann, "BUTTON_PLAY_MULTIPLAYER");
        await world.Until(() => ann.Lobby.Current_KTRegion == KTRegionList.au, "the census at au");
        await world.Click(ann, "ButtonBackRegions");
        Assert.True(ann.Shown("PanelBaseMenu"));

        await world.Click(ann, "BUTTON_PLAY_MULTIPLAYER");
        Assert.True(ann.Shown("ContainerChooseMPServer"));
        await world.Until(() => ann.Lobby.canClick, "the census end");
        Assert.Equal("Done....", ann.TextOf("LabelLOADING"));
        // No region may stay without a ping text because the windows were closed while it was
        // being measured.
        Assert.All(KTLobbyRules.regions, row => Assert.StartsWith("Ping : ", ann.TextOf(row.pingLabel)));
        Assert.Equal(MultiplayerMainMenuSceneName, ann.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public async Task Leaving_the_lobby_during_the_census_leaves_the_service_too()
    {
        // A slow region keeps the census's next connection in its set-up while the player leaves.
        var options = new MultiplayerOptions();
        options.Latency["asia"] = TimeSpan.FromMilliseconds(300);
        await using var world = await LobbyWorld.StartAsync(options);
        var ann = world.AddPlayer("Ann");
        await world.Click(ann, "BUTTON_PLAY_MULTIPLAYER");
        // Waits for one finished connection first, so that the later wait for IsConnecting catches
        // a following one and not the very first.
        await world.Until(() => ann.Service.IsConnectedAndReady, "a census connection");
        await world.Click(ann, "ButtonBackRegions");
        // The census goes on behind the base menu; leaving has to happen while a connection is
        // half made, which is the case under test.
        await world.Until(() => ann.Service.IsConnecting, "the census connecting again behind the menu");
        await world.Click(ann, "ButtonMainMenu");
        await world.Until(() => ann.Runtime.Scenes.ActiveSceneName == "Splash", "the first scene");
        // Real time passes here without frames. At 800 ms it outlasts the 300 ms delay, so a
        // connection still under way could complete, and the frames after it would deliver the
        // result.
        await Task.Delay(800);
        await world.Frames(5);
        // A connection that finished after the scene change must not leave the player on the
        // service.
        Assert.False(ann.Service.IsConnected);
    }

    private const string MultiplayerMainMenuSceneName = "MultiplayerMainMenu";

    /// <summary>
    /// The expected values are the preferences each LobbyPlayer writes at its start: country IT,
    /// avatar 3 and 12500 as the most money won, which is sent as playerCash. Numbers are converted
    /// first, because another player's properties come through the service and may have a different
    /// numeric type.
    /// </summary>
    private static void AssertProfileProperties(IReadOnlyDictionary<string, object?> properties)
    {
        Assert.Equal("IT", properties["pcountry"]);
        Assert.Equal(3, Convert.ToInt32(properties["avatarCode"]));
        Assert.Equal(12500f, Convert.ToSingle(properties["playerCash"]));
    }
}
