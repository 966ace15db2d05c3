namespace DerbyNight.ScoreServer.Tests.Support;

/// <summary>How the game reads each script's reply; the server's replies are checked through these eyes.</summary>
public static class GameClientRules
{
    public static bool PostSucceeded(string body) => body == "done";

    public static bool NicknameFree(string body) => body.Contains('0', StringComparison.Ordinal);

    /// <summary>Null when the table has no best entry; otherwise score, nickname, country.</summary>
    public static string[]? BestEntry(string body)
    {
        if (body.Length == 0 || body.Length == 3)
        {
            return null;
        }

        var parts = body.Split(':');
        return parts.Length < 3 ? null : parts[..3];
    }

    /// <summary>The rows the leaderboard shows: (line, country code); empty when the body means "no data".</summary>
    public static IReadOnlyList<(string Line, string Country)> LeaderboardRows(string body)
    {
        if (body.Length == 0)
        {
            return [];
        }

        var rows = new List<(string, string)>();
        foreach (var line in body.Split('\n'))
        {
            if (line.Length <= 5)
            {
                continue;
            }

            var colon = line.IndexOf(':', StringComparison.Ordinal);
            var code = colon < 0 ? line : line[(colon + 1)..];
            rows.Add((line, code.Length >= 3 ? "XX" : code));
        }

        return rows;
    }

    public static string CountryFromIpReply(string body)
    {
        var at = body.IndexOf("countryCode", StringComparison.Ordinal);
        return at >= 0 && body.Length >= at + 19 ? body.Substring(at + 17, 2) : "XX";
    }
}
