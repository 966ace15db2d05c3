namespace DerbyNight.Game.table.model;

/// <summary>The limits of money at the tables. Money is held in whole dollars, exact up to <see cref="MaxMoney"/>.</summary>
public static class KTMoneyRules
{
    /// <summary>The most a bankroll or a table's cash can hold.</summary>
    public const double MaxMoney = 1e12;

    /// <summary>The smallest chip: below it no further bet is possible.</summary>
    public const double SmallestChip = 100;

    /// <summary>The chip values a player can lay.</summary>
    public static readonly IReadOnlyList<double> ChipValues = new double[] { 100, 200, 1000 };

    /// <summary>Cash held within 0 … <see cref="MaxMoney"/>.</summary>
    public static double clamp(double cash) => Math.Clamp(cash, 0, MaxMoney);
}
