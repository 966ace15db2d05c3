using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.multiplayer;
using DerbyNight.Game.multiplayer.table;
using DerbyNight.Game.scenes;
using DerbyNight.Game.table;
using DerbyNight.Multiplayer.Protocol;

namespace DerbyNight.Game.Tests.MultiplayerTable;

/// <summary>
/// Three to five players at one table, and a raw client that sends what a fair game never would: no value
/// or call of another client can throw, cheat, or stall the table; every table runs the service's race.
/// </summary>
public sealed class SharedTableFaultTests
{
    /// <summary>
    /// Calls are addressed by view id. The forged calls here go to the race view, except the button
    /// click, which is sent to the seats view.
    /// </summary>
    private const int Race = MultiplayerTableScene.RaceViewId;

    /// <summary>
    /// The bad input comes first and a normal race is run afterwards in the same world, so a table
    /// that swallowed a bad value quietly but could no longer race would still fail the test.
    /// </summary>
    [Fact]
    public async Task Bad_values_and_arguments_from_a_peer_are_ignored_and_every_table_plays_on()
    {
        await using var world = await TableWorld.SeatAsync(3);
        var raw = await world.RawAsync();
        // The calls below use the raw client's own seat, so that a refusal is due to the one bad
        // argument and not to a seat that belongs to someone else.
        int rawSeat = world.Players[0].Seats.seatOfActor(raw.LocalPlayer.ActorNumber);

        // A seat is a whole number from 1 to 5, so these cover a wrong type, a float far too
        // large, and whole numbers below and above the range.
        foreach (var bad in new object?[] { "x", 1e12f, -3, 7 })
        {
            raw.SetLocalPlayerProperties(new Dictionary<string, object?> { [KTTableKeys.p_pos] = bad });
        }

        raw.SetLocalPlayerProperties(new Dictionary<string, object?>
        {
            [KTTableKeys.playerCash] = "lots", [KTTableKeys.pcountry] = 42, [KTTableKeys.avatarCode] = "y",
        });
        // Four ways to be a bad list: not an array, 1 entry instead of 48, names with a lane and
        // place that do not exist, and names whose seat is not a number. The last two have the
        // right length, so only the check of the single entries can turn them away.
        foreach (var bad in new object?[] { 5, new[] { "4_1_1" }, Enumerable.Repeat("9_9_9", 48).ToArray(), Enumerable.Repeat("4_1_x", 48).ToArray() })
        {
            raw.SetRoomProperties(new Dictionary<string, object?> { [KTTableKeys.chipsList] = bad, [KTTableKeys.chipsValues] = "v" });
        }

        // The seat map has a valid shape, so reading it does not reject it: it puts the raw client
        // on seat 1 and unseats everyone else. The master has to write the right map again, which
        // is why the seats are awaited further down.
        raw.SetRoomProperties(new Dictionary<string, object?>
        {
            [KTTableKeys.tablePhase] = "z", [KTTableKeys.raceNumber] = -4, [KTTableKeys.runnerstype] = 99,
            [KTTableKeys.seats] = new[] { 0, raw.LocalPlayer.ActorNumber, 0, 0, 0, 0 },
        });
        // The six lay calls each spoil one argument, by type or by range, and keep the other two
        // valid, so that no check can hide behind another.
        raw.Rpc(Race, KTTableKeys.instantiateBetChip, "4_1", "x", 100f);
        raw.Rpc(Race, KTTableKeys.instantiateBetChip, "4_1", rawSeat, "lots");
        raw.Rpc(Race, KTTableKeys.instantiateBetChip, 42, rawSeat, 100f);
        raw.Rpc(Race, KTTableKeys.instantiateBetChip, "99_9", rawSeat, 100f);
        raw.Rpc(Race, KTTableKeys.instantiateBetChip, "4_1", rawSeat, 1e12f);
        raw.Rpc(Race, KTTableKeys.instantiateBetChip, "4_1", 1e12f, 100f);
        raw.Rpc(Race, KTTableKeys.deleteBetChip, null, 1);
        raw.Rpc(Race, KTTableKeys.deleteBetChip, "4_1_1", "one");
        raw.Rpc(Race, KTTableKeys.startRace, "x");
        raw.Rpc(Race, KTTableKeys.executeCountDownStart, new[] { 1, 2 });
        raw.Rpc(Race, KTTableKeys.updateAllPlayersCashView, 1, 2, 3);
        raw.Rpc(MultiplayerTableScene.SeatsViewId, "gotButtonClick", "ButtonSTART_RACE");
        // Nothing is expected to happen, so there is no condition to wait for. At 50 frames a
        // second, 100 frames give the calls 2 s to arrive and take effect.
        await world.Frames(100);

        foreach (var p in world.Players)
        {
            Assert.Empty(p.Runtime.ComponentFaults);
            Assert.True(p.AtTable);
            Assert.Empty(p.Runtime.FindAllWithTag("betChip"));
            Assert.Equal(0, p.Race.countdownCount);
        }

        // The master put the seat map right, and every seat is still the one the master gave.
        await world.Until(() => world.Players.All(p => p.Seat == world.Players.IndexOf(p) + 1), "the seats as the master gave them");

        await world.LayAsync(world.Players[1], 200f, "1_1", "2_2");
        await world.LayAsync(world.Players[2], 1000f, "3_1");
        await world.RunRaceAsync(world.Players[0]);
        TableWorld.AssertSettledAlike(world.Players);
    }

    [Fact]
    public async Task A_second_chip_a_peer_lays_on_a_position_its_seat_already_holds_is_ignored_on_every_table()
    {
        await using var world = await TableWorld.SeatAsync(2);
        var raw = await world.RawAsync();
        int rawSeat = world.Players[0].Seats.seatOfActor(raw.LocalPlayer.ActorNumber);
        string chip = KTChipName.of("4_1", rawSeat);
        raw.Rpc(Race, KTTableKeys.instantiateBetChip, "4_1", rawSeat, 100f);
        await world.Until(() => world.Players.All(p => p.Chip(chip) != null), "the raw client's chip on every table");

        // The same position again, then a chip elsewhere: once that one shows, the repeat has been heard.
        string later = KTChipName.of("5_2", rawSeat);
        raw.Rpc(Race, KTTableKeys.instantiateBetChip, "4_1", rawSeat, 1000f);
        raw.Rpc(Race, KTTableKeys.instantiateBetChip, "5_2", rawSeat, 200f);
        await world.Until(() => world.Players.All(p => p.Chip(later) != null), "the later chip on every table");
        foreach (var p in world.Players)
        {
            Assert.Single(p.Runtime.FindAllWithTag("betChip"), c => c.Name == chip);
            Assert.Equal(100, p.Race.raceTable.seat(rawSeat).stakeOn("4_1"));
        }
    }

    [Fact]
    public async Task Forged_starts_lays_removals_and_a_claimed_seat_change_nothing()
    {
        await using var world = await TableWorld.SeatAsync(3);
        var (ann, bob, cid) = (world.Players[0], world.Players[1], world.Players[2]);
        var raw = await world.RawAsync();
        await world.LayAsync(bob, 1000f, "4_1", "5_2");
        string bobsChip = KTChipName.of("4_1", bob.Seat);

        // The raw client claims Bob's seat in its own "p_pos" and in its calls.
        raw.SetLocalPlayerProperties(new Dictionary<string, object?> { [KTTableKeys.p_pos] = bob.Seat });
        raw.Rpc(Race, KTTableKeys.instantiateBetChip, "6_1", bob.Seat, 1000f);
        raw.Rpc(Race, KTTableKeys.deleteBetChip, bobsChip, bob.Seat);
        raw.Rpc(Race, KTTableKeys.executeCountDownStart);
        raw.Rpc(Race, KTTableKeys.startRace, [1], stampSeed: true);
        raw.Rpc(Race, KTTableKeys.startNewRace);
        await world.Frames(100);
        foreach (var p in world.Players)
        {
            Assert.NotNull(p.Chip(bobsChip));
            Assert.Null(p.Chip(KTChipName.of("6_1", bob.Seat)));
            Assert.Equal(0, p.Race.countdownCount);
        }

        Assert.Equal(5000 - 2000, bob.Race.currentCash);

        // During the countdown only the master's start counts, with the service's seed, and only once.
        await world.ClickAsync(ann, ann.Race.ButtonStartrace!.Name);
        await world.Until(() => world.Players.All(p => p.Race.isCountingDown), "the countdown everywhere");
        raw.Rpc(Race, KTTableKeys.startRace, [1], stampSeed: true);
        raw.Rpc(Race, KTTableKeys.startRace, new[] { -6f, -6f, -6f, -6f, -6f, -6f });
        raw.Rpc(Race, KTTableKeys.executeCountDownStart);
        await world.Frames(50);
        Assert.All(world.Players, p => Assert.False(p.Race.raceStarted));
        Assert.All(world.Players, p => Assert.Equal(1, p.Race.countdownCount));

        await world.Until(() => world.Players.All(p => p.Race.raceTable.isPaid(p.Seat)), "the race settled on every table", 180);
        TableWorld.AssertSettledAlike(world.Players);
        Assert.All(world.Players, p => Assert.All(p.Runtime.FindComponents<KTHorsesController>(), h => Assert.InRange(h.speed, 5f, 7f)));
        Assert.All(world.Players, p => Assert.Equal(KTTableKeys.resultLine(1, p.Race.raceSeed, p.Race.raceTable.podium), p.Runtime.FindIncludingInactive("TextRaceLine")!.GetComponent<Engine.UI.Text>()!.Content));
        _ = cid;
    }

    [Theory]
    [InlineData(0, "betting")]
    [InlineData(0, "countdown")]
    [InlineData(0, "race")]
    [InlineData(2, "betting")]
    [InlineData(2, "countdown")]
    [InlineData(2, "race")]
    public async Task A_player_may_leave_at_any_moment_without_stalling_or_repeating_a_race(int leaverIndex, string phase)
    {
        await using var world = await TableWorld.SeatAsync(3);
        var leaver = world.Players[leaverIndex];
        var stay = world.Players.Where(p => p != leaver).ToList();
        foreach (var p in world.Players)
        {
            await world.LayAsync(p, 200f, (world.Players.IndexOf(p) + 1) + "_1", (world.Players.IndexOf(p) + 2) + "_2");
        }

        int leaverSeat = leaver.Seat;
        double leaverStart = leaver.StartCash;
        if (phase != "betting")
        {
            await world.ClickAsync(world.Players[0], world.Players[0].Race.ButtonStartrace!.Name);
            await world.Until(() => world.Players.All(p => phase == "race" ? p.Race.raceStarted : p.Race.isCountingDown), phase + " on every table");
        }

        var leaverTable = leaver.Race;
        var order = leaverTable.raceSeed is { } seed ? KTRaceDraw.finishingOrder(KTRaceDraw.speeds(seed)) : null;
        leaver.Seats.leaveTable();
        await world.Until(() => stay.All(p => p.Service.PlayerList.Count == 2), "the leaver gone from the room");

        // The leaver's chips leave every table and the room's list; the money was settled on the leaver's own client.
        await world.Until(() => stay.All(p => p.Runtime.FindAllWithTag("betChip").All(c => KTChipName.seatOf(c.Name) != leaverSeat)
            && KTPeerValues.chipList(null, p.Service.CurrentRoom!.CustomProperties.GetValueOrDefault(KTTableKeys.chipsList)).All(e => KTChipName.seatOf(e) != leaverSeat)), "the leaver's chips gone");
        double expected = order == null ? leaverStart : leaver.ExpectedCash(order);
        Assert.Equal(expected, leaverTable.currentCash);
        Assert.Equal((float)expected, leaver.Runtime.Preferences.GetFloat(KTPrefKeys.absoluteMaxMoneyWon));

        var master = stay[0];
        await world.Until(() => master.Service.IsMasterClient, "a master among those who stay");
        if (phase == "betting")
        {
            await world.Until(() => master.Race.ButtonStartrace!.ActiveSelf, "the start control for the new master");
            await world.RunRaceAsync(master, stay);
        }
        else
        {
            Assert.False(master.Race.ButtonStartrace!.ActiveSelf);
            await world.Until(() => stay.All(p => p.Race.raceTable.isPaid(p.Seat)), "the race settled on every table that stayed", 180);
        }

        TableWorld.AssertSettledAlike(stay);

        // No table repeats the race or its countdown before the master may start the next one.
        await world.NotBefore(() => master.Race.ButtonNewRace!.ActiveSelf, () => stay.Any(p => p.Race.settlementCount > 1 || p.Race.countdownCount > 1), "a race or countdown repeated");
        Assert.All(stay, p => Assert.Equal((1, 1), (p.Race.settlementCount, p.Race.countdownCount)));
    }

    [Fact]
    public async Task A_late_joiner_sees_every_chip_at_its_value_and_a_newcomer_in_a_freed_seat_starts_with_none()
    {
        await using var world = await TableWorld.SeatAsync(3);
        var (ann, bob, cid) = (world.Players[0], world.Players[1], world.Players[2]);
        await world.LayAsync(bob, 200f, "1_1");
        await world.LayAsync(cid, 1000f, "2_1");
        bob.Seats.leaveTable();
        await world.Until(() => ann.Service.PlayerList.Count == 2 && cid.Service.PlayerList.Count == 2, "Bob gone");

        var dee = await world.JoinAsync("Dee");
        Assert.Equal(2, dee.Seat);
        string cidsChip = KTChipName.of("2_1", cid.Seat);
        await world.Until(() => dee.Chip(cidsChip) != null, "Cid's chip on Dee's table");
        var data = dee.Chip(cidsChip)!.GetComponent<KTChipData>()!;
        Assert.Equal(1000, data.betValue);
        Assert.Equal("1000", dee.Chip(cidsChip)!.FindChild("valueCanvas/Canvas/ResultValue")!.GetComponent<Engine.UI.Text>()!.Content);
        Assert.Equal(MultiplayerTableScene.seatColors[cid.Seat], data.meshRend!.Material.Color);
        Assert.Null(dee.Chip(KTChipName.of("1_1", 2)));
        Assert.Equal(0, dee.Race.currentCashBetted);

        // A player who enters during the countdown waits for the next race.
        var table = new List<TablePlayer> { ann, cid, dee };
        await world.LayAsync(dee, 100f, "3_1");
        await world.ClickAsync(ann, ann.Race.ButtonStartrace!.Name);
        await world.Until(() => table.All(p => p.Race.isCountingDown), "the countdown");
        var eve = await world.JoinAsync("Eve");
        await world.TapAsync(eve, "6_1");
        Assert.Equal(KTGameControllerHorsesRaceMultiplayer.MsgWaitNextRace, eve.Race.TextRouletteMessage!.Content);
        await world.Until(() => table.All(p => p.Race.raceTable.isPaid(p.Seat)), "the race settled", 180);
        TableWorld.AssertSettledAlike(table);
        Assert.DoesNotContain(eve.Runtime.FindAllWithTag("betChip"), c => KTChipName.seatOf(c.Name) == eve.Seat);
    }

    /// <summary>
    /// The chip list is one room property shared by the clients, so edits made in the same frame
    /// compete for the same free slots. 45 chips leave just 3 of the 48 slots empty.
    /// </summary>
    [Fact]
    public async Task A_burst_of_45_chips_laid_in_one_frame_ends_with_45_listed()
    {
        await using var world = await TableWorld.SeatAsync(3);
        // Six lanes with two places make 12 positions and the three third places bring them to 15,
        // so three players lay 45 chips. At 200 a chip, each player stakes 3000 of the opening
        // 5000.
        var positions = Enumerable.Range(1, 6).SelectMany(lane => new[] { lane + "_1", lane + "_2" }).Concat(["1_3", "2_3", "3_3"]).ToArray();
        foreach (var p in world.Players)
        {
            p.Race.gotBetSelection(p.Runtime.Find("ButtonBet_200")!);
            foreach (var position in positions)
            {
                p.Race.tapOn(p.Runtime.FindAllWithTag("betObject").First(b => b.Name == position));
            }
        }

        await world.Until(() => world.Players.All(p => p.Runtime.FindAllWithTag("betChip").Count == 45), "45 chips on every table");
        // Chips seen on the tables do not prove that the list is complete, so the list is awaited
        // on its own, together with an empty queue of edits.
        await world.Until(() => world.Players.All(p => listed(p).Count == 45 && p.Race.chipListEditsWaiting == 0), "45 chips listed",
            describe: () => string.Join(", ", world.Players.Select(p => listed(p).Count)));
        foreach (var p in world.Players)
        {
            var values = KTPeerValues.chipValues(null, p.Service.CurrentRoom!.CustomProperties.GetValueOrDefault(KTTableKeys.chipsValues));
            Assert.Equal(45, values.Count(v => v == 200f));
            // The order of the slots depends on whose edit came first, so both sides are sorted.
            // Comparing names also finds a chip listed twice in place of a missing one, which the
            // count of 45 would hide.
            Assert.Equal(world.Players.SelectMany(q => positions.Select(b => KTChipName.of(b, q.Seat))).Order(), listed(p).Order());
        }

        static List<string> listed(TablePlayer p) =>
            KTPeerValues.chipList(null, p.Service.CurrentRoom!.CustomProperties.GetValueOrDefault(KTTableKeys.chipsList)).Where(e => e != KTTableKeys.FreeSlot).ToList();
    }

    [Fact]
    public async Task A_dropped_connection_back_within_the_hold_keeps_seat_chips_and_cash_and_misses_nothing()
    {
        await using var world = await TableWorld.SeatAsync(3);
        var (ann, bob, cid) = (world.Players[0], world.Players[1], world.Players[2]);
        await world.LayAsync(bob, 1000f, "2_1", "3_2");
        await world.LayAsync(cid, 100f, "4_1");
        double bobsCash = bob.Race.currentCash;

        await world.ClickAsync(ann, ann.Race.ButtonStartrace!.Name);
        await world.Until(() => world.Players.All(p => p.Race.isCountingDown), "the countdown");
        bob.Client.DropConnection();
        await world.Until(() => ann.PanelText(bob.Seat, "Textname") == "Bob" + KTTableKeys.ReconnectingSuffix
            && cid.PanelText(bob.Seat, "Textname") == "Bob" + KTTableKeys.ReconnectingSuffix, "Bob shown reconnecting");

        // Bob is back on his own, with his seat, chips and cash, and gets the start he may have missed.
        await world.Until(() => ann.PanelText(bob.Seat, "Textname") == "Bob" && !bob.Service.IsReconnecting, "Bob back");
        Assert.Equal(2, bob.Seat);
        Assert.Equal(bobsCash, bob.Race.currentCash);
        Assert.All(world.Players, p => Assert.NotNull(p.Chip(KTChipName.of("2_1", 2))));
        await world.Until(() => world.Players.All(p => p.Race.raceTable.isPaid(p.Seat)), "the race settled on every table", 180);
        TableWorld.AssertSettledAlike(world.Players);
        Assert.True(bob.AtTable);
    }

    [Fact]
    public async Task A_dropped_connection_not_back_within_the_hold_frees_the_seat_and_refunds_the_stakes()
    {
        await using var world = await TableWorld.SeatAsync(3, seatHoldSeconds: 2);
        var (ann, bob, cid) = (world.Players[0], world.Players[1], world.Players[2]);
        await world.LayAsync(bob, 1000f, "2_1");
        await world.LayAsync(cid, 200f, "5_1");

        // Bob's network stays down longer than the room holds his seat.
        bob.Options.RegionAddresses[MultiplayerRegions.Europe] = new Uri("http://127.0.0.1:9/");
        bob.Client.DropConnection();
        await world.Until(() => bob.Runtime.Find(KTConnectionNotice.textName)?.GetComponent<Text>()?.Content == KTConnectionNotice.reconnectingText, "Bob told the game is reconnecting");
        var stay = new List<TablePlayer> { ann, cid };
        await world.Until(() => stay.All(p => p.Service.PlayerList.Count == 2), "Bob's seat freed", 60);
        await world.Until(() => stay.All(p => p.Chip(KTChipName.of("2_1", 2)) == null && !p.Seats.panel(2)!.ActiveSelf), "Bob's seat cleared everywhere");
        // Bob's table says the connection is lost and his money safe, until he presses OK.
        await world.Until(() => bob.Runtime.Find(KTConnectionNotice.textName)?.GetComponent<Text>()?.Content == KTConnectionNotice.lostText, "Bob told the connection is lost");
        Assert.True(KTAsksPlayer.anyShown(bob.Runtime));
        Assert.Equal(bob.Scene, bob.Runtime.Scenes.ActiveSceneName);
        bob.Runtime.Find(KTConnectionNotice.okName)!.GetComponent<Button>()!.OnClick.Invoke();
        await world.Until(() => bob.Runtime.Scenes.ActiveSceneName == TableWorld.Lobby, "Bob back at the first scene");
        Assert.Equal(5000f, bob.Runtime.Preferences.GetFloat(KTPrefKeys.absoluteMaxMoneyWon));

        await world.RunRaceAsync(ann, stay);
        TableWorld.AssertSettledAlike(stay);
    }
}
