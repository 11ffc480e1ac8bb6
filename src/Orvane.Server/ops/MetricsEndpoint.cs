using OpenTelemetry.Metrics;
using Orvane.Server.Host;

namespace Orvane.Server.Ops;

/// <summary>Prometheus metrics at "/metrics" on a port of their own (<see cref="ServerSettings.MetricsPort"/>,
/// bound to <see cref="ServerSettings.MetricsHost"/>), so the operator's network decides who reads them, as
/// Prometheus expects: no token to hand out, and nothing of them on the players' port. That port answers
/// "/metrics" and "/health" only.</summary>
public static class MetricsEndpoint
{
    public const string Path = "/metrics";

    public static void AddServerMetrics(this IServiceCollection services, ServerSettings settings)
    {
        services.AddSingleton<ServerMetrics>();
        if (settings.MetricsPort <= 0) return;
        services.AddOpenTelemetry().WithMetrics(m => m
            // Requests and their latencies come from the framework's own meters.
            .AddMeter(ServerMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel")
            .AddPrometheusExporter());
    }

    /// <summary>Goes first in the pipeline: requests on the metrics port never reach the API.</summary>
    public static void UseMetricsPort(this WebApplication app, ServerSettings settings)
    {
        if (settings.MetricsPort <= 0) return;
        var port = settings.MetricsPort;
        app.Use(async (http, next) =>
        {
            var onMetricsPort = http.Connection.LocalPort == port;
            var path = http.Request.Path;
            if (onMetricsPort && path != Path && path != "/health")
            {
                http.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            if (!onMetricsPort && path == Path)
            {
                http.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            await next();
        });
        // The local port, not the Host header (which the client writes), decides.
        app.UseOpenTelemetryPrometheusScrapingEndpoint(http => http.Connection.LocalPort == port && http.Request.Path == Path);
    }
}
