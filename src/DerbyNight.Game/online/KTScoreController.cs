using System.Collections;
using System.Globalization;
using DerbyNight.Engine;
using DerbyNight.Engine.Net;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.core;

namespace DerbyNight.Game.online;

/// <summary>
/// Client of the score server for the race tables: posts one score to one leaderboard table and
/// fetches a table's best entry. Both operations are timed sequences that the caller starts on its
/// own object. A post goes through the profile's outbox (<see cref="KTScoreOutbox"/>), which keeps it
/// until the server has taken it; a failed fetch is only logged.
/// </summary>
public sealed class KTScoreController : Component
{
    public const string PostScoreScript = "postScore_dinamic.php";

    public const string BestScoreScript = "getBestScore.php";

    /// <summary>How long the tables' requests wait for the score server before they give up, in seconds.</summary>
    public const float RequestTimeout = 5f;

    /// <summary>
    /// The score as the server expects it: a whole amount as its plain digits, exact to the dollar
    /// (1999999700); any other amount in the general format (12.5).
    /// </summary>
    public static string scoreText(double score) =>
        Math.Abs(score) < 1e15 && score == Math.Floor(score)
            ? score.ToString("0", CultureInfo.InvariantCulture)
            : score.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>The best entry of a reply (score, nickname, country), or null when the table has none.</summary>
    public static string[]? parseBestScore(string body)
    {
        if (body.Length == 0 || body.Length == 3)
        {
            return null;
        }

        var parts = body.Split(':');
        return parts.Length < 3 ? null : parts[..3];
    }

    /// <summary>
    /// Posts <paramref name="score"/> to <paramref name="_table"/> under the stored nickname and country. The
    /// post goes through the profile's outbox (<see cref="KTScoreOutbox"/>): one that cannot reach the server
    /// is kept and sent again later. The sequence ends when the first try has ended.
    /// </summary>
    public static IEnumerator executePostScore(Runtime runtime, double score, string _table)
    {
        string nick = runtime.Preferences.GetString(KTPrefKeys.PlayerNickName);
        if (nick.Contains("Anonymous", StringComparison.Ordinal))
        {
            yield break;
        }

        string country = runtime.Preferences.GetString(KTPrefKeys.countryCode);
        if (country.Length == 0)
        {
            country = "XX";
        }

        string url = KTStaticVariable.Of(runtime).globalPhpScriptsPrefixPath + PostScoreScript;
        string name = nick.Length == 0 ? "Anonymous" : nick;
        string text = scoreText(score);
        KTStaticVariable.Of(runtime).KTLog("executePostScore : " + url + " name=" + name + " score=" + text + " country=" + country + " mytable=[" + _table + "]");
        var form = new List<KeyValuePair<string, string>>
        {
            new("name", name), new("score", text), new("country", country), new("mytable", _table),
            new(KTNickSecret.field, KTNickSecret.forPost(runtime.Preferences)),
        };
        var post = KTScoreOutbox.of(runtime).add(PostScoreScript, form);
        while (!post.settled)
        {
            yield return null;
        }

        if (post.outcome == KTOutboxOutcome.sent)
        {
            KTStaticVariable.Of(runtime).KTLog("post score OK");
        }
        else
        {
            KTStaticVariable.Of(runtime).KTLog("There was an error posting the high score: " + post.detail);
        }
    }

    /// <summary>Fetches the best entry of <paramref name="_table"/>; calls back only when there is one.</summary>
    public static IEnumerator getBestScore(Runtime runtime, string _table, Action<List<string>> callback)
    {
        string url = KTStaticVariable.Of(runtime).globalPhpScriptsPrefixPath + BestScoreScript;
        KTStaticVariable.Of(runtime).KTLog("getBestScore : " + url + " mytable=[" + _table + "]");
        HttpRequest request = runtime.Http.PostForm(url, ("mytable", _table));
        yield return awaitReply(runtime, request);
        if (request.Abandoned)
        {
            KTStaticVariable.Of(runtime).KTLog("getBestScore error: no answer within " + RequestTimeout + " s");
            yield break;
        }

        if (request.Failed)
        {
            KTStaticVariable.Of(runtime).KTLog("getBestScore error: " + request.Error);
            yield break;
        }

        KTStaticVariable.Of(runtime).KTLog("getBestScore reply: " + request.Text);
        var entry = parseBestScore(request.Text);
        if (entry != null)
        {
            callback(entry.ToList());
        }
    }

    /// <summary>Waits for a request's reply for at most <see cref="RequestTimeout"/> seconds, then abandons it (a late answer is dropped).</summary>
    public static IEnumerator awaitReply(Runtime runtime, HttpRequest request)
    {
        double start = runtime.Clock.TimeAsDouble;
        while (!request.IsDone && runtime.Clock.TimeAsDouble - start < RequestTimeout)
        {
            yield return null;
        }

        if (!request.IsDone)
        {
            request.Abandon();
        }
    }
}
