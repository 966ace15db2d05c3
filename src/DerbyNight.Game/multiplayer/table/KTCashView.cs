using System.Globalization;
using DerbyNight.Game.table;

namespace DerbyNight.Game.multiplayer.table;

/// <summary>How a seat's cash is read from the player's "playerCash" and written on its label.</summary>
public static class KTCashView
{
    /// <summary>The published cash, checked as every value from another player is; 0 when there is none or it is not an amount.</summary>
    public static double cashOf(IReadOnlyDictionary<string, object?> properties, Engine.Runtime? runtime = null) =>
        KTPeerValues.cash(runtime, properties.GetValueOrDefault(KTTableKeys.playerCash), "player property " + KTTableKeys.playerCash) ?? 0;

    /// <summary>"{0:0,0}" and " $", as on every money label of the table.</summary>
    public static string label(double cash) => KTMoneyFormat.money(cash);
}
