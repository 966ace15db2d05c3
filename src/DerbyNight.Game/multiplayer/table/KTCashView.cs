using System.Globalization;
using DerbyNight.Game.table;

namespace DerbyNight.Game.multiplayer.table;

/// <summary>How a seat's cash is read from the player's "playerCash" and written on its label.</summary>
public static class KTCashView
{
    /// <summary>The published cash, checked as every value from another player is; 0 when there is none or it is not an amount.</summary>
    public static double cashOf(IReadOnlyDictionary<string, object?> properties, Engine.Runtime? runtime = null) =>
        KTPeerValues.cash(runtime, properties.GetValueOrDefault(KTTableKeys.playerCash), "player property " + KTTableKeys.playerCash) ?? 0;

    /// <summary>From this amount on a seat's cash is written short (1.25 M $), so that it fits its panel.</summary>
    public const double abbreviateFrom = 10_000_000;

    /// <summary>"{0:0,0}" and " $", as on every money label of the table; from ten million on, short with K, M, B or T.</summary>
    public static string label(double cash)
    {
        cash = double.IsFinite(cash) ? Math.Clamp(cash, -KTPeerValues.MaxCash, KTPeerValues.MaxCash) : 0;
        double size = Math.Abs(cash);
        if (size < abbreviateFrom)
        {
            return KTMoneyFormat.money(cash);
        }

        // The largest unit the amount reaches once rounded to two decimals (999,999,999,999 reads 1 T, not 1000 B).
        var (divisor, suffix) = size >= 0.999995e12 ? (1e12, "T") : size >= 0.999995e9 ? (1e9, "B") : (1e6, "M");
        double shortened = Math.Round(size / divisor, 2) * Math.Sign(cash);
        return shortened.ToString("0.##", CultureInfo.CurrentCulture) + " " + suffix + " $";
    }
}
