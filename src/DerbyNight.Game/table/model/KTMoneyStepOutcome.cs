namespace DerbyNight.Game.table.model;

/// <summary>
/// What the end-of-race money step does: the cash after the race, whether the bankroll is stored,
/// the scores to post in order, and whether the match is lost.
/// </summary>
public sealed record KTMoneyStepOutcome(double newCash, double score, bool storeBankroll, IReadOnlyList<KTScorePost> posts, bool matchLost)
{
    /// <summary>The smallest chip: below it no further bet is possible.</summary>
    public const double SmallestChip = KTMoneyRules.SmallestChip;

    /// <summary>
    /// The money step of a settled race, from the cash after it (<paramref name="cashAfter"/>, the
    /// race's return already paid in) and the return itself (<paramref name="score"/>). A normal game
    /// stores the bankroll and ranks it and the return; a match game ranks the cash on its difficulty's
    /// table, or ends when the cash is below the smallest chip.
    /// </summary>
    public static KTMoneyStepOutcome decide(bool isNormalGame, double cashAfter, double score,
        string bankrollTable, string bestRaceTable, string matchTable)
    {
        if (isNormalGame)
        {
            return new KTMoneyStepOutcome(cashAfter, score, true, new[] { new KTScorePost(cashAfter, bankrollTable), new KTScorePost(score, bestRaceTable) }, false);
        }

        if (cashAfter < SmallestChip)
        {
            return new KTMoneyStepOutcome(cashAfter, score, false, Array.Empty<KTScorePost>(), true);
        }

        return new KTMoneyStepOutcome(cashAfter, score, false, new[] { new KTScorePost(cashAfter, matchTable) }, false);
    }
}
