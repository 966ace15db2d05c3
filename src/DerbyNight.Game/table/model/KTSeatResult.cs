namespace DerbyNight.Game.table.model;

/// <summary>
/// One seat's money from a settled race. <see cref="won"/> is what the winning bets pay on top of their
/// stakes, <see cref="lost"/> the stakes of the losing bets, <see cref="returnedStakes"/> the stakes
/// that come back, and <see cref="score"/> the race's return to the cash (stakes back plus payments).
/// </summary>
public sealed record KTSeatResult(int seat, double staked, double won, double lost, double returnedStakes, IReadOnlyList<KTWinningBet> wins)
{
    /// <summary>Won less lost: what the race changed the seat's money by.</summary>
    public double net => won - lost;

    /// <summary>What the money step gives back to the cash: the winning stakes and their payments.</summary>
    public double score => returnedStakes + won;

    public bool anyWin => wins.Count > 0;
}
