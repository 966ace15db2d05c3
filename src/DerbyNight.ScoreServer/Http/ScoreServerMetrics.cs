using System.Diagnostics.Metrics;
using Microsoft.AspNetCore.Http;

namespace DerbyNight.ScoreServer.Http;

/// <summary>The score scripts' figures on the "DerbyNight.ScoreServer" meter: every answer by script and status, posts, refusals.</summary>
internal sealed class ScoreServerMetrics
{
    public const string MeterName = "DerbyNight.ScoreServer";

    private const string PostScript = "postScore_dinamic.php";

    private readonly Counter<long> requests;
    private readonly Counter<long> posts;
    private readonly Counter<long> refusals;

    public ScoreServerMetrics(IMeterFactory meters)
    {
        var meter = meters.Create(MeterName);
        requests = meter.CreateCounter<long>("derbynight.score.requests", "{request}", "Script requests answered, by script and HTTP status.");
        posts = meter.CreateCounter<long>("derbynight.score.posts", "{post}", "Score posts, by result: accepted (\"done\") or refused.");
        refusals = meter.CreateCounter<long>("derbynight.score.refusals", "{request}",
            "Script requests refused, by script and HTTP status (429: over the rate limit; 503: the database failed).");
    }

    /// <summary>Counts one answered request.</summary>
    public void Answered(string script, int status)
    {
        var scriptTag = new KeyValuePair<string, object?>("script", script);
        var statusTag = new KeyValuePair<string, object?>("status", status);
        requests.Add(1, scriptTag, statusTag);
        if (status != StatusCodes.Status200OK)
        {
            refusals.Add(1, scriptTag, statusTag);
        }

        if (script == PostScript)
        {
            posts.Add(1, new KeyValuePair<string, object?>("result", status == StatusCodes.Status200OK ? "accepted" : "refused"));
        }
    }
}
