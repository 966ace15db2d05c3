using System.Net;
using System.Net.Sockets;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.multiplayer.lobby;
using DerbyNight.Multiplayer.Server;

namespace DerbyNight.Game.Tests.Lobby;

/// <summary>The lobby with regions down or slow, the service gone, rooms changing under the player, and Back and Escape everywhere.</summary>
public sealed class LobbyFaultTests
{
    /// <summary>
    /// The panels of which just one may be visible at a time. AssertOnly looks at no others, so a
    /// new lobby panel has to be added here to be covered.
    /// </summary>
    private static readonly string[] panels = ["PanelBaseMenu", "ContainerChooseMPServer", "CompleteCreateRoomMultiplayer", "ChooseMapUI"];

    [Fact]
    public async Task Rooms_opening_and_closing_while_the_map_chooser_is_open_rebuild_the_hidden_room_list()
    {
        await using var world = await LobbyWorld.StartAsync();
        var ann = world.AddPlayer("Ann");
        await world.CensusDone(ann);
        await world.Click(ann, "ButtonEU");
        // The empty list has to be built before the chooser covers it; otherwise the later check
        // that its placeholder went away would prove nothing.
        await world.Until(() => ann.Runtime.FindIncludingInactive(CheckForMultiplayerRooms.noRoomsItemName) is { IsDestroyed: false }, "the empty-list item");
        await world.Click(ann, "ButtonCreateRoom");
        Assert.True(ann.Shown("ChooseMapUI"));

        // The leading "[0]" belongs to the room's name on the service; the list item is called
        // "[DEV]Churn1" without it.
        await world.OpenRoomAsync("eu", "[0][DEV]Churn1");
        await world.OpenRoomAsync("eu", "[0][DEV]Churn2");
        await world.Until(() => roomItems(ann).Count == 2, "both new rooms in the hidden list");
        // Further frames give a late rebuild or a scene change the chance to show itself before
        // the checks.
        await world.Frames(10);
        Assert.Equal(MultiplayerMainMenuSceneName, ann.Runtime.Scenes.ActiveSceneName);
        // Sorted, because the order in which the rooms arrive is not part of what is tested.
        Assert.Equal(["[DEV]Churn1", "[DEV]Churn2"], roomItems(ann).Select(o => o.Name).Order());
        Assert.DoesNotContain(ann.Object(CheckForMultiplayerRooms.roomsParentName).Children, o => !o.IsDestroyed && o.Name == CheckForMultiplayerRooms.noRoomsItemName);

        await world.Click(ann, "ButtonBackMaps");
        Assert.True(ann.Shown("CompleteCreateRoomMultiplayer"));
        Assert.NotNull(ann.Runtime.Find("[DEV]Churn1"));
    }

    [Fact]
    public async Task A_full_room_reads_apart_from_an_open_one_and_cannot_be_pressed()
    {
        await using var world = await LobbyWorld.StartAsync();
        await world.OpenRoomAsync("eu", "[0][DEV]Open");
        // With room for one player, the room is full as soon as it is opened, which gives the
        // "1/1" and "FULL" below.
        await world.OpenRoomAsync("eu", "[0][DEV]Packed", maxPlayers: 1);
        var ann = world.AddPlayer("Ann");
        await world.CensusDone(ann);
        await world.Click(ann, "ButtonEU");
        await world.Until(() => ann.Runtime.Find("[DEV]Packed") != null && ann.Runtime.Find("[DEV]Open") != null, "both rooms listed");
        var open = ann.Object("[DEV]Open");
        var full = ann.Object("[DEV]Packed");
        Assert.Equal("FULL", full.FindChild("UILabelButtJoin")!.GetComponent<Text>()!.Content);
        Assert.Equal("1/1", full.FindChild("UILabelPlayersNum")!.GetComponent<Text>()!.Content);
        Assert.False(full.GetComponent<Button>()!.Interactable);
        Assert.True(open.GetComponent<Button>()!.Interactable);
        // The colours are compared with each other and not with fixed values, so the list can be
        // restyled as long as the two states look different.
        Assert.NotEqual(open.FindChild("ImageJoin")!.GetComponent<Image>()!.Color, full.FindChild("ImageJoin")!.GetComponent<Image>()!.Color);
        Assert.NotEqual(open.GetComponent<Image>()!.Color, full.GetComponent<Image>()!.Color);

        // Pressing it does nothing: Ann stays on the list.
        ann.Input.Click(ann.Runtime.Ui.ScreenCenterOf(full));
        await world.Frames(10);
        Assert.True(ann.Shown("CompleteCreateRoomMultiplayer"));
        Assert.False(ann.Service.InRoom);
    }

    [Fact]
    public async Task A_region_down_and_a_region_slower_than_its_limit_show_offline_and_the_census_still_ends()
    {
        // "au" is left out of the served regions, which makes it the region that is down; "jp" is
        // served, but its 20 seconds of latency exceed the time the census allows.
        var options = new MultiplayerOptions { Regions = ["asia", "eu", "jp", "us"] };
        options.Latency["jp"] = TimeSpan.FromSeconds(20);
        await using var world = await LobbyWorld.StartAsync(options);
        await world.OpenRoomAsync("us", "[0][DEV]Late");
        var ann = world.AddPlayer("Ann");
        await world.CensusDone(ann);

        var lobby = ann.Lobby;
        // A ping of -1 marks a region that gave no answer in time. The us room count of 1 shows
        // that the census still got its result from a region that works.
        Assert.Equal(-1, lobby.pingList![(int)KTRegionList.au]);
        Assert.Equal(-1, lobby.pingList[(int)KTRegionList.jp]);
        Assert.Equal(1, lobby.roomsList![(int)KTRegionList.us]);
        foreach (var (pingLabel, button) in new[] { ("LabelAU_PING", "ButtonAU"), ("LabelJP_PING", "ButtonJAPAN") })
        {
            Assert.Equal("Ping : offline", ann.TextOf(pingLabel));
            Assert.Equal(KTLobbyRules.red, ann.Label(pingLabel).Color);
            Assert.False(ann.Object(button).GetComponent<Button>()!.Interactable);
        }

        // A failed region must lock only its own button.
        Assert.True(ann.Object("ButtonUSA").GetComponent<Button>()!.Interactable);
        Assert.Equal("Done....", ann.TextOf("LabelLOADING"));

        // Regions answered, so the lobby stays: no return to the first scene.
        await world.Frames(600);
        Assert.Equal(MultiplayerMainMenuSceneName, ann.Runtime.Scenes.ActiveSceneName);
        await world.Click(ann, "ButtonUSA");
        await world.Until(() => ann.Runtime.Find("[DEV]Late") != null, "the us room listed");
    }

    [Fact]
    public async Task A_region_whose_host_takes_the_connection_but_never_answers_is_given_up_at_its_limit()
    {
        // The system takes the connection into the listener's backlog; nobody ever answers on it.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // Port 0 lets the system pick a free port, so the real number can be read only after
        // Start.
        int port = ((IPEndPoint)silent.LocalEndpoint).Port;
        await using var world = await LobbyWorld.StartAsync();
        // Only the au address is redirected to the silent listener; the other regions keep the
        // world's own service.
        var ann = world.AddPlayer("Ann", o => o.RegionAddresses["au"] = new Uri($"http://127.0.0.1:{port}/au"));
        await world.CensusDone(ann);

        Assert.Equal("Ping : offline", ann.TextOf("LabelAU_PING"));
        // Measured pings are zero or more, so this shows that the silent host cost no other region
        // its result.
        Assert.All(KTLobbyRules.regions.Where(r => r.region != KTRegionList.au), row => Assert.True(ann.Lobby.pingList![(int)row.region] >= 0, row.caption + " not measured"));
        await world.Click(ann, "ButtonEU");
        await world.Until(() => ann.Service.IsConnectedAndReady && ann.Service.Region == "eu", "connected to eu after the silent region");
    }

    [Fact]
    public async Task The_service_gone_after_the_census_marks_each_pressed_region_offline_and_only_all_offline_returns_to_the_first_scene()
    {
        await using var world = await LobbyWorld.StartAsync();
        var ann = world.AddPlayer("Ann");
        await world.CensusDone(ann);
        await world.StopServiceAsync();

        var reachable = KTLobbyRules.regions.ToList();
        foreach (var row in reachable)
        {
            await world.Click(ann, row.button);
            await world.Until(() => ann.Shown("ContainerChooseMPServer"), row.caption + " failing back to the regions");
            Assert.Equal("Ping : offline", ann.TextOf(row.pingLabel));
            Assert.False(ann.Object(row.button).GetComponent<Button>()!.Interactable);
            Assert.False(ann.Shown("CompleteCreateRoomMultiplayer"));
            if (row != reachable[^1])
            {
                Assert.StartsWith("No connection to " + row.caption, ann.TextOf("LabelLOADING"));

                // Nothing sends the player back while another region is still to be tried: the lobby comes to rest in its scene.
                await world.NotBefore(() => !ann.Lobby.busyOnItsOwn, () => ann.Runtime.Scenes.ActiveSceneName != MultiplayerMainMenuSceneName, "back to the first scene with a region left");
                Assert.Equal(MultiplayerMainMenuSceneName, ann.Runtime.Scenes.ActiveSceneName);
            }
        }

        Assert.Equal(CheckForMultiplayerRooms.noConnectionText, ann.TextOf("LabelLOADING"));
        await world.Until(() => ann.Runtime.Scenes.ActiveSceneName == "Splash", "the first scene");
    }

    [Fact]
    public async Task Back_and_Escape_step_back_one_panel_at_a_time_and_always_leave_one_panel_shown()
    {
        await using var world = await LobbyWorld.StartAsync();
        var ann = world.AddPlayer("Ann");
        // CensusDone is not awaited here, because the first Escape has to come while the census is
        // still running.
        await world.Click(ann, "BUTTON_PLAY_MULTIPLAYER");
        AssertOnly(ann, "ContainerChooseMPServer");

        // During the census: back to the base menu; the census goes on behind it.
        await world.Key(ann, Key.Escape);
        AssertOnly(ann, "PanelBaseMenu");
        await world.Click(ann, "BUTTON_PLAY_MULTIPLAYER");
        AssertOnly(ann, "ContainerChooseMPServer");
        // Region buttons take effect only after the census, so the wait comes before the click on
        // ButtonEU.
        await world.Until(() => ann.Lobby.canClick, "the census end");

        await world.Click(ann, "ButtonEU");
        AssertOnly(ann, "CompleteCreateRoomMultiplayer");
        await world.Until(() => ann.Service.IsConnectedAndReady && ann.Service.Region == "eu", "connected to eu");
        await world.Click(ann, "ButtonCreateRoom");
        AssertOnly(ann, "ChooseMapUI");

        await world.Click(ann, "ButtonBackMaps");
        AssertOnly(ann, "CompleteCreateRoomMultiplayer");
        await world.Click(ann, "ButtonCreateRoom");
        // The chooser is left once by its button and once by Escape; both must lead to the same
        // panel.
        await world.Key(ann, Key.Escape);
        AssertOnly(ann, "CompleteCreateRoomMultiplayer");

        await world.Key(ann, Key.Escape);
        AssertOnly(ann, "ContainerChooseMPServer");
        // Leaving the room list must also drop the pending wait for rooms. The disconnect takes
        // time, so it is awaited, and the frames after it show that a connection the player chose
        // to leave does not send them to the first scene.
        Assert.False(ann.Lobby.waitingForRealRoomsList);
        await world.Until(() => !ann.Service.IsConnected, "the region left");
        await world.Frames(20);
        Assert.Equal(MultiplayerMainMenuSceneName, ann.Runtime.Scenes.ActiveSceneName);

        // The same region again, then Back with the button.
        await world.Click(ann, "ButtonEU");
        await world.Until(() => ann.Service.IsConnectedAndReady, "connected again");
        await world.Click(ann, "ButtonBackRooms");
        AssertOnly(ann, "ContainerChooseMPServer");
        await world.Click(ann, "ButtonBackRegions");
        AssertOnly(ann, "PanelBaseMenu");

        // The base menu has no panel behind it, so Escape here leaves the lobby.
        await world.Key(ann, Key.Escape);
        await world.Until(() => ann.Runtime.Scenes.ActiveSceneName == "Splash", "the first scene");
    }

    /// <summary>
    /// Fails in both directions: when another panel is shown, and when the expected one is hidden.
    /// The message tells which of the two it was.
    /// </summary>
    private static void AssertOnly(LobbyPlayer player, string panel)
    {
        foreach (var name in panels)
        {
            Assert.True(player.Shown(name) == (name == panel), name + (player.Shown(name) ? " shown" : " hidden") + " where only " + panel + " should be");
        }
    }

    /// <summary>
    /// Reads the children directly, so rooms are counted even while the list is hidden behind the
    /// map chooser. Destroyed items and the empty-list placeholder are not rooms and are left out.
    /// </summary>
    private static List<DerbyNight.Engine.Scenes.GameObject> roomItems(LobbyPlayer player) =>
        player.Object(CheckForMultiplayerRooms.roomsParentName).Children
            .Where(o => !o.IsDestroyed && o.Name != CheckForMultiplayerRooms.noRoomsItemName)
            .ToList();

    private const string MultiplayerMainMenuSceneName = "MultiplayerMainMenu";
}
