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
internal sealed class SqliteGameStore(string connectionString, RoomSignals signals) : SqlGameStore(signals)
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

    protected override async Task<T> ReadAsync<T>(Query query, Func<DbDataReader, T> read, CancellationToken ct, params object?[] args)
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
            "ALTER TABLE matches ADD COLUMN creator_left INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE matches ADD COLUMN opponent_left INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE matches ADD COLUMN rematch_by TEXT NULL",
            "ALTER TABLE matches ADD COLUMN rematch_at INTEGER NULL",
            "ALTER TABLE matches ADD COLUMN rematch_outcome TEXT NULL",
            "CREATE INDEX ix_matches_waiting_creator ON matches (creator) WHERE freed = 0 AND opponent IS NULL",
        ],
    ];

    // One instance: who is here lives in its memory, never in a row.
    protected override Query WaitingRoomsQuery { get; } = new(
        "SELECT room, creator, @now < 0, created_at FROM matches WHERE freed = 0 AND opponent IS NULL AND level = @level " +
        "ORDER BY created_at, id LIMIT @limit", "@level", "@now", "@limit");
}
