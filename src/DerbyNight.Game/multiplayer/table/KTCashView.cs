using System.Globalization;
using DerbyNight.Game.table;

namespace DerbyNight.Game.multiplayer.table;

/// <summary>How a seat's cash is read from the player's "playerCash" and written on its label.</summary>
public static class KTCashView
{
    /// <summary>The published cash; 0 when the player has published none or something that is not an amount.</summary>
    public static double cashOf(IReadOnlyDictionary<string, object?> properties)
    {
        if (!properties.TryGetValue(KTTableKeys.playerCash, out var v) || v is not (float or double or int or long))
        {
            return 0;
        }

        double cash = ((IConvertible)v).ToDouble(CultureInfo.InvariantCulture);
        return double.IsFinite(cash) ? cash : 0;
    }

    /// <summary>"{0:0,0}" and " $", as on every money label of the table.</summary>
    public static string label(double cash) => KTMoneyFormat.money(cash);
}
