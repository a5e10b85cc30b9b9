using Dapper;
using Npgsql;
using Zintra.Server.Rooms;

namespace Zintra.Server.Storage;

/// <summary>
/// Who is here, shared between instances in PostgreSQL tables that are never written to disk (UNLOGGED), in
/// transactions that do not wait for a flush. An instance writes a row when a player arrives on it or leaves it, in
/// one batch every quarter of a second, never for a poll that follows another; a move is written and announced at
/// once. Each instance renews its own row in <c>instances</c> every second, so the rows of one that died stop
/// counting within 3 s.
/// </summary>
internal sealed class PostgresPresenceShare(PostgresGameStore store, TimeProvider time, ILogger<PostgresPresenceShare> log)
    : BackgroundService, IPresenceShare
{
    private static readonly TimeSpan FlushEvery = TimeSpan.FromMilliseconds(250);
    private const long AliveForMs = 3_000;
    private const long HeartbeatEveryMs = 1_000;
    private const long ForgetAfterMs = 60 * 60_000;

    private readonly Dictionary<(string Room, string Player), (bool Here, long LastSeen)> pending = [];
    private readonly HashSet<string> toAnnounce = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    public string Instance { get; } = Guid.NewGuid().ToString("N");

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    public void Publish(string room, string player, bool here, long lastSeen)
    {
        lock (gate)
            pending[(room, player)] = (here, lastSeen);
    }

    public async Task ReportMovesAsync(string room, string player, int moves, long now)
    {
        await using var connection = await store.DataSource.OpenConnectionAsync();
        await using var tx = await connection.BeginTransactionAsync();
        await connection.ExecuteAsync("SET LOCAL synchronous_commit = off", transaction: tx);
        await connection.ExecuteAsync(
            "INSERT INTO presence (room, player, instance, here, last_seen, moves) VALUES (@room, @player, @Instance, 1, @now, @moves) " +
            "ON CONFLICT (room, player, instance) DO UPDATE SET moves = GREATEST(presence.moves, EXCLUDED.moves), last_seen = EXCLUDED.last_seen",
            new { room, player, Instance, now, moves }, tx);
        await connection.ExecuteAsync("SELECT pg_notify(@Channel, @room)", new { PostgresGameStore.Channel, room }, tx);
        await tx.CommitAsync();
    }

    // With the next batch, after it: what this instance knows must be in the table before the others read it. Many
    // players going at once (a proxy restarted, say) make one statement, not one transaction each.
    public Task AnnounceAsync(string room)
    {
        lock (gate)
            toAnnounce.Add(room);
        return Task.CompletedTask;
    }

    public async Task<IReadOnlyDictionary<(string Room, string Player), SharedPresence>> ReadAsync(IReadOnlyList<string> rooms, long now,
        CancellationToken ct)
    {
        await using var connection = await store.DataSource.OpenConnectionAsync(ct);
        // A row of an instance that died counts as seen when that instance was last alive.
        var rows = await connection.QueryAsync<(string Room, string Player, long Here, long LastSeen, long Moves)>(new CommandDefinition(
            "SELECT p.room, p.player, MAX(CASE WHEN p.here = 1 AND i.alive_until >= @now THEN 1 ELSE 0 END)::bigint, " +
            "MAX(CASE WHEN p.here = 1 THEN LEAST(COALESCE(i.alive_until, 0), @now) ELSE p.last_seen END)::bigint, MAX(p.moves)::bigint " +
            "FROM presence p LEFT JOIN instances i ON i.id = p.instance WHERE p.room = ANY(@rooms) GROUP BY p.room, p.player",
            new { rooms = rooms.ToArray(), now }, cancellationToken: ct));
        return rows.ToDictionary(r => (r.Room, r.Player), r => new SharedPresence(r.Here == 1, r.LastSeen, (int)r.Moves));
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(FlushEvery, time);
        long nextBeat = 0, nextForget = Now + 60_000;
        try
        {
            do
            {
                try
                {
                    var now = Now;
                    if (now >= nextBeat)
                    {
                        await BeatAsync(now, stoppingToken);
                        nextBeat = now + HeartbeatEveryMs;
                    }
                    await FlushAsync(stoppingToken);
                    await AnnounceDueAsync(stoppingToken);
                    if (now >= nextForget)
                    {
                        await ForgetAsync(now, stoppingToken);
                        nextForget = now + 60_000;
                    }
                }
                catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException && !stoppingToken.IsCancellationRequested)
                {
                    log.LogWarning(e, "Could not share presence; trying again");
                }
            }
            while (await timer.WaitForNextTickAsync(stoppingToken));
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
        try
        {
            // Leaving: this instance's players are no longer here.
            await using var connection = await store.DataSource.OpenConnectionAsync();
            await connection.ExecuteAsync("DELETE FROM instances WHERE id = @Instance", new { Instance });
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or ObjectDisposedException)
        {
        }
    }

    private async Task BeatAsync(long now, CancellationToken ct)
    {
        await using var connection = await store.DataSource.OpenConnectionAsync(ct);
        await connection.ExecuteAsync(new CommandDefinition(
            "INSERT INTO instances (id, alive_until) VALUES (@Instance, @until) ON CONFLICT (id) DO UPDATE SET alive_until = EXCLUDED.alive_until",
            new { Instance, until = now + AliveForMs }, cancellationToken: ct));
    }

    private async Task FlushAsync(CancellationToken ct)
    {
        List<((string Room, string Player) Key, (bool Here, long LastSeen) State)> batch;
        lock (gate)
        {
            if (pending.Count == 0)
                return;
            batch = pending.Select(p => (p.Key, p.Value)).ToList();
            pending.Clear();
        }
        try
        {
            await using var connection = await store.DataSource.OpenConnectionAsync(ct);
            await using var tx = await connection.BeginTransactionAsync(ct);
            await connection.ExecuteAsync("SET LOCAL synchronous_commit = off", transaction: tx);
            await connection.ExecuteAsync(new CommandDefinition(
                "INSERT INTO presence (room, player, instance, here, last_seen) " +
                "SELECT r, p, @Instance, h, s FROM unnest(@rooms, @players, @heres, @seens) AS t(r, p, h, s) " +
                "ON CONFLICT (room, player, instance) DO UPDATE SET here = EXCLUDED.here, last_seen = GREATEST(presence.last_seen, EXCLUDED.last_seen)",
                new
                {
                    Instance,
                    rooms = batch.Select(b => b.Key.Room).ToArray(),
                    players = batch.Select(b => b.Key.Player).ToArray(),
                    heres = batch.Select(b => b.State.Here ? 1 : 0).ToArray(),
                    seens = batch.Select(b => b.State.LastSeen).ToArray(),
                }, tx, cancellationToken: ct));
            await tx.CommitAsync(ct);
        }
        catch
        {
            // Put back what was not written, unless something newer came meanwhile.
            lock (gate)
                foreach (var (key, state) in batch)
                    pending.TryAdd(key, state);
            throw;
        }
    }

    private async Task AnnounceDueAsync(CancellationToken ct)
    {
        string[] rooms;
        lock (gate)
        {
            if (toAnnounce.Count == 0)
                return;
            rooms = [.. toAnnounce];
            toAnnounce.Clear();
        }
        try
        {
            await using var connection = await store.DataSource.OpenConnectionAsync(ct);
            await connection.ExecuteAsync(new CommandDefinition(
                "SELECT pg_notify(@Channel, r) FROM unnest(@rooms) AS t(r)", new { PostgresGameStore.Channel, rooms }, cancellationToken: ct));
        }
        catch
        {
            lock (gate)
                toAnnounce.UnionWith(rooms);
            throw;
        }
    }

    private async Task ForgetAsync(long now, CancellationToken ct)
    {
        await using var connection = await store.DataSource.OpenConnectionAsync(ct);
        await connection.ExecuteAsync(new CommandDefinition(
            "DELETE FROM presence p WHERE p.last_seen < @before AND (p.here = 0 OR NOT EXISTS " +
            "(SELECT 1 FROM instances i WHERE i.id = p.instance AND i.alive_until >= @now)); " +
            "DELETE FROM instances WHERE alive_until < @before",
            new { before = now - ForgetAfterMs, now }, cancellationToken: ct));
    }
}
