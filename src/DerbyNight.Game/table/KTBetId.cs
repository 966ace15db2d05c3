using System.Globalization;
using DerbyNight.Game.table.model;

namespace DerbyNight.Game.table;

/// <summary>
/// The table's vocabulary of bets: a place bet is "lane_place" (4_2 = lane 4 finishes second), the
/// three-runner bet is "TRIS_BET". Chips are named after the position they lie on.
/// </summary>
public static class KTBetId
{
    public const string TRIS_BET = KTPayoutTable.TrisBetId;

    /// <summary>Landing point of the TRIS payment chip.</summary>
    public const string TRIS_PAY = "TRIS_PAY";

    /// <summary>Suffix of a payment chip's name (3_1_PAY, TRIS_BET_PAY).</summary>
    public const string PaySuffix = "_PAY";

    public const int LaneCount = KTPayoutTable.LaneCount;

    /// <summary>The bet id of a lane (1 … 6) for a place (1 … 3).</summary>
    public static string placeBet(int lane, int place) =>
        lane.ToString(CultureInfo.InvariantCulture) + "_" + place.ToString(CultureInfo.InvariantCulture);

    /// <summary>Name of the landing point of a place payment: place first, then lane (2_5 = lane 5 second).</summary>
    public static string payPosName(int place, int lane) =>
        place.ToString(CultureInfo.InvariantCulture) + "_" + lane.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads a place bet id back into lane and place; false for "TRIS_BET" and anything else.</summary>
    public static bool tryParsePlaceBet(string betId, out int lane, out int place) => KTPayoutTable.tryParsePlaceBet(betId, out lane, out place);
}
