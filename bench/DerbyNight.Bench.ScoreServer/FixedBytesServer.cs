using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DerbyNight.Bench.ScoreServer;

/// <summary>
/// The floor of the score server's figures: Kestrel on loopback with the same empty host, reading each
/// request's body and answering bytes made once — a 300-row list of the same shape for the list script,
/// "done" for the post script. Whatever the score server takes beyond this is its own work.
/// </summary>
internal sealed class FixedBytesServer : IAsyncDisposable
{
    public const string Store = "fixed";

    private readonly WebApplication app;

    private FixedBytesServer(WebApplication app, string scriptsPrefix)
    {
        this.app = app;
        ScriptsPrefix = scriptsPrefix;
    }

    public string ScriptsPrefix { get; }

    public static async Task<FixedBytesServer> StartAsync(int rows)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, 0);
            k.AddServerHeader = false;
        });
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Services.AddRoutingCore();
        var app = builder.Build();
        app.UseRouting();

        // The top 300 of the bench's preloaded rows, in the list script's row form.
        var top = Enumerable.Range(0, rows)
            .Select(i => (Name: "seed" + i.ToString(CultureInfo.InvariantCulture), Score: (i * 2654435761L) % 100_000_000))
            .OrderByDescending(r => r.Score).Take(300)
            .Select((r, i) => $"{i + 1}. {r.Name}  {r.Score.ToString(CultureInfo.InvariantCulture)}:IT");
        var list = Encoding.UTF8.GetBytes(string.Join('\n', top));
        var done = "done"u8.ToArray();
        app.MapPost("/apps/derbynight/getHighscore.php", context => AnswerAsync(context, list));
        app.MapPost("/apps/derbynight/postScore_dinamic.php", context => AnswerAsync(context, done));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new FixedBytesServer(app, address.TrimEnd('/') + "/apps/derbynight/");
    }

    private static async Task AnswerAsync(HttpContext context, byte[] body)
    {
        await context.Request.ReadFormAsync(context.RequestAborted);
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
