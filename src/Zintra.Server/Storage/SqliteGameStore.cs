using System.Data.Common;
using Microsoft.Data.Sqlite;
using Zintra.Server.Rooms;

namespace Zintra.Server.Storage;

/// <summary>
/// SQLite in one file: WAL, synchronous=FULL (a commit is on disk before it is acknowledged) and write
/// transactions that take the write lock at BEGIN. One writer at a time inside the process, so writers queue
/// on an async gate instead of spinning on SQLITE_BUSY; another process on the same file still waits on the busy timeout.
/// </summary>
internal sealed class SqliteGameStore(string connectionString, RoomSignals signals) : SqlGameStore(signals)
{
    private readonly SemaphoreSlim writeGate = new(1, 1);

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

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            await connection.OpenAsync(ct);
            // Per-connection settings; cheap enough to repeat on every pooled open.
            await using var cmd = connection.CreateCommand();
            cmd.CommandText = "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 10000; PRAGMA foreign_keys = ON;";
            await cmd.ExecuteNonQueryAsync(ct);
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
            var connection = (SqliteConnection)await OpenAsync(ct);
            // deferred: false is BEGIN IMMEDIATE: the write lock is taken now, not at the first write.
            var transaction = connection.BeginTransaction(deferred: false);
            return new WriteScope(connection, transaction, () => writeGate.Release());
        }
        catch
        {
            writeGate.Release();
            throw;
        }
    }

    public override ValueTask DisposeAsync()
    {
        // Pooled handles keep the file open (and its WAL unmerged) until cleared.
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
        return ValueTask.CompletedTask;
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
    ];
}
