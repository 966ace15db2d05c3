using System.Collections;
using System.Globalization;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.online;
using DerbyNight.Game.table.model;

namespace DerbyNight.Game.table;

/// <summary>
/// The MATCH OVER summary: counts the races of the match as the table settles them (the best race's
/// net and the match's net, from the table's own results) and, once the window opens, asks the score
/// server for the match board to find the player's rank on it. Lives beside the table, not in the
/// window, so it counts while the window is hidden.
/// </summary>
public sealed class KTMatchSummary : Component
{
    public KTTableState state = new();

    public GameObject? window;

    public Text? summary;

    /// <summary>Seconds the rank lookup waits for the match's own score to reach the board.</summary>
    public float rankDelay = 1.5f;

    public int races { get; private set; }

    public double bestRace { get; private set; }

    public double net { get; private set; }

    /// <summary>"12th of 40", "not in the top 300", "offline" or "..." while asked.</summary>
    public string rank { get; private set; } = "...";

    private KTRacePhase lastPhase = KTRacePhase.betting;
    private bool windowWasShown;

    /// <summary>The summary's lines for these figures.</summary>
    public static string text(int races, double bestRace, double net, string rank) =>
        string.Join('\n',
            "Races played: " + races.ToString(CultureInfo.InvariantCulture),
            "Best race: " + (races == 0 ? "-" : signed(bestRace)),
            "Match net: " + signed(net),
            "Rank on the board: " + rank);

    /// <summary>A result with its sign: "+1,300 $", "-700 $", "0 $".</summary>
    public static string signed(double amount) => (amount > 0 ? "+" : amount < 0 ? "-" : "") + KTMoneyFormat.money(Math.Abs(amount));

    /// <summary>The player's place among the board's rows ("3rd of 12"), or null when not on it.</summary>
    public static string? placeOf(IReadOnlyList<KTRankingRow> rows, string nick)
    {
        for (int i = 0; i < rows.Count; i++)
        {
            var (_, name, _) = KTRankingRows.columns(rows[i].text);
            if (name == nick)
            {
                return ordinal(i + 1) + " of " + rows.Count.ToString(CultureInfo.InvariantCulture);
            }
        }

        return null;
    }

    public static string ordinal(int n)
    {
        string suffix = (n % 100) is >= 11 and <= 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return n.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    protected override void OnFrame()
    {
        var table = state.table();
        if (table != null && table.phase != lastPhase)
        {
            if (table.phase is KTRacePhase.settling or KTRacePhase.settled && lastPhase == KTRacePhase.racing && state.localResult is { } result)
            {
                double raceNet = result.won - result.lost;
                bestRace = races == 0 ? raceNet : Math.Max(bestRace, raceNet);
                net += raceNet;
                races++;
            }

            lastPhase = table.phase;
        }

        bool shown = window != null && window.ActiveInHierarchy;
        if (shown && !windowWasShown)
        {
            rank = "...";
            StartSequence(findRank());
        }

        windowWasShown = shown;
        if (shown && summary != null)
        {
            summary.Content = text(races, bestRace, net, rank);
        }
    }

    private IEnumerator findRank()
    {
        yield return Engine.Timing.Wait.Seconds(rankDelay);
        var holder = KTStaticVariable.Of(Runtime);
        string board = KTStaticVariable.getTablename(holder.currentlevelType, holder.currentLevelDifficulty, holder.currentLevelTypeNormal);
        var request = Runtime.Http.PostForm(holder.globalPhpScriptsPrefixPath + rankingListUpdate.highscoreScript, ("limit", "300"), ("mytable", board), ("ascordesc", "D"));
        yield return request;
        if (request.Failed && request.StatusCode == 0)
        {
            rank = "offline";
            yield break;
        }

        var rows = request.Failed ? new List<KTRankingRow>() : KTRankingRows.parse(request.Text);
        rank = placeOf(rows, Runtime.Preferences.GetString(KTPrefKeys.PlayerNickName)) ?? "not in the top 300";
    }
}
