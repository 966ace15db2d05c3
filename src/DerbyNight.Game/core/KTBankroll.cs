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

    /// <summary>
    /// When the last free refill was taken, from the profile; none when there was none or the entry is
    /// not a time. A time ahead of <paramref name="now"/> (the clock was set back) counts from now, and
    /// is stored so.
    /// </summary>
    public static DateTimeOffset? lastRefill(IPreferenceStore prefs, EngineLog log, DateTimeOffset now)
    {
        if (!prefs.HasKey(KTPrefKeys.freeRefillAt))
        {
            return null;
        }

        string text = prefs.GetString(KTPrefKeys.freeRefillAt);
        if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at))
        {
            log.Warning("The stored time of the last free refill \"" + text + "\" is not a time; it is dropped.");
            prefs.DeleteKey(KTPrefKeys.freeRefillAt);
            return null;
        }

        if (at > now)
        {
            prefs.SetString(KTPrefKeys.freeRefillAt, now.ToString("o", CultureInfo.InvariantCulture));
            return now;
        }

        return at;
    }

    /// <summary>
    /// Takes the free refill when it is due: the cash becomes 1,000 $, stored with the time. Returns
    /// the new cash, or null when the player is not broke or the hour has not passed.
    /// </summary>
    public static double? takeRefill(IPreferenceStore prefs, EngineLog log, DateTimeOffset now, double cash, double staked)
    {
        if (!KTFreeRefill.needed(cash, staked) || now < KTFreeRefill.availableAt(lastRefill(prefs, log, now)))
        {
            return null;
        }

        double refilled = Math.Max(cash, KTFreeRefill.Amount);
        prefs.SetString(KTPrefKeys.freeRefillAt, now.ToString("o", CultureInfo.InvariantCulture));
        store(prefs, refilled);
        log.Info("free refill: the bankroll is now " + refilled.ToString("0", CultureInfo.InvariantCulture));
        return refilled;
    }
}
