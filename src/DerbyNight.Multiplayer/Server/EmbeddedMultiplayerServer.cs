using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using System.Net;
using DerbyNight.ServiceHosting;

namespace DerbyNight.Multiplayer.Server;

/// <summary>
/// The service run inside the game's own process on loopback, on a free port, for play on one machine
/// when no service address is configured.
/// </summary>
public sealed class EmbeddedMultiplayerServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private EmbeddedMultiplayerServer(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The service's base address, for example http://127.0.0.1:40123/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The host's services, for tests that look at the service's state.</summary>
    internal IServiceProvider Services => app.Services;

    public static Task<EmbeddedMultiplayerServer> StartAsync(MultiplayerOptions? options = null, CancellationToken cancellationToken = default) =>
        StartAsync(options, 0, cancellationToken);

    /// <summary>Starts the service on a given loopback port (0: a free one). A port in use fails with an IOException.</summary>
    public static Task<EmbeddedMultiplayerServer> StartAsync(MultiplayerOptions? options, int port, CancellationToken cancellationToken = default) =>
        StartAsync(options, port, null, cancellationToken);

    /// <summary>As <see cref="StartAsync(MultiplayerOptions?, int, CancellationToken)"/>, on a clock of the caller's (tests run the service on clocks of their own).</summary>
    internal static async Task<EmbeddedMultiplayerServer> StartAsync(MultiplayerOptions? options, int port, TimeProvider? time, CancellationToken cancellationToken = default)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, port));
        builder.WebHost.UseConnectionGuard(options?.Connections ?? new ConnectionLimits());
        if (time is not null)
        {
            builder.Services.AddSingleton(time);
        }

        builder.Services.AddMultiplayer(o =>
        {
            if (options is not null)
            {
                o.Regions = [.. options.Regions];
                o.Latency = new Dictionary<string, TimeSpan>(options.Latency, StringComparer.Ordinal);
                o.Limits = options.Limits;
                o.RoomListInterval = options.RoomListInterval;
                o.Cluster = options.Cluster;
                o.NameTicketKey = options.NameTicketKey;
            }
        });
        var app = builder.Build();
        app.UseWebSockets();
        app.MapMultiplayer();
        await app.StartAsync(cancellationToken);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new EmbeddedMultiplayerServer(app, new Uri(address.EndsWith('/') ? address : address + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
