using System.Text;
using DerbyNight.ScoreServer;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using OpenTelemetry.Metrics;

namespace DerbyNight.Server;

/// <summary>
/// What an operator runs the host with: the console log format, the liveness and readiness endpoints and the
/// Prometheus scrape endpoint.
/// </summary>
internal static class Operations
{
    public const string LivenessPath = "/healthz";
    public const string ReadinessPath = "/readyz";
    public const string MetricsPath = "/metrics";

    private const string ReadyTag = "ready";

    /// <summary>The meters scraped: the services' own, the process's memory and collections, and Kestrel's.</summary>
    private static readonly string[] Meters =
    [
        "DerbyNight.Connections",
        "DerbyNight.Multiplayer",
        "DerbyNight.ScoreServer",
        "System.Runtime",
        "Microsoft.AspNetCore.Server.Kestrel",
        "Microsoft.AspNetCore.Http.Connections",
    ];

    /// <summary>
    /// Applies the "LogFormat" setting ("text", the default, or "json": one JSON object a line with UTC
    /// timestamps). Returns an error for any other value.
    /// </summary>
    public static string? ConfigureLogging(WebApplicationBuilder builder)
    {
        var format = builder.Configuration["LogFormat"]?.Trim();
        if (string.IsNullOrEmpty(format) || string.Equals(format, "text", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        if (!string.Equals(format, "json", StringComparison.OrdinalIgnoreCase))
        {
            return $"LogFormat: expected \"text\" or \"json\", found \"{format}\"";
        }

        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(o =>
        {
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            o.UseUtcTimestamp = true;
            o.IncludeScopes = false;
        });
        return null;
    }

    public static void AddOperations(this IServiceCollection services)
    {
        services.AddHealthChecks()
            .AddScoreDatabaseCheck(ReadyTag)
            .AddMultiplayerClusterCheck(ReadyTag);
        services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddMeter(Meters)
            .AddPrometheusExporter());
    }

    public static void MapOperations(this WebApplication app)
    {
        // Alive: the process answers HTTP; no dependency is asked, so a database outage never restarts the host.
        app.MapHealthChecks(LivenessPath, new HealthCheckOptions { Predicate = _ => false, ResponseWriter = WriteReport });
        // Ready: the database answers and, in a cluster, so does Redis; 503 otherwise.
        app.MapHealthChecks(ReadinessPath, new HealthCheckOptions { Predicate = c => c.Tags.Contains(ReadyTag), ResponseWriter = WriteReport });
        app.MapPrometheusScrapingEndpoint(MetricsPath);
    }

    /// <summary>"Healthy" or "Unhealthy", then one line per check: its name, status and why.</summary>
    private static Task WriteReport(HttpContext context, HealthReport report)
    {
        var text = new StringBuilder().Append(report.Status).Append('\n');
        foreach (var (name, entry) in report.Entries.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            text.Append(name).Append(": ").Append(entry.Status).Append(" (").Append(entry.Description).Append(")\n");
        }

        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        return context.Response.WriteAsync(text.ToString());
    }
}
