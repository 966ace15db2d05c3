using System.Globalization;
using DerbyNight.Game.table;

namespace DerbyNight.Game.multiplayer.table;

/// <summary>How a seat's cash is read from the player's "playerCash" and written on its label.</summary>
public static class KTCashView
{
    /// <summary>The published cash; 0 when the player has published none.</summary>
    public static float cashOf(IReadOnlyDictionary<string, object?> properties) =>
        properties.TryGetValue(KTTableKeys.playerCash, out var v) && v is IConvertible c ? c.ToSingle(CultureInfo.InvariantCulture) : 0f;

    /// <summary>"{0:0,0}" and " $", as on every money label of the table.</summary>
    public static string label(float cash) => KTMoneyFormat.money(cash);
}
