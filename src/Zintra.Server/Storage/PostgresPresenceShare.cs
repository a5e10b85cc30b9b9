using Zintra.Server.Rooms;

namespace Zintra.Server.Storage;

/// <summary>
/// Who is here, shared between instances in PostgreSQL tables that are never written to disk (UNLOGGED), in
/// transactions that do not wait for a flush. An instance writes a row when a player arrives on it or leaves it, in
/// one batch every quarter of a second, never for a poll that follows another (a move is the match's, in its room
/// transaction). Each instance renews its own row in <c>instances</c> every second, so the rows of one that died stop
/// counting within 3 s. An instance that stops keeps its row for a listing grace more: its players' polls were
/// answered as it stopped and come back through the others at once, and until those say so they still wait where they
/// were (a friend's join in between must not take a waiting creator's room). Reads and writes take the store's paths,
/// bounded by the storage time-out like any other.
/// </summary>
internal sealed class PostgresPresenceShare(PostgresGameStore store, ServerSettings settings, TimeProvider time, FaultLog faults)
    : BackgroundService, IPresenceShare
{
    // A row of an instance that died counts as seen when that instance was last alive.
    private static readonly Query Shared = new(
        "SELECT p.room, p.player, MAX(CASE WHEN p.here = 1 AND i.alive_until >= @now THEN 1 ELSE 0 END)::bigint, " +
        "MAX(CASE WHEN p.here = 1 THEN LEAST(COALESCE(i.alive_until, 0), @now) ELSE p.last_seen END)::bigint " +
        "FROM presence p LEFT JOIN instances i ON i.id = p.instance WHERE p.room = ANY(@rooms) GROUP BY p.room, p.player",
        "@rooms", "@now");

    private static readonly TimeSpan FlushEvery = TimeSpan.FromMilliseconds(250);
    private const long AliveForMs = 3_000;
    private const long HeartbeatEveryMs = 1_000;
    private const long ForgetAfterMs = 60 * 60_000;

    private readonly Dictionary<(string Room, string Player), (bool Here, long LastSeen)> pending = [];
    private readonly HashSet<(string Room, string Player)> toAnnounce = [];
    private readonly Lock gate = new();

    public string Instance { get; } = Guid.NewGuid().ToString("N");

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    public void Publish(string room, string player, bool here, long lastSeen)
    {
        lock (gate)
            pending[(room, player)] = (here, lastSeen);
    }

    // With the next batch, after it: what this instance knows must be in the table before the others read it. Many
    // players going at once (a proxy restarted, say) make one statement, not one transaction each.
    public Task AnnounceAsync(string room, string? player)
    {
        lock (gate)
            toAnnounce.Add((room, player ?? ""));
        return Task.CompletedTask;
    }

    public Task<IReadOnlyDictionary<(string Room, string Player), SharedPresence>> ReadAsync(IReadOnlyList<string> rooms, long now,
        CancellationToken ct) =>
        store.ReadPresenceAsync<IReadOnlyDictionary<(string Room, string Player), SharedPresence>>(Shared, r =>
        {
            var seen = new Dictionary<(string Room, string Player), SharedPresence>();
            while (r.Read())
                seen[(r.GetString(0), r.GetString(1))] = new SharedPresence(r.GetInt64(2) == 1, r.GetInt64(3));
            return seen;
        }, ct, rooms.ToArray(), now);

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
                catch (Exception e) when ((StorageMonitor.IsStorageFault(e) || e is InvalidOperationException) && !stoppingToken.IsCancellationRequested)
                {
                    // Through the outage log: one trace per outage, not one every quarter of a second.
                    faults.Report("presence share, trying again", e);
                }
            }
            while (await timer.WaitForNextTickAsync(stoppingToken));
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
        try
        {
            // Leaving: this instance's players count as here only while their clients move to another instance.
            var until = Now + (long)settings.ListingTimeout.TotalMilliseconds;
            await store.WritePresenceAsync(scope => scope.ExecuteAsync("UPDATE instances SET alive_until = @until WHERE id = @Instance",
                new { Instance, until }), CancellationToken.None);
        }
        catch (Exception e) when (StorageMonitor.IsStorageFault(e) || e is ObjectDisposedException or InvalidOperationException)
        {
            // Its row stops counting within seconds anyway.
        }
    }

    private Task BeatAsync(long now, CancellationToken ct) =>
        store.WritePresenceAsync(scope => scope.ExecuteAsync(
            "INSERT INTO instances (id, alive_until) VALUES (@Instance, @until) ON CONFLICT (id) DO UPDATE SET alive_until = EXCLUDED.alive_until",
            new { Instance, until = now + AliveForMs }), ct);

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
            await store.WritePresenceAsync(scope => scope.ExecuteAsync(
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
                }), ct);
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
        (string Room, string Player)[] due;
        lock (gate)
        {
            if (toAnnounce.Count == 0)
                return;
            due = [.. toAnnounce];
            toAnnounce.Clear();
        }
        try
        {
            // Each room once, unless every player gone from it here is here on another live instance.
            await store.WritePresenceAsync(scope => scope.ExecuteAsync(
                "SELECT pg_notify(@Channel, g.r) FROM (SELECT DISTINCT t.r FROM unnest(@rooms, @players) AS t(r, p) WHERE NOT EXISTS " +
                "(SELECT 1 FROM presence x JOIN instances i ON i.id = x.instance WHERE x.room = t.r AND x.player = t.p " +
                "AND x.here = 1 AND x.instance <> @Instance AND i.alive_until >= @now)) g",
                new
                {
                    PostgresGameStore.Channel, Instance, now = Now,
                    rooms = due.Select(d => d.Room).ToArray(), players = due.Select(d => d.Player).ToArray(),
                }), ct);
        }
        catch
        {
            lock (gate)
                toAnnounce.UnionWith(due);
            throw;
        }
    }

    private Task ForgetAsync(long now, CancellationToken ct) =>
        store.WritePresenceAsync(scope => scope.ExecuteAsync(
            "DELETE FROM presence p WHERE p.last_seen < @before AND (p.here = 0 OR NOT EXISTS " +
            "(SELECT 1 FROM instances i WHERE i.id = p.instance AND i.alive_until >= @now)); " +
            "DELETE FROM instances WHERE alive_until < @before",
            new { before = now - ForgetAfterMs, now }), ct);
}
