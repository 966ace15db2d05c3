using System.Globalization;
using DerbyNight.Engine.Logging;
using DerbyNight.Engine.Storage;
using DerbyNight.Game.table.model;

namespace DerbyNight.Game.core;

/// <summary>
/// The player's bankroll in the preference store ("absoluteMaxMoneyWon", a float entry kept at double
/// precision so that whole dollars stay exact up to 10^12). A stored value that no table could have
/// written is repaired where it is read, and the repair is logged.
/// </summary>
public static class KTBankroll
{
    /// <summary>
    /// The stored bankroll, repaired when it is not a usable amount: NaN or a text that is not a number
    /// becomes the first-start amount, a negative amount 0, anything above 10^12 (infinity included)
    /// 10^12; an integer or numeric text keeps its amount. A repaired value is stored back.
    /// <paramref name="whenMissing"/> is returned (and not stored) when there is no entry.
    /// </summary>
    public static double load(IPreferenceStore prefs, EngineLog log, double whenMissing)
    {
        string key = KTPrefKeys.absoluteMaxMoneyWon;
        double value;
        switch (prefs.KindOf(key))
        {
            case PreferenceKind.None:
                return whenMissing;
            case PreferenceKind.Float:
                value = prefs.GetDouble(key);
                break;
            case PreferenceKind.Int:
                value = prefs.GetInt(key);
                break;
            default:
                string text = prefs.GetString(key);
                value = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed) ? parsed : double.NaN;
                break;
        }

        double repaired = repair(value);
        if (prefs.KindOf(key) != PreferenceKind.Float || !repaired.Equals(value))
        {
            log.Warning("The stored bankroll " + describe(prefs, key) + " is not a usable amount; it is now " + repaired.ToString("0", CultureInfo.InvariantCulture) + ".");
            store(prefs, repaired);
        }

        return repaired;
    }

    /// <summary>A usable bankroll for any number: NaN → the first-start amount, then held within 0 … 10^12.</summary>
    public static double repair(double value) =>
        double.IsNaN(value) ? KTStaticVariable.playerInitialMoney : KTMoneyRules.clamp(value);

    public static void store(IPreferenceStore prefs, double cash) => prefs.SetDouble(KTPrefKeys.absoluteMaxMoneyWon, cash);

    private static string describe(IPreferenceStore prefs, string key) => prefs.KindOf(key) switch
    {
        PreferenceKind.Int => "(an integer, " + prefs.GetInt(key).ToString(CultureInfo.InvariantCulture) + ")",
        PreferenceKind.Text => "(a text, \"" + prefs.GetString(key) + "\")",
        _ => prefs.GetDouble(key).ToString("R", CultureInfo.InvariantCulture),
    };
}
