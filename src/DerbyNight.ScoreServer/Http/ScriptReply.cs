using Microsoft.AspNetCore.Http;

namespace DerbyNight.ScoreServer.Http;

/// <summary>A script's status code and plain-text body.</summary>
internal readonly record struct ScriptReply(int StatusCode, string Body)
{
    public static ScriptReply Ok(string body) => new(StatusCodes.Status200OK, body);
}
