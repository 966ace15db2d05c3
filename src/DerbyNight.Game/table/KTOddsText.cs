using System.Globalization;
using DerbyNight.Game.table.model;

namespace DerbyNight.Game.table;

/// <summary>How the table and the guide write what a bet is worth on average (from the payout table).</summary>
public static class KTOddsText
{
    /// <summary>The expected return of a bet of that slot, as a share of the stake: "83.3 %".</summary>
    public static string expectedReturn(int slot) =>
        (KTPayoutTable.expectedReturn(slot) * 100.0).ToString("0.0", CultureInfo.InvariantCulture) + " %";

    /// <summary>The hover hint's tail: "· returns 83.3 % on average".</summary>
    public static string hoverTail(int slot) => "  ·  returns " + expectedReturn(slot) + " on average";
}
