using DerbyNight.Game.table.model;

namespace DerbyNight.Game.Tests.Table;

public class RaceTableModelTests
{
    /// <summary>A one-seat table with that cash, the chips laid, the TRIS lanes chosen, the race run in that order.</summary>
    private static KTRaceTable Played(double cash, (string bet, double value)[] chips, int[] tris, int[] order, bool fake = false)
    {
        var t = new KTRaceTable { useFakeTrisResult = fake };
        t.setCash(cash);
        foreach (var (bet, value) in chips)
        {
            Assert.Equal(KTLayResult.laid, t.lay(1, bet, value));
        }

        for (int k = 0; k < 3; k++)
        {
            t.setTrisLane(1, k, tris[k]);
        }

        Assert.True(t.startRace());
        foreach (int lane in order)
        {
            t.arrive(lane);
        }

        return t;
    }

    /// <summary>
    /// Chips worth 1400 in all, which take a cash of 5000 down to 3600.
    /// </summary>
    private static readonly (string, double)[] ExampleChips = { ("3_1", 100), ("1_2", 200), ("5_1", 100), ("TRIS_BET", 1000) };

    [Theory]
    // choice 3-1-5 wins TRIS: 500 + 800 + 50000 paid, 100 lost (5_1), 1300 of stakes come back
    [InlineData(new[] { 3, 1, 5 }, 51300, 100, 1300)]
    // choice 3-5-1: the TRIS chip is lost
    [InlineData(new[] { 3, 5, 1 }, 1300, 1100, 300)]
    // no choice at all cannot win TRIS
    [InlineData(new[] { 0, 0, 0 }, 1300, 1100, 300)]
    public void A_three_one_five_result_pays_the_exact_places_and_the_exact_tris(int[] tris, double won, double lost, double returned)
    {
        var t = Played(5000, ExampleChips, tris, new[] { 3, 1, 5, 2, 4, 6 });
        var r = t.settlement!.of(1);

        Assert.Equal(KTRacePhase.settling, t.phase);
        Assert.Equal((won, lost, returned, won - lost), (r.won, r.lost, r.returnedStakes, r.net));
        // The stakes left the cash when the chips were laid; the judgement booked the return at once.
        Assert.Equal(3600 + returned + won, t.local.cash);

        Assert.Same(r, t.payOut(1));
        Assert.Equal(3600 + returned + won, t.local.cash);
        Assert.Null(t.payOut(1)); // the money of a race is booked once
        Assert.Equal(3600 + returned + won, t.local.cash);
        Assert.Equal(KTRacePhase.settled, t.phase);
    }

    [Theory]
    [InlineData("2_3", false)] // lane 2 bet for third, finished second
    [InlineData("2_2", true)]
    [InlineData("6_3", true)]
    [InlineData("3_2", false)] // the winner, bet for second place
    [InlineData("7_1", false)]
    public void A_place_bet_wins_only_its_exact_place(string bet, bool wins)
    {
        var t = new KTRaceTable();
        t.setCash(1000);
        var laid = t.lay(1, bet, 100);
        // Only 7_1 takes this way out: there is no lane 7, so the chip is refused and the race
        // need not be run.
        if (laid != KTLayResult.laid)
        {
            Assert.False(wins);
            Assert.Equal(KTLayResult.refused, laid);
            return;
        }

        t.startRace();
        // Places are 3 first, 2 second, 6 third, so 2_2 and 6_3 win, while 2_3 and 3_2 name a
        // placed lane at the wrong place.
        foreach (int lane in new[] { 3, 2, 6, 1, 4, 5 })
        {
            t.arrive(lane);
        }

        Assert.Equal(wins, t.settlement!.won(1, bet));
    }

    [Fact]
    public void Chips_on_one_position_add_up_and_are_all_paid()
    {
        var t = Played(1000, new[] { ("3_1", 100.0), ("3_1", 200.0) }, new[] { 0, 0, 0 }, new[] { 3, 1, 5, 2, 4, 6 });
        var win = Assert.Single(t.settlement!.winners);

        // The two chips merge into one winning bet for seat 1 in slot 0, with a stake of 100 + 200
        // = 300 and a payment of 300 x 5 = 1500.
        Assert.Equal(new KTWinningBet(1, "3_1", 0, 300, 1500), win);
    }

    [Theory]
    [InlineData(new[] { 2, 4, 6 }, true)]
    [InlineData(new[] { 2, 4, 7 }, false)] // incomplete: never wins, not even against itself
    public void A_fake_tris_result_lets_a_complete_choice_win_and_leaves_place_bets_on_the_real_result(int[] choice, bool trisWins)
    {
        // The real result is 3-1-5, so a choice of 2-4-6 can win TRIS only through the fake
        // result. The chip on 2_1 shows that the fake result does not spill over to place bets, as
        // it would win if lane 2 counted as first.
        var t = Played(1000, new[] { ("TRIS_BET", 100.0), ("3_1", 100.0), ("2_1", 100.0) }, choice, new[] { 3, 1, 5, 2, 4, 6 }, fake: true);

        Assert.Equal(trisWins, t.settlement!.won(1, "TRIS_BET"));
        Assert.True(t.settlement.won(1, "3_1"));
        Assert.False(t.settlement.won(1, "2_1"));
    }

    [Fact]
    public void Bets_and_the_tris_choice_are_locked_from_the_start_of_the_race()
    {
        var t = new KTRaceTable();
        t.setCash(1000);
        t.lay(1, "TRIS_BET", 100);
        // Only the first of three TRIS lanes is chosen, and correctly. The calls after the start
        // try to fill in the other two from the known result.
        t.setTrisLane(1, 0, 3);
        Assert.True(t.startRace());

        // Changing the choice once the first three are known is refused, and so are new chips.
        t.arrive(3);
        t.arrive(1);
        t.arrive(5);
        Assert.False(t.setTrisLane(1, 1, 1));
        Assert.False(t.setTrisLane(1, 2, 5));
        Assert.Equal(KTLayResult.closed, t.lay(1, "3_1", 100));
        Assert.Equal(0, t.takeBack(1, "TRIS_BET", 100));
        // The settlement appears only after all six arrivals, so the remaining lanes must finish
        // before the loss can be read.
        foreach (int lane in new[] { 2, 4, 6 })
        {
            t.arrive(lane);
        }

        Assert.False(t.settlement!.won(1, "TRIS_BET"));
        Assert.Equal(100, t.settlement.of(1).lost);
    }

    /// <summary>
    /// A chip equal to the cash is allowed and leaves 0. NaN needs its own case because each
    /// ordering comparison with it is false, so a plain "costs more than the cash" test would let
    /// it through; a negative chip would otherwise add money.
    /// </summary>
    [Theory]
    [InlineData(150, 200, KTLayResult.noMoney, 150)]
    [InlineData(200, 200, KTLayResult.laid, 0)]
    [InlineData(1000, double.NaN, KTLayResult.refused, 1000)]
    [InlineData(1000, -100, KTLayResult.refused, 1000)]
    public void Laying_a_chip_needs_the_cash_and_takes_it(double cash, double value, KTLayResult expected, double after)
    {
        var t = new KTRaceTable();
        t.setCash(cash);

        Assert.Equal(expected, t.lay(1, "4_1", value));
        Assert.Equal(after, t.local.cash);
    }

    [Fact]
    public void Taking_a_chip_back_restores_cash_and_bet_total_exactly()
    {
        var t = new KTRaceTable();
        // At this size neighbouring float values lie 128 apart, so steps of 100 come out exact
        // only if the cash is kept in double precision.
        t.setCash(2_000_000_000);
        for (int i = 0; i < 3; i++)
        {
            t.lay(1, "4_1", 100);
        }

        t.lay(1, "TRIS_BET", 1000);
        Assert.Equal(1_999_998_700, t.local.cash);
        Assert.Equal(1300, t.localStaked);

        Assert.Equal(1000, t.takeBack(1, "TRIS_BET", 1000));
        // There is no chip on 6_3, so nothing is taken back and neither cash nor total moves; only
        // the 1000 from TRIS returns.
        Assert.Equal(0, t.takeBack(1, "6_3", 100));
        Assert.Equal(1_999_999_700, t.local.cash);
        Assert.Equal(300, t.localStaked);
    }

    [Fact]
    public void Arrivals_count_once_per_lane_and_only_while_racing()
    {
        var t = new KTRaceTable();
        t.setCash(100);
        Assert.Equal(0, t.arrive(1)); // no race yet
        Assert.False(t.startRace()); // nothing on the table
        t.lay(1, "1_1", 100);
        Assert.True(t.startRace());
        // The return value is the place reached, counted from 1. Zero means the arrival was
        // ignored: no race running, a lane already in, or a lane outside 1 to 6.
        Assert.Equal(1, t.arrive(4));
        Assert.Equal(0, t.arrive(4));
        Assert.Equal(0, t.arrive(7));
        foreach (int lane in new[] { 1, 2, 3, 5 })
        {
            t.arrive(lane);
        }

        // Five lanes are in and the podium is already decided, but the table keeps racing until
        // the sixth arrives.
        Assert.Equal(KTRacePhase.racing, t.phase);
        Assert.Equal(6, t.arrive(6));
        Assert.Equal(new[] { 4, 1, 2, 3, 5, 6 }, t.finishingOrder);
        Assert.Equal(new[] { 4, 1, 2 }, t.podium);
        Assert.Equal(KTRacePhase.settling, t.phase);
    }

    [Fact]
    public void A_new_race_clears_stakes_choice_and_order_and_keeps_the_cash()
    {
        var t = Played(1000, new[] { ("1_1", 100.0) }, new[] { 1, 2, 3 }, new[] { 1, 2, 3, 4, 5, 6 });
        t.payOut(1);
        t.newRace();

        Assert.Equal(KTRacePhase.betting, t.phase);
        Assert.Equal(0, t.localStaked);
        Assert.Empty(t.finishingOrder);
        Assert.Null(t.settlement);
        Assert.Equal(new[] { 0, 0, 0 }, t.local.trisLanes);
        // 1000 - 100 for the chip, then 100 back and 500 won, gives 1500, which the new race must
        // not touch.
        Assert.Equal(1500, t.local.cash);
    }

    [Fact]
    public void At_a_shared_table_every_seat_is_judged_but_only_the_local_seat_holds_money_and_a_known_tris()
    {
        // The table of seat 1: result 3-1-5; seat 2's chips were laid by remote calls.
        var t = new KTRaceTable(localSeat: 1);
        t.setCash(5000);
        t.lay(1, "3_1", 100);
        t.lay(1, "4_2", 200);
        t.lay(1, "TRIS_BET", 1000);
        // Seat 2 has no cash here and its chips are still accepted, since the cash check applies
        // to the local seat alone.
        t.lay(2, "1_2", 100);
        t.lay(2, "TRIS_BET", 500);
        for (int k = 0; k < 3; k++)
        {
            t.setTrisLane(1, k, new[] { 3, 1, 5 }[k]);
        }

        Assert.Equal(3700, t.local.cash);
        Assert.Equal(0, t.seat(2).cash); // not this table's money
        t.startRace();
        foreach (int lane in new[] { 3, 1, 5, 2, 4, 6 })
        {
            t.arrive(lane);
        }

        var s = t.settlement!;
        // Winners come grouped by slot, first place, second place, then TRIS, and not by seat or
        // by the order in which chips were laid.
        Assert.Equal(new[] { (1, "3_1"), (2, "1_2"), (1, "TRIS_BET") }, s.winners.Select(w => (w.seat, w.betId)));
        Assert.Equal(new double[] { 500, 400, 50000 }, s.winners.Select(w => w.payment));
        var mine = s.of(1);
        // Seat 1 wins 500 + 50000 and loses the 200 on 4_2; the 400 won by seat 2 stays out of its
        // totals.
        Assert.Equal((50500.0, 200.0, 50300.0), (mine.won, mine.lost, mine.net));
        Assert.False(s.won(2, "TRIS_BET")); // another seat's TRIS choice is not known here

        t.payOut(1);
        // In steps this is 3700 left after betting, 1100 of winning stakes back and 50500 won,
        // which is 55300.
        Assert.Equal(5000 + 50300, t.local.cash);
    }

    [Fact]
    public void The_local_seat_keeps_its_money_and_bets_when_it_learns_its_number()
    {
        var t = new KTRaceTable(localSeat: 0);
        t.setCash(900);
        // The seat number changes from 0 to 3 and the 900 must go with it, otherwise the next chip
        // would be refused for lack of money.
        t.moveLocalSeat(3);
        Assert.Equal(KTLayResult.laid, t.lay(3, "2_1", 200));
        Assert.Equal(700, t.local.cash);
        Assert.Equal(3, t.localSeat);
    }

    [Fact]
    public void Cash_never_passes_the_money_limit()
    {
        // Lane 1 wins, so the 1000 stake and 5000 of winnings would carry the cash 5000 past the
        // limit; payOut has to stop at the limit instead.
        var t = Played(KTMoneyRules.MaxMoney, new[] { ("1_1", 1000.0) }, new[] { 0, 0, 0 }, new[] { 1, 2, 3, 4, 5, 6 });
        t.payOut(1);

        Assert.Equal(KTMoneyRules.MaxMoney, t.local.cash);
    }

    [Theory]
    [InlineData(0, 5, 1.0)]
    [InlineData(1, 4, 5.0 / 6)]
    [InlineData(2, 3, 4.0 / 6)]
    [InlineData(3, 50, 0.425)]
    public void The_payout_table_gives_each_slot_its_multiplier_and_expected_return(int slot, int multiplier, double expected)
    {
        Assert.Equal(multiplier, KTPayoutTable.multiplierOf(slot));
        // A winning stake also comes back, so a chip returns multiplier + 1 times its value. With
        // six equally likely lanes, first place gives 6 x 1/6 = 1.0; TRIS has 6 x 5 x 4 = 120
        // ordered outcomes, giving 51/120 = 0.425. The 9 is the number of decimals compared.
        Assert.Equal(expected, KTPayoutTable.expectedReturn(slot), 9);
    }
}
