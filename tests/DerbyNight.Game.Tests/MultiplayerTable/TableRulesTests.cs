using DerbyNight.Game.multiplayer.table;
using DerbyNight.Game.table;

namespace DerbyNight.Game.Tests.MultiplayerTable;

public sealed class TableRulesTests
{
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
        Assert.Equal(KTCountDownTimeline.RaceStartAt, steps.Sum(s => s.waitAfter), 3);
        for (int i = 1; i < steps.Count; i++)
        {
            Assert.Equal(steps[i - 1].at + steps[i - 1].waitAfter, steps[i].at, 3);
        }
    }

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
        doubled[5] = "4_1_2";
        var freed = KTChipListEdit.remove(doubled, "4_1_2")!;
        Assert.DoesNotContain("4_1_2", freed);
        Assert.Equal(48, freed.Length);
        Assert.Null(KTChipListEdit.remove(freed, "4_1_2"));

        Assert.Null(KTChipListEdit.add(Enumerable.Repeat("1_1_1", 48).ToArray(), "2_2_2")); // full: not listed
    }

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
        Assert.Equal(0f, KTCashView.cashOf(new Dictionary<string, object?>()));
    }
}
