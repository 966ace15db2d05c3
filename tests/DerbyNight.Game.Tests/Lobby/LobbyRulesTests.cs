/*
 * Pins the lobby's rules by calling KTLobbyRules, KTMultiplayerMaps and MultiplayerRoomsController
 * directly, with no runtime, scene or service started. The theory rows give an input and its
 * expected result, and stand on both sides of a limit where a rule has one. The tests share no
 * state and can run in any order. LobbySceneTests meets the same values on screen: ping texts and
 * colours, region order, and room names of the form [map index][platform tag]name.
 */
using DerbyNight.Engine.Platform;
using DerbyNight.Game.core;
using DerbyNight.Game.multiplayer.lobby;
using DerbyNight.Game.scenes;

namespace DerbyNight.Game.Tests.Lobby;

public sealed class LobbyRulesTests
{
    /// <summary>
    /// The lower limit belongs to the higher band: 149 is still green and 150 is yellow, 450 starts
    /// grey and 500 starts red.
    /// </summary>
    [Theory]
    [InlineData(0, KTPingBand.green)]
    [InlineData(149, KTPingBand.green)]
    [InlineData(150, KTPingBand.yellow)]
    [InlineData(449, KTPingBand.yellow)]
    [InlineData(450, KTPingBand.grey)]
    [InlineData(499, KTPingBand.grey)]
    [InlineData(500, KTPingBand.red)]
    [InlineData(2000, KTPingBand.red)]
    public void Ping_bands_have_fixed_limits(int ping, KTPingBand band) => Assert.Equal(band, KTLobbyRules.pingBand(ping));

    /// <summary>
    /// The first sample is dropped when others follow, then the middle of the sorted rest is taken.
    /// For 277, 3, 1, 2, 2, 90 the rest sorts to 1, 2, 2, 3, 90 and gives 2. An even rest takes the
    /// lower middle, so 10, 20, 30, 40 gives 20. A lone sample is kept, and no samples give -1, the
    /// value shown as offline.
    /// </summary>
    [Theory]
    [InlineData(new int[0], -1)]
    [InlineData(new[] { 40 }, 40)]
    [InlineData(new[] { 277, 2 }, 2)]
    [InlineData(new[] { 277, 3, 1, 2, 2, 90 }, 2)]
    [InlineData(new[] { 5, 30, 31, 29, 400, 28 }, 30)]
    [InlineData(new[] { 9, 10, 20, 30, 40 }, 20)]
    public void A_region_s_ping_is_the_median_after_the_first_answer(int[] samples, int expected) =>
        Assert.Equal(expected, KTLobbyRules.medianPing(samples));

    [Theory]
    [InlineData(-1, "Ping : offline", false)]
    [InlineData(0, "Ping : 0", true)]
    [InlineData(499, "Ping : 499", true)]
    [InlineData(500, "Ping : 500", false)]
    public void An_offline_region_reads_offline_in_red_and_cannot_be_chosen(int ping, string text, bool choosable)
    {
        Assert.Equal(text, KTLobbyRules.pingText(ping));
        Assert.Equal(choosable, KTLobbyRules.choosable(ping));
        // The band limits are pinned only from 0 up, so red is stated outright for -1 instead of
        // being taken from a band.
        Assert.Equal(ping < 0 || ping >= 500 ? KTLobbyRules.red : KTLobbyRules.colorOf(KTLobbyRules.pingBand(ping)), KTLobbyRules.pingColor(ping));
    }

    [Fact]
    public void Band_colours_are_the_lobby_colours_and_only_red_is_unplayable()
    {
        // Components are red, green, blue and alpha from 0 to 1; the yellow's green and blue parts
        // are 235/255 and 4/255.
        Assert.Equal(new(1f, 0.9215686f, 0.01568628f, 1f), KTLobbyRules.colorOf(KTPingBand.yellow));
        Assert.Equal(new(0.5f, 0.5f, 0.5f, 1f), KTLobbyRules.colorOf(KTPingBand.grey));
        Assert.Equal(new(0f, 1f, 0f, 1f), KTLobbyRules.colorOf(KTPingBand.green));
        Assert.Equal(new(1f, 0f, 0f, 1f), KTLobbyRules.colorOf(KTPingBand.red));
    }

    /// <summary>
    /// Only the leading index is cut off; the platform tag stays in the display name. An empty
    /// display name still parses.
    /// </summary>
    [Theory]
    [InlineData("[7][AND]Tom", 7, "[AND]Tom")]
    [InlineData("[12][IOS]Ann", 12, "[IOS]Ann")]
    [InlineData("[0][LNX]Room_17", 0, "[LNX]Room_17")]
    [InlineData("[3]", 3, "")]
    public void Room_names_read_back_into_map_index_and_display_name(string full, int index, string display)
    {
        Assert.True(KTLobbyRules.tryParseRoomName(full, out var mapIndex, out var shown));
        Assert.Equal((index, display), (mapIndex, shown));
    }

    /// <summary>
    /// An index needs one or two digits between closed brackets, so three digits, a letter, nothing
    /// at all or a missing bracket fail the parse without throwing.
    /// </summary>
    [Theory]
    [InlineData("Room_5")]
    [InlineData("[x][AND]Tom")]
    [InlineData("[123][AND]Tom")]
    [InlineData("[]Tom")]
    [InlineData("[1")]
    [InlineData("")]
    public void Room_names_without_a_map_index_are_refused(string full) => Assert.False(KTLobbyRules.tryParseRoomName(full, out _, out _));

    [Fact]
    public void A_room_name_puts_the_map_index_before_the_tagged_name_and_reads_back()
    {
        var full = KTLobbyRules.roomName(1, "[AND]Room_5");
        Assert.Equal("[1][AND]Room_5", full);
        // Index 10 shows that a two-digit index survives the round trip.
        Assert.True(KTLobbyRules.tryParseRoomName(KTLobbyRules.roomName(10, "[WIN]Big"), out var index, out var shown));
        Assert.Equal((10, "[WIN]Big"), (index, shown));
    }

    /// <summary>
    /// A value outside the enum gets a placeholder tag and does not throw.
    /// </summary>
    [Theory]
    [InlineData(DevicePlatform.WindowsDesktop, "[WIN]")]
    [InlineData(DevicePlatform.MacDesktop, "[MAC]")]
    [InlineData(DevicePlatform.LinuxDesktop, "[LNX]")]
    [InlineData(DevicePlatform.Headless, "[DEV]")]
    [InlineData((DevicePlatform)99, "[???]")]
    public void Desktop_platforms_have_their_tags(DevicePlatform platform, string tag) => Assert.Equal(tag, KTLobbyRules.platformTag(platform));

    /// <summary>
    /// With two counts in one name the 2 wins here; a name without a count gives null.
    /// </summary>
    [Theory]
    [InlineData("Toggle_Player_2", 2)]
    [InlineData("Toggle_Player_4", 4)]
    [InlineData("Toggle_Player_5", 5)]
    [InlineData("Toggle_Player_8", 8)]
    [InlineData("Player_2_Player_8", 2)]
    [InlineData("ToggleSomething", null)]
    public void Max_player_toggles_are_told_apart_by_name(string name, int? count) => Assert.Equal(count, KTLobbyRules.maxPlayersOfToggle(name));

    /// <summary>
    /// The toggle for 8 is accepted, but the room is created with 5 places.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    [InlineData(5, 5)]
    [InlineData(8, 5)]
    public void Rooms_never_hold_more_players_than_the_table_has_seats(int chosen, int created) => Assert.Equal(created, KTLobbyRules.roomMaxPlayers(chosen));

    [Fact]
    public void The_census_visits_the_regions_in_order_and_sums_their_rooms()
    {
        var order = new List<KTRegionList>();
        // The walk ends only when next returns none, so a cycle in next would hang this test.
        for (var r = KTRegionList.asia; r != KTRegionList.none; r = KTLobbyRules.next(r))
        {
            order.Add(r);
        }

        Assert.Equal([KTRegionList.asia, KTRegionList.au, KTRegionList.eu, KTRegionList.jp, KTRegionList.us], order);
        Assert.Equal(["asia", "au", "eu", "jp", "us"], KTLobbyRules.regions.Select(r => r.serviceRegion));
        // The table must keep the enum's order: the scene tests index ping and room arrays by the
        // region's number and expect au at position 1.
        Assert.Equal(order, KTLobbyRules.regions.Select(r => r.region));
        Assert.Equal(7, KTLobbyRules.totalRooms([0, 3, 0, 4, 0]));
    }

    [Theory]
    [InlineData("ButtonASIA", MPRegionCode.asia)]
    [InlineData("ButtonAU", MPRegionCode.au)]
    [InlineData("ButtonEU", MPRegionCode.eu)]
    [InlineData("ButtonJAPAN", MPRegionCode.jp)]
    [InlineData("ButtonUSA", MPRegionCode.us)]
    [InlineData("ButtonGOTO_MENU", null)]
    public void Region_buttons_choose_their_region(string button, MPRegionCode? region) => Assert.Equal(region, KTLobbyRules.regionOfButton(button));

    /// <summary>
    /// The index is written into room names, so moving a map would make "[1]..." open another scene
    /// on the joining side.
    /// </summary>
    [Theory]
    [InlineData(0, "MultiplayerTableHorses", RunnerToExecuteInScene.horse)]
    [InlineData(1, "MultiplayerTableRobots", RunnerToExecuteInScene.robot)]
    [InlineData(2, "MultiplayerTablePeople", RunnerToExecuteInScene.dude)]
    [InlineData(3, "MultiplayerTableTeddies", RunnerToExecuteInScene.teddybig)]
    [InlineData(4, "MultiplayerPaddock_O", RunnerToExecuteInScene.none)]
    public void Released_maps_keep_the_index_room_names_carry(int index, string scene, RunnerToExecuteInScene runners)
    {
        var map = KTMultiplayerMaps.create()[index];
        Assert.Equal((scene, runners), (map.mapSceneToLoad, map.runners));
    }

    [Fact]
    public void A_new_room_has_the_maps_properties_and_an_empty_chip_list()
    {
        var maps = KTMultiplayerMaps.create();
        var properties = MultiplayerRoomsController.roomProperties(maps[1], "classic");
        Assert.Equal(maps[1].mapName, properties["MapName"]);
        Assert.Equal(MultiplayerTableScene.sceneNameOf(RunnerToExecuteInScene.robot), properties["mapSceneToLoad"]);
        Assert.Equal("classic", properties["GameMode"]);
        // The runner type is stored as a plain int, not as the enum value.
        Assert.Equal((int)RunnerToExecuteInScene.robot, properties["runnerstype"]);
        var chips = Assert.IsType<string[]>(properties["chipsList"]);
        Assert.Equal(48, chips.Length);
        Assert.All(chips, c => Assert.Equal("0", c));
    }
}
