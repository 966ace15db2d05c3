namespace DerbyNight.Game.table.model;

/// <summary>
/// The judgement of one finished race for every seat: which bets won and what they pay, and each
/// seat's won, lost, returned stakes and net. The one settlement both race tables use.
/// </summary>
public sealed class KTSettlement
{
    private readonly Dictionary<int, KTSeatResult> bySeat;

    private KTSettlement(int[] podium, List<KTWinningBet> winners, Dictionary<int, KTSeatResult> bySeat)
    {
        this.podium = podium;
        this.winners = winners;
        this.bySeat = bySeat;
    }

    /// <summary>The lanes of the first three runners the bets were judged against.</summary>
    public IReadOnlyList<int> podium { get; }

    /// <summary>Every winning bet of every seat, by slot (first, second, third, TRIS), then by seat.</summary>
    public IReadOnlyList<KTWinningBet> winners { get; }

    /// <summary>A seat's result; an empty one for a seat that had no stake.</summary>
    public KTSeatResult of(int seat) =>
        bySeat.TryGetValue(seat, out var r) ? r : new KTSeatResult(seat, 0, 0, 0, 0, Array.Empty<KTWinningBet>());

    /// <summary>Whether a seat's bet on that position won.</summary>
    public bool won(int seat, string betId) => winners.Any(w => w.seat == seat && w.betId == betId);

    /// <summary>
    /// Judges every seat's stakes against the lanes of the first three. A place bet wins its exact place
    /// only and pays its stake times the place's multiplier; a TRIS bet wins when the seat's TRIS choice,
    /// as locked at the start of the race, equals the first three in order. A seat whose choice this
    /// table does not know, or whose choice is incomplete, cannot win TRIS.
    /// </summary>
    /// <param name="useFakeTrisResult">Judge TRIS against each seat's own complete choice (a demonstration table).</param>
    public static KTSettlement settle(IEnumerable<KTTableSeat> seats, IReadOnlyList<int> podium, bool useFakeTrisResult = false)
    {
        var judged = new[] { podium[0], podium[1], podium[2] };
        var winners = new List<KTWinningBet>();
        var results = new Dictionary<int, KTSeatResult>();
        foreach (var seat in seats)
        {
            if (seat.bets.Count == 0)
            {
                continue;
            }

            var wins = new List<KTWinningBet>();
            double lost = 0;
            double returned = 0;
            foreach (var bet in seat.bets)
            {
                int slot = KTPayoutTable.slotOf(bet.betId);
                bool win = slot switch
                {
                    < 0 => false,
                    KTPayoutTable.TrisSlot => trisWins(seat.lockedTrisLanes, judged, useFakeTrisResult),
                    _ => KTPayoutTable.tryParsePlaceBet(bet.betId, out int lane, out _) && judged[slot] == lane,
                };
                if (win)
                {
                    wins.Add(new KTWinningBet(seat.number, bet.betId, slot, bet.stake, KTPayoutTable.payment(bet.stake, slot)));
                    returned += bet.stake;
                }
                else
                {
                    lost += bet.stake;
                }
            }

            winners.AddRange(wins);
            results[seat.number] = new KTSeatResult(seat.number, seat.staked, wins.Sum(w => w.payment), lost, returned, wins);
        }

        winners.Sort((a, b) => a.slot != b.slot ? a.slot.CompareTo(b.slot) : a.seat.CompareTo(b.seat));
        return new KTSettlement(judged, winners, results);
    }

    private static bool trisWins(IReadOnlyList<int>? choice, int[] podium, bool useFakeTrisResult)
    {
        if (choice == null || choice.Any(lane => lane is < 1 or > KTPayoutTable.LaneCount))
        {
            return false;
        }

        return useFakeTrisResult || (choice[0] == podium[0] && choice[1] == podium[1] && choice[2] == podium[2]);
    }
}
