using DerbyNight.Multiplayer.Protocol;
using DerbyNight.Multiplayer.Server;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Microsoft.AspNetCore.Builder;

public static class MultiplayerEndpointRouteBuilderExtensions
{
    /// <summary>What GET /multiplayer answers, so a game can tell this service from another program on a port.</summary>
    public const string ServiceBanner = "Derby Night multiplayer service";

    /// <summary>Maps one endpoint per configured region at <see cref="MultiplayerRegions.PathOf"/>.</summary>
    public static IEndpointRouteBuilder MapMultiplayer(this IEndpointRouteBuilder endpoints)
    {
        var options = endpoints.ServiceProvider.GetRequiredService<IOptions<MultiplayerOptions>>().Value;
        var time = endpoints.ServiceProvider.GetService<TimeProvider>() ?? TimeProvider.System;
        foreach (var region in options.Regions)
        {
            var dispatch = new HttpConnectionDispatcherOptions { Transports = HttpTransportType.WebSockets };
            if (options.Limits.Enabled)
            {
                dispatch.ApplicationMaxBufferSize = options.Limits.MaxMessageBytes * 2L;
            }
            // The hub as MapHub maps it, behind a note of every frame the connection delivers.
            endpoints.MapConnections(MultiplayerRegions.PathOf(region), dispatch, connection =>
                {
                    connection.Use(ConnectionActivity.Middleware(time));
                    connection.UseHub<MultiplayerHub>();
                })
                .WithMetadata(new HubMetadata(typeof(MultiplayerHub)));
        }
        endpoints.MapGet("/multiplayer", () => Results.Text(ServiceBanner));
        return endpoints;
    }
}
