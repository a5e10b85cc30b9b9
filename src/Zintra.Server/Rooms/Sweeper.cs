using Zintra.Server.Storage;

namespace Zintra.Server.Rooms;

/// <summary>Once a minute, deletes expired sessions, rooms left waiting and matches older than the retention.</summary>
internal sealed class Sweeper(IGameStore store, ServerSettings settings, TimeProvider time, ILogger<Sweeper> log)
    : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval, time);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
                await SweepOnceAsync(stoppingToken);
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    public async Task SweepOnceAsync(CancellationToken ct)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var retention = (long)settings.Retention.TotalMilliseconds;
        try
        {
            var rows = await store.SweepAsync(now, now - (long)settings.ListingTimeout.TotalMilliseconds - retention,
                now - retention, now - (long)settings.AccountFailureWindow.TotalMilliseconds, ct);
            if (rows > 0)
                log.LogInformation("Swept {Rows} expired rows", rows);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The next round tries again; a sweep is housekeeping, not service.
            log.LogWarning(e, "Sweep failed");
        }
    }
}
