namespace DerbyNight.Game.online;

/// <summary>One leaderboard row as shown: the reply line, its flag picture's name, and its colour band.</summary>
/// <param name="text">The reply line exactly as received (trailing ":" and code included).</param>
/// <param name="flagName">Resource name of the flag texture: the code, "NULL" for "XX", or "" for none.</param>
/// <param name="green">False for the 1st, 3rd, 5th … row (white), true for the 2nd, 4th … (green).</param>
public readonly record struct KTRankingRow(string text, string flagName, bool green);

/// <summary>Turns a "getHighscore.php" reply into the rows of the leaderboard list.</summary>
public static class KTRankingRows
{
    /// <summary>
    /// The columns a row shows: the rank, the nickname and the score as money ("101,300 $"), read from a
    /// reply line "1. Ann  101300:IT" (the country shows as the flag only). A line of another shape shows
    /// whole in the nickname column.
    /// </summary>
    public static (string rank, string nickname, string score) columns(string line)
    {
        int colon = line.IndexOf(':');
        string shown = (colon < 0 ? line : line[..colon]).Trim();
        int dot = shown.IndexOf(". ", StringComparison.Ordinal);
        int lastSpace = shown.LastIndexOf(' ');
        if (dot <= 0 || !shown[..dot].All(char.IsAsciiDigit) || lastSpace <= dot + 1)
        {
            return (string.Empty, shown, string.Empty);
        }

        string rank = shown[..dot];
        string nickname = shown[(dot + 2)..lastSpace].Trim();
        string scoreText = shown[(lastSpace + 1)..];
        bool number = double.TryParse(scoreText, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double score)
            || double.TryParse(scoreText, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.CurrentCulture, out score);
        return (rank, nickname, number && double.IsFinite(score) ? table.KTMoneyFormat.money(score) : scoreText);
    }

    /// <summary>Lines this short carry no entry (a stray blank line, an "ok"); they are skipped.</summary>
    public const int shortestRow = 6;

    /// <summary>
    /// Rows in reply order. Lines are split at line feeds alone, so a carriage return stays in its line;
    /// skipped lines do not advance the white/green alternation.
    /// </summary>
    public static List<KTRankingRow> parse(string body)
    {
        var rows = new List<KTRankingRow>();
        foreach (var line in body.Split('\n'))
        {
            if (line.Length < shortestRow)
            {
                continue;
            }

            rows.Add(new KTRankingRow(line, flagName(countryCodeOf(line)), rows.Count % 2 == 1));
        }

        return rows;
    }

    /// <summary>The text after the first ":" (the whole line without one); "XX" when that is 3 or more characters.</summary>
    public static string countryCodeOf(string line)
    {
        int colon = line.IndexOf(':');
        string code = colon < 0 ? line : line[(colon + 1)..];
        return code.Length >= 3 ? "XX" : code;
    }

    /// <summary>"XX" (no usable country) shows the "NULL" picture; any other code its own.</summary>
    public static string flagName(string code) => code == "XX" ? "NULL" : code;
}
