using DerbyNight.Game.table.model;

namespace DerbyNight.Game.Tests.Ledger;

/// <summary>A seat's result counts its own chips only, in whatever order the table met its seats.</summary>
public sealed class SeatResultTests
{
    private static readonly int[] Order = [3, 1, 5, 2, 4, 6];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_seat_is_judged_on_its_own_chips(bool otherSeatsFirst)
    {
        var table = new KTRaceTable(0);
        table.setCash(5000);
        if (!otherSeatsFirst)
        {
            table.moveLocalSeat(2);
        }

        // Seat 1 and seat 3 win big before the local seat's chips are even on the table.
        table.lay(1, "3_1", 1000);
        table.lay(1, "1_2", 1000);
        table.lay(3, "5_3", 200);
        table.lay(3, "6_1", 1000);
        if (otherSeatsFirst)
        {
            table.moveLocalSeat(2);
        }

        table.lay(2, "3_1", 100);
        table.lay(2, "2_2", 200);
        table.startRace();
        foreach (int lane in Order)
        {
            table.arrive(lane);
        }

        var s = table.settlement!;
        Assert.Equal((500.0, 200.0, 300.0, 600.0), (s.of(2).won, s.of(2).lost, s.of(2).net, s.of(2).score));
        Assert.Equal((9000.0, 0.0), (s.of(1).won, s.of(1).lost));
        Assert.Equal((600.0, 1000.0), (s.of(3).won, s.of(3).lost));

        // The local cash: 5,000 less 300 staked, plus the winning stake and its payment.
        Assert.Equal(5000 - 300 + 100 + 500, table.local.cash);
    }
}
