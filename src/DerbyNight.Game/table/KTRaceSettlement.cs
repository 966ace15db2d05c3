namespace DerbyNight.Game.table;

/// <summary>
/// The outcome of one race for the chips on the table: what each of the four payment slots pays
/// (first, second, third place, TRIS), which chips won and which are lost.
/// </summary>
public sealed class KTRaceSettlement
{
    /// <summary>Slot of the TRIS payment among the four.</summary>
    public const int TrisSlot = 3;

    internal KTRaceSettlement(float[] payments, string[] betIds, List<int>[] winnersBySlot, bool[] lost, float lostSum)
    {
        this.payments = payments;
        this.betIds = betIds;
        this.winnersBySlot = winnersBySlot;
        this.lost = lost;
        lostTotal = lostSum;
    }

    /// <summary>Payment of each slot; 0 where nothing won.</summary>
    public float[] payments { get; }

    /// <summary>Bet id paid by each slot; "" where nothing won.</summary>
    public string[] betIds { get; }

    /// <summary>Indices (into the settled chip list) of the chips that won each slot.</summary>
    public List<int>[] winnersBySlot { get; }

    /// <summary>Per chip: true when the chip is lost and goes to the casino.</summary>
    public bool[] lost { get; }

    public float lostTotal { get; }

    public float wonTotal => payments.Sum();

    public float netResult => wonTotal - lostTotal;

    public bool anyWin => betIds.Any(b => b.Length > 0);

    /// <summary>The stakes that come back to the player: every chip that is not lost.</summary>
    public float returnedStakes(IReadOnlyList<KTChipStake> chips) =>
        chips.Where((_, i) => !lost[i]).Sum(c => c.betValue);

    /// <summary>
    /// Judges the chips against the lanes of the first three runners. A place bet wins only its exact
    /// place; the TRIS bet wins when the chosen lanes equal the result in order. Every chip lying on a
    /// winning position is paid, and every chip that shares its name with a winner keeps its stake.
    /// </summary>
    /// <param name="trisResult">Lanes of the first, second and third runner.</param>
    /// <param name="trisChoice">The player's TRIS lanes; 0 or 7 mean no choice.</param>
    /// <param name="useFakeTrisResult">Judge the TRIS bet against the choice itself (a demonstration table).</param>
    public static KTRaceSettlement settle(IReadOnlyList<KTChipStake> chips, IReadOnlyList<int> trisResult, IReadOnlyList<int> trisChoice,
        bool useFakeTrisResult, int[] multipliers)
    {
        var payments = new float[4];
        var betIds = new string[] { "", "", "", "" };
        var winners = new List<int>[] { new(), new(), new(), new() };

        for (int i = 0; i < chips.Count; i++)
        {
            for (int k = 0; k < 3; k++)
            {
                if (KTBetId.winsPlace(chips[i].name, k, trisResult[k]))
                {
                    winners[k].Add(i);
                }
            }
        }

        bool trisComplete = trisChoice.All(lane => lane is >= 1 and <= KTBetId.LaneCount);
        var judgedTris = useFakeTrisResult ? trisChoice : trisResult;
        bool trisWins = trisComplete && Enumerable.Range(0, 3).All(k => trisChoice[k] == judgedTris[k]);
        if (trisWins)
        {
            for (int i = 0; i < chips.Count; i++)
            {
                if (chips[i].name == KTBetId.TRIS_BET)
                {
                    winners[TrisSlot].Add(i);
                }
            }
        }

        for (int slot = 0; slot < 4; slot++)
        {
            if (winners[slot].Count > 0)
            {
                payments[slot] = winners[slot].Sum(i => chips[i].betValue) * multipliers[slot];
                betIds[slot] = chips[winners[slot][0]].name;
            }
        }

        var winningNames = new HashSet<string>(winners.SelectMany(w => w).Select(i => chips[i].name), StringComparer.Ordinal);
        var lost = new bool[chips.Count];
        float lostSum = 0f;
        for (int i = 0; i < chips.Count; i++)
        {
            if (!winningNames.Contains(chips[i].name))
            {
                lost[i] = true;
                lostSum += chips[i].betValue;
            }
        }

        return new KTRaceSettlement(payments, betIds, winners, lost, lostSum);
    }
}
