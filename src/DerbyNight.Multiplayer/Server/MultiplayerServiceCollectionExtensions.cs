using DerbyNight.Multiplayer.Server;
using DerbyNight.Multiplayer.Server.Cluster;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Microsoft.Extensions.DependencyInjection;

public static class MultiplayerServiceCollectionExtensions
{
    /// <summary>Adds the multiplayer service configured from a section (see <see cref="MultiplayerOptions.Apply"/>).</summary>
    public static IServiceCollection AddMultiplayer(this IServiceCollection services, IConfiguration section) =>
        services.AddMultiplayer(o => o.Apply(section));

    /// <summary>Adds the multiplayer service (SignalR with MessagePack); map it with <c>MapMultiplayer</c>.</summary>
    public static IServiceCollection AddMultiplayer(this IServiceCollection services, Action<MultiplayerOptions>? configure = null)
    {
        var options = services.AddOptions<MultiplayerOptions>();
        if (configure is not null)
        {
            options.Configure(configure);
        }
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton<IRoomDirectory>(sp =>
        {
            var cluster = sp.GetRequiredService<Microsoft.Extensions.Options.IOptions<MultiplayerOptions>>().Value.Cluster;
            return cluster is null
                ? new SingleNodeDirectory()
                : new RedisRoomDirectory(cluster, sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<Microsoft.Extensions.Logging.ILogger<RedisRoomDirectory>>());
        });
        services.AddHostedService<RoomDirectoryHost>();
        services.TryAddSingleton<MultiplayerService>();
        services.AddMetrics();
        services.TryAddSingleton<MultiplayerMetrics>();
        services.AddHostedService(sp => sp.GetRequiredService<MultiplayerMetrics>());
        // The host's only hub is this service's, so its call timing is the hubs' filter.
        services.AddSignalR(hubs => hubs.AddFilter<MultiplayerMetrics>()).AddMessagePackProtocol();
        services.Replace(ServiceDescriptor.Singleton<IHubProtocolResolver, CountingHubProtocolResolver>());
        services.AddSingleton<HubLifetimeManager<MultiplayerHub>, MultiplayerHubLifetimeManager>();
        services.AddOptions<HubOptions<MultiplayerHub>>().Configure<Microsoft.Extensions.Options.IOptions<MultiplayerOptions>>((hub, mp) =>
        {
            var limits = mp.Value.Limits;
            hub.MaximumReceiveMessageSize = limits.Enabled ? limits.MaxMessageBytes : 1024 * 1024;
            hub.EnableDetailedErrors = false;
        });
        return services;
    }

    /// <summary>Adds a check that a cluster node reaches its Redis (named "cluster-redis"; always ready without a cluster).</summary>
    public static IHealthChecksBuilder AddMultiplayerClusterCheck(this IHealthChecksBuilder builder, params string[] tags)
    {
        ArgumentNullException.ThrowIfNull(builder);
        return builder.AddCheck<RoomDirectoryHealthCheck>("cluster-redis", tags: tags);
    }
}
