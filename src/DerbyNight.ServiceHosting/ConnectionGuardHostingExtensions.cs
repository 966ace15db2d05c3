using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;

namespace DerbyNight.ServiceHosting;

public static class ConnectionGuardHostingExtensions
{
    /// <summary>
    /// Raises the process's soft descriptor limit to its hard limit and puts the guarded accept path
    /// in front of Kestrel's TCP endpoints. Call after the builder has chosen Kestrel.
    /// </summary>
    public static IWebHostBuilder UseConnectionGuard(this IWebHostBuilder builder, ConnectionLimits limits, ProcessConnections? process = null)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(limits);
        limits.Validate();
        var descriptors = DescriptorLimit.RaiseSoftToHard();
        var guard = new ConnectionGuard(limits, process ?? ProcessConnections.Shared, descriptors?.After);
        return builder.ConfigureServices(services =>
        {
            services.TryAddSingleton(TimeProvider.System);
            services.AddSingleton(guard);
            services.AddTransient<IStartupFilter, ConnectionProofStartupFilter>();
            // Registered last, so Kestrel asks it first.
            services.AddSingleton<IConnectionListenerFactory>(sp => new GuardedSocketTransportFactory(
                guard, sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<ILoggerFactory>()));
            services.AddMetrics();
            services.AddSingleton(sp => new ConnectionMetrics(guard, sp.GetRequiredService<System.Diagnostics.Metrics.IMeterFactory>()));
            services.AddHostedService(sp => sp.GetRequiredService<ConnectionMetrics>());
            services.AddHostedService(sp => new DescriptorLimitReport(descriptors, guard, sp.GetRequiredService<ILogger<DescriptorLimitReport>>()));
        });
    }
}
