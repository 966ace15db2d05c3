using System.Globalization;

namespace DerbyNight.Game.table.model;

/// <summary>
/// The one payout table of every race table: what each kind of bet pays, as a multiple of its stake.
/// A winning chip also gets its stake back. Slots 0, 1, 2 are a runner finishing exactly first, second,
/// third; slot 3 is TRIS, the exact first three in order.
/// </summary>
public static class KTPayoutTable
{
    public const int FirstPayMultiplier = 5;
    public const int SecondPayMultiplier = 4;
    public const int ThirdPayMultiplier = 3;
    public const int TrisPayMultiplier = 50;

    /// <summary>Slot of the TRIS bet among the four.</summary>
    public const int TrisSlot = 3;

    public const int SlotCount = 4;

    public const int LaneCount = 6;

    /// <summary>The bet id of the TRIS bet (also the name of its bet position).</summary>
    public const string TrisBetId = "TRIS_BET";

    private static readonly int[] Multipliers = { FirstPayMultiplier, SecondPayMultiplier, ThirdPayMultiplier, TrisPayMultiplier };

    /// <summary>First, second, third place and TRIS, in slot order.</summary>
    public static IReadOnlyList<int> multipliers => Multipliers;

    public static int multiplierOf(int slot) => Multipliers[slot];

    /// <summary>What a winning stake earns on top of coming back.</summary>
    public static double payment(double stake, int slot) => stake * Multipliers[slot];

    /// <summary>
    /// The slot a bet id stands for: "lane_place" (lane 1 … 6, place 1 … 3) is slot place − 1, "TRIS_BET"
    /// is <see cref="TrisSlot"/>; -1 for anything else.
    /// </summary>
    public static int slotOf(string betId)
    {
        if (betId == TrisBetId)
        {
            return TrisSlot;
        }

        return tryParsePlaceBet(betId, out _, out int place) ? place - 1 : -1;
    }

    /// <summary>Reads a place bet id "lane_place" back into lane (1 … 6) and place (1 … 3).</summary>
    public static bool tryParsePlaceBet(string betId, out int lane, out int place)
    {
        lane = 0;
        place = 0;
        int cut = betId.IndexOf('_');
        return cut > 0 && cut == betId.LastIndexOf('_')
            && int.TryParse(betId.AsSpan(0, cut), NumberStyles.None, CultureInfo.InvariantCulture, out lane)
            && int.TryParse(betId.AsSpan(cut + 1), NumberStyles.None, CultureInfo.InvariantCulture, out place)
            && lane is >= 1 and <= LaneCount && place is >= 1 and <= 3;
    }

    /// <summary>The chance of a bet of that slot winning when every runner is as likely to win: 1/6 a place, 1/120 TRIS.</summary>
    public static double winChance(int slot) => slot == TrisSlot ? 1.0 / (LaneCount * (LaneCount - 1) * (LaneCount - 2)) : 1.0 / LaneCount;

    /// <summary>
    /// What a bet of that slot gives back on average per dollar staked, stake included, when every
    /// runner is as likely to win: 1st 1.0, 2nd 0.833, 3rd 0.667, TRIS 0.425.
    /// </summary>
    public static double expectedReturn(int slot) => (Multipliers[slot] + 1) * winChance(slot);

    /// <summary>The name a slot goes by on the board: "1st", "2nd", "3rd", "TRIS".</summary>
    public static string slotName(int slot) => slot switch
    {
        0 => "1st",
        1 => "2nd",
        2 => "3rd",
        _ => "TRIS",
    };
}
