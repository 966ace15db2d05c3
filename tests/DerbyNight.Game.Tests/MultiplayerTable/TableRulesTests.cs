using DerbyNight.Game.multiplayer;
using DerbyNight.Game.multiplayer.table;
using DerbyNight.Game.table;

namespace DerbyNight.Game.Tests.MultiplayerTable;

public sealed class TableRulesTests
{
    /// <summary>
    /// The index is the seat and the value is the actor number, with 0 for a free seat. In the last
    /// case all five seats are taken, so actor 6 gets none and the map stays as it was.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0 }, new[] { 1 }, new[] { 0, 1, 0, 0, 0, 0 })]
    [InlineData(new[] { 0, 1, 0, 0, 0, 0 }, new[] { 1, 2, 3 }, new[] { 0, 1, 2, 3, 0, 0 })]
    // Actor 2 left: seat 2 is freed and the newcomer (actor 4) takes it; actor 3 keeps seat 3.
    [InlineData(new[] { 0, 1, 2, 3, 0, 0 }, new[] { 1, 3, 4 }, new[] { 0, 1, 4, 3, 0, 0 })]
    // Everyone keeps their seat whatever the order of the room's list.
    [InlineData(new[] { 0, 5, 0, 2, 0, 0 }, new[] { 2, 5, 7 }, new[] { 0, 5, 7, 2, 0, 0 })]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5 }, new[] { 1, 2, 3, 4, 5, 6 }, new[] { 0, 1, 2, 3, 4, 5 })]
    public void The_master_keeps_seats_frees_those_of_leavers_and_gives_newcomers_the_lowest_free_one(int[] current, int[] actors, int[] expected) =>
        Assert.Equal(expected, KTSeatMap.assign(current, actors));

    /// <summary>
    /// One bad entry discards the whole map, since an actor on two seats leaves no way to tell
    /// which is right. The other arrays are too short, put an actor at index 0, or hold a negative
    /// actor number.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("x")]
    [InlineData(new[] { 0, 1, 1, 0, 0, 0 })] // one actor on two seats
    [InlineData(new[] { 0, 1, 2 })]
    [InlineData(new[] { 3, 1, 2, 0, 0, 0 })]
    [InlineData(new[] { 0, -1, 2, 0, 0, 0 })]
    public void A_seat_map_that_is_not_one_actor_per_seat_reads_as_empty(object? raw) =>
        Assert.Equal(KTSeatMap.empty(), KTSeatMap.read(null, raw));

    [Fact]
    public void The_countdown_plays_ten_numbers_a_second_apart_then_the_shot_and_starts_at_ten_and_a_half()
    {
        var steps = KTCountDownTimeline.steps;
        Assert.Equal(11, steps.Count);
        Assert.Equal(("countDown_10", 0f), (steps[0].sound, steps[0].at));
        Assert.Equal(("countDown_1", 9f), (steps[9].sound, steps[9].at));
        Assert.Equal(("startingShoot", 10f), (steps[10].sound, steps[10].at));
        // The shot stands at 10 and the waits add up to 10.5, so its own wait is 0.5 s. The loop
        // below ties each step's time to the step before, so that changing a wait without moving
        // the later times fails.
        Assert.Equal(KTCountDownTimeline.RaceStartAt, steps.Sum(s => s.waitAfter), 3);
        for (int i = 1; i < steps.Count; i++)
        {
            Assert.Equal(steps[i - 1].at + steps[i - 1].waitAfter, steps[i].at, 3);
        }
    }

    /// <summary>
    /// Both edits return the changed list, or null when there is nothing to change: the chip is
    /// already listed, the list is full, or the chip is not in it. A caller has to check for null
    /// before using the result.
    /// </summary>
    [Fact]
    public void Chip_list_edits_do_not_list_a_chip_twice_and_free_every_slot_of_a_taken_back_chip()
    {
        var list = KTTableKeys.emptyChipList();
        var once = KTChipListEdit.add(list, "4_1_2")!;
        Assert.Equal("4_1_2", once[0]);
        Assert.Null(KTChipListEdit.add(once, "4_1_2"));
        var two = KTChipListEdit.add(once, "TRIS_BET_1")!;
        Assert.Equal(["4_1_2", "TRIS_BET_1"], two.Take(2));

        var doubled = (string[])two.Clone();
        // A second copy goes into slot 5 beside the one in slot 0. Both must be freed, or the chip
        // would still be listed after its removal, and the list must keep its 48 slots.
        doubled[5] = "4_1_2";
        var freed = KTChipListEdit.remove(doubled, "4_1_2")!;
        Assert.DoesNotContain("4_1_2", freed);
        Assert.Equal(48, freed.Length);
        Assert.Null(KTChipListEdit.remove(freed, "4_1_2"));

        Assert.Null(KTChipListEdit.add(Enumerable.Repeat("1_1_1", 48).ToArray(), "2_2_2")); // full: not listed
    }

    /// <summary>
    /// The seat is the third field, but the position is whatever stands before the last underscore.
    /// That matters for TRIS_BET_3_PAY, which gives seat 3 and position TRIS_BET_3. With two fields
    /// there is no seat, so the result is 0.
    /// </summary>
    [Theory]
    [InlineData("4_1_2", "4_1", 2)]
    [InlineData("TRIS_BET_3", "TRIS_BET", 3)]
    [InlineData("TRIS_BET_3_PAY", "TRIS_BET_3", 3)]
    [InlineData("4_1", "4", 0)]
    public void Chip_names_carry_the_seat_in_their_third_field(string name, string position, int seat)
    {
        Assert.Equal(seat, KTChipName.seatOf(name));
        Assert.Equal(position, KTChipName.betPositionOf(name));
    }

    [Fact]
    public void Seat_cash_reads_the_published_float_and_writes_it_as_a_money_label()
    {
        var props = new Dictionary<string, object?> { ["playerCash"] = 5300f };
        Assert.Equal(5300f, KTCashView.cashOf(props));
        Assert.Equal(KTMoneyFormat.money(5300f), KTCashView.label(KTCashView.cashOf(props)));
        Assert.Equal(KTMoneyFormat.money(-300f), KTCashView.label(-300f));
        // A player who has published no cash reads as 0, so a label can be written before the
        // first value arrives.
        Assert.Equal(0f, KTCashView.cashOf(new Dictionary<string, object?>()));
    }
}

public sealed class PeerValueTests
{
    /// <summary>
    /// 2.0f gives 0 although it is a whole number, because the value must also be of an integer
    /// type. 6 is the first number above the five seats.
    /// </summary>
    public static TheoryData<object?, int> Seats => new()
    {
        { 3, 3 }, { 5, 5 }, { null, 0 }, { "x", 0 }, { 1e12f, 0 }, { 0, 0 }, { 6, 0 }, { -1, 0 }, { 2.0f, 0 }, { new[] { 1 }, 0 },
    };

    [Theory]
    [MemberData(nameof(Seats))]
    public void A_seat_is_a_whole_number_from_1_to_5_and_anything_else_none(object? raw, int expected) =>
        Assert.Equal(expected, KTPeerValues.seat(null, raw, "p_pos"));

    public static TheoryData<object?, double?> Cash => new()
    {
        { 5000f, 5000 }, { -300f, -300 }, { 250, 250 }, { 123_456_789.0, 123_456_789 }, { 999_999_999_999L, 999_999_999_999 }, { "lots", null }, { float.NaN, null },
        { float.PositiveInfinity, null }, { 1e20f, null }, { null, null },
    };

    [Theory]
    [MemberData(nameof(Cash))]
    public void Cash_is_a_finite_amount_within_range(object? raw, double? expected) =>
        Assert.Equal(expected, KTPeerValues.cash(null, raw, "playerCash"));

    [Theory]
    [InlineData(100f, true)]
    [InlineData(200f, true)]
    [InlineData(1000f, true)]
    [InlineData(500f, false)] // no such chip at the table
    [InlineData(-100f, false)]
    [InlineData(1e12f, false)]
    public void A_chip_value_is_one_of_the_table_s_chips(float raw, bool valid) =>
        Assert.Equal(valid ? raw : null, KTPeerValues.chipValue(null, raw, "value"));

    /// <summary>
    /// A valid name has lane 1 to 6, place 1 to 3 and seat 1 to 5, or is TRIS_BET with a seat.
    /// 04_1_2 is refused although 04 would parse as 4: names are compared as text, and one chip
    /// must not have two spellings.
    /// </summary>
    [Theory]
    [InlineData("4_1_2", true)]
    [InlineData("TRIS_BET_5", true)]
    [InlineData("6_3_1", true)]
    [InlineData("7_1_2", false)]
    [InlineData("4_4_2", false)]
    [InlineData("4_1_6", false)]
    [InlineData("4_1_x", false)]
    [InlineData("04_1_2", false)]
    [InlineData("TRIS_BET", false)]
    [InlineData("", false)]
    public void A_chip_name_is_a_bet_position_and_a_seat(string name, bool valid) =>
        Assert.Equal(valid, KTPeerValues.isChipName(name));

    /// <summary>
    /// A wrong type or length discards the whole list, but in a list of 48 a bad entry costs only
    /// its own slot, so 4_1_2 stays readable in slot 0.
    /// </summary>
    [Fact]
    public void A_chip_list_of_another_shape_reads_as_empty_and_bad_entries_as_free_slots()
    {
        Assert.Equal(KTTableKeys.emptyChipList(), KTPeerValues.chipList(null, 5));
        Assert.Equal(KTTableKeys.emptyChipList(), KTPeerValues.chipList(null, new[] { "4_1_2" }));
        var list = KTTableKeys.emptyChipList();
        list[0] = "4_1_2";
        list[1] = "lots";
        list[2] = "9_9_9";
        var read = KTPeerValues.chipList(null, list);
        Assert.Equal(["4_1_2", "0", "0"], read.Take(3));
    }

    /// <summary>
    /// A hundred bad seats give one line and the bad cash gives a second, so a value that keeps
    /// coming back cannot fill the log or hide a different kind of error.
    /// </summary>
    [Fact]
    public void A_bad_value_is_logged_once_per_kind()
    {
        using var runtime = new DerbyNight.Engine.Runtime(new DerbyNight.Engine.RuntimeOptions { Log = new DerbyNight.Engine.Logging.EngineLog { EchoToConsole = false } });
        var lines = new List<string>();
        runtime.Log.AddSink((_, line) => lines.Add(line));
        for (int i = 0; i < 100; i++)
        {
            KTPeerValues.seat(runtime, "x", "player property p_pos");
        }

        KTPeerValues.cash(runtime, "lots", "player property playerCash");
        Assert.Equal(2, lines.Count);
        Assert.Contains("\"x\"", lines[0]);
    }
}

/// <summary>
/// Clients work out the race from the seed, so the same seed has to give the same speeds and the
/// same order on each of them.
/// </summary>
public sealed class RaceDrawTests
{
    /// <summary>
    /// The seeds include 0, negative numbers and the smallest long, where a draw that mishandled
    /// the sign or an empty state would leave the range or repeat a speed.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(1L)]
    [InlineData(-1L)]
    [InlineData(long.MinValue)]
    [InlineData(0x0123456789ABCDEFL)]
    public void Every_seed_gives_six_speeds_from_5_to_7_the_same_on_every_client(long seed)
    {
        var speeds = KTRaceDraw.speeds(seed);
        Assert.Equal(6, speeds.Length);
        Assert.All(speeds, s => Assert.InRange(s, 5f, 7f));
        Assert.Equal(speeds, KTRaceDraw.speeds(seed));
        Assert.Equal(6, speeds.Distinct().Count());
    }

    [Fact]
    public void The_lanes_finish_fastest_first_and_equal_speeds_by_lane()
    {
        // By speed: lane 2 at 7.0, lane 6 at 6.9, lane 5 at 6.5, lane 4 at 6.2, lane 3 at 6.0,
        // lane 1 at 5.0. Ties need a fixed rule too, or two clients could name different winners.
        Assert.Equal([2, 6, 5, 4, 3, 1], KTRaceDraw.finishingOrder([5.0f, 7.0f, 6.0f, 6.2f, 6.5f, 6.9f]));
        Assert.Equal([1, 2, 3, 4, 5, 6], KTRaceDraw.finishingOrder([6f, 6f, 6f, 6f, 6f, 6f]));
    }

    [Fact]
    public void The_draw_is_the_documented_one_so_players_can_repeat_it()
    {
        // SplitMix64 from seed 0: first output 0xE220A8397B1DCDAF.
        double u = (0xE220A8397B1DCDAFUL >> 11) * (1.0 / (1UL << 53));
        // The shift keeps the top 53 bits, as many as a double holds exactly, and the factor
        // scales them to at least 0 and below 1. Here u is about 0.883, so lane 1 gets 5 + 2 *
        // 0.883, about 6.77.
        Assert.Equal((float)(5 + 2 * u), KTRaceDraw.speeds(0)[0]);
        // The seed is written as the 16 hex digits of its bits, so -1 becomes sixteen F and 255 is
        // padded with zeros on the left.
        Assert.Equal("FFFFFFFFFFFFFFFF", KTRaceDraw.seedText(-1));
        Assert.Equal("Race 7 - seed 00000000000000FF - 2-6-5", KTTableKeys.resultLine(7, 255, [2, 6, 5]));
    }
}
