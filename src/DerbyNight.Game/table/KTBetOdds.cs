namespace DerbyNight.Game.table;

/// <summary>
/// What a bet is worth on average with six equally fast runners: the chance that it wins, and the
/// expected return (stake back plus payment, times that chance) as a share of the stake. Derived from
/// the table's pay multipliers (first, second, third, TRIS), never written down separately.
/// </summary>
public static class KTBetOdds
{
    public const int Runners = 6;

    /// <summary>The chance that a bet on one runner for one place (1 … 3) wins: one in six.</summary>
    public static double placeChance => 1.0 / Runners;

    /// <summary>The chance that a TRIS choice is the exact order of the first three: one in 6 × 5 × 4.</summary>
    public static double trisChance => 1.0 / (Runners * (Runners - 1) * (Runners - 2));

    /// <summary>
    /// Expected return of a bet as a share of its stake, with <paramref name="payMultipliers"/> the
    /// table's multipliers in the order first, second, third, TRIS; slot 0 … 2 is a place, 3 is TRIS.
    /// </summary>
    public static double expectedReturn(IReadOnlyList<int> payMultipliers, int slot)
    {
        double chance = slot == 3 ? trisChance : placeChance;
        return (payMultipliers[slot] + 1) * chance;
    }

    /// <summary>The expected return as a percentage with one decimal ("83.3 %").</summary>
    public static string percent(double share) => (share * 100.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " %";
}
