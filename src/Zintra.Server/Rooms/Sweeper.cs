using Zintra.Server.Storage;

namespace Zintra.Server.Rooms;

/// <summary>
/// Once a minute, deletes expired sessions, rooms left waiting and matches older than the retention, except those
/// whose players are still here: a duel that lasts longer than the retention is not taken from under its players.
/// </summary>
internal sealed class Sweeper(IGameStore store, Presence presence, ServerSettings settings, TimeProvider time, ILogger<Sweeper> log,
    FaultLog faults)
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
            var waitingBefore = now - (long)settings.ListingTimeout.TotalMilliseconds - retention;
            var candidates = await store.SweepCandidatesAsync(waitingBefore, now - retention, ct);
            var seats = candidates.SelectMany(c => c.Opponent is null
                ? [(c.Room, c.Creator, c.Since)]
                : new[] { (c.Room, c.Creator, c.Since), (c.Room, c.Opponent, c.Since) }).ToList();
            var gone = await presence.GoneAsync(seats, now, ct);
            var sweepable = candidates
                .Where(c => gone.Contains((c.Room, c.Creator)) && (c.Opponent is null || gone.Contains((c.Room, c.Opponent))))
                .ToList();
            var rows = await store.SweepAsync(now, sweepable, waitingBefore, now - retention,
                now - (long)settings.AccountFailureWindow.TotalMilliseconds, ct);
            if (rows > 0)
                log.LogInformation("Swept {Rows} expired rows", rows);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The next round tries again; a sweep is housekeeping, not service. A sweep that fails every minute
            // through an outage is counted with the outage's other faults, not traced each time.
            faults.Report("sweep", e);
        }
    }
}
