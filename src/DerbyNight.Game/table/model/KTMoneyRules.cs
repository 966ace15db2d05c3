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

    /// <summary>The chip values as players read them: "100, 200 or 1,000 $".</summary>
    public static string chipValuesText => string.Join(", ", ChipValues.Take(ChipValues.Count - 1).Select(plain)) + " or " + plain(ChipValues[^1]) + " $";

    /// <summary>The name of the button that selects a chip value ("ButtonBet_200").</summary>
    public static string chipButtonName(double value) => "ButtonBet_" + value.ToString("0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The chip value a chip button selects, or 0 for a name that is no chip button.</summary>
    public static double chipValueOfButton(string buttonName) => ChipValues.FirstOrDefault(v => chipButtonName(v) == buttonName);

    /// <summary>Cash held within 0 … <see cref="MaxMoney"/>.</summary>
    public static double clamp(double cash) => Math.Clamp(cash, 0, MaxMoney);

    private static string plain(double value) => value.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture);
}
