using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace DerbyNight.Game.Tests.Online;

/// <summary>
/// A stand-in for the score server's scripts on a free loopback port: every script answers with the
/// exact body it is given (or never answers), and every request is kept as it came over the wire.
/// </summary>
public sealed class ScoreScriptServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentDictionary<string, string?> replies = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> statuses = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource> gates = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stopping = new();

    private ScoreScriptServer(WebApplication app) => this.app = app;

    /// <summary>Requests in arrival order.</summary>
    public ConcurrentQueue<ScoreScriptRequest> Requests { get; } = new();

    /// <summary>The scripts' prefix, ending in "apps/derbynight/".</summary>
    public string ScriptsPrefix { get; private set; } = "";

    public static async Task<ScoreScriptServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new ScoreScriptServer(app);
        app.Map("/apps/derbynight/{script}", server.HandleAsync);
        await app.StartAsync();
        server.ScriptsPrefix = app.Urls.First().TrimEnd('/') + "/apps/derbynight/";
        return server;
    }

    /// <summary>What a script answers from now on; null: it never answers.</summary>
    public void Reply(string script, string? body)
    {
        replies[script] = body;
        statuses.TryRemove(script, out _);
    }

    /// <summary>Requests to the script wait (a slow server) until <see cref="Release"/>.</summary>
    public void Hold(string script) => gates[script] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release(string script)
    {
        if (gates.TryRemove(script, out var gate))
        {
            gate.TrySetResult();
        }
    }

    /// <summary>From now on the script answers with this HTTP status (a busy or broken server).</summary>
    public void Fail(string script, int status) => statuses[script] = status;

    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync();
        await app.StopAsync();
        await app.DisposeAsync();
        stopping.Dispose();
    }

    private async Task HandleAsync(HttpContext context, string script)
    {
        using var reader = new StreamReader(context.Request.Body);
        string body = await reader.ReadToEndAsync();
        Requests.Enqueue(new ScoreScriptRequest(script, context.Request.Method, context.Request.QueryString.Value ?? "", body));
        if (gates.TryGetValue(script, out var gate))
        {
            await gate.Task.WaitAsync(stopping.Token);
        }

        if (statuses.TryGetValue(script, out int status))
        {
            context.Response.StatusCode = status;
            await context.Response.WriteAsync("busy");
            return;
        }

        if (!replies.TryGetValue(script, out var reply))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        if (reply == null)
        {
            using var both = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token, context.RequestAborted);
            try
            {
                await Task.Delay(Timeout.Infinite, both.Token);
            }
            catch (OperationCanceledException)
            {
            }

            return;
        }

        context.Response.ContentType = "text/plain";
        await context.Response.WriteAsync(reply);
    }
}

/// <summary>One request as the stand-in server saw it; <see cref="Body"/> is the raw form body.</summary>
public sealed record ScoreScriptRequest(string Script, string Method, string Query, string Body)
{
    /// <summary>The form fields in the order they were sent, decoded.</summary>
    public IReadOnlyList<(string Name, string Value)> Fields =>
        Body.Length == 0
            ? []
            : Body.Split('&').Select(pair => pair.Split('=', 2)).Select(p => (decode(p[0]), p.Length > 1 ? decode(p[1]) : "")).ToList();

    private static string decode(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));
}
