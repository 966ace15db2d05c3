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

    /// <summary>
    /// The score as the server expects it: the general format with up to seven significant digits,
    /// no group separators, exponent form from ten million (1.5E+07; 1500000).
    /// </summary>
    public static string scoreText(float score) => score.ToString("G7", CultureInfo.CurrentCulture);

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
    public static IEnumerator executePostScore(Runtime runtime, float score, string _table)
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

        string url = KTStaticVariable.globalPhpScriptsPrefixPath + PostScoreScript;
        string name = nick.Length == 0 ? "Anonymous" : nick;
        string text = scoreText(score);
        KTStaticVariable.KTLog("executePostScore : " + url + " name=" + name + " score=" + text + " country=" + country + " mytable=[" + _table + "]");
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
            KTStaticVariable.KTLog("post score OK");
        }
        else
        {
            KTStaticVariable.KTLog("There was an error posting the high score: " + post.detail);
        }
    }

    /// <summary>Fetches the best entry of <paramref name="_table"/>; calls back only when there is one.</summary>
    public static IEnumerator getBestScore(Runtime runtime, string _table, Action<List<string>> callback)
    {
        string url = KTStaticVariable.globalPhpScriptsPrefixPath + BestScoreScript;
        KTStaticVariable.KTLog("getBestScore : " + url + " mytable=[" + _table + "]");
        HttpRequest request = runtime.Http.PostForm(url, ("mytable", _table));
        yield return request;

        if (request.Failed)
        {
            KTStaticVariable.KTLog("getBestScore error: " + request.Error);
            yield break;
        }

        KTStaticVariable.KTLog("getBestScore reply: " + request.Text);
        var entry = parseBestScore(request.Text);
        if (entry != null)
        {
            callback(entry.ToList());
        }
    }
}
