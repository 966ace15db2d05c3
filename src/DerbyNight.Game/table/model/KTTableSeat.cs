namespace DerbyNight.Game.table.model;

/// <summary>
/// One seat of a race table: its cash (when this table keeps that seat's money), its stakes per bet
/// position in the order they were first laid, and its TRIS choice.
/// </summary>
public sealed class KTTableSeat
{
    private readonly List<KTStake> stakes = new();
    private readonly int[] trisChoice = new int[3];

    internal KTTableSeat(int number, bool holdsCash)
    {
        this.number = number;
        this.holdsCash = holdsCash;
    }

    /// <summary>The seat number (1 at the single-player table).</summary>
    public int number { get; }

    /// <summary>
    /// Whether this table keeps the seat's money: laying a chip takes its value from <see cref="cash"/>
    /// and the money step pays into it. At the shared table only the local player's seat does.
    /// </summary>
    public bool holdsCash { get; }

    /// <summary>The seat's cash at the table, in whole dollars.</summary>
    public double cash { get; internal set; }

    /// <summary>Whether this table knows the seat's TRIS choice (the shared table knows only its own player's).</summary>
    public bool trisKnown { get; internal set; } = true;

    public IReadOnlyList<KTStake> bets => stakes;

    /// <summary>The total of the seat's stakes on the table.</summary>
    public double staked => stakes.Sum(s => s.stake);

    /// <summary>The lanes chosen for first, second and third (1 … 6; 0 or 7 for no choice).</summary>
    public IReadOnlyList<int> trisLanes => trisChoice;

    /// <summary>The TRIS choice taken when the race started; the settlement judges this one.</summary>
    public IReadOnlyList<int>? lockedTrisLanes { get; private set; }

    public double stakeOn(string betId)
    {
        foreach (var s in stakes)
        {
            if (s.betId == betId)
            {
                return s.stake;
            }
        }

        return 0;
    }

    public bool hasBetOn(string betId) => stakes.Any(s => s.betId == betId);

    internal void addStake(string betId, double value)
    {
        int at = stakes.FindIndex(s => s.betId == betId);
        if (at < 0)
        {
            stakes.Add(new KTStake(betId, value));
        }
        else
        {
            stakes[at] = stakes[at] with { stake = stakes[at].stake + value };
        }
    }

    /// <summary>Takes up to <paramref name="value"/> off a position; returns what came off.</summary>
    internal double removeStake(string betId, double value)
    {
        int at = stakes.FindIndex(s => s.betId == betId);
        if (at < 0)
        {
            return 0;
        }

        double off = Math.Min(value, stakes[at].stake);
        double left = stakes[at].stake - off;
        if (left <= 0)
        {
            stakes.RemoveAt(at);
        }
        else
        {
            stakes[at] = stakes[at] with { stake = left };
        }

        return off;
    }

    internal void setTrisLane(int listIndex, int lane) => trisChoice[listIndex] = lane;

    internal void lockTris() => lockedTrisLanes = trisKnown ? (int[])trisChoice.Clone() : null;

    internal void clearRace()
    {
        stakes.Clear();
        Array.Clear(trisChoice);
        lockedTrisLanes = null;
    }
}
