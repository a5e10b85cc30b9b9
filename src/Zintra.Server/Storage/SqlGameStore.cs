using System.Data.Common;
using Dapper;
using Zintra.Server.Rooms;

namespace Zintra.Server.Storage;

/// <summary>
/// The SQL both databases share. Only connections, write transactions, the schema and the cross-instance
/// announcement differ, and those are left to the provider.
/// </summary>
internal abstract partial class SqlGameStore : IGameStore
{
    private const string MatchColumns =
        "id, room, level, code, creator, opponent, created_at, seen_until, joined_at, " +
        "winner, winner_moves, finished_at, freed, loser_read, creator_left, opponent_left, rematch_by, rematch_at, rematch_outcome";

    private static readonly Query PingQuery = new("SELECT 1");
    private static readonly Query PlayerCount = new("SELECT COUNT(*) FROM players WHERE nickname = @nickname", "@nickname");
    private static readonly Query PasswordHash = new("SELECT password_hash FROM players WHERE nickname = @nickname", "@nickname");
    private static readonly Query SessionPlayer = new(
        "SELECT nickname FROM sessions WHERE token_hash = @token AND expires_at > @now", "@token", "@now");
    private static readonly Query Stars = new("SELECT stars FROM players WHERE nickname = @nickname", "@nickname");
    private static readonly Query Rank = new(
        "SELECT (SELECT COUNT(*) FROM players o WHERE o.stars > p.stars) + 1, (SELECT COUNT(*) FROM players) " +
        "FROM players p WHERE p.nickname = @nickname", "@nickname");
    private static readonly Query Top = new("SELECT nickname, stars FROM players ORDER BY stars DESC, nickname LIMIT @count", "@count");
    private static readonly Query Live = new($"SELECT {MatchColumns} FROM matches WHERE room = @room AND freed = 0", "@room");
    private static readonly Query LatestForPlayer = new(
        $"SELECT {MatchColumns} FROM matches WHERE room = @room AND (creator = @player OR opponent = @player) " +
        "ORDER BY id DESC LIMIT 1", "@room", "@player");

    private readonly RoomSignals signals;

    protected SqlGameStore(RoomSignals signals) => this.signals = signals;

    /// <summary>Runs a read on a connection of the provider's choosing, outside any transaction.</summary>
    protected abstract Task<T> ReadAsync<T>(Query query, Func<DbDataReader, T> read, CancellationToken ct, params object?[] args);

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

    public Task PingAsync(CancellationToken ct) => ReadAsync(PingQuery, r => r.Read(), ct);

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

    public Task<bool> PlayerExistsAsync(string nickname, CancellationToken ct) =>
        ReadAsync(PlayerCount, r => r.Read() && r.GetInt64(0) > 0, ct, nickname);

    public Task<string?> GetPasswordHashAsync(string nickname, CancellationToken ct) =>
        ReadAsync(PasswordHash, r => r.Read() ? r.GetString(0) : null, ct, nickname);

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
        ReadAsync(SessionPlayer, r => r.Read() ? r.GetString(0) : null, ct, tokenHash, now);

    public async Task<bool> SetStarsAsync(string nickname, int stars, CancellationToken ct)
    {
        await using var scope = await BeginWriteAsync(null, ct);
        var rows = await scope.ExecuteAsync(
            "UPDATE players SET stars = @stars WHERE nickname = @nickname", new { nickname, stars });
        await scope.CommitAsync();
        return rows == 1;
    }

    public Task<int?> GetStarsAsync(string nickname, CancellationToken ct) =>
        ReadAsync(Stars, r => r.Read() ? (int?)r.GetInt64(0) : null, ct, nickname);

    public Task<PlayerRank?> GetRankAsync(string nickname, CancellationToken ct) =>
        ReadAsync(Rank, r => r.Read() ? new PlayerRank(r.GetInt64(0), r.GetInt64(1)) : null, ct, nickname);

    public Task<IReadOnlyList<PlayerStars>> GetTopAsync(int count, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<PlayerStars>>(Top, r =>
        {
            var rows = new List<PlayerStars>(count);
            while (r.Read())
                rows.Add(new PlayerStars(r.GetString(0), (int)r.GetInt64(1)));
            return rows;
        }, ct, (long)count);

    public Task<MatchRecord?> FindLiveAsync(string room, CancellationToken ct) => ReadAsync(Live, ReadMatch, ct, room);

    public Task<MatchRecord?> FindLatestForPlayerAsync(string room, string player, CancellationToken ct) =>
        ReadAsync(LatestForPlayer, ReadMatch, ct, room, player);

    public async Task<T> UpdateRoomAsync<T>(string room, Func<IRoomWriter, Task<T>> work, CancellationToken ct)
    {
        T result;
        bool changed;
        IReadOnlyList<string> others;
        await using (var scope = await BeginWriteAsync(room, ct))
        {
            var writer = new RoomWriter(this, scope, room);
            result = await work(writer);
            changed = writer.Changed;
            if (changed)
                await AnnounceAsync(scope, room);
            foreach (var other in writer.OthersChanged)
                await AnnounceAsync(scope, other);
            await scope.CommitAsync();
            others = writer.OthersChanged;
        }
        if (changed)
            signals.Notify(room);
        foreach (var other in others)
            signals.Notify(other);
        return result;
    }

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    private static MatchRecord? ReadMatch(DbDataReader r)
    {
        if (!r.Read())
            return null;
        return new MatchRecord
        {
            Id = r.GetInt64(0),
            Room = r.GetString(1),
            Level = (int)r.GetInt64(2),
            Code = r.GetString(3),
            Creator = r.GetString(4),
            Opponent = r.IsDBNull(5) ? null : r.GetString(5),
            CreatedAt = r.GetInt64(6),
            SeenUntil = r.GetInt64(7),
            JoinedAt = r.IsDBNull(8) ? null : r.GetInt64(8),
            Winner = r.IsDBNull(9) ? null : r.GetString(9),
            WinnerMoves = r.IsDBNull(10) ? null : (int)r.GetInt64(10),
            FinishedAt = r.IsDBNull(11) ? null : r.GetInt64(11),
            Freed = r.GetInt64(12) != 0,
            LoserRead = r.GetInt64(13) != 0,
            CreatorLeft = r.GetInt64(14) != 0,
            OpponentLeft = r.GetInt64(15) != 0,
            RematchBy = r.IsDBNull(16) ? null : r.GetString(16),
            RematchAt = r.IsDBNull(17) ? null : r.GetInt64(17),
            RematchOutcome = r.IsDBNull(18) ? null : r.GetString(18),
        };
    }

    private sealed class RoomWriter(SqlGameStore store, WriteScope scope, string room) : IRoomWriter
    {
        private readonly List<string> othersChanged = [];

        public bool Changed { get; private set; }

        /// <summary>Other rooms this work changed (a player's earlier waiting rooms, withdrawn).</summary>
        public IReadOnlyList<string> OthersChanged => othersChanged;

        public async Task<IReadOnlyList<string>> WithdrawWaitingRoomsOfAsync(string creator)
        {
            await store.LockPlayerAsync(scope, creator);
            var rooms = (await scope.Connection.QueryAsync<string>(new CommandDefinition(
                "DELETE FROM matches WHERE creator = @creator AND opponent IS NULL AND freed = 0 AND room <> @room RETURNING room",
                new { creator, room }, scope.Transaction))).ToList();
            othersChanged.AddRange(rooms);
            return rooms;
        }

        public Task<MatchRecord?> FindLiveAsync() =>
            Live.RunAsync(scope.Connection, scope.Transaction, ReadMatch, [room], CancellationToken.None);

        public Task<MatchRecord?> FindLatestForPlayerAsync(string player) =>
            LatestForPlayer.RunAsync(scope.Connection, scope.Transaction, ReadMatch, [room, player], CancellationToken.None);

        public async Task InsertAsync(MatchRecord match)
        {
            match.Id = await scope.QuerySingleOrDefaultAsync<long>(
                "INSERT INTO matches (room, level, code, creator, opponent, created_at, seen_until, joined_at, " +
                "winner, winner_moves, finished_at, freed, loser_read, creator_left, opponent_left, rematch_by, rematch_at, rematch_outcome) " +
                "VALUES (@Room, @Level, @Code, @Creator, @Opponent, @CreatedAt, @SeenUntil, @JoinedAt, @Winner, @WinnerMoves, " +
                "@FinishedAt, @Freed, @LoserRead, @CreatorLeft, @OpponentLeft, @RematchBy, @RematchAt, @RematchOutcome) RETURNING id",
                Parameters(match));
            Changed = true;
        }

        public async Task UpdateAsync(MatchRecord match)
        {
            await scope.ExecuteAsync(
                "UPDATE matches SET level = @Level, code = @Code, creator = @Creator, opponent = @Opponent, " +
                "seen_until = @SeenUntil, joined_at = @JoinedAt, winner = @Winner, winner_moves = @WinnerMoves, " +
                "finished_at = @FinishedAt, freed = @Freed, loser_read = @LoserRead, creator_left = @CreatorLeft, " +
                "opponent_left = @OpponentLeft, rematch_by = @RematchBy, rematch_at = @RematchAt, rematch_outcome = @RematchOutcome WHERE id = @Id",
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
            CreatorLeft = m.CreatorLeft ? 1 : 0, OpponentLeft = m.OpponentLeft ? 1 : 0, m.RematchBy, m.RematchAt, m.RematchOutcome,
        };
    }
}

/// <summary>A connection with its write transaction and whatever the provider holds for it (SQLite's writer gate).</summary>
internal sealed class WriteScope(DbConnection connection, DbTransaction transaction, bool ownsConnection, Action? release)
    : IAsyncDisposable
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
            if (ownsConnection)
                await connection.DisposeAsync();
        }
        finally
        {
            Interlocked.Exchange(ref release, null)?.Invoke();
        }
    }
}
