using System.Data.Common;
using Dapper;
using Zintra.Server.Accounts;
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
        "winner, winner_moves, finished_at, freed, loser_read, creator_left, opponent_left, rematch_by, rematch_at, rematch_outcome, creator_rating, " +
        "creator_rating_after, creator_deviation_after, creator_change, opponent_rating_after, opponent_deviation_after, opponent_change, " +
        "private, creator_moves, opponent_moves, creator_guess, opponent_guess";

    private static readonly Query PingQuery = new("SELECT 1");
    private static readonly Query LookAlikes = new(
        "SELECT COUNT(*) FROM players WHERE nickname_key = @key OR nickname = @nickname", "@key", "@nickname");
    private static readonly Query PasswordHash = new("SELECT password_hash FROM players WHERE nickname = @nickname", "@nickname");
    // A banned player's sessions end with the ban; one that was being made at that moment opens nothing either.
    private static readonly Query SessionPlayer = new(
        "SELECT s.nickname FROM sessions s JOIN players p ON p.nickname = s.nickname " +
        "WHERE s.token_hash = @token AND s.expires_at > @now AND p.banned_at IS NULL", "@token", "@now");
    private static readonly Query Stars = new("SELECT stars FROM players WHERE nickname = @nickname", "@nickname");
    private static readonly Query Rank = new(StarCounts.RankSql, "@nickname");
    // A banned player is on no board.
    private static readonly Query Top = new(
        "SELECT nickname, stars FROM players WHERE banned_at IS NULL ORDER BY stars DESC, nickname LIMIT @count", "@count");
    private static readonly Query Live = new($"SELECT {MatchColumns} FROM matches WHERE room = @room AND freed = 0", "@room");
    private static readonly Query LatestForPlayer = new(
        $"SELECT {MatchColumns} FROM matches WHERE room = @room AND (creator = @player OR opponent = @player) " +
        "ORDER BY id DESC LIMIT 1", "@room", "@player");

    private readonly RoomSignals signals;
    private readonly StorageMonitor monitor;

    protected SqlGameStore(RoomSignals signals, StorageMonitor? monitor)
    {
        this.signals = signals;
        this.monitor = monitor ?? StorageMonitor.Unobserved();
    }

    /// <summary>Runs a read on a connection of the provider's choosing, outside any transaction.</summary>
    protected abstract Task<T> ReadCoreAsync<T>(Query query, Func<DbDataReader, T> read, CancellationToken ct, params object?[] args);

    /// <summary>Begins a write transaction; with a room, it also holds that room's lock until it ends.</summary>
    protected abstract Task<WriteScope> BeginWriteAsync(string? room, CancellationToken ct);

    /// <summary>What a read inside a write transaction adds to lock the rows it reads until the transaction ends.</summary>
    protected virtual string LockRows => "";

    /// <summary>Tells other instances, inside the transaction, that the room changed.</summary>
    protected virtual Task AnnounceAsync(WriteScope scope, string room) => Task.CompletedTask;

    /// <summary>A read that gives up after the storage time-out; the database's own time-outs end it later.</summary>
    protected async Task<T> ReadAsync<T>(Query query, Func<DbDataReader, T> read, CancellationToken ct, params object?[] args)
    {
        var run = ReadCoreAsync(query, read, ct, args);
        try
        {
            return await run.WaitAsync(monitor.Timeout, monitor.Time, ct);
        }
        catch (TimeoutException) when (!run.IsCompleted)
        {
            _ = run.ContinueWith(static t => t.Exception, TaskScheduler.Default);
            var fault = new StorageTimeoutException(monitor.Timeout);
            monitor.Failed(fault, write: false);
            throw fault;
        }
        catch (Exception e) when (StorageMonitor.IsStorageFault(e))
        {
            monitor.Failed(e, write: false);
            throw;
        }
    }

    /// <summary>
    /// One write transaction: begun, <paramref name="work"/> done, committed. It gives up after the storage time-out
    /// (the request answers 503); a write given up on before its commit began is rolled back, never committed after
    /// that answer. One whose commit is under way at the time-out is given <see cref="CommitGrace"/> more to tell how
    /// it ended, and answers that; only a commit the database has not answered by then (PostgreSQL's COMMIT sent to a
    /// database that froze) answers 503 while it may still land, which is why every write may be sent again. A
    /// refusal thrown by the work rolls it back. Once begun, it runs to the end even if the client hangs up, so
    /// that no half change is left behind.
    /// </summary>
    protected Task<T> WriteAsync<T>(string? room, Func<WriteScope, Task<T>> work, CancellationToken ct) =>
        WriteCoreAsync(room, work, durable: true, ct);

    /// <summary>
    /// A write of soft state (who is here), as <see cref="WriteAsync{T}"/> in all but one thing: its commit is no
    /// sign that durable writes work again, so it leaves the storage's health as it was unless it fails.
    /// </summary>
    protected Task<T> WriteSoftStateAsync<T>(Func<WriteScope, Task<T>> work, CancellationToken ct) =>
        WriteCoreAsync(null, work, durable: false, ct);

    /// <summary>How long a commit under way at the time-out may still take to say how it ended.</summary>
    internal static readonly TimeSpan CommitGrace = TimeSpan.FromSeconds(1);

    private async Task<T> WriteCoreAsync<T>(string? room, Func<WriteScope, Task<T>> work, bool durable, CancellationToken ct)
    {
        var gaveUp = new CancellationTokenSource();
        var gate = new CommitGate();
        // On the pool: SQLite's begin waits for another process's lock inside a synchronous call.
        var run = Task.Run(() => RunWriteAsync(room, work, durable, gate, gaveUp.Token, ct), CancellationToken.None);
        try
        {
            try
            {
                return await run.WaitAsync(monitor.Timeout, monitor.Time, ct);
            }
            catch (TimeoutException) when (!run.IsCompleted && !gate.TryGiveUp())
            {
                // The commit began in time: its own answer is the request's.
                return await run.WaitAsync(CommitGrace, monitor.Time, ct);
            }
        }
        catch (TimeoutException) when (!run.IsCompleted)
        {
            gaveUp.Cancel();
            var fault = new StorageTimeoutException(monitor.Timeout);
            monitor.Failed(fault, write: true);
            throw fault;
        }
        finally
        {
            _ = run.ContinueWith(t =>
            {
                _ = t.Exception;
                gaveUp.Dispose();
            }, TaskScheduler.Default);
        }
    }

    private async Task<T> RunWriteAsync<T>(string? room, Func<WriteScope, Task<T>> work, bool durable, CommitGate gate,
        CancellationToken gaveUp, CancellationToken ct)
    {
        var started = monitor.Time.GetTimestamp();
        var outcome = "abandoned";
        try
        {
            using var waiting = CancellationTokenSource.CreateLinkedTokenSource(gaveUp, ct);
            await using var scope = await BeginWriteAsync(room, waiting.Token);
            var result = await work(scope);
            // Past this point the time-out no longer says "rolled back": it waits for the commit.
            if (!gate.TryBeginCommit())
                throw new OperationCanceledException(gaveUp);
            await scope.CommitAsync();
            outcome = "committed";
            if (durable)
                monitor.WriteSucceeded();
            return result;
        }
        catch (Endpoints.RequestRefusedException)
        {
            outcome = "refused";
            throw;
        }
        catch (Exception e) when (StorageMonitor.IsStorageFault(e) && !gaveUp.IsCancellationRequested && !gate.GaveUp)
        {
            outcome = "failed";
            monitor.Failed(e, write: true);
            throw;
        }
        finally
        {
            monitor.Metrics.Transactions.Record(monitor.Time.GetElapsedTime(started).TotalSeconds,
                new KeyValuePair<string, object?>("outcome", outcome));
        }
    }

    public Task PingAsync(CancellationToken ct) => ReadAsync(PingQuery, r => r.Read(), ct);

    /// <summary>A row of 64 KiB, written and deleted: a write as large as most, so a full disk fails it too.</summary>
    protected abstract string ProbeRow { get; }

    public Task ProbeWriteAsync(CancellationToken ct) =>
        WriteAsync(null, async scope =>
        {
            await scope.ExecuteAsync("INSERT INTO health_probe (data) VALUES (" + ProbeRow + ")");
            return await scope.ExecuteAsync("DELETE FROM health_probe");
        }, ct);

    public Task<bool> TryCreatePlayerAsync(string nickname, string passwordHash, long now, CancellationToken ct) =>
        WriteAsync(null, async scope =>
        {
            var created = await scope.ExecuteAsync(
                "INSERT INTO players (nickname, nickname_key, password_hash, stars, created_at) " +
                "VALUES (@nickname, @key, @passwordHash, 0, @now) ON CONFLICT DO NOTHING",
                new { nickname, key = Nickname.Key(nickname), passwordHash, now }) == 1;
            if (created)
                await MoveStarCountsAsync(scope, null, 0);
            return created;
        }, ct);

    protected static Task MoveStarCountsAsync(WriteScope scope, long? from, long to)
    {
        // In the order of the rows: two totals that cross (45 to 60, 60 to 45) would otherwise lock the same two rows
        // in opposite orders, and one of them would fail as a deadlock.
        var moves = StarCounts.Moves(from, to).OrderBy(m => m.Level).ThenBy(m => m.Prefix).ToList();
        if (moves.Count == 0)
            return Task.CompletedTask;
        var values = new DynamicParameters();
        for (var i = 0; i < moves.Count; i++)
        {
            values.Add("l" + i, moves[i].Level);
            values.Add("p" + i, moves[i].Prefix);
            values.Add("d" + i, moves[i].Delta);
        }
        // One row per (level, prefix) in a statement: an old and a new prefix of a level always differ.
        return scope.ExecuteAsync(
            "INSERT INTO star_counts (level, prefix, players) VALUES " +
            string.Join(", ", moves.Select((_, i) => $"(@l{i}, @p{i}, @d{i})")) +
            " ON CONFLICT (level, prefix) DO UPDATE SET players = star_counts.players + excluded.players",
            values);
    }

    public Task<bool> LookAlikeExistsAsync(string nickname, CancellationToken ct) =>
        ReadAsync(LookAlikes, r => r.Read() && r.GetInt64(0) > 0, ct, Nickname.Key(nickname), nickname);

    public Task<string?> GetPasswordHashAsync(string nickname, CancellationToken ct) =>
        ReadAsync(PasswordHash, r => r.Read() ? r.GetString(0) : null, ct, nickname);

    public Task ReplacePasswordHashAsync(string nickname, string oldHash, string newHash, CancellationToken ct) =>
        WriteAsync(null, scope => scope.ExecuteAsync(
            "UPDATE players SET password_hash = @newHash WHERE nickname = @nickname AND password_hash = @oldHash",
            new { nickname, oldHash, newHash }), ct);

    public Task<LoginAttempts> CountLoginAttemptAsync(string nickname, long now, long window, CancellationToken ct) =>
        WriteAsync(null, scope => scope.QuerySingleAsync<LoginAttempts>(
            // A window that has ended starts again with this attempt; every SET reads the row as it was.
            "INSERT INTO login_attempts (nickname, window_start, attempts) VALUES (@nickname, @now, 1) " +
            "ON CONFLICT (nickname) DO UPDATE SET " +
            "attempts = CASE WHEN login_attempts.window_start <= @ended THEN 1 ELSE login_attempts.attempts + 1 END, " +
            "window_start = CASE WHEN login_attempts.window_start <= @ended THEN @now ELSE login_attempts.window_start END " +
            "RETURNING window_start AS WindowStart, attempts AS Attempts",
            new { nickname, now, ended = now - window }), ct);

    public Task ForgetLoginAttemptsAsync(string nickname, CancellationToken ct) =>
        WriteAsync(null, scope => scope.ExecuteAsync("DELETE FROM login_attempts WHERE nickname = @nickname", new { nickname }), ct);

    public Task<LoginAttempts?> CountDeviceAttemptAsync(string tokenHash, string nickname, long now, long window, CancellationToken ct) =>
        WriteAsync(null, scope => scope.QuerySingleOrDefaultAsync<LoginAttempts?>(
            "UPDATE device_cookies SET " +
            "attempts = CASE WHEN window_start <= @ended THEN 1 ELSE attempts + 1 END, " +
            "window_start = CASE WHEN window_start <= @ended THEN @now ELSE window_start END " +
            "WHERE token_hash = @tokenHash AND nickname = @nickname AND expires_at > @now " +
            "RETURNING window_start AS WindowStart, attempts AS Attempts",
            new { tokenHash, nickname, now, ended = now - window }), ct);

    public Task IssueDeviceCookieAsync(string? oldHash, string newHash, string nickname, long now, long expiresAt, CancellationToken ct) =>
        WriteAsync(null, async scope =>
        {
            if (oldHash is not null)
                await scope.ExecuteAsync("DELETE FROM device_cookies WHERE token_hash = @oldHash AND nickname = @nickname", new { oldHash, nickname });
            return await scope.ExecuteAsync(
                "INSERT INTO device_cookies (token_hash, nickname, created_at, expires_at, window_start, attempts) " +
                "VALUES (@newHash, @nickname, @now, @expiresAt, @now, 0)", new { newHash, nickname, now, expiresAt });
        }, ct);

    public Task CreateSessionAsync(string tokenHash, string nickname, long now, long expiresAt, CancellationToken ct) =>
        WriteAsync(null, scope => scope.ExecuteAsync(
            "INSERT INTO sessions (token_hash, nickname, created_at, expires_at) VALUES (@tokenHash, @nickname, @now, @expiresAt)",
            new { tokenHash, nickname, now, expiresAt }), ct);

    public Task DeleteSessionAsync(string tokenHash, CancellationToken ct) =>
        WriteAsync(null, scope => scope.ExecuteAsync("DELETE FROM sessions WHERE token_hash = @tokenHash", new { tokenHash }), ct);

    public Task<string?> GetSessionPlayerAsync(string tokenHash, long now, CancellationToken ct) =>
        ReadAsync(SessionPlayer, r => r.Read() ? r.GetString(0) : null, ct, tokenHash, now);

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
        var (result, changed, others) = await WriteAsync(room, async scope =>
        {
            var writer = new RoomWriter(this, scope, room);
            var result = await work(writer);
            await writer.FlushAsync();
            if (writer.Changed)
                await AnnounceAsync(scope, room);
            foreach (var other in writer.OthersChanged)
                await AnnounceAsync(scope, other);
            return (result, writer.Changed, writer.OthersChanged);
        }, ct);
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
            CreatorRating = r.IsDBNull(19) ? null : (int)r.GetInt64(19),
            CreatorRated = Rated(r, 20),
            OpponentRated = Rated(r, 23),
            Private = r.GetInt64(26) != 0,
            CreatorMoves = (int)r.GetInt64(27),
            OpponentMoves = (int)r.GetInt64(28),
            CreatorGuess = r.IsDBNull(29) ? null : r.GetString(29),
            OpponentGuess = r.IsDBNull(30) ? null : r.GetString(30),
        };

        static RatingChange? Rated(DbDataReader r, int first) => r.IsDBNull(first) ? null
            : new RatingChange(new Ratings.Rating(r.GetDouble(first), r.GetDouble(first + 1), 0), (int)r.GetInt64(first + 2));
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
            var rooms = (await scope.QueryAsync<string>(
                "DELETE FROM matches WHERE creator = @creator AND opponent IS NULL AND freed = 0 AND room <> @room RETURNING room",
                new { creator, room })).ToList();
            othersChanged.AddRange(rooms);
            return rooms;
        }

        public Task RecordGameAsync(string player, PlayedGame game, long at) => InsertPlayedGameAsync(scope, player, game, at);

        public Task<MatchRecord?> FindLiveAsync() =>
            Live.RunAsync(scope.Connection, scope.Transaction, ReadMatch, [room], CancellationToken.None);

        public Task<MatchRecord?> FindLatestForPlayerAsync(string player) =>
            LatestForPlayer.RunAsync(scope.Connection, scope.Transaction, ReadMatch, [room, player], CancellationToken.None);

        public async Task InsertAsync(MatchRecord match)
        {
            match.Id = await scope.QuerySingleOrDefaultAsync<long>(
                "INSERT INTO matches (room, level, code, creator, opponent, created_at, seen_until, joined_at, " +
                "winner, winner_moves, finished_at, freed, loser_read, creator_left, opponent_left, rematch_by, rematch_at, rematch_outcome, " +
                "creator_rating, creator_rating_after, creator_deviation_after, creator_change, opponent_rating_after, " +
                "opponent_deviation_after, opponent_change, private, creator_moves, opponent_moves, creator_guess, opponent_guess) " +
                "VALUES (@Room, @Level, @Code, @Creator, @Opponent, @CreatedAt, @SeenUntil, " +
                "@JoinedAt, @Winner, @WinnerMoves, @FinishedAt, @Freed, @LoserRead, @CreatorLeft, @OpponentLeft, @RematchBy, @RematchAt, " +
                "@RematchOutcome, @CreatorRating, @CreatorRatingAfter, @CreatorDeviationAfter, @CreatorChange, @OpponentRatingAfter, " +
                "@OpponentDeviationAfter, @OpponentChange, @Private, @CreatorMoves, @OpponentMoves, @CreatorGuess, @OpponentGuess) RETURNING id",
                Parameters(match));
            Changed = true;
        }

        public async Task UpdateAsync(MatchRecord match)
        {
            // A deferred write goes in the same round trip.
            var (before, args) = deferred is { } d ? (d.Sql + "; ", new DynamicParameters(d.Args)) : ("", new DynamicParameters());
            deferred = null;
            args.AddDynamicParams(Parameters(match));
            await scope.ExecuteAsync(before +
                "UPDATE matches SET level = @Level, code = @Code, creator = @Creator, opponent = @Opponent, " +
                "seen_until = @SeenUntil, joined_at = @JoinedAt, winner = @Winner, winner_moves = @WinnerMoves, " +
                "finished_at = @FinishedAt, freed = @Freed, loser_read = @LoserRead, creator_left = @CreatorLeft, " +
                "opponent_left = @OpponentLeft, rematch_by = @RematchBy, rematch_at = @RematchAt, rematch_outcome = @RematchOutcome, " +
                "creator_rating_after = @CreatorRatingAfter, creator_deviation_after = @CreatorDeviationAfter, creator_change = @CreatorChange, " +
                "opponent_rating_after = @OpponentRatingAfter, opponent_deviation_after = @OpponentDeviationAfter, " +
                "opponent_change = @OpponentChange, private = @Private, creator_moves = @CreatorMoves, opponent_moves = @OpponentMoves, " +
                "creator_guess = @CreatorGuess, opponent_guess = @OpponentGuess WHERE id = @Id",
                args);
            Changed = true;
        }

        public async Task<int?> ShownRatingAsync(string player)
        {
            // Rounded here, not in SQL: PostgreSQL may round a double's half to even.
            var value = await scope.QuerySingleOrDefaultAsync<double?>("SELECT rating FROM players WHERE nickname = @player", new { player });
            return value is null ? null : new Ratings.Rating(value.Value, 0, 0).Shown;
        }

        /// <summary>Written with the match's next write, or at the end of the work if there is none.</summary>
        private (string Sql, object Args)? deferred;

        public async Task<DuelRating?> RateDuelAsync(long matchId, string winner, string loser, long now)
        {
            if (await store.RateDuelInAsync(scope, matchId, winner, loser, now) is not { } rating)
                return null;
            await FlushAsync();
            deferred = (rating.Sql, rating.Args);
            return rating.Rated;
        }

        /// <summary>Writes what is still deferred.</summary>
        public async Task FlushAsync()
        {
            if (deferred is { } d)
            {
                deferred = null;
                await scope.ExecuteAsync(d.Sql, d.Args);
            }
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
            m.CreatorRating,
            CreatorRatingAfter = m.CreatorRated?.After.Value, CreatorDeviationAfter = m.CreatorRated?.After.Deviation, CreatorChange = m.CreatorRated?.Change,
            OpponentRatingAfter = m.OpponentRated?.After.Value, OpponentDeviationAfter = m.OpponentRated?.After.Deviation,
            OpponentChange = m.OpponentRated?.Change,
            Private = m.Private ? 1 : 0, m.CreatorMoves, m.OpponentMoves, m.CreatorGuess, m.OpponentGuess,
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

    /// <summary>Seconds a statement may run, 0 for no limit; null for the connection's own.</summary>
    public int? CommandTimeout { get; set; }

    // Writes run to the end once begun: a client that hangs up must not leave half a change behind.
    public Task<int> ExecuteAsync(string sql, object? param = null) =>
        connection.ExecuteAsync(new CommandDefinition(sql, param, transaction, CommandTimeout));

    public Task<IEnumerable<T>> QueryAsync<T>(string sql, object? param = null) =>
        connection.QueryAsync<T>(new CommandDefinition(sql, param, transaction, CommandTimeout));

    public Task<T> QuerySingleAsync<T>(string sql, object? param = null) =>
        connection.QuerySingleAsync<T>(new CommandDefinition(sql, param, transaction, CommandTimeout));

    public Task<T?> QuerySingleOrDefaultAsync<T>(string sql, object? param = null) =>
        connection.QuerySingleOrDefaultAsync<T>(new CommandDefinition(sql, param, transaction, CommandTimeout));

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

/// <summary>
/// Who goes first of a write's commit and its time-out: once the commit has begun the time-out cannot roll the write
/// back, and once the time-out has given up the commit never begins.
/// </summary>
internal sealed class CommitGate
{
    private const int Working = 0, Committing = 1, GivenUp = 2;
    private int state;

    public bool TryBeginCommit() => Interlocked.CompareExchange(ref state, Committing, Working) == Working;

    public bool TryGiveUp() => Interlocked.CompareExchange(ref state, GivenUp, Working) != Committing;

    public bool GaveUp => Volatile.Read(ref state) == GivenUp;
}
