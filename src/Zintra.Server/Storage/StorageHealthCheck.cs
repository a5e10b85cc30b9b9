using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Zintra.Server.Storage;

/// <summary>Readiness: the database answers.</summary>
internal sealed class StorageHealthCheck(IGameStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            await store.PingAsync(cancellationToken);
            return HealthCheckResult.Healthy();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return HealthCheckResult.Unhealthy("storage unreachable", e);
        }
    }
}
