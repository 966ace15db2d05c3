using System.Globalization;
using DerbyNight.Engine.Logging;
using DerbyNight.Engine.Storage;

namespace DerbyNight.Game.table;

/// <summary>
/// The race history of a table kept in the profile between visits, as one text entry: the table it
/// belongs to ("" for the single-player table, the room's name for a shared one), a "|", and the kept
/// results, oldest first, each the lanes of the first three ("4-6-3,1-2-5"). The entry is read as
/// untrusted: an entry of another type, or of another table, gives an empty history; a result that
/// is not three different lanes of 1 … 6 is dropped and logged, the rest is kept.
/// </summary>
public static class KTRaceHistoryStore
{
    /// <summary>Fills <paramref name="history"/> with the results stored under <paramref name="key"/> for that table.</summary>
    public static void load(IPreferenceStore prefs, EngineLog log, string key, string table, KTRaceHistoryLog history)
    {
        switch (prefs.KindOf(key))
        {
            case PreferenceKind.None:
                return;
            case PreferenceKind.Text:
                break;
            default:
                log.Warning("The stored race history \"" + key + "\" is not a text; it is dropped.");
                prefs.DeleteKey(key);
                return;
        }

        string text = prefs.GetString(key);
        int bar = text.LastIndexOf('|');
        if (bar < 0)
        {
            log.Warning("The stored race history \"" + key + "\" has no table; it is dropped.");
            prefs.DeleteKey(key);
            return;
        }

        if (!string.Equals(text[..bar], table, StringComparison.Ordinal))
        {
            // The history of another room: this table starts its own.
            return;
        }

        var results = text[(bar + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries);
        int dropped = 0;
        foreach (var result in results.Skip(Math.Max(0, results.Length - KTRaceHistoryLog.Capacity)))
        {
            if (parse(result) is not { } podium || !history.add(podium))
            {
                dropped++;
            }
        }

        if (dropped > 0)
        {
            log.Warning("The stored race history \"" + key + "\" held " + dropped.ToString(CultureInfo.InvariantCulture)
                + " result(s) that are not three different lanes of 1 to 6; they are dropped.");
            store(prefs, key, table, history);
        }
    }

    /// <summary>Stores the table's kept results under <paramref name="key"/>.</summary>
    public static void store(IPreferenceStore prefs, string key, string table, KTRaceHistoryLog history) =>
        prefs.SetString(key, table + "|" + string.Join(",", history.Results.Select(r => string.Join("-", r.Select(l => l.ToString(CultureInfo.InvariantCulture))))));

    private static int[]? parse(string result)
    {
        var parts = result.Split('-');
        if (parts.Length != 3)
        {
            return null;
        }

        var lanes = new int[3];
        for (int i = 0; i < 3; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out lanes[i]))
            {
                return null;
            }
        }

        return lanes;
    }
}
