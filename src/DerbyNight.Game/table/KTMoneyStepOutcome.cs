namespace DerbyNight.Game.table;

/// <summary>
/// What the end-of-race money step does: the cash after the race, whether the bankroll is stored,
/// the scores to post in order, and whether the match is lost.
/// </summary>
public sealed record KTMoneyStepOutcome(float newCash, float score, bool storeBankroll, IReadOnlyList<KTScorePost> posts, bool matchLost)
{
    /// <summary>The smallest chip: below it no further bet is possible.</summary>
    public const float SmallestChip = 100f;

    /// <summary>
    /// The money step of a settled race. The race's return (<paramref name="returnedStakes"/> of the
    /// winning chips plus <paramref name="payments"/>) goes back to the cash. A normal game stores the
    /// bankroll and ranks it and the return; a match game ranks the cash on its difficulty's table, or
    /// ends when the cash is below the smallest chip.
    /// </summary>
    public static KTMoneyStepOutcome decide(bool isNormalGame, float cashBefore, float returnedStakes, float payments,
        string bankrollTable, string bestRaceTable, string matchTable)
    {
        float score = returnedStakes + payments;
        float cash = cashBefore + score;
        if (isNormalGame)
        {
            return new KTMoneyStepOutcome(cash, score, true, new[] { new KTScorePost(cash, bankrollTable), new KTScorePost(score, bestRaceTable) }, false);
        }

        if (cash < SmallestChip)
        {
            return new KTMoneyStepOutcome(cash, score, false, Array.Empty<KTScorePost>(), true);
        }

        return new KTMoneyStepOutcome(cash, score, false, new[] { new KTScorePost(cash, matchTable) }, false);
    }
}
