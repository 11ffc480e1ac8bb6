using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Orvane.Server.Data;
using Orvane.Server.Realtime;

namespace Orvane.Server.Ops;

/// <summary>"/health": 200 "ok" when the database answers and the room bus is up, else 503 naming what failed.
/// A room bus that depends on something outside this process (Redis) implements <see cref="IHealthCheck"/>
/// and is asked too; the in-process bus is always up.</summary>
public static class Health
{
    /// <summary>One check that hangs (a database that takes the connection and never answers) fails by this.</summary>
    static readonly TimeSpan CheckTimeout = TimeSpan.FromSeconds(5);

    public static void AddServerHealth(this IServiceCollection services) => services.AddHealthChecks()
        .Add(new HealthCheckRegistration("database", sp => ActivatorUtilities.CreateInstance<DatabaseCheck>(sp), HealthStatus.Unhealthy, null, CheckTimeout))
        .Add(new HealthCheckRegistration("room bus", sp => sp.GetRequiredService<IRoomBus>() as IHealthCheck ?? AlwaysUp.Instance,
            HealthStatus.Unhealthy, null, CheckTimeout));

    public static void MapServerHealth(this IEndpointRouteBuilder app) => app.MapHealthChecks("/health", new HealthCheckOptions
    {
        ResponseWriter = WriteAsync,
    });

    /// <summary>The server's failure text for the operator: which check failed and its own short reason. Exceptions
    /// are logged by the health service, never shown.</summary>
    static Task WriteAsync(HttpContext http, HealthReport report)
    {
        http.Response.ContentType = "text/plain; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        if (report.Status == HealthStatus.Healthy) return http.Response.WriteAsync("ok");
        var failed = report.Entries.Where(e => e.Value.Status != HealthStatus.Healthy)
            .Select(e => e.Value.Description is { Length: > 0 } why ? $"{e.Key} ({why})" : e.Key);
        return http.Response.WriteAsync("Error: request error: unhealthy: " + string.Join(", ", failed));
    }

    /// <summary>A read through the storage interface, so every database behind it is checked the same way.</summary>
    sealed class DatabaseCheck(IAccountStore accounts) : IHealthCheck
    {
        const string NoSuchPlayer = "00000000000000000000000000000000";

        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
        {
            try
            {
                await accounts.FindByIdAsync(NoSuchPlayer).WaitAsync(ct);
                return HealthCheckResult.Healthy();
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return HealthCheckResult.Unhealthy("no answer");
            }
            catch (Exception e)
            {
                return HealthCheckResult.Unhealthy("read failed", e);
            }
        }
    }

    sealed class AlwaysUp : IHealthCheck
    {
        public static readonly AlwaysUp Instance = new();

        public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default) =>
            Task.FromResult(HealthCheckResult.Healthy());
    }
}
