using Microsoft.AspNetCore.Diagnostics.HealthChecks;

namespace Zintra.Server.Endpoints;

/// <summary>/health and /health/ready: any method, no form.</summary>
internal static class HealthEndpoints
{
    public const string ReadyTag = "ready";

    public static void MapHealthEndpoints(this IEndpointRouteBuilder app)
    {
        // Liveness: answers while the process serves; readiness also reaches the database.
        app.MapHealthChecks("/health", new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks("/health/ready", new HealthCheckOptions { Predicate = check => check.Tags.Contains(ReadyTag) });
    }
}
