using System.Globalization;

namespace DerbyNight.Game.table;

/// <summary>How the table writes money.</summary>
public static class KTMoneyFormat
{
    /// <summary>Whole amount, thousands grouped, at least two digits, then " $" (5 → "05 $"); nothing at all reads "0 $".</summary>
    public static string money(double value) =>
        (Math.Round(value) == 0 ? "0" : string.Format(CultureInfo.CurrentCulture, "{0:0,0}", value)) + " $";

    /// <summary>The plain number of the won, lost and net labels (-300, 51300).</summary>
    public static string plain(double value) => value.ToString(CultureInfo.CurrentCulture);
}
