using DerbyNight.Game.table;

namespace DerbyNight.Game.multiplayer.table;

/// <summary>
/// The judgement of one race at the shared table, on one client: every seat's winning place chips are
/// paid, only the local player's own TRIS chip is judged, and only the local player's own chips count
/// in the won and lost sums.
/// </summary>
public sealed class KTMultiplayerSettlement
{
    /// <summary>One winning chip: its index in the judged list, its place (1 … 3, 4 for TRIS), its payment.</summary>
    public readonly record struct Winner(int chip, int winPos, float payment, int seat);

    private KTMultiplayerSettlement(List<Winner> winners, bool[] lost, float won, float lostSum)
    {
        this.winners = winners;
        this.lost = lost;
        wonTotal = won;
        lostTotal = lostSum;
    }

    /// <summary>In the order of the judged chips, place wins before the TRIS win.</summary>
    public List<Winner> winners { get; }

    /// <summary>Per chip: lost, sliding to the casino.</summary>
    public bool[] lost { get; }

    /// <summary>The local player's payments.</summary>
    public float wonTotal { get; }

    /// <summary>The local player's lost stakes.</summary>
    public float lostTotal { get; }

    public float netResult => wonTotal - lostTotal;

    /// <param name="chips">The bet chips on this table: chip name (position and seat) and the value this table gave it.</param>
    /// <param name="trisResult">Lanes of the first three runners.</param>
    /// <param name="trisChoice">This client's TRIS lanes.</param>
    /// <param name="trisChoiceComplete">Whether this client's three TRIS lists all show a lane.</param>
    /// <param name="multipliers">First, second, third place and TRIS.</param>
    public static KTMultiplayerSettlement settle(IReadOnlyList<KTChipStake> chips, IReadOnlyList<int> trisResult, IReadOnlyList<int> trisChoice,
        bool trisChoiceComplete, bool useFakeTrisResult, int localSeat, int[] multipliers)
    {
        var winners = new List<Winner>();
        var won = new bool[chips.Count];
        for (int i = 0; i < chips.Count; i++)
        {
            string position = KTChipName.betPositionOf(chips[i].name);
            for (int k = 0; k < 3; k++)
            {
                if (KTBetId.winsPlace(position, k, trisResult[k]))
                {
                    won[i] = true;
                    winners.Add(new Winner(i, k + 1, chips[i].betValue * multipliers[k], KTChipName.seatOf(chips[i].name)));
                }
            }
        }

        var judged = useFakeTrisResult ? trisChoice : trisResult;
        bool trisWins = trisChoiceComplete && Enumerable.Range(0, 3).All(k => trisChoice[k] == judged[k]);
        string ownTris = KTChipName.of(KTBetId.TRIS_BET, localSeat);
        int trisChip = -1;
        for (int i = 0; i < chips.Count; i++)
        {
            if (chips[i].name == ownTris)
            {
                trisChip = i;
            }
        }

        if (trisWins && trisChip >= 0)
        {
            won[trisChip] = true;
            winners.Add(new Winner(trisChip, 4, chips[trisChip].betValue * multipliers[3], localSeat));
        }

        // A chip is kept when any chip of the same name won (the names are unique per seat and position).
        var keep = new HashSet<string>(winners.Select(w => chips[w.chip].name), StringComparer.Ordinal);
        var lost = new bool[chips.Count];
        float lostSum = 0f;
        for (int i = 0; i < chips.Count; i++)
        {
            if (!keep.Contains(chips[i].name))
            {
                lost[i] = true;
                if (KTChipName.seatOf(chips[i].name) == localSeat)
                {
                    lostSum += chips[i].betValue;
                }
            }
        }

        float wonSum = winners.Where(w => w.seat == localSeat).Sum(w => w.payment);
        return new KTMultiplayerSettlement(winners, lost, wonSum, lostSum);
    }
}
