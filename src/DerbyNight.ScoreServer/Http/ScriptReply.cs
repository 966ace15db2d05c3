using Microsoft.AspNetCore.Http;

namespace DerbyNight.ScoreServer.Http;

/// <summary>A script's status code and plain-text body; a body kept ready in UTF-8 is sent as it is.</summary>
internal readonly record struct ScriptReply(int StatusCode, string Body, ReadOnlyMemory<byte>? Utf8Body = null)
{
    public static ScriptReply Ok(string body) => new(StatusCodes.Status200OK, body);

    public static ScriptReply Ok(ReadOnlyMemory<byte> utf8Body) => new(StatusCodes.Status200OK, "", utf8Body);
}
