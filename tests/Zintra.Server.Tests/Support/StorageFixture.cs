using System.Data.Common;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Zintra.Server.Rooms;
using Zintra.Server.Storage;

namespace Zintra.Server.Tests.Support;

/// <summary>
/// One fresh database of one provider, and a server on it in this process. Tests may start more servers on the
/// same database (other settings, or a second instance), in this process or, for what needs a socket, on Kestrel.
/// </summary>
public abstract class StorageFixture : IAsyncLifetime
{
    private readonly List<ServerUnderTest> servers = [];
    private readonly Dictionary<string, Task<object>> shared = [];
    private ServerUnderTest? server;

    /// <summary>Test settings: any free port (on Kestrel), a short hold so polls answering "0" cost little, no rate limit in the way.</summary>
    public static readonly IReadOnlyDictionary<string, string?> TestSettings = new Dictionary<string, string?>
    {
        ["Urls"] = "http://127.0.0.1:0",
        ["LongPoll:HoldSeconds"] = "0.3",
        ["RateLimit:AccountPermitsPerMinute"] = "100000",
        ["Logging:LogLevel:Default"] = "Information",
        ["Logging:LogLevel:Microsoft"] = "Warning",
    };

    public const string TestDailyKey = "test-daily-key-0123456789abcdefghijklmnopqrstuvwxyz";

    public string? SkipReason { get; protected set; }

    public ServerUnderTest Server => server ?? throw new InvalidOperationException("no server: " + SkipReason);

    public LogSink Logs { get; } = new();

    /// <summary>
    /// The provider's storage keys (Storage:Provider, Data:Folder or ConnectionStrings:Game), and the daily key: the
    /// games of a database are played with one key, so every server of it, in this process or not, needs the same.
    /// </summary>
    public IReadOnlyDictionary<string, string?> StorageSettings { get; private set; } = new Dictionary<string, string?>();

    /// <summary>Creates the storage and returns its settings, or null with <see cref="SkipReason"/> set.</summary>
    protected abstract Task<IReadOnlyDictionary<string, string?>?> CreateStorageAsync();

    protected abstract Task DropStorageAsync();

    /// <summary>
    /// Another empty database of the same provider, dropped with the fixture, and a store on it that the test
    /// disposes; with <paramref name="lastVersion"/>, its schema stops at that version, as an older server left it.
    /// </summary>
    internal abstract Task<(IReadOnlyDictionary<string, string?> Settings, IGameStore Store)> CreateEmptyStorageAsync(int lastVersion);

    /// <summary>A plain connection to the storage, for reading it behind the server's back.</summary>
    public abstract Task<DbConnection> OpenDatabaseAsync();

    /// <summary>A plain connection to the storage these settings name (one of <see cref="CreateEmptyStorageAsync"/>, say).</summary>
    public static async Task<DbConnection> OpenAsync(IReadOnlyDictionary<string, string?> settings)
    {
        DbConnection connection = settings["Storage:Provider"] == "Postgres"
            ? new NpgsqlConnection(settings["ConnectionStrings:Game"])
            : new SqliteConnection($"Data Source={Path.Combine(settings["Data:Folder"]!, "game-server.db")};Pooling=false");
        await connection.OpenAsync();
        return connection;
    }

    public async Task InitializeAsync()
    {
        var settings = await CreateStorageAsync();
        if (settings is null)
            return;
        StorageSettings = new Dictionary<string, string?>(settings) { ["Daily:Key"] = TestDailyKey };
        server = await StartServerAsync();
    }

    public void Require() => Skip.If(SkipReason is not null, SkipReason);

    /// <summary>
    /// Another server in this process on the same storage, with these settings over the test settings; a given
    /// clock is the server's, to pin its time.
    /// </summary>
    public Task<ServerUnderTest> StartServerAsync(IReadOnlyDictionary<string, string?>? overrides = null, LogSink? logs = null,
        TimeProvider? clock = null) =>
        StartAsync(ServerUnderTest.StartInProcessAsync, overrides, logs, clock);

    /// <summary>As <see cref="StartServerAsync"/>, on real Kestrel: for a test that needs a socket.</summary>
    public Task<ServerUnderTest> StartKestrelAsync(IReadOnlyDictionary<string, string?>? overrides = null, LogSink? logs = null,
        TimeProvider? clock = null) =>
        StartAsync(ServerUnderTest.StartOnKestrelAsync, overrides, logs, clock);

    private async Task<ServerUnderTest> StartAsync(
        Func<IReadOnlyDictionary<string, string?>, Action<WebApplicationBuilder>, Task<ServerUnderTest>> start,
        IReadOnlyDictionary<string, string?>? overrides, LogSink? logs, TimeProvider? clock = null)
    {
        var settings = new Dictionary<string, string?>(TestSettings);
        foreach (var (key, value) in StorageSettings)
            settings[key] = value;
        foreach (var (key, value) in overrides ?? new Dictionary<string, string?>())
            settings[key] = value;
        var started = await start(settings, builder =>
        {
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(logs ?? Logs);
            if (clock is not null)
                builder.Services.AddSingleton(clock);
        });
        lock (servers)
            servers.Add(started);
        return started;
    }

    /// <summary>
    /// Settings for a server in a process of its own on this storage (no rate limit in the way, warnings only); on
    /// SQLite, with a file of its own in <paramref name="folder"/>, which the test deletes.
    /// </summary>
    public Dictionary<string, string?> ProcessSettings(string folder)
    {
        var settings = new Dictionary<string, string?>(StorageSettings)
        {
            ["RateLimit:AccountPermitsPerMinute"] = "100000",
            ["Logging:LogLevel:Default"] = "Warning",
        };
        if (this is SqliteStorage)
            settings["Data:Folder"] = folder;
        return settings;
    }

    public GameClient Client(ServerUnderTest? on = null) => new(on ?? Server);

    /// <summary>A player signed up and logged in, with its session cookie.</summary>
    public Task<GameClient> NewPlayerAsync(ServerUnderTest? on = null) =>
        SignUpAsync(new GameClient(on ?? Server, Names.Nickname(), "pw-" + Names.Random(12)));

    /// <summary>A player signed up and logged in on the server at this address (one in a process of its own, say).</summary>
    public static Task<GameClient> NewPlayerAsync(Uri server) =>
        SignUpAsync(new GameClient(server, Names.Nickname(), "pw-" + Names.Random(12)));

    private static async Task<GameClient> SignUpAsync(GameClient client)
    {
        var (nickname, password) = (client.Nickname, client.Password);
        Assert.Equal(new Reply(200, "Success"), await client.PostAsync("/signin.php", ("nickname", nickname), ("password", password)));
        Assert.Equal(new Reply(200, "Success"), await client.PostAsync("/Login.php", ("nickname", nickname), ("password", password)));
        return client;
    }

    /// <summary>Something built once per fixture and shared by the tests of a class.</summary>
    public async Task<T> SharedAsync<T>(string key, Func<Task<T>> create) where T : class
    {
        Task<object> task;
        lock (shared)
        {
            if (!shared.TryGetValue(key, out task!))
            {
                task = Wrap(create);
                shared[key] = task;
            }
        }
        return (T)await task;

        static async Task<object> Wrap(Func<Task<T>> create) => await create();
    }

    /// <summary>
    /// Gives the player this total through the ledger, as an opening balance would (stars change no other way than
    /// through play), behind the server's back: so the leaderboard is told.
    /// </summary>
    public async Task SetStarsAsync(string nickname, int total, ServerUnderTest? on = null)
    {
        var services = (on ?? Server).Services;
        Assert.NotNull(await services.GetRequiredService<IStarStore>().UpdatePlayerStarsAsync(nickname,
            async stars => (object)await stars.ChangeStarsAsync(total - stars.Stars, LedgerReason.OpeningBalance, null, 0), default));
        services.GetRequiredService<Endpoints.LeaderboardCache>().Invalidate();
    }

    /// <summary>Players whose total is not the sum of their ledger rows, as "nickname total sum" (none, where all is well).</summary>
    public static async Task<IReadOnlyList<string>> LedgerMismatchesAsync(DbConnection connection)
    {
        await using var command = connection.CreateCommand();
        command.CommandText =
            "SELECT p.nickname, p.stars, COALESCE(l.total, 0) FROM players p " +
            "LEFT JOIN (SELECT player, SUM(change) AS total FROM star_ledger GROUP BY player) l ON l.player = p.nickname " +
            "WHERE p.stars <> COALESCE(l.total, 0) OR p.stars < 0";
        var rows = new List<string>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            rows.Add($"{reader.GetString(0)} {reader.GetValue(1)} {reader.GetValue(2)}");
        return rows;
    }

    /// <summary>Every row the server keeps, as text, to show that a request changed nothing.</summary>
    public async Task<string> DumpAsync()
    {
        await using var connection = await OpenDatabaseAsync();
        var text = new StringBuilder();
        foreach (var query in new[]
                 {
                     "SELECT * FROM players ORDER BY nickname",
                     "SELECT * FROM sessions ORDER BY token_hash",
                     "SELECT * FROM matches ORDER BY id",
                     "SELECT * FROM daily_games ORDER BY player, game_day, code_length",
                     "SELECT * FROM daily_moves ORDER BY player, game_day, code_length, move_number",
                     "SELECT * FROM games ORDER BY id",
                     "SELECT * FROM star_ledger ORDER BY id",
                     "SELECT * FROM level_games ORDER BY id",
                     "SELECT * FROM level_moves ORDER BY game, move_number",
                     "SELECT * FROM ad_rewards ORDER BY token",
                 })
        {
            await using var command = connection.CreateCommand();
            command.CommandText = query;
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                for (var i = 0; i < reader.FieldCount; i++)
                    text.Append(reader.GetName(i)).Append('=').Append(reader.GetValue(i)).Append(';');
                text.Append('\n');
            }
        }
        return text.ToString();
    }

    public async Task DisposeAsync()
    {
        List<ServerUnderTest> all;
        lock (servers)
            all = [.. servers];
        foreach (var s in all)
            await s.DisposeAsync();
        if (SkipReason is null)
            await DropStorageAsync();
    }
}

public sealed class SqliteStorage : StorageFixture
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zintra-tests-" + Guid.NewGuid().ToString("N"));

    private readonly List<string> others = [];

    public string DatabaseFile => Path.Combine(folder, "game-server.db");

    internal override async Task<(IReadOnlyDictionary<string, string?>, IGameStore)> CreateEmptyStorageAsync(int lastVersion)
    {
        var other = Path.Combine(Path.GetTempPath(), "zintra-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(other);
        lock (others)
            others.Add(other);
        var store = new SqliteGameStore(SqliteGameStore.ConnectionStringFor(Path.Combine(other, "game-server.db")), new RoomSignals())
        {
            LastVersion = lastVersion,
        };
        await store.InitializeAsync(default);
        return (new Dictionary<string, string?> { ["Storage:Provider"] = "Sqlite", ["Data:Folder"] = other }, store);
    }

    protected override Task<IReadOnlyDictionary<string, string?>?> CreateStorageAsync() =>
        Task.FromResult<IReadOnlyDictionary<string, string?>?>(new Dictionary<string, string?>
        {
            ["Storage:Provider"] = "Sqlite",
            ["Data:Folder"] = folder,
        });

    protected override Task DropStorageAsync()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
        foreach (var other in others)
            Directory.Delete(other, recursive: true);
        return Task.CompletedTask;
    }

    public override async Task<DbConnection> OpenDatabaseAsync()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = DatabaseFile,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        await connection.OpenAsync();
        return connection;
    }
}

/// <summary>
/// A database of its own on the server named by ZINTRA_TEST_POSTGRES (an Npgsql connection string with the
/// right to create databases). Unset: the tests are skipped; set but unreachable: they fail.
/// </summary>
public sealed class PostgresStorage : StorageFixture
{
    public const string Variable = "ZINTRA_TEST_POSTGRES";

    private readonly string database = "zintra_test_" + Guid.NewGuid().ToString("N")[..12];
    private readonly List<string> others = [];
    private string? admin;
    private string? connectionString;

    public string ConnectionString => connectionString ?? throw new InvalidOperationException("no database");

    protected override async Task<IReadOnlyDictionary<string, string?>?> CreateStorageAsync()
    {
        admin = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(admin))
        {
            SkipReason = $"{Variable} is not set; it names the PostgreSQL server for these tests.";
            return null;
        }
        connectionString = await CreateDatabaseAsync(database);
        return Settings(connectionString);
    }

    internal override async Task<(IReadOnlyDictionary<string, string?>, IGameStore)> CreateEmptyStorageAsync(int lastVersion)
    {
        var other = "zintra_test_" + Guid.NewGuid().ToString("N")[..12];
        lock (others)
            others.Add(other);
        var connection = await CreateDatabaseAsync(other);
        var store = new PostgresGameStore(NpgsqlDataSource.Create(connection), new RoomSignals()) { LastVersion = lastVersion };
        await store.InitializeAsync(default);
        return (Settings(connection), store);
    }

    private async Task<string> CreateDatabaseAsync(string name)
    {
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync();
        }
        // Idle connections closed within seconds: a fixture's pool, filled by one test's burst, would otherwise hold
        // its connections for minutes while the other fixtures' tests need theirs (PostgreSQL allows 100 by default).
        return new NpgsqlConnectionStringBuilder(admin) { Database = name, ConnectionIdleLifetime = 5, ConnectionPruningInterval = 1 }.ToString();
    }

    private static Dictionary<string, string?> Settings(string connection) => new()
    {
        ["Storage:Provider"] = "Postgres",
        ["ConnectionStrings:Game"] = connection,
    };

    protected override async Task DropStorageAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        foreach (var name in others.Append(database))
            await DropDatabaseAsync(connection, name);
    }

    /// <summary>
    /// Drops a test database, its sessions ended. An autovacuum worker busy in it (after a test's many writes) is a
    /// process a role without superuser rights may not end, so FORCE refuses until it is done: tried again a while.
    /// </summary>
    internal static async Task DropDatabaseAsync(NpgsqlConnection admin, string name)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", admin);
                await command.ExecuteNonQueryAsync();
                return;
            }
            catch (PostgresException e) when (attempt < 40 && e.SqlState is PostgresErrorCodes.InsufficientPrivilege or PostgresErrorCodes.ObjectInUse)
            {
                await Task.Delay(250);
            }
        }
    }

    public override async Task<DbConnection> OpenDatabaseAsync()
    {
        var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        return connection;
    }
}
