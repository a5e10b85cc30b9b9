using Npgsql;
using Zintra.Server.Rooms;

namespace Zintra.Server.Storage;

/// <summary>
/// Listens for room changes made by any instance and wakes this instance's held polls. While the
/// connection is down notifications are lost, so every held poll is woken once it is back, to read again.
/// </summary>
internal sealed class PostgresRoomListener(PostgresGameStore store, RoomSignals signals, FaultLog faults, ILogger<PostgresRoomListener> log)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var retry = TimeSpan.FromMilliseconds(250);
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await using var connection = await store.DataSource.OpenConnectionAsync(stoppingToken);
                try
                {
                    connection.Notification += OnNotification;
                    await using (var cmd = new NpgsqlCommand($"LISTEN {PostgresGameStore.Channel}", connection))
                        await cmd.ExecuteNonQueryAsync(stoppingToken);
                    signals.NotifyAll();
                    retry = TimeSpan.FromMilliseconds(250);
                    log.LogInformation("Listening for room changes from other instances");
                    while (true)
                        await connection.WaitAsync(stoppingToken);
                }
                finally
                {
                    connection.Notification -= OnNotification;
                    await UnlistenAsync(connection);
                }
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // Through the outage log: one trace per outage, not one per retry.
                faults.Report("room-change listener, retrying in " + retry.TotalSeconds + " s", e);
                signals.NotifyAll();
                try
                {
                    await Task.Delay(retry, stoppingToken);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, TimeSpan.FromSeconds(10).Ticks));
            }
        }
    }

    // A connection still open goes back to the pool, which does not reset it: it must not stay a listener there,
    // whose notifications nobody reads.
    private static async Task UnlistenAsync(NpgsqlConnection connection)
    {
        if (connection.State != System.Data.ConnectionState.Open)
            return;
        try
        {
            await using var cmd = new NpgsqlCommand("UNLISTEN *", connection);
            await cmd.ExecuteNonQueryAsync(CancellationToken.None);
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            // Broken: it does not go back to the pool.
        }
    }

    private void OnNotification(object sender, NpgsqlNotificationEventArgs e) => signals.Notify(e.Payload);
}
