using System.Net;
using DerbyNight.Multiplayer.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DerbyNight.Multiplayer.Tests;

/// <summary>The service on a loopback port of its own, running on a clock the test gives it.</summary>
internal sealed class ServiceOnClock : IAsyncDisposable
{
    private readonly WebApplication app;

    private ServiceOnClock(WebApplication app, Uri address)
    {
        this.app = app;
        Address = address;
    }

    public Uri Address { get; }

    public static async Task<ServiceOnClock> StartAsync(TimeProvider time, Action<MultiplayerOptions>? configure = null)
    {
        var builder = WebApplication.CreateBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        builder.Services.AddSingleton(time);
        builder.Services.AddMultiplayer(configure ?? (_ => { }));
        var app = builder.Build();
        app.MapMultiplayer();
        await app.StartAsync();
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/");
        return new ServiceOnClock(app, address);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
