/*
 * Checks KTRaceSettlement.settle, which turns laid chips, the first three lanes and a TRIS choice
 * into payments and losses without needing a table or a scene. The result is indexed in two ways:
 * payments, betIds and winnersBySlot go by slot (first, second, third, TRIS), while lost goes by
 * the chip's position in the input. The winning stakes are not part of wonTotal; returnedStakes
 * works them out from the same chips passed to settle.
 */
using DerbyNight.Game.table;

namespace DerbyNight.Game.Tests.Table;

public class SettlementRulesTests
{
    /// <summary>
    /// Indexed by slot: first, second and third place, then TRIS. A win pays the stake times this
    /// number.
    /// </summary>
    private static readonly int[] Multipliers = { 5, 4, 3, 50 };

    private static readonly KTChipStake[] ExampleChips =
    {
        new("3_1", 100),
        new("1_2", 200),
        new("5_1", 100),
        new("TRIS_BET", 1000),
    };

    [Fact]
    public void Result_3_1_5_pays_first_second_and_tris_and_keeps_the_winning_chips()
    {
        var s = KTRaceSettlement.settle(ExampleChips, new[] { 3, 1, 5 }, new[] { 3, 1, 5 }, false, Multipliers);

        Assert.Equal(new float[] { 500, 800, 0, 50000 }, s.payments);
        // Nobody bet on the third-placed lane for third, so that slot has no payment and an empty
        // bet id.
        Assert.Equal(new[] { "3_1", "1_2", "", "TRIS_BET" }, s.betIds);
        Assert.Equal(51300, s.wonTotal);
        Assert.Equal(100, s.lostTotal);
        Assert.Equal(51200, s.netResult);
        // Index 2 here is the third chip, 5_1, and not the third-place slot.
        Assert.Equal(new[] { false, false, true, false }, s.lost);
        Assert.Equal(1300, s.returnedStakes(ExampleChips));
    }

    [Fact]
    public void Tris_in_the_wrong_order_loses_its_chip()
    {
        var s = KTRaceSettlement.settle(ExampleChips, new[] { 3, 1, 5 }, new[] { 3, 5, 1 }, false, Multipliers);

        Assert.Equal(1300, s.wonTotal);
        Assert.Equal(1100, s.lostTotal);
        Assert.Equal(200, s.netResult);
        // Index 3 is the TRIS chip; its 1000 and the 100 on 5_1 make the 1100 lost.
        Assert.True(s.lost[3]);
    }

    [Theory]
    [InlineData("2_3", 3, 2, 6, false)] // lane 2 bet for third, finished second: lost
    [InlineData("2_2", 3, 2, 6, true)]
    [InlineData("6_3", 3, 2, 6, true)]
    [InlineData("3_2", 3, 2, 6, false)] // the winner bet for second place
    [InlineData("TRIS_BET", 3, 2, 6, false)] // no TRIS choice made
    public void A_place_bet_wins_only_its_exact_place(string betId, int first, int second, int third, bool wins)
    {
        var chips = new[] { new KTChipStake(betId, 100) };
        // The choice 0, 0, 0 means that no TRIS lane was picked, so the TRIS_BET case must lose
        // whatever the result.
        var s = KTRaceSettlement.settle(chips, new[] { first, second, third }, new[] { 0, 0, 0 }, false, Multipliers);

        Assert.Equal(!wins, s.lost[0]);
        Assert.Equal(wins, s.anyWin);
    }

    [Fact]
    public void No_win_books_only_the_loss()
    {
        var chips = new[] { new KTChipStake("4_1", 200), new KTChipStake("6_2", 100) };
        var s = KTRaceSettlement.settle(chips, new[] { 3, 1, 5 }, new[] { 0, 0, 0 }, false, Multipliers);

        Assert.False(s.anyWin);
        Assert.Equal(0, s.wonTotal);
        // Both stakes are lost, 200 + 100, and with no win to set against them the net is -300 and
        // no stake comes back.
        Assert.Equal(-300, s.netResult);
        Assert.Equal(0, s.returnedStakes(chips));
    }

    [Fact]
    public void Every_chip_on_a_winning_position_is_paid()
    {
        // Two chips laid side by side on one position: both stakes were taken, so both are paid.
        var chips = new[] { new KTChipStake("3_1", 100), new KTChipStake("3_1", 200) };
        var s = KTRaceSettlement.settle(chips, new[] { 3, 1, 5 }, new[] { 0, 0, 0 }, false, Multipliers);

        // The slot adds up its chips, 100 x 5 + 200 x 5 = 1500, and winnersBySlot keeps the index
        // of each chip paid.
        Assert.Equal(1500, s.payments[0]);
        Assert.Equal(300, s.returnedStakes(chips));
        Assert.Equal(new[] { 0, 1 }, s.winnersBySlot[0]);
    }

    [Theory]
    [InlineData(new[] { 2, 4, 6 }, true)]
    [InlineData(new[] { 2, 4, 7 }, false)] // incomplete choice never wins, not even judged against itself
    [InlineData(new[] { 0, 0, 0 }, false)]
    public void A_fake_tris_result_lets_a_complete_choice_win_and_leaves_place_bets_on_the_real_result(int[] choice, bool trisWins)
    {
        var chips = new[] { new KTChipStake("TRIS_BET", 100), new KTChipStake("3_1", 100), new KTChipStake("2_1", 100) };
        var s = KTRaceSettlement.settle(chips, new[] { 3, 1, 5 }, choice, true, Multipliers);

        // A complete choice of 2-4-6 wins 100 x 50 = 5000 though the real result is 3-1-5. Place
        // bets still follow the real result: 3_1 pays 500 and 2_1 is lost.
        Assert.Equal(trisWins ? 5000 : 0, s.payments[KTRaceSettlement.TrisSlot]);
        Assert.Equal(500, s.payments[0]);
        Assert.True(s.lost[2]);
    }
}
