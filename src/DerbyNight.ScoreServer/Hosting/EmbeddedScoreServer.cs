using System.Net;
using DerbyNight.ServiceHosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DerbyNight.ScoreServer;

/// <summary>
/// The score server inside the game's own process, on a free loopback port, logging only warnings.
/// Point the game at <see cref="BaseAddress"/> + "apps/derbynight/".
/// </summary>
public sealed class EmbeddedScoreServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private EmbeddedScoreServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>The scripts' folder: <see cref="BaseAddress"/> + "apps/derbynight/".</summary>
    public string ScriptsPrefix => BaseAddress + ScoreServerEndpointRouteBuilderExtensions.ScriptsPath;

    public static Task<EmbeddedScoreServer> StartAsync(ScoreServerOptions options, CancellationToken cancellationToken = default) =>
        StartAsync(options, configureLogging: null, cancellationToken);

    /// <summary>As <see cref="StartAsync(ScoreServerOptions, CancellationToken)"/>, with the host's logging adjusted (another sink, another level).</summary>
    public static async Task<EmbeddedScoreServer> StartAsync(ScoreServerOptions options, Action<ILoggingBuilder>? configureLogging, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);

        // The empty builder reads no appsettings, environment or command line: the host is exactly what is set here.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(EmbeddedScoreServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, 0);
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
        });
        builder.WebHost.UseConnectionGuard(options.Connections);
        builder.Logging.AddSimpleConsole(console => console.SingleLine = true).SetMinimumLevel(LogLevel.Warning);
        configureLogging?.Invoke(builder.Logging);
        builder.Services.AddScoreServer(options);

        var app = builder.Build();
        app.MapScoreServer();
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new EmbeddedScoreServer(app, new Uri(address.TrimEnd('/') + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // Running requests get up to five seconds to finish; the finally block disposes the
            // app even when stopping throws.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _app.StopAsync(timeout.Token);
        }
        finally
        {
            await _app.DisposeAsync();
        }
    }
}
