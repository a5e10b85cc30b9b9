using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Zintra.Server.Rooms;

namespace Zintra.Server.Storage;

/// <summary>
/// SQLite in one file: WAL, synchronous=FULL (a commit is on disk before it is acknowledged) and write
/// transactions that take the write lock at BEGIN. Writes go one at a time through one connection kept open,
/// queued on an async gate rather than spinning on SQLITE_BUSY; another process on the same file still waits on
/// the busy timeout. Reads take pooled connections and, in WAL mode, never wait for the writer.
/// </summary>
internal sealed class SqliteGameStore(string connectionString, RoomSignals signals, StorageMonitor? monitor = null)
    : SqlGameStore(signals, monitor)
{
    // Idle read connections kept, each with its statements compiled once.
    private const int IdleReaders = 64;

    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly ConcurrentBag<Reader> readers = [];
    private SqliteConnection? writer;
    private volatile bool disposed;

    public static string ConnectionStringFor(string file) => new SqliteConnectionStringBuilder
    {
        DataSource = file,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    public override async Task InitializeAsync(CancellationToken ct)
    {
        await using (var c = await OpenAsync(ct))
        {
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode = WAL";
            var mode = (string?)await cmd.ExecuteScalarAsync(ct);
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"SQLite refused WAL mode (got '{mode}').");
        }
        await base.InitializeAsync(ct);
    }

    protected override async Task<T> ReadCoreAsync<T>(Query query, Func<DbDataReader, T> read, CancellationToken ct, params object?[] args)
    {
        ct.ThrowIfCancellationRequested();
        var reader = readers.TryTake(out var idle) ? idle : new Reader(await OpenAsync(ct));
        var reusable = false;
        try
        {
            var command = reader.Prepared(query);
            query.Bind(command, args);
            T result;
            using (var rows = command.ExecuteReader())
                result = read(rows);
            reusable = true;
            return result;
        }
        finally
        {
            if (reusable && !disposed && readers.Count < IdleReaders)
                readers.Add(reader);
            else
                reader.Dispose();
        }
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            await connection.OpenAsync(ct);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    protected override async Task<WriteScope> BeginWriteAsync(string? room, CancellationToken ct)
    {
        await writeGate.WaitAsync(ct);
        try
        {
            if (writer is null)
            {
                var connection = await OpenAsync(ct);
                await using var cmd = connection.CreateCommand();
                cmd.CommandText = "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 10000; PRAGMA foreign_keys = ON;";
                await cmd.ExecuteNonQueryAsync(ct);
                writer = connection;
            }
            // deferred: false is BEGIN IMMEDIATE: the write lock is taken now, not at the first write.
            var transaction = writer.BeginTransaction(deferred: false);
            return new WriteScope(writer, transaction, ownsConnection: false, () => writeGate.Release());
        }
        catch
        {
            // A connection that failed here is not trusted again.
            writer?.Dispose();
            writer = null;
            writeGate.Release();
            throw;
        }
    }

    protected override string ProbeRow => "zeroblob(65536)";

    /// <summary>
    /// For tests of a full disk: the file may grow to this many pages (SQLite then fails a write as it fails on a
    /// full disk); null lifts the limit.
    /// </summary>
    internal async Task LimitPagesAsync(long? pages)
    {
        await using (await BeginWriteAsync(null, CancellationToken.None))
        {
        }
        await writeGate.WaitAsync();
        try
        {
            await using var cmd = writer!.CreateCommand();
            cmd.CommandText = pages is null ? "PRAGMA max_page_count = 1073741823"
                : "PRAGMA max_page_count = " + pages.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await cmd.ExecuteNonQueryAsync();
        }
        finally
        {
            writeGate.Release();
        }
    }

    /// <summary>Pages the file holds now.</summary>
    internal async Task<long> PageCountAsync()
    {
        await using var connection = await OpenAsync(CancellationToken.None);
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA page_count";
        return (long)(await cmd.ExecuteScalarAsync())!;
    }

    public override async ValueTask DisposeAsync()
    {
        disposed = true;
        while (readers.TryTake(out var reader))
            reader.Dispose();
        await writeGate.WaitAsync();
        if (writer is not null)
            await writer.DisposeAsync();
        writer = null;
        writeGate.Release();
        // Pooled handles keep the file open (and its WAL unmerged) until cleared.
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
        await base.DisposeAsync();
    }

    private sealed class Reader(SqliteConnection connection) : IDisposable
    {
        private readonly Dictionary<Query, SqliteCommand> commands = [];

        public SqliteCommand Prepared(Query query)
        {
            if (!commands.TryGetValue(query, out var command))
            {
                command = connection.CreateCommand();
                command.CommandText = query.Sql;
                command.Prepare();
                commands.Add(query, command);
            }
            return command;
        }

        public void Dispose()
        {
            foreach (var command in commands.Values)
                command.Dispose();
            connection.Dispose();
        }
    }

    // One prepared statement run for each player: in process, so no round trip to save.
    protected override Task SetNicknameKeysAsync(WriteScope scope, IReadOnlyList<(string Nickname, string Key)> keys,
        IReadOnlyList<string> everyone)
    {
        using var update = (SqliteCommand)scope.Connection.CreateCommand();
        update.Transaction = (SqliteTransaction)scope.Transaction;
        update.CommandText = "UPDATE players SET nickname_key = $key WHERE nickname = $nickname";
        var key = update.Parameters.Add("$key", SqliteType.Text);
        var nickname = update.Parameters.Add("$nickname", SqliteType.Text);
        update.Prepare();
        foreach (var row in keys)
        {
            key.Value = row.Key;
            nickname.Value = row.Nickname;
            update.ExecuteNonQuery();
        }
        return Task.CompletedTask;
    }

    // The schema, one entry per version: append only, see SqlGameStore.Migrations for how to add one.
    protected override IReadOnlyList<string[]> Migrations { get; } =
    [
        [
            """
            CREATE TABLE players (
                nickname TEXT NOT NULL PRIMARY KEY,
                password_hash TEXT NOT NULL,
                stars INTEGER NOT NULL DEFAULT 0,
                created_at INTEGER NOT NULL
            )
            """,
            "CREATE INDEX ix_players_stars ON players (stars DESC, nickname)",
            """
            CREATE TABLE sessions (
                token_hash TEXT NOT NULL PRIMARY KEY,
                nickname TEXT NOT NULL REFERENCES players (nickname),
                created_at INTEGER NOT NULL,
                expires_at INTEGER NOT NULL
            )
            """,
            "CREATE INDEX ix_sessions_expiry ON sessions (expires_at)",
            """
            CREATE TABLE matches (
                id INTEGER PRIMARY KEY,
                room TEXT NOT NULL,
                level INTEGER NOT NULL,
                code TEXT NOT NULL,
                creator TEXT NOT NULL,
                opponent TEXT NULL,
                created_at INTEGER NOT NULL,
                seen_until INTEGER NOT NULL,
                joined_at INTEGER NULL,
                winner TEXT NULL,
                winner_moves INTEGER NULL,
                finished_at INTEGER NULL,
                freed INTEGER NOT NULL DEFAULT 0,
                loser_read INTEGER NOT NULL DEFAULT 0
            )
            """,
            "CREATE UNIQUE INDEX ux_matches_live_room ON matches (room) WHERE freed = 0",
            "CREATE INDEX ix_matches_room ON matches (room, id)",
            "CREATE INDEX ix_matches_open ON matches (level, created_at) WHERE freed = 0 AND opponent IS NULL",
        ],
        [
            // The codes of the day: only the key's fingerprint is kept, never the key or a code.
            """
            CREATE TABLE daily_key (
                id INTEGER NOT NULL PRIMARY KEY CHECK (id = 1),
                fingerprint TEXT NOT NULL
            )
            """,
            """
            CREATE TABLE daily_games (
                player TEXT NOT NULL REFERENCES players (nickname) ON DELETE CASCADE,
                game_day TEXT NOT NULL,
                code_length INTEGER NOT NULL,
                moves INTEGER NOT NULL,
                started_at INTEGER NOT NULL,
                cracked_at INTEGER NULL,
                PRIMARY KEY (player, game_day, code_length)
            )
            """,
            "CREATE INDEX ix_daily_games_board ON daily_games (game_day, code_length, moves) WHERE cracked_at IS NOT NULL",
            """
            CREATE TABLE daily_moves (
                player TEXT NOT NULL,
                game_day TEXT NOT NULL,
                code_length INTEGER NOT NULL,
                move_number INTEGER NOT NULL,
                guess TEXT NOT NULL,
                marks TEXT NOT NULL,
                played_at INTEGER NOT NULL,
                PRIMARY KEY (player, game_day, code_length, move_number),
                FOREIGN KEY (player, game_day, code_length)
                    REFERENCES daily_games (player, game_day, code_length) ON DELETE CASCADE
            )
            """,
        ],
        [
            "ALTER TABLE players ADD COLUMN nickname_key TEXT NULL",
            FillNicknameKeys,
            "CREATE UNIQUE INDEX ux_players_nickname_key ON players (nickname_key)",
        ],
        [
            "CREATE TABLE login_attempts (nickname TEXT NOT NULL PRIMARY KEY, window_start INTEGER NOT NULL, attempts INTEGER NOT NULL)",
            "CREATE INDEX ix_login_attempts_window ON login_attempts (window_start)",
        ],
        ["CREATE TABLE health_probe (data BLOB NOT NULL)"],
        // Without rowid: a range of counts is read in one pass.
        [
            "CREATE TABLE star_counts (level INTEGER NOT NULL, prefix INTEGER NOT NULL, players INTEGER NOT NULL, " +
            "PRIMARY KEY (level, prefix)) WITHOUT ROWID",
            FillStarCounts,
        ],
        // The players' finished games; (nickname, game_id) makes a retried upload count once.
        [
            """
            CREATE TABLE games (
                id INTEGER PRIMARY KEY,
                nickname TEXT NOT NULL REFERENCES players (nickname) ON DELETE CASCADE,
                game_id TEXT NOT NULL,
                level INTEGER NOT NULL CHECK (level BETWEEN 0 AND 5),
                moves INTEGER NOT NULL CHECK (moves >= 0),
                outcome TEXT NOT NULL CHECK (outcome IN ('won', 'lost', 'left')),
                seconds INTEGER NOT NULL CHECK (seconds >= 0),
                finished_at INTEGER NOT NULL,
                received_at INTEGER NOT NULL
            )
            """,
            "CREATE UNIQUE INDEX ux_games_player_game ON games (nickname, game_id)",
            "CREATE INDEX ix_games_player_level ON games (nickname, level, finished_at, id)",
        ],
        // Rooms and duels: who left and rematches; who is here lives in memory.
        [
            "ALTER TABLE matches ADD COLUMN creator_left INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE matches ADD COLUMN opponent_left INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE matches ADD COLUMN rematch_by TEXT NULL",
            "ALTER TABLE matches ADD COLUMN rematch_at INTEGER NULL",
            "ALTER TABLE matches ADD COLUMN rematch_outcome TEXT NULL",
            "CREATE INDEX ix_matches_waiting_creator ON matches (creator) WHERE freed = 0 AND opponent IS NULL",
        ],
        // Device cookies: a machine where a player logged in, trusted past the lockout others' failures cause.
        [
            """
            CREATE TABLE device_cookies (
                token_hash TEXT NOT NULL PRIMARY KEY,
                nickname TEXT NOT NULL REFERENCES players (nickname) ON DELETE CASCADE,
                created_at INTEGER NOT NULL,
                expires_at INTEGER NOT NULL,
                window_start INTEGER NOT NULL,
                attempts INTEGER NOT NULL
            )
            """,
            "CREATE INDEX ix_device_cookies_player ON device_cookies (nickname)",
            "CREATE INDEX ix_device_cookies_expiry ON device_cookies (expires_at)",
        ],
        // Ratings: each player's, a row of history per rated duel, and a pool room's creator's rating for the listing.
        [
            "ALTER TABLE players ADD COLUMN rating REAL NOT NULL DEFAULT 1500",
            "ALTER TABLE players ADD COLUMN rating_deviation REAL NOT NULL DEFAULT 350",
            "ALTER TABLE players ADD COLUMN rating_volatility REAL NOT NULL DEFAULT 0.06",
            "ALTER TABLE players ADD COLUMN rated_duels INTEGER NOT NULL DEFAULT 0",
            "CREATE INDEX ix_players_rating ON players ((rating_deviation > 110), rating DESC, nickname) WHERE rated_duels > 0",
            """
            CREATE TABLE rating_history (
                id INTEGER PRIMARY KEY,
                player TEXT NOT NULL REFERENCES players (nickname) ON DELETE CASCADE,
                match_id INTEGER NOT NULL,
                played_at INTEGER NOT NULL,
                won INTEGER NOT NULL,
                rating REAL NOT NULL,
                rating_deviation REAL NOT NULL,
                shown INTEGER NOT NULL,
                before_shown INTEGER NOT NULL,
                opponent TEXT NOT NULL,
                opponent_shown INTEGER NOT NULL
            )
            """,
            "CREATE INDEX ix_rating_history_player ON rating_history (player, id)",
            "ALTER TABLE matches ADD COLUMN creator_rating INTEGER NULL",
            // What the duel's result did to each player's rating, for the result's replies.
            "ALTER TABLE matches ADD COLUMN creator_rating_after REAL NULL",
            "ALTER TABLE matches ADD COLUMN creator_deviation_after REAL NULL",
            "ALTER TABLE matches ADD COLUMN creator_change INTEGER NULL",
            "ALTER TABLE matches ADD COLUMN opponent_rating_after REAL NULL",
            "ALTER TABLE matches ADD COLUMN opponent_deviation_after REAL NULL",
            "ALTER TABLE matches ADD COLUMN opponent_change INTEGER NULL",
            "CREATE INDEX ix_matches_open_rating ON matches (level, creator_rating, created_at) WHERE freed = 0 AND opponent IS NULL",
        ],
        // What operators do to accounts: bans, passwords to be changed at the next login, and the log of it all.
        [
            "ALTER TABLE players ADD COLUMN banned_at INTEGER NULL",
            "ALTER TABLE players ADD COLUMN password_reset INTEGER NOT NULL DEFAULT 0",
            """
            CREATE TABLE admin_log (
                id INTEGER PRIMARY KEY,
                at INTEGER NOT NULL,
                operator TEXT NOT NULL,
                action TEXT NOT NULL,
                nickname TEXT NOT NULL,
                detail TEXT NOT NULL
            )
            """,
        ],
        // Stars move only through the ledger: the games the server plays, the rewarded ads it handed out. Totals a
        // client set before are each player's opening balance, none below 0.
        [
            """
            CREATE TABLE star_ledger (
                id INTEGER PRIMARY KEY,
                player TEXT NOT NULL REFERENCES players (nickname) ON DELETE CASCADE,
                change INTEGER NOT NULL,
                reason TEXT NOT NULL,
                source TEXT NULL,
                at INTEGER NOT NULL
            )
            """,
            "CREATE INDEX ix_star_ledger_player ON star_ledger (player, id)",
            "CREATE UNIQUE INDEX ux_star_ledger_source ON star_ledger (player, reason, source) WHERE source IS NOT NULL",
            """
            CREATE TABLE level_games (
                id TEXT NOT NULL PRIMARY KEY,
                player TEXT NOT NULL REFERENCES players (nickname) ON DELETE CASCADE,
                level INTEGER NOT NULL CHECK (level BETWEEN 1 AND 4),
                code TEXT NOT NULL,
                stake INTEGER NOT NULL,
                state TEXT NOT NULL CHECK (state IN ('playing', 'cracked', 'lost', 'left')),
                moves INTEGER NOT NULL DEFAULT 0,
                started_at INTEGER NOT NULL,
                ended_at INTEGER NULL,
                reward INTEGER NULL,
                total_after INTEGER NULL
            )
            """,
            "CREATE UNIQUE INDEX ux_level_games_open ON level_games (player, level) WHERE state = 'playing'",
            "CREATE INDEX ix_level_games_player ON level_games (player)",
            """
            CREATE TABLE level_moves (
                game TEXT NOT NULL REFERENCES level_games (id) ON DELETE CASCADE,
                move_number INTEGER NOT NULL,
                guess TEXT NOT NULL,
                marks TEXT NOT NULL,
                played_at INTEGER NOT NULL,
                PRIMARY KEY (game, move_number)
            ) WITHOUT ROWID
            """,
            """
            CREATE TABLE ad_rewards (
                token TEXT NOT NULL PRIMARY KEY,
                player TEXT NOT NULL REFERENCES players (nickname) ON DELETE CASCADE,
                handed_at INTEGER NOT NULL,
                claimed_at INTEGER NULL
            )
            """,
            "CREATE INDEX ix_ad_rewards_player ON ad_rewards (player, claimed_at)",
            ClampNegativeTotals,
            "INSERT INTO star_ledger (player, change, reason, source, at) " +
            "SELECT nickname, stars, 'opening balance', NULL, CAST((julianday('now') - 2440587.5) * 86400000 AS INTEGER) FROM players",
        ],
        // Duels scored on the server: a private room is never listed, and each player's scored moves and last guess.
        [
            "ALTER TABLE matches ADD COLUMN private INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE matches ADD COLUMN creator_moves INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE matches ADD COLUMN opponent_moves INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE matches ADD COLUMN creator_guess TEXT NULL",
            "ALTER TABLE matches ADD COLUMN opponent_guess TEXT NULL",
        ],
    ];

    // One instance: who is here lives in its memory, never in a row (@now named all the same, for the parameters).
    protected override string CreatorHereElsewhere => "@now < 0";
}
