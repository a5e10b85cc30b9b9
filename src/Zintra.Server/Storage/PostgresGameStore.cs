using System.Data.Common;
using Dapper;
using Npgsql;
using Zintra.Server.Rooms;

namespace Zintra.Server.Storage;

/// <summary>
/// PostgreSQL, for several server instances on one database. A room's writes hold a transaction-scoped
/// advisory lock on the room code, and announce the change with NOTIFY, which is delivered at commit.
/// </summary>
internal sealed class PostgresGameStore(NpgsqlDataSource dataSource, RoomSignals signals, StorageMonitor? monitor = null)
    : SqlGameStore(signals, monitor)
{
    public const string Channel = "zintra_rooms";

    // Any fixed number: only instances of this server take it, around the migration.
    private const long MigrationLock = 0x5A494E545241;

    /// <summary>Connections an instance opens at most, unless the connection string says otherwise.</summary>
    public const int DefaultPoolSize = 20;

    public NpgsqlDataSource DataSource => dataSource;

    /// <summary>The operator's connection string with this server's defaults for what it leaves unsaid.</summary>
    public static NpgsqlConnectionStringBuilder ConnectionSettings(string connectionString, TimeSpan? storageTimeout = null)
    {
        var connection = new NpgsqlConnectionStringBuilder(connectionString);
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        // A request gives up on the database after the storage time-out; so does the statement it left running,
        // rather than holding its connection for Npgsql's own 30 s. A COMMIT under way at the time-out is waited for
        // the grace beyond it (see WriteAsync), so it must not be cut off before then.
        if (storageTimeout is { } timeout && !given.ContainsKey("Command Timeout") && !given.ContainsKey("CommandTimeout"))
            connection.CommandTimeout = Math.Max(1, (int)Math.Ceiling((timeout + CommitGrace).TotalSeconds));
        // The listening connection sits idle for long; keepalives notice when it is gone.
        if (connection.KeepAlive == 0)
            connection.KeepAlive = 15;
        // The same few statements run all the time; let the server keep them planned.
        if (connection.MaxAutoPrepare == 0)
            connection.MaxAutoPrepare = 32;
        // Npgsql resets a pooled connection before its next use with seven statements (it keeps the prepared ones),
        // as many as the request's own: this server leaves nothing on a connection but its prepared statements (SET
        // LOCAL, transaction locks, ON COMMIT DROP; the migration lock is released by hand).
        if (!given.ContainsKey("No Reset On Close") && !given.ContainsKey("NoResetOnClose"))
            connection.NoResetOnClose = true;
        // Npgsql's own default of 100 lets two instances take all of PostgreSQL's default 100 connections, and
        // then requests fail where they would have waited a moment for a pooled connection.
        if (!given.ContainsKey("Maximum Pool Size") && !given.ContainsKey("MaxPoolSize"))
            connection.MaxPoolSize = DefaultPoolSize;
        return connection;
    }

    public override async Task InitializeAsync(CancellationToken ct)
    {
        // Two instances starting together must not both migrate.
        await using var c = await dataSource.OpenConnectionAsync(ct);
        await c.ExecuteAsync(new CommandDefinition("SELECT pg_advisory_lock(@MigrationLock)", new { MigrationLock }, cancellationToken: ct));
        try
        {
            await base.InitializeAsync(ct);
        }
        finally
        {
            await c.ExecuteAsync("SELECT pg_advisory_unlock(@MigrationLock)", new { MigrationLock });
        }
    }

    protected override async Task<T> ReadCoreAsync<T>(Query query, Func<DbDataReader, T> read, CancellationToken ct, params object?[] args)
    {
        await using var connection = await dataSource.OpenConnectionAsync(ct);
        return await query.RunAsync(connection, null, read, args, ct);
    }

    protected override async Task<WriteScope> BeginWriteAsync(string? room, CancellationToken ct)
    {
        var connection = await dataSource.OpenConnectionAsync(ct);
        try
        {
            var transaction = await connection.BeginTransactionAsync(ct);
            var scope = new WriteScope(connection, transaction, ownsConnection: true, null);
            if (room is not null)
                await scope.ExecuteAsync("SELECT pg_advisory_xact_lock(hashtextextended(@room, 0))", new { room });
            return scope;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    /// <summary>A read of who is here (<see cref="PostgresPresenceShare"/>), on the timed path of every read.</summary>
    internal Task<T> ReadPresenceAsync<T>(Query query, Func<DbDataReader, T> read, CancellationToken ct, params object?[] args) =>
        ReadAsync(query, read, ct, args);

    /// <summary>
    /// A write of who is here, through the write path of every write (the storage time-out, the failing-write mark,
    /// the transaction metric); the tables are unlogged, so its commit waits for no flush.
    /// </summary>
    internal Task<T> WritePresenceAsync<T>(Func<WriteScope, Task<T>> work, CancellationToken ct) =>
        WriteSoftStateAsync(async scope =>
        {
            await scope.ExecuteAsync("SET LOCAL synchronous_commit = off");
            return await work(scope);
        }, ct);

    protected override Task AnnounceAsync(WriteScope scope, string room) =>
        scope.ExecuteAsync("SELECT pg_notify(@Channel, @room)", new { Channel, room });

    // Two uploads of one player's total at once must not both count from the same old total.
    protected override string LockRows => " FOR UPDATE";

    protected override string ProbeRow => "decode(repeat('00', 65536), 'hex')";

    public override async ValueTask DisposeAsync()
    {
        await dataSource.DisposeAsync();
        await base.DisposeAsync();
    }

    // A million players' keys and counts are joined, grouped and sorted in memory rather than in files on disk.
    protected override Task PrepareMigrationAsync(WriteScope scope) =>
        scope.ExecuteAsync("SET LOCAL work_mem = '256MB'; SET LOCAL maintenance_work_mem = '256MB'; SET LOCAL max_parallel_maintenance_workers = 4");

    /// <summary>The characters of a plain nickname, whose key is its lower case in ASCII.</summary>
    private const string PlainCharacters = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789._-";

    // Every row gets its value in one rewrite of the table (with its indexes built again once, after), which
    // PostgreSQL does far faster than an UPDATE of every row: a plain nickname's key, its lower case, is worked out
    // in SQL. What that rewrite leaves other than wanted (the keys of other nicknames, none for a look-alike of an
    // older account), usually few, travels in one COPY and lands in one UPDATE.
    protected override async Task SetNicknameKeysAsync(WriteScope scope, IReadOnlyList<(string Nickname, string Key)> keys,
        IReadOnlyList<string> everyone)
    {
        var owned = keys.ToDictionary(k => k.Nickname, k => k.Key, StringComparer.Ordinal);
        var rest = new List<(string Nickname, string? Key)>();
        foreach (var nickname in everyone)
        {
            var rewritten = nickname.All(PlainCharacters.Contains) ? nickname.ToLowerInvariant() : null;
            var wanted = owned.GetValueOrDefault(nickname);
            if (rewritten != wanted)
                rest.Add((nickname, wanted));
        }
        await scope.ExecuteAsync("ALTER TABLE players ALTER COLUMN nickname_key TYPE TEXT COLLATE \"C\" USING " +
            $"CASE WHEN ltrim(nickname, '{PlainCharacters}') = '' THEN lower(nickname) END");
        if (rest.Count == 0)
            return;
        var connection = (NpgsqlConnection)scope.Connection;
        await scope.ExecuteAsync("CREATE TEMPORARY TABLE nickname_keys (nickname TEXT COLLATE \"C\" NOT NULL, key TEXT NULL) ON COMMIT DROP");
        await using (var copy = await connection.BeginBinaryImportAsync("COPY nickname_keys (nickname, key) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var (nickname, key) in rest)
            {
                await copy.StartRowAsync();
                await copy.WriteAsync(nickname, NpgsqlTypes.NpgsqlDbType.Text);
                if (key is null)
                    await copy.WriteNullAsync();
                else
                    await copy.WriteAsync(key, NpgsqlTypes.NpgsqlDbType.Text);
            }
            await copy.CompleteAsync();
        }
        await scope.ExecuteAsync("ANALYZE nickname_keys");
        await scope.ExecuteAsync("UPDATE players SET nickname_key = k.key FROM nickname_keys k WHERE players.nickname = k.nickname");
    }

    protected override string EmptyStarCounts => "TRUNCATE star_counts";

    // The opening balance of every player at once (a million, say): each row's check of its player and its place in
    // the index are a write of their own, so both are made once, after the rows, the same constraint and index as before.
    protected override async Task RunStatementAsync(WriteScope scope, string statement)
    {
        if (!statement.StartsWith("INSERT INTO star_ledger ", StringComparison.Ordinal) || !statement.Contains(" FROM players", StringComparison.Ordinal))
        {
            await base.RunStatementAsync(scope, statement);
            return;
        }
        await scope.ExecuteAsync("ALTER TABLE star_ledger DROP CONSTRAINT star_ledger_player_fkey");
        await scope.ExecuteAsync("DROP INDEX ix_star_ledger_player");
        await base.RunStatementAsync(scope, statement);
        await scope.ExecuteAsync("CREATE INDEX ix_star_ledger_player ON star_ledger (player, id)");
        await scope.ExecuteAsync("ALTER TABLE star_ledger ADD CONSTRAINT star_ledger_player_fkey " +
            "FOREIGN KEY (player) REFERENCES players (nickname) ON DELETE CASCADE");
    }

    // Millions of rows: worked out here and sent in one COPY, which PostgreSQL writes in batches where an INSERT of
    // its own grouping writes row by row; the key is built once they are all in, as one sorted pass, the same key
    // as before.
    protected override async Task FillStarCountsAsync(WriteScope scope, bool ranked = false)
    {
        var totals = (await scope.QueryAsync<long>("SELECT stars FROM players" + (ranked ? " WHERE banned_at IS NULL" : ""))).ToArray();
        await scope.ExecuteAsync("ALTER TABLE star_counts DROP CONSTRAINT star_counts_pkey");
        var connection = (NpgsqlConnection)scope.Connection;
        await using (var copy = await connection.BeginBinaryImportAsync("COPY star_counts (level, prefix, players) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var (level, prefix, players) in StarCounts.FillRows(totals))
            {
                await copy.StartRowAsync();
                await copy.WriteAsync(level, NpgsqlTypes.NpgsqlDbType.Integer);
                await copy.WriteAsync(prefix, NpgsqlTypes.NpgsqlDbType.Bigint);
                await copy.WriteAsync(players, NpgsqlTypes.NpgsqlDbType.Integer);
            }
            await copy.CompleteAsync();
        }
        await scope.ExecuteAsync("ALTER TABLE star_counts ADD CONSTRAINT star_counts_pkey PRIMARY KEY (level, prefix) INCLUDE (players)");
    }

    // The schema, one entry per version: append only, see SqlGameStore.Migrations for how to add one.
    // Names compare and sort by code point, as in SQLite, whatever the database's locale.
    protected override IReadOnlyList<string[]> Migrations { get; } =
    [
        [
            """
            CREATE TABLE players (
                nickname TEXT COLLATE "C" NOT NULL PRIMARY KEY,
                password_hash TEXT NOT NULL,
                stars BIGINT NOT NULL DEFAULT 0,
                created_at BIGINT NOT NULL
            )
            """,
            "CREATE INDEX ix_players_stars ON players (stars DESC, nickname)",
            """
            CREATE TABLE sessions (
                token_hash TEXT NOT NULL PRIMARY KEY,
                nickname TEXT COLLATE "C" NOT NULL REFERENCES players (nickname),
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL
            )
            """,
            "CREATE INDEX ix_sessions_expiry ON sessions (expires_at)",
            """
            CREATE TABLE matches (
                id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                room TEXT COLLATE "C" NOT NULL,
                level BIGINT NOT NULL,
                code TEXT NOT NULL,
                creator TEXT COLLATE "C" NOT NULL,
                opponent TEXT COLLATE "C" NULL,
                created_at BIGINT NOT NULL,
                seen_until BIGINT NOT NULL,
                joined_at BIGINT NULL,
                winner TEXT COLLATE "C" NULL,
                winner_moves BIGINT NULL,
                finished_at BIGINT NULL,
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
                player TEXT COLLATE "C" NOT NULL REFERENCES players (nickname) ON DELETE CASCADE,
                game_day TEXT COLLATE "C" NOT NULL,
                code_length BIGINT NOT NULL,
                moves BIGINT NOT NULL,
                started_at BIGINT NOT NULL,
                cracked_at BIGINT NULL,
                PRIMARY KEY (player, game_day, code_length)
            )
            """,
            "CREATE INDEX ix_daily_games_board ON daily_games (game_day, code_length, moves) WHERE cracked_at IS NOT NULL",
            """
            CREATE TABLE daily_moves (
                player TEXT COLLATE "C" NOT NULL,
                game_day TEXT COLLATE "C" NOT NULL,
                code_length BIGINT NOT NULL,
                move_number BIGINT NOT NULL,
                guess TEXT NOT NULL,
                marks TEXT NOT NULL,
                played_at BIGINT NOT NULL,
                PRIMARY KEY (player, game_day, code_length, move_number),
                FOREIGN KEY (player, game_day, code_length)
                    REFERENCES daily_games (player, game_day, code_length) ON DELETE CASCADE
            )
            """,
        ],
        [
            "ALTER TABLE players ADD COLUMN nickname_key TEXT COLLATE \"C\" NULL",
            FillNicknameKeys,
            "CREATE UNIQUE INDEX ux_players_nickname_key ON players (nickname_key)",
        ],
        [
            "CREATE TABLE login_attempts (nickname TEXT COLLATE \"C\" NOT NULL PRIMARY KEY, window_start BIGINT NOT NULL, attempts BIGINT NOT NULL)",
            "CREATE INDEX ix_login_attempts_window ON login_attempts (window_start)",
        ],
        ["CREATE TABLE health_probe (data BYTEA NOT NULL)"],
        [
            "CREATE TABLE star_counts (level INTEGER NOT NULL, prefix BIGINT NOT NULL, players INTEGER NOT NULL, " +
            "PRIMARY KEY (level, prefix) INCLUDE (players))",
            FillStarCounts,
        ],
        // The players' finished games; (nickname, game_id) makes a retried upload count once, on every instance.
        [
            """
            CREATE TABLE games (
                id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                nickname TEXT COLLATE "C" NOT NULL REFERENCES players (nickname) ON DELETE CASCADE,
                game_id TEXT COLLATE "C" NOT NULL,
                level BIGINT NOT NULL CHECK (level BETWEEN 0 AND 5),
                moves BIGINT NOT NULL CHECK (moves >= 0),
                outcome TEXT NOT NULL CHECK (outcome IN ('won', 'lost', 'left')),
                seconds BIGINT NOT NULL CHECK (seconds >= 0),
                finished_at BIGINT NOT NULL,
                received_at BIGINT NOT NULL
            )
            """,
            "CREATE UNIQUE INDEX ux_games_player_game ON games (nickname, game_id)",
            "CREATE INDEX ix_games_player_level ON games (nickname, level, finished_at, id)",
        ],
        // Rooms and duels: who left, rematches, and who is here right now.
        [
            "ALTER TABLE matches ADD COLUMN creator_left INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE matches ADD COLUMN opponent_left INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE matches ADD COLUMN rematch_by TEXT COLLATE \"C\" NULL",
            "ALTER TABLE matches ADD COLUMN rematch_at BIGINT NULL",
            "ALTER TABLE matches ADD COLUMN rematch_outcome TEXT NULL",
            "CREATE INDEX ix_matches_waiting_creator ON matches (creator) WHERE freed = 0 AND opponent IS NULL",
            // Who is here: soft state, shared between instances, never worth a disk write (emptied by a crash of the database).
            """
            CREATE UNLOGGED TABLE presence (
                room TEXT COLLATE "C" NOT NULL,
                player TEXT COLLATE "C" NOT NULL,
                instance TEXT NOT NULL,
                here INTEGER NOT NULL,
                last_seen BIGINT NOT NULL,
                moves INTEGER NOT NULL DEFAULT 0,
                PRIMARY KEY (room, player, instance)
            )
            """,
            "CREATE UNLOGGED TABLE instances (id TEXT NOT NULL PRIMARY KEY, alive_until BIGINT NOT NULL)",
        ],
        // Device cookies: a machine where a player logged in, trusted past the lockout others' failures cause.
        [
            """
            CREATE TABLE device_cookies (
                token_hash TEXT COLLATE "C" NOT NULL PRIMARY KEY,
                nickname TEXT COLLATE "C" NOT NULL REFERENCES players (nickname) ON DELETE CASCADE,
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL,
                window_start BIGINT NOT NULL,
                attempts BIGINT NOT NULL
            )
            """,
            "CREATE INDEX ix_device_cookies_player ON device_cookies (nickname)",
            "CREATE INDEX ix_device_cookies_expiry ON device_cookies (expires_at)",
        ],
        // Ratings: each player's, a row of history per rated duel, and a pool room's creator's rating for the listing.
        [
            "ALTER TABLE players ADD COLUMN rating DOUBLE PRECISION NOT NULL DEFAULT 1500",
            "ALTER TABLE players ADD COLUMN rating_deviation DOUBLE PRECISION NOT NULL DEFAULT 350",
            "ALTER TABLE players ADD COLUMN rating_volatility DOUBLE PRECISION NOT NULL DEFAULT 0.06",
            "ALTER TABLE players ADD COLUMN rated_duels INTEGER NOT NULL DEFAULT 0",
            "CREATE INDEX ix_players_rating ON players ((rating_deviation > 110), rating DESC, nickname) WHERE rated_duels > 0",
            """
            CREATE TABLE rating_history (
                id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                player TEXT COLLATE "C" NOT NULL REFERENCES players (nickname) ON DELETE CASCADE,
                match_id BIGINT NOT NULL,
                played_at BIGINT NOT NULL,
                won INTEGER NOT NULL,
                rating DOUBLE PRECISION NOT NULL,
                rating_deviation DOUBLE PRECISION NOT NULL,
                shown INTEGER NOT NULL,
                before_shown INTEGER NOT NULL,
                opponent TEXT COLLATE "C" NOT NULL,
                opponent_shown INTEGER NOT NULL
            )
            """,
            "CREATE INDEX ix_rating_history_player ON rating_history (player, id)",
            "ALTER TABLE matches ADD COLUMN creator_rating INTEGER NULL",
            // What the duel's result did to each player's rating, for the result's replies.
            "ALTER TABLE matches ADD COLUMN creator_rating_after DOUBLE PRECISION NULL",
            "ALTER TABLE matches ADD COLUMN creator_deviation_after DOUBLE PRECISION NULL",
            "ALTER TABLE matches ADD COLUMN creator_change INTEGER NULL",
            "ALTER TABLE matches ADD COLUMN opponent_rating_after DOUBLE PRECISION NULL",
            "ALTER TABLE matches ADD COLUMN opponent_deviation_after DOUBLE PRECISION NULL",
            "ALTER TABLE matches ADD COLUMN opponent_change INTEGER NULL",
            "CREATE INDEX ix_matches_open_rating ON matches (level, creator_rating, created_at) WHERE freed = 0 AND opponent IS NULL",
        ],
        // What operators do to accounts: bans, passwords to be changed at the next login, and the log of it all.
        [
            "ALTER TABLE players ADD COLUMN banned_at BIGINT NULL",
            "ALTER TABLE players ADD COLUMN password_reset INTEGER NOT NULL DEFAULT 0",
            """
            CREATE TABLE admin_log (
                id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                at BIGINT NOT NULL,
                operator TEXT NOT NULL,
                action TEXT NOT NULL,
                nickname TEXT COLLATE "C" NOT NULL,
                detail TEXT NOT NULL
            )
            """,
        ],
        // Stars move only through the ledger: the games the server plays, the rewarded ads it handed out. Totals a
        // client set before are each player's opening balance, none below 0.
        [
            """
            CREATE TABLE star_ledger (
                id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                player TEXT COLLATE "C" NOT NULL REFERENCES players (nickname) ON DELETE CASCADE,
                change BIGINT NOT NULL,
                reason TEXT NOT NULL,
                source TEXT COLLATE "C" NULL,
                at BIGINT NOT NULL
            )
            """,
            "CREATE INDEX ix_star_ledger_player ON star_ledger (player, id)",
            "CREATE UNIQUE INDEX ux_star_ledger_source ON star_ledger (player, reason, source) WHERE source IS NOT NULL",
            """
            CREATE TABLE level_games (
                id TEXT COLLATE "C" NOT NULL PRIMARY KEY,
                player TEXT COLLATE "C" NOT NULL REFERENCES players (nickname) ON DELETE CASCADE,
                level BIGINT NOT NULL CHECK (level BETWEEN 1 AND 4),
                code TEXT NOT NULL,
                stake BIGINT NOT NULL,
                state TEXT NOT NULL CHECK (state IN ('playing', 'cracked', 'lost', 'left')),
                moves BIGINT NOT NULL DEFAULT 0,
                started_at BIGINT NOT NULL,
                ended_at BIGINT NULL,
                reward BIGINT NULL,
                total_after BIGINT NULL
            )
            """,
            "CREATE UNIQUE INDEX ux_level_games_open ON level_games (player, level) WHERE state = 'playing'",
            "CREATE INDEX ix_level_games_player ON level_games (player)",
            """
            CREATE TABLE level_moves (
                game TEXT COLLATE "C" NOT NULL REFERENCES level_games (id) ON DELETE CASCADE,
                move_number BIGINT NOT NULL,
                guess TEXT NOT NULL,
                marks TEXT NOT NULL,
                played_at BIGINT NOT NULL,
                PRIMARY KEY (game, move_number)
            )
            """,
            """
            CREATE TABLE ad_rewards (
                token TEXT COLLATE "C" NOT NULL PRIMARY KEY,
                player TEXT COLLATE "C" NOT NULL REFERENCES players (nickname) ON DELETE CASCADE,
                handed_at BIGINT NOT NULL,
                claimed_at BIGINT NULL
            )
            """,
            "CREATE INDEX ix_ad_rewards_player ON ad_rewards (player, claimed_at)",
            ClampNegativeTotals,
            "INSERT INTO star_ledger (player, change, reason, source, at) " +
            "SELECT nickname, stars, 'opening balance', NULL, CAST(EXTRACT(EPOCH FROM clock_timestamp()) * 1000 AS BIGINT) FROM players",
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

    protected override string CreatorHereElsewhere =>
        "EXISTS (SELECT 1 FROM presence p JOIN instances i ON i.id = p.instance " +
        "WHERE p.room = m.room AND p.player = m.creator AND p.here = 1 AND i.alive_until >= @now)";

    // A player's rooms are changed under the player's lock too (a second key space: hashtextextended's seed 1).
    protected override Task LockPlayerAsync(WriteScope scope, string player) =>
        scope.ExecuteAsync("SELECT pg_advisory_xact_lock(hashtextextended(@player, 1))", new { player });

    // A room in use right now is left for the next sweep rather than waited for.
    protected override string SweepRoomLock => " AND pg_try_advisory_xact_lock(hashtextextended(room, 0))";
}
