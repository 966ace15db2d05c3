using System.Globalization;
using DerbyNight.Game.table;

namespace DerbyNight.Game.multiplayer.table;

/// <summary>
/// A chip at the shared table is named after its bet position and its owner's seat: 4_1_2 (lane 4 first
/// place, seat 2), TRIS_BET_3. Split at "_", the third field is the seat.
/// </summary>
public static class KTChipName
{
    public static string of(string betPosition, int seat) => betPosition + "_" + seat.ToString(CultureInfo.InvariantCulture);

    /// <summary>The seat in the third field, or 0 when there is none.</summary>
    public static int seatOf(string chipName)
    {
        var parts = chipName.Split('_');
        return parts.Length >= 3 && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int seat) ? seat : 0;
    }

    /// <summary>The bet position a chip lies on: its name without the seat (4_1, TRIS_BET).</summary>
    public static string betPositionOf(string chipName)
    {
        int cut = chipName.LastIndexOf('_');
        return cut > 0 ? chipName[..cut] : chipName;
    }

    public static bool isTris(string chipName) => betPositionOf(chipName) == KTBetId.TRIS_BET;
}
