using System.Data.Common;
using Dapper;
using Zintra.Server.Rooms;

namespace Zintra.Server.Storage;

/// <summary>
/// The SQL both databases share. Only connections, write transactions, the schema and the cross-instance
/// announcement differ, and those are left to the provider.
/// </summary>
internal abstract class SqlGameStore : IGameStore
{
    private const string MatchColumns =
        "id, room, level, code, creator, opponent, created_at, seen_until, joined_at, " +
        "winner, winner_moves, finished_at, freed, loser_read";

    private readonly RoomSignals signals;

    static SqlGameStore() => DefaultTypeMap.MatchNamesWithUnderscores = true;

    protected SqlGameStore(RoomSignals signals) => this.signals = signals;

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Begins a write transaction; with a room, it also holds that room's lock until it ends.</summary>
    protected abstract Task<WriteScope> BeginWriteAsync(string? room, CancellationToken ct);

    /// <summary>Tells other instances, inside the transaction, that the room changed.</summary>
    protected virtual Task AnnounceAsync(WriteScope scope, string room) => Task.CompletedTask;

    /// <summary>The schema, one entry per version, each a list of statements.</summary>
    protected abstract IReadOnlyList<string[]> Migrations { get; }

    public virtual async Task InitializeAsync(CancellationToken ct)
    {
        await using var scope = await BeginWriteAsync(null, ct);
        await scope.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        var version = await scope.QuerySingleOrDefaultAsync<long?>("SELECT MAX(version) FROM schema_version") ?? 0;
        for (var next = (int)version; next < Migrations.Count; next++)
        {
            foreach (var statement in Migrations[next])
                await scope.ExecuteAsync(statement);
            await scope.ExecuteAsync("DELETE FROM schema_version");
            await scope.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@v)", new { v = next + 1 });
        }
        await scope.CommitAsync();
    }

    public async Task PingAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await c.ExecuteScalarAsync<long>(new CommandDefinition("SELECT 1", cancellationToken: ct));
    }

    public async Task<bool> TryCreatePlayerAsync(string nickname, string passwordHash, long now, CancellationToken ct)
    {
        await using var scope = await BeginWriteAsync(null, ct);
        var rows = await scope.ExecuteAsync(
            "INSERT INTO players (nickname, password_hash, stars, created_at) VALUES (@nickname, @passwordHash, 0, @now) " +
            "ON CONFLICT (nickname) DO NOTHING",
            new { nickname, passwordHash, now });
        await scope.CommitAsync();
        return rows == 1;
    }

    public async Task<bool> PlayerExistsAsync(string nickname, CancellationToken ct) =>
        await ReadAsync(c => c.ExecuteScalarAsync<long>(new CommandDefinition(
            "SELECT COUNT(*) FROM players WHERE nickname = @nickname", new { nickname }, cancellationToken: ct)), ct) > 0;

    public Task<string?> GetPasswordHashAsync(string nickname, CancellationToken ct) =>
        ReadAsync(c => c.QuerySingleOrDefaultAsync<string?>(new CommandDefinition(
            "SELECT password_hash FROM players WHERE nickname = @nickname", new { nickname }, cancellationToken: ct)), ct);

    public async Task ReplacePasswordHashAsync(string nickname, string oldHash, string newHash, CancellationToken ct)
    {
        await using var scope = await BeginWriteAsync(null, ct);
        await scope.ExecuteAsync(
            "UPDATE players SET password_hash = @newHash WHERE nickname = @nickname AND password_hash = @oldHash",
            new { nickname, oldHash, newHash });
        await scope.CommitAsync();
    }

    public async Task CreateSessionAsync(string tokenHash, string nickname, long now, long expiresAt, CancellationToken ct)
    {
        await using var scope = await BeginWriteAsync(null, ct);
        await scope.ExecuteAsync(
            "INSERT INTO sessions (token_hash, nickname, created_at, expires_at) VALUES (@tokenHash, @nickname, @now, @expiresAt)",
            new { tokenHash, nickname, now, expiresAt });
        await scope.CommitAsync();
    }

    public Task<string?> GetSessionPlayerAsync(string tokenHash, long now, CancellationToken ct) =>
        ReadAsync(c => c.QuerySingleOrDefaultAsync<string?>(new CommandDefinition(
            "SELECT nickname FROM sessions WHERE token_hash = @tokenHash AND expires_at > @now",
            new { tokenHash, now }, cancellationToken: ct)), ct);

    public async Task<bool> SetStarsAsync(string nickname, int stars, CancellationToken ct)
    {
        await using var scope = await BeginWriteAsync(null, ct);
        var rows = await scope.ExecuteAsync(
            "UPDATE players SET stars = @stars WHERE nickname = @nickname", new { nickname, stars });
        await scope.CommitAsync();
        return rows == 1;
    }

    public async Task<int?> GetStarsAsync(string nickname, CancellationToken ct)
    {
        var stars = await ReadAsync(c => c.QuerySingleOrDefaultAsync<long?>(new CommandDefinition(
            "SELECT stars FROM players WHERE nickname = @nickname", new { nickname }, cancellationToken: ct)), ct);
        return stars is null ? null : (int)stars.Value;
    }

    public Task<PlayerRank?> GetRankAsync(string nickname, CancellationToken ct) =>
        ReadAsync(c => c.QuerySingleOrDefaultAsync<PlayerRank?>(new CommandDefinition(
            "SELECT (SELECT COUNT(*) FROM players o WHERE o.stars > p.stars) + 1 AS rank, " +
            "(SELECT COUNT(*) FROM players) AS players FROM players p WHERE p.nickname = @nickname",
            new { nickname }, cancellationToken: ct)), ct);

    public async Task<IReadOnlyList<PlayerStars>> GetTopAsync(int count, CancellationToken ct)
    {
        var rows = await ReadAsync(c => c.QueryAsync<StarsRow>(new CommandDefinition(
            "SELECT nickname, stars FROM players ORDER BY stars DESC, nickname LIMIT @count",
            new { count }, cancellationToken: ct)), ct);
        return rows.Select(r => new PlayerStars(r.Nickname, (int)r.Stars)).ToList();
    }

    public async Task<IReadOnlyList<string>> ListOpenRoomsAsync(int level, long seenSince, int limit, CancellationToken ct)
    {
        var rooms = await ReadAsync(c => c.QueryAsync<string>(new CommandDefinition(
            "SELECT room FROM matches WHERE freed = 0 AND opponent IS NULL AND level = @level AND seen_until >= @seenSince " +
            "ORDER BY created_at, id LIMIT @limit",
            new { level, seenSince, limit }, cancellationToken: ct)), ct);
        return rooms.AsList();
    }

    public Task<MatchRecord?> FindLiveAsync(string room, CancellationToken ct) =>
        ReadAsync(c => c.QuerySingleOrDefaultAsync<MatchRecord?>(new CommandDefinition(
            LiveSql, new { room }, cancellationToken: ct)), ct);

    public Task<MatchRecord?> FindLatestForPlayerAsync(string room, string player, CancellationToken ct) =>
        ReadAsync(c => c.QuerySingleOrDefaultAsync<MatchRecord?>(new CommandDefinition(
            LatestForPlayerSql, new { room, player }, cancellationToken: ct)), ct);

    public async Task TouchWaitingRoomAsync(string room, string creator, long seenUntil, CancellationToken ct)
    {
        await using var scope = await BeginWriteAsync(null, ct);
        await scope.ExecuteAsync(
            "UPDATE matches SET seen_until = @seenUntil WHERE room = @room AND freed = 0 AND creator = @creator " +
            "AND opponent IS NULL AND seen_until < @seenUntil",
            new { room, creator, seenUntil });
        await scope.CommitAsync();
    }

    public async Task<T> UpdateRoomAsync<T>(string room, Func<IRoomWriter, Task<T>> work, CancellationToken ct)
    {
        T result;
        bool changed;
        await using (var scope = await BeginWriteAsync(room, ct))
        {
            var writer = new RoomWriter(scope, room);
            result = await work(writer);
            changed = writer.Changed;
            if (changed)
                await AnnounceAsync(scope, room);
            await scope.CommitAsync();
        }
        if (changed)
            signals.Notify(room);
        return result;
    }

    public async Task<int> SweepAsync(long now, long waitingSeenBefore, long matchesBefore, CancellationToken ct)
    {
        await using var scope = await BeginWriteAsync(null, ct);
        var rows = await scope.ExecuteAsync("DELETE FROM sessions WHERE expires_at <= @now", new { now });
        rows += await scope.ExecuteAsync(
            "DELETE FROM matches WHERE (opponent IS NULL AND seen_until < @waitingSeenBefore) " +
            "OR (opponent IS NOT NULL AND COALESCE(finished_at, joined_at) < @matchesBefore)",
            new { waitingSeenBefore, matchesBefore });
        await scope.CommitAsync();
        return rows;
    }

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    private async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> read, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await read(c);
    }

    private static readonly string LiveSql = $"SELECT {MatchColumns} FROM matches WHERE room = @room AND freed = 0";

    private static readonly string LatestForPlayerSql =
        $"SELECT {MatchColumns} FROM matches WHERE room = @room AND (creator = @player OR opponent = @player) " +
        "ORDER BY id DESC LIMIT 1";

    private sealed class StarsRow
    {
        public string Nickname { get; set; } = "";
        public long Stars { get; set; }
    }

    private sealed class RoomWriter(WriteScope scope, string room) : IRoomWriter
    {
        public bool Changed { get; private set; }

        public Task<MatchRecord?> FindLiveAsync() =>
            scope.QuerySingleOrDefaultAsync<MatchRecord?>(LiveSql, new { room });

        public Task<MatchRecord?> FindLatestForPlayerAsync(string player) =>
            scope.QuerySingleOrDefaultAsync<MatchRecord?>(LatestForPlayerSql, new { room, player });

        public async Task InsertAsync(MatchRecord match)
        {
            match.Id = await scope.QuerySingleOrDefaultAsync<long>(
                "INSERT INTO matches (room, level, code, creator, opponent, created_at, seen_until, joined_at, " +
                "winner, winner_moves, finished_at, freed, loser_read) VALUES (@Room, @Level, @Code, @Creator, @Opponent, " +
                "@CreatedAt, @SeenUntil, @JoinedAt, @Winner, @WinnerMoves, @FinishedAt, @Freed, @LoserRead) RETURNING id",
                Parameters(match));
            Changed = true;
        }

        public async Task UpdateAsync(MatchRecord match)
        {
            await scope.ExecuteAsync(
                "UPDATE matches SET level = @Level, code = @Code, creator = @Creator, opponent = @Opponent, " +
                "seen_until = @SeenUntil, joined_at = @JoinedAt, winner = @Winner, winner_moves = @WinnerMoves, " +
                "finished_at = @FinishedAt, freed = @Freed, loser_read = @LoserRead WHERE id = @Id",
                Parameters(match));
            Changed = true;
        }

        public async Task DeleteAsync(long id)
        {
            await scope.ExecuteAsync("DELETE FROM matches WHERE id = @id", new { id });
            Changed = true;
        }

        // Flags go in as integers: PostgreSQL would not take a boolean parameter for an integer column.
        private static object Parameters(MatchRecord m) => new
        {
            m.Id, m.Room, m.Level, m.Code, m.Creator, m.Opponent, m.CreatedAt, m.SeenUntil, m.JoinedAt,
            m.Winner, m.WinnerMoves, m.FinishedAt, Freed = m.Freed ? 1 : 0, LoserRead = m.LoserRead ? 1 : 0,
        };
    }
}

/// <summary>A connection with its write transaction and whatever the provider holds for it (SQLite's writer gate).</summary>
internal sealed class WriteScope(DbConnection connection, DbTransaction transaction, Action? release) : IAsyncDisposable
{
    private Action? release = release;

    public DbConnection Connection => connection;

    public DbTransaction Transaction => transaction;

    // Writes run to the end once begun: a client that hangs up must not leave half a change behind.
    public Task<int> ExecuteAsync(string sql, object? param = null) =>
        connection.ExecuteAsync(new CommandDefinition(sql, param, transaction));

    public Task<T?> QuerySingleOrDefaultAsync<T>(string sql, object? param = null) =>
        connection.QuerySingleOrDefaultAsync<T>(new CommandDefinition(sql, param, transaction));

    public Task CommitAsync() => transaction.CommitAsync();

    public async ValueTask DisposeAsync()
    {
        try
        {
            await transaction.DisposeAsync();
            await connection.DisposeAsync();
        }
        finally
        {
            Interlocked.Exchange(ref release, null)?.Invoke();
        }
    }
}
