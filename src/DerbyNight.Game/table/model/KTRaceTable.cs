namespace DerbyNight.Game.table.model;

/// <summary>
/// A race table with no scene in it: seats with their cash and stakes, the race phase, the finishing
/// order and the settlement. The single-player table is a table with one seat; the shared table has
/// one per player, of which only the local player's seat holds cash. Scene controllers turn taps,
/// arrivals and remote calls into these commands and show what the table then holds.
/// <para>
/// Cycle: betting (lay, take back, choose TRIS) → <see cref="startRace"/> locks bets and TRIS choices →
/// racing (<see cref="arrive"/> records the order) → the sixth arrival judges the race and books the
/// local seat's return at once: settling → <see cref="payOut"/> hands each seat's result to the money
/// step once: settled → <see cref="newRace"/> clears the table.
/// </para>
/// <para>
/// Every change of the local seat's money is a <see cref="KTLedgerEntry"/> booked at its event (a chip
/// laid, a chip taken back, the judgement, a refill) and announced by <see cref="booked"/>, so that the
/// stored bankroll can follow each one; what the scene shows afterwards only shows what is booked.
/// </para>
/// </summary>
public sealed class KTRaceTable
{
    private readonly Dictionary<int, KTTableSeat> seatsByNumber = new();
    private readonly List<KTTableSeat> seatList = new();
    private readonly List<int> order = new();
    private readonly HashSet<int> paidSeats = new();
    private readonly List<KTLedgerEntry> entries = new();

    /// <summary>A table of one seat, number 1, that holds its cash: the single-player table.</summary>
    public KTRaceTable()
        : this(1)
    {
    }

    /// <summary>A table whose seat <paramref name="localSeat"/> holds its cash; other seats are added as they appear.</summary>
    public KTRaceTable(int localSeat)
    {
        this.localSeat = localSeat;
        addSeat(localSeat, holdsCash: true);
    }

    public KTRacePhase phase { get; private set; } = KTRacePhase.betting;

    /// <summary>The seat whose money this table keeps.</summary>
    public int localSeat { get; private set; }

    public IReadOnlyList<KTTableSeat> seats => seatList;

    /// <summary>The lanes in the order their runners arrived.</summary>
    public IReadOnlyList<int> finishingOrder => order;

    /// <summary>The judgement of the race, from the sixth arrival until the next new race.</summary>
    public KTSettlement? settlement { get; private set; }

    /// <summary>Judge TRIS bets against each seat's own choice (a demonstration table).</summary>
    public bool useFakeTrisResult { get; set; }

    /// <summary>The races settled on this table.</summary>
    public int racesSettled { get; private set; }

    public KTTableSeat local => seatsByNumber[localSeat];

    /// <summary>Raised after each entry is booked, with the cash already changed.</summary>
    public event Action<KTLedgerEntry>? booked;

    /// <summary>The local seat's money entries of this table, oldest first.</summary>
    public IReadOnlyList<KTLedgerEntry> ledger => entries;

    /// <summary>What the money ceiling kept off the local seat's return of the judged race (0 when nothing).</summary>
    public double returnCut { get; private set; }

    /// <summary>Whether judging a race pays the local seat (a social-casino table shows results but pays nothing).</summary>
    public bool booksReturns { get; set; } = true;

    /// <summary>The local seat's return of the judged race is in its cash.</summary>
    public bool returnBooked { get; private set; }

    /// <summary>The lane that took a place (1 … 6), or 0 while it is not known.</summary>
    public int laneAt(int place) => place >= 1 && place <= order.Count ? order[place - 1] : 0;

    /// <summary>The lanes of the first three; 0 where not yet known.</summary>
    public int[] podium => new[] { laneAt(1), laneAt(2), laneAt(3) };

    /// <summary>A seat by number, made (without cash) when it is not at the table yet.</summary>
    public KTTableSeat seat(int number) => seatsByNumber.TryGetValue(number, out var s) ? s : addSeat(number, holdsCash: false);

    public bool hasSeat(int number) => seatsByNumber.ContainsKey(number);

    /// <summary>Whether any seat has a stake on the table.</summary>
    public bool haveBetOnTable => seatList.Any(s => s.bets.Count > 0);

    /// <summary>Whether a seat has a stake on that bet position (false for a seat not at the table).</summary>
    public bool hasBetOn(int seatNumber, string betId) => seatsByNumber.TryGetValue(seatNumber, out var s) && s.hasBetOn(betId);

    /// <summary>
    /// Whether leaving now would leave the local seat's money in play: a race is running, or its stakes lie
    /// on the table while bets are open (leaving then takes them back).
    /// </summary>
    public bool localMoneyInPlay => phase == KTRacePhase.racing || (phase == KTRacePhase.betting && local.bets.Count > 0);

    /// <summary>Total of the local seat's stakes.</summary>
    public double localStaked => local.staked;

    /// <summary>Sets the local seat's cash (the table's start-up, a refill).</summary>
    public void setCash(double cash) => local.cash = cash;

    /// <summary>
    /// Moves the local player to another seat number (the shared table learns its seat after start-up);
    /// cash and stakes move with it.
    /// </summary>
    public void moveLocalSeat(int number)
    {
        if (number == localSeat)
        {
            return;
        }

        var old = local;
        var moved = new KTTableSeat(number, holdsCash: true) { cash = old.cash };
        foreach (var bet in old.bets)
        {
            moved.addStake(bet.betId, bet.stake);
        }

        for (int k = 0; k < 3; k++)
        {
            moved.setTrisLane(k, old.trisLanes[k]);
        }

        seatList.Remove(old);
        seatsByNumber.Remove(old.number);
        if (seatsByNumber.Remove(number, out var remote))
        {
            seatList.Remove(remote);
        }

        seatsByNumber[number] = moved;
        seatList.Add(moved);
        localSeat = number;
    }

    /// <summary>
    /// Lays a chip of <paramref name="value"/> on a bet position for a seat. Refused outside betting,
    /// for an unknown bet id and for a value that is not a finite non-negative amount; a seat that
    /// holds cash needs at least the value (equal is enough), which is then taken from its cash.
    /// </summary>
    public KTLayResult lay(int seatNumber, string betId, double value)
    {
        if (phase != KTRacePhase.betting)
        {
            return KTLayResult.closed;
        }

        if (KTPayoutTable.slotOf(betId) < 0 || !double.IsFinite(value) || value < 0 || seatNumber < 1)
        {
            return KTLayResult.refused;
        }

        var s = seat(seatNumber);
        if (s.holdsCash)
        {
            if (s.cash < value)
            {
                return KTLayResult.noMoney;
            }

            s.cash -= value;
        }

        s.addStake(betId, value);
        if (s.holdsCash)
        {
            book(KTLedgerKind.stake, betId, -value);
        }

        return KTLayResult.laid;
    }

    /// <summary>
    /// Takes a chip of <paramref name="value"/> back off a position; its stake returns to the seat's cash.
    /// Returns what came off (0 outside betting or when nothing lay there).
    /// </summary>
    public double takeBack(int seatNumber, string betId, double value)
    {
        if (phase != KTRacePhase.betting || !seatsByNumber.TryGetValue(seatNumber, out var s))
        {
            return 0;
        }

        double off = s.removeStake(betId, value);
        if (s.holdsCash && off > 0)
        {
            s.cash += off;
            book(KTLedgerKind.stakeBack, betId, off);
        }

        return off;
    }

    /// <summary>Takes every stake of a seat off the table (a player who left); refunds a seat that holds cash.</summary>
    public void clearSeat(int seatNumber)
    {
        if (!seatsByNumber.TryGetValue(seatNumber, out var s) || phase != KTRacePhase.betting)
        {
            return;
        }

        foreach (var bet in s.bets.ToList())
        {
            takeBack(seatNumber, bet.betId, bet.stake);
        }
    }

    /// <summary>Chooses the lane of one TRIS list (0 … 2) for a seat; only while betting.</summary>
    public bool setTrisLane(int seatNumber, int listIndex, int lane)
    {
        if (phase != KTRacePhase.betting || listIndex is < 0 or > 2)
        {
            return false;
        }

        seat(seatNumber).setTrisLane(listIndex, lane);
        return true;
    }

    /// <summary>
    /// The race starts: bets close and every seat's TRIS choice is taken as it stands. Needs at least
    /// one stake on the table unless <paramref name="evenWithoutBets"/> (the shared table runs the room's
    /// race whatever this table holds); false (and nothing changes) otherwise or when the race already runs.
    /// </summary>
    public bool startRace(bool evenWithoutBets = false)
    {
        if (phase != KTRacePhase.betting || (!haveBetOnTable && !evenWithoutBets))
        {
            return false;
        }

        foreach (var s in seatList)
        {
            s.lockTris();
        }

        phase = KTRacePhase.racing;
        return true;
    }

    /// <summary>
    /// A runner of that lane arrived. Returns the place it took (1 … 6), or 0 for an arrival that does
    /// not count (not racing, a lane outside 1 … 6, a lane that arrived already). The sixth arrival
    /// judges the race.
    /// </summary>
    public int arrive(int lane)
    {
        if (phase != KTRacePhase.racing || lane is < 1 or > KTPayoutTable.LaneCount || order.Contains(lane))
        {
            return 0;
        }

        order.Add(lane);
        if (order.Count == KTPayoutTable.LaneCount)
        {
            settlement = KTSettlement.settle(seatList, podium, useFakeTrisResult);
            phase = KTRacePhase.settling;
            bookReturn();
        }

        return order.Count;
    }

    /// <summary>
    /// The money step for a seat: hands over its result once per race. The local seat's winning stakes
    /// and payments went into its cash when the race was judged (never above <see cref="KTMoneyRules.MaxMoney"/>);
    /// this only reports them. Returns null when the race is not judged yet or the seat's step ran already.
    /// </summary>
    public KTSeatResult? payOut(int seatNumber)
    {
        if (settlement == null || !paidSeats.Add(seatNumber))
        {
            return null;
        }

        var result = settlement.of(seatNumber);

        if (seatNumber == localSeat)
        {
            phase = KTRacePhase.settled;
            racesSettled++;
        }

        return result;
    }

    /// <summary>Whether the seat's money from the judged race has been booked.</summary>
    public bool isPaid(int seatNumber) => paidSeats.Contains(seatNumber);

    /// <summary>Clears the table for the next race: stakes, TRIS choices, order and judgement go.</summary>
    public void newRace()
    {
        foreach (var s in seatList)
        {
            s.clearRace();
        }

        order.Clear();
        paidSeats.Clear();
        settlement = null;
        returnCut = 0;
        returnBooked = false;
        phase = KTRacePhase.betting;
    }

    /// <summary>A free refill: the local cash becomes <paramref name="cash"/>, booked as what it added.</summary>
    public void refill(double cash)
    {
        double added = cash - local.cash;
        local.cash = cash;
        book(KTLedgerKind.refill, "", added);
    }

    /// <summary>The judgement books the local seat's return: winning stakes and payments, up to the ceiling.</summary>
    private void bookReturn()
    {
        var s = local;
        if (!s.holdsCash || returnBooked || !booksReturns)
        {
            return;
        }

        double score = settlement!.of(localSeat).score;
        double after = Math.Min(KTMoneyRules.MaxMoney, s.cash + score);
        returnCut = s.cash + score - after;
        double added = after - s.cash;
        s.cash = after;
        returnBooked = true;
        book(KTLedgerKind.raceReturn, "", added, returnCut);
    }

    private void book(KTLedgerKind kind, string betId, double amount, double cut = 0)
    {
        var entry = new KTLedgerEntry(kind, localSeat, betId, amount, local.cash, cut);
        entries.Add(entry);
        booked?.Invoke(entry);
    }

    private KTTableSeat addSeat(int number, bool holdsCash)
    {
        var s = new KTTableSeat(number, holdsCash) { trisKnown = holdsCash };
        seatsByNumber[number] = s;
        seatList.Add(s);
        return s;
    }
}
