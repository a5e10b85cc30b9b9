using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Zintra.Server.Storage;

/// <summary>
/// Readiness: the database answers a read within <see cref="Budget"/>, and writes are not failing. Once a write has
/// failed, the check itself tries a write that changes nothing until one commits, so an instance taken out of the
/// load balancer (and so sent no writes) still comes back. One probe runs at a time: checks that come while it runs
/// wait for it, so a frozen database holds one connection, not one per check.
/// </summary>
internal sealed class StorageHealthCheck(IGameStore store, StorageMonitor monitor, FaultLog faults) : IHealthCheck
{
    /// <summary>Well inside the 2 s a load balancer's check is usually given.</summary>
    public static readonly TimeSpan Budget = TimeSpan.FromSeconds(1.5);

    private readonly Lock gate = new();
    private Task? probe;

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        Task running;
        lock (gate)
        {
            if (probe is null || probe.IsCompleted)
                probe = ProbeAsync();
            running = probe;
        }
        try
        {
            await running.WaitAsync(Budget, monitor.Time, cancellationToken);
            return HealthCheckResult.Healthy();
        }
        catch (TimeoutException) when (!running.IsCompleted)
        {
            return HealthCheckResult.Unhealthy($"storage did not answer within {Budget.TotalSeconds} s");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Logged, condensed, by the outage log; the health report itself carries no trace.
            faults.Report("readiness check", e);
            return HealthCheckResult.Unhealthy("storage failing: " + e.GetType().Name);
        }
    }

    private async Task ProbeAsync()
    {
        await store.PingAsync(CancellationToken.None);
        if (monitor.FailingWrite is not null)
            await store.ProbeWriteAsync(CancellationToken.None);
    }
}
