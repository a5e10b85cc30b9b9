using System.Buffers.Text;
using System.Data.Common;
using System.Net;
using Dapper;
using Zintra.Server.Accounts;
using Zintra.Server.Rooms;
using Zintra.Server.Storage;
using Zintra.Server.Tests.Support;

namespace Zintra.Server.Tests;

/// <summary>
/// Upgrades from every schema version an older server left, each made by the server's own list of migrations stopped
/// at that version, with rows in every table that version had.
/// </summary>
public abstract class MigrationTests(StorageFixture storage)
{
    // The fingerprint of every version of each list as it is on main. Migrations are only ever appended: a new one
    // adds its line here; a changed, inserted or removed one fails the test below, as it would fail a real database.
    private static readonly string[] SqliteFingerprints =
    [
        "0279338174559edd",
        "5d7979633a0ab033",
        "e2cb07e7c28d6751",
        "56f2766fd4040719",
        "6b021d651bfe55c1",
        "97b122abe69ab973",
        "4b377b84cb713284",
        "5dadbfac58cf8f25",
        "c6aa22a49b62a890",
        "de5dceebf301febe",
        "0bc62e937742e94d",
        "ca5072f1e2f74299",
        "c0014c345cf815a9",
    ];

    private static readonly string[] PostgresFingerprints =
    [
        "88fa31dab062c149",
        "5ce768d6d99224d7",
        "41152165ceda217a",
        "973cdf6b76af38ce",
        "42760936ddc1ffaf",
        "5347aa15dcb40f7c",
        "b8a96cc5b37510a5",
        "a17ac712b6d19226",
        "892810f5d57d5e1c",
        "376f3adfd28fd328",
        "db4522c322ef5018",
        "b82119e86d1a3225",
        "c0014c345cf815a9",
    ];

    public static TheoryData<int> OlderVersions()
    {
        var data = new TheoryData<int>();
        for (var v = 1; v < new SqliteGameStore("Data Source=unused.db", new RoomSignals()).SchemaVersion; v++)
            data.Add(v);
        return data;
    }

    private const string Password = "pw-old1-secret";
    private static readonly byte[] SessionToken = [.. Enumerable.Range(1, 32).Select(i => (byte)i)];

    [Fact]
    public async Task MigrationsAreOnlyAppended()
    {
        // Only the lists themselves: no database needed.
        await using SqlGameStore store = storage is SqliteStorage
            ? new SqliteGameStore("Data Source=unused.db", new RoomSignals())
            : new PostgresGameStore(Npgsql.NpgsqlDataSource.Create("Host=unused"), new RoomSignals());
        var actual = store.Fingerprints;
        var pinned = storage is SqliteStorage ? SqliteFingerprints : PostgresFingerprints;
        var listed = string.Join("\n", actual.Select(f => $"        \"{f}\","));
        for (var v = 1; v <= Math.Min(actual.Count, pinned.Length); v++)
            Assert.True(pinned[v - 1] == actual[v - 1],
                $"Migration {v} is not the one databases took: migrations are only appended, at the end. Now:\n{listed}");
        Assert.True(actual.Count >= pinned.Length, $"A migration was removed. Now:\n{listed}");
        Assert.True(actual.Count == pinned.Length, $"A new migration: add its fingerprint to the table here. Now:\n{listed}");
    }

    [SkippableTheory]
    [MemberData(nameof(OlderVersions))]
    public async Task ADatabaseOfAnOlderVersionIsMigratedWithItsData(int version)
    {
        storage.Require();
        var (settings, store) = await storage.CreateEmptyStorageAsync(version);
        Dictionary<string, long> before;
        await using (store)
        {
            await using var connection = await StorageFixture.OpenAsync(settings);
            await SeedAsync(connection);
            before = await CountRowsAsync(connection);
        }

        // Stopped at the end, not with the fixture: its connections are not left waiting for the other versions' tests.
        await using var server = await storage.StartServerAsync(settings);
        await using (var connection = await StorageFixture.OpenAsync(settings))
        {
            foreach (var (table, rows) in before)
                Assert.True((await CountRowsAsync(connection))[table] == rows, $"rows of {table} after migrating from version {version}");
            var versions = (await connection.QueryAsync<long>("SELECT version FROM schema_migrations ORDER BY version")).ToList();
            Assert.Equal(Enumerable.Range(1, ((SqlGameStore)store).SchemaVersion).Select(v => (long)v), versions);
        }

        using var anonymous = storage.Client(server);
        Assert.Equal(new Reply(200, "42"), await anonymous.PostAsync("/Punti.php", ("nickname", "old1")));
        Assert.Equal(new Reply(200, "#1 of 2"), await anonymous.PostAsync("/Ranking.php", ("nickname", "old1")));
        Assert.Equal(new Reply(200, "1 old1 42\n2 old2 7\n"), await anonymous.PostAsync("/Leaderboard.php"));
        // Ratings: every older player starts as a new one, and no one is on the rating board yet.
        Assert.Equal(new Reply(200, "1500?"), await anonymous.PostAsync("/Rating.php", ("nickname", "old1")));
        Assert.Equal(new Reply(200, ""), await anonymous.PostAsync("/RatingBoard.php"));
        // The nickname keys were built: a look-alike of an older account cannot sign up.
        Assert.Equal(new Reply(200, "Error"), await anonymous.PostAsync("/checkUsername.php", ("nickname", "OLD1")));

        // The session an older server started still acts for its player.
        var cookies = new CookieContainer();
        cookies.Add(server.BaseAddress, new Cookie(SessionService.CookieName, Base64Url.EncodeToString(SessionToken)));
        using (var returning = new GameClient(server, "old1", Password, cookies))
            Assert.Equal(new Reply(200, "OK"), await returning.PostAsync("/AggiornaPunti.php", ("nickname", "old1"), ("punti", "42")));
        // The totals of before are the players' opening balances in the ledger.
        await using (var connection = await StorageFixture.OpenAsync(settings))
        {
            Assert.Equal(["old1 42", "old2 7"], (await connection.QueryAsync<(string, long)>(
                "SELECT player, change FROM star_ledger WHERE reason = 'opening balance' ORDER BY player")).Select(r => $"{r.Item1} {r.Item2}"));
            Assert.Empty(await StorageFixture.LedgerMismatchesAsync(connection));
        }

        using var login = new GameClient(server, "old1", Password);
        Assert.Equal(new Reply(200, "Success"), await login.PostAsync("/Login.php", ("nickname", "old1"), ("password", Password)));
        using var newcomer = await storage.NewPlayerAsync(server);
        Assert.Equal(new Reply(200, "#2 of 3"), await anonymous.PostAsync("/Ranking.php", ("nickname", "old2")));
    }

    [SkippableTheory]
    [InlineData(0)]
    [InlineData(10_001)]   // more than a few: the counts are made again rather than moved
    public async Task NegativeTotalsOfAnOlderDatabaseBecomeZeroWithTheirCounts(int more)
    {
        storage.Require();
        const int BeforeTheLedger = 11;
        var (settings, store) = await storage.CreateEmptyStorageAsync(BeforeTheLedger);
        var players = new (string Name, long Stars, bool Banned)[]
        {
            ("neg1", -5, false), ("neg2", -2_000_000_000, false), ("zero", 0, false), ("pos", 30, false), ("negbanned", -7, true),
        };
        var hash = AccountService.Hasher.HashPassword(new PlayerAccount(), Password);
        await using (store)
        {
            await using var connection = await StorageFixture.OpenAsync(settings);
            foreach (var (name, stars, banned) in players)
            {
                await InsertAsync(connection, "players", new()
                {
                    ["nickname"] = name, ["nickname_key"] = name, ["password_hash"] = hash, ["stars"] = stars, ["created_at"] = 1L,
                    ["banned_at"] = banned ? 1L : null,
                });
                // A banned player is in no count.
                if (!banned)
                    foreach (var (level, prefix, delta) in StarCounts.Moves(null, stars))
                        await connection.ExecuteAsync(
                            "INSERT INTO star_counts (level, prefix, players) VALUES (@level, @prefix, @delta) " +
                            "ON CONFLICT (level, prefix) DO UPDATE SET players = star_counts.players + excluded.players",
                            new { level, prefix, delta });
            }
            if (more > 0)
            {
                await connection.ExecuteAsync(
                    $"WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < {more}) " +
                    "INSERT INTO players (nickname, nickname_key, password_hash, stars, created_at) " +
                    "SELECT 'bulk' || CAST(i AS TEXT), 'bulk' || CAST(i AS TEXT), 'x', -i, 1 FROM n");
                await connection.ExecuteAsync("DELETE FROM star_counts");
                foreach (var fill in StarCounts.FillSql("WHERE banned_at IS NULL"))
                    await connection.ExecuteAsync(fill);
            }
        }

        await using var server = await storage.StartServerAsync(settings);
        await using (var connection = await StorageFixture.OpenAsync(settings))
        {
            Assert.Equal(["neg1 0", "neg2 0", "negbanned 0", "pos 30", "zero 0"],
                (await connection.QueryAsync<(string, long)>("SELECT nickname, stars FROM players WHERE nickname NOT LIKE 'bulk%' ORDER BY nickname"))
                .Select(r => $"{r.Item1} {r.Item2}"));
            Assert.Equal(0, await connection.QuerySingleAsync<long>("SELECT COUNT(*) FROM players WHERE stars < 0"));
            var kept = new SortedDictionary<(long, long), long>();
            foreach (var stars in players.Where(p => !p.Banned).Select(p => p.Stars).Concat(Enumerable.Repeat(0L, more)))
                foreach (var (level, prefix, delta) in StarCounts.Moves(null, Math.Max(0, stars)))
                    kept[(level, prefix)] = kept.GetValueOrDefault((level, prefix)) + delta;
            Assert.Equal(kept.Where(k => k.Value != 0).Select(k => $"{k.Key.Item1} {k.Key.Item2} {k.Value}"),
                (await connection.QueryAsync<(long, long, long)>("SELECT level, prefix, players FROM star_counts WHERE players <> 0 ORDER BY level, prefix"))
                .Select(r => $"{r.Item1} {r.Item2} {r.Item3}"));
        }
        using var anonymous = storage.Client(server);
        Assert.Equal(new Reply(200, $"#1 of {4 + more}"), await anonymous.PostAsync("/Ranking.php", ("nickname", "pos")));
        Assert.Equal(new Reply(200, $"#2 of {4 + more}"), await anonymous.PostAsync("/Ranking.php", ("nickname", "neg2")));
    }

    [Fact]
    public void TheCountsWorkedOutForABulkLoadAreTheOnesEveryChangeKeeps()
    {
        var random = new Random(7);
        long[] totals = [.. Enumerable.Range(0, 5000).Select(_ => (long)random.Next(-3, 40)),
            .. Enumerable.Range(0, 5000).Select(_ => (long)random.Next(int.MinValue, int.MaxValue)), int.MinValue, int.MaxValue, 0, 0];
        var kept = new SortedDictionary<(int, long), int>();
        foreach (var total in totals)
            foreach (var (level, prefix, delta) in StarCounts.Moves(null, total))
                kept[(level, prefix)] = kept.GetValueOrDefault((level, prefix)) + delta;
        var filled = StarCounts.FillRows(totals).ToList();
        Assert.Equal(kept.Select(k => (k.Key.Item1, k.Key.Item2, k.Value)), filled);
    }

    [SkippableFact]
    public async Task AServerOlderThanTheSchemaRefusesToStartAndSaysWhatItNeeds()
    {
        storage.Require();
        var (settings, store) = await storage.CreateEmptyStorageAsync(int.MaxValue);
        var current = ((SqlGameStore)store).SchemaVersion;
        await store.DisposeAsync();
        await using (var connection = await StorageFixture.OpenAsync(settings))
        {
            await connection.ExecuteAsync("UPDATE schema_version SET version = @v", new { v = current + 1 });
            await connection.ExecuteAsync(
                "INSERT INTO schema_migrations (version, fingerprint, server_version, applied_at) VALUES (@v, 'abc', '9.4.1', 0)",
                new { v = (long)current + 1 });
        }
        var refused = await Assert.ThrowsAsync<StartupException>(() => storage.StartServerAsync(settings));
        Assert.Equal(
            $"The database's schema is version {current + 1} (from Zintra.Server 9.4.1); this server, {ServerVersion.Text}, " +
            $"knows versions up to {current}: run 9.4.1 or later, or restore the backup made before the upgrade.", refused.Message);
        Assert.DoesNotContain('\n', refused.Message);
    }

    [SkippableFact]
    public async Task AMigrationChangedAfterADatabaseTookItStopsTheStart()
    {
        storage.Require();
        var (settings, store) = await storage.CreateEmptyStorageAsync(int.MaxValue);
        await store.DisposeAsync();
        await using (var connection = await StorageFixture.OpenAsync(settings))
            await connection.ExecuteAsync("UPDATE schema_migrations SET fingerprint = '0123456789abcdef' WHERE version = 3");
        var refused = await Assert.ThrowsAsync<StartupException>(() => storage.StartServerAsync(settings));
        Assert.StartsWith("The database took schema version 3 as 0123456789abcdef, but this server's version 3 is ", refused.Message);
    }

    /// <summary>A row in every table the schema has, through only the columns it has: what players of that time left.</summary>
    private static async Task SeedAsync(DbConnection connection)
    {
        var hash = AccountService.Hasher.HashPassword(new PlayerAccount(), Password);
        var day = DateTimeOffset.UtcNow.AddDays(-3);
        await InsertAsync(connection, "players", new() { ["nickname"] = "old1", ["nickname_key"] = "old1", ["password_hash"] = hash, ["stars"] = 42L, ["created_at"] = 1_700_000_000_000L });
        await InsertAsync(connection, "players", new() { ["nickname"] = "old2", ["nickname_key"] = "old2", ["password_hash"] = hash, ["stars"] = 7L, ["created_at"] = 1_700_000_000_001L });
        // Where the counts of the ranking exist, as the server keeps them beside every total.
        if ((await ColumnsAsync(connection, "star_counts")).Count > 0)
            foreach (var (level, prefix, delta) in StarCounts.Moves(null, 42).Concat(StarCounts.Moves(null, 7)))
                await connection.ExecuteAsync(
                    "INSERT INTO star_counts (level, prefix, players) VALUES (@level, @prefix, @delta) " +
                    "ON CONFLICT (level, prefix) DO UPDATE SET players = star_counts.players + excluded.players",
                    new { level, prefix, delta });
        // Where the ledger exists, every total is its sum, as the server keeps it.
        if ((await ColumnsAsync(connection, "star_ledger")).Count > 0)
            foreach (var (player, stars) in new[] { ("old1", 42L), ("old2", 7L) })
                await InsertAsync(connection, "star_ledger", new()
                {
                    ["player"] = player, ["change"] = stars, ["reason"] = "opening balance", ["source"] = null, ["at"] = 0L,
                });
        await InsertAsync(connection, "sessions", new()
        {
            ["token_hash"] = SessionService.Hash(SessionToken), ["nickname"] = "old1", ["created_at"] = 0L,
            ["expires_at"] = DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeMilliseconds(),
        });
        await InsertAsync(connection, "matches", new()
        {
            ["room"] = "room-old", ["level"] = 4L, ["code"] = "1234", ["creator"] = "old1", ["opponent"] = "old2",
            ["created_at"] = 0L, ["seen_until"] = 0L, ["joined_at"] = 0L, ["winner"] = "old1", ["winner_moves"] = 5L,
            ["finished_at"] = 0L, ["freed"] = 1L, ["loser_read"] = 1L,
        });
        await InsertAsync(connection, "daily_games", new()
        {
            ["player"] = "old1", ["game_day"] = day.ToString("yyyy-MM-dd"), ["code_length"] = 4L, ["moves"] = 1L,
            ["started_at"] = day.ToUnixTimeMilliseconds(), ["cracked_at"] = null,
        });
        await InsertAsync(connection, "daily_moves", new()
        {
            ["player"] = "old1", ["game_day"] = day.ToString("yyyy-MM-dd"), ["code_length"] = 4L, ["move_number"] = 1L,
            ["guess"] = "1234", ["marks"] = "OX", ["played_at"] = day.ToUnixTimeMilliseconds(),
        });
        await InsertAsync(connection, "login_attempts", new() { ["nickname"] = "old2", ["window_start"] = 0L, ["attempts"] = 3L });
        await InsertAsync(connection, "device_cookies", new()
        {
            ["token_hash"] = "00ff", ["nickname"] = "old2", ["created_at"] = 0L,
            ["expires_at"] = DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeMilliseconds(), ["window_start"] = 0L, ["attempts"] = 0L,
        });
        await InsertAsync(connection, "admin_log", new()
        {
            ["at"] = 0L, ["operator"] = "root", ["action"] = "rename", ["nickname"] = "old3", ["detail"] = "to old2",
        });
        await InsertAsync(connection, "games", new()
        {
            ["nickname"] = "old1", ["game_id"] = "0f8fad5b-d9cb-469f-a165-70867728950e", ["level"] = 3L, ["moves"] = 7L,
            ["outcome"] = "won", ["seconds"] = 95L, ["finished_at"] = 1_700_000_100_000L, ["received_at"] = 1_700_000_100_000L,
        });
        await InsertAsync(connection, "rating_history", new()
        {
            ["player"] = "old1", ["match_id"] = 1L, ["played_at"] = 0L, ["won"] = 1L, ["rating"] = 1662.3, ["rating_deviation"] = 290.3,
            ["shown"] = 1662L, ["before_shown"] = 1500L, ["opponent"] = "old2", ["opponent_shown"] = 1500L,
        });
    }

    private static readonly string[] Tables =
        ["players", "sessions", "matches", "daily_games", "daily_moves", "login_attempts", "games", "device_cookies", "rating_history", "admin_log"];

    private static async Task<Dictionary<string, long>> CountRowsAsync(DbConnection connection)
    {
        var counts = new Dictionary<string, long>();
        foreach (var table in Tables)
            if ((await ColumnsAsync(connection, table)).Count > 0)
                counts[table] = await connection.ExecuteScalarAsync<long>($"SELECT COUNT(*) FROM {table}");
        return counts;
    }

    private static async Task<HashSet<string>> ColumnsAsync(DbConnection connection, string table) =>
        [.. await connection.QueryAsync<string>(connection is Npgsql.NpgsqlConnection
            ? "SELECT column_name FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = @table"
            : "SELECT name FROM pragma_table_info(@table)", new { table })];

    private static async Task InsertAsync(DbConnection connection, string table, Dictionary<string, object?> row)
    {
        var columns = await ColumnsAsync(connection, table);
        if (columns.Count == 0)
            return;
        var present = row.Where(c => columns.Contains(c.Key)).ToList();
        var values = new DynamicParameters();
        foreach (var (name, value) in present)
            values.Add(name, value);
        await connection.ExecuteAsync(
            $"INSERT INTO {table} ({string.Join(", ", present.Select(c => c.Key))}) VALUES ({string.Join(", ", present.Select(c => "@" + c.Key))})",
            values);
    }
}

public sealed class MigrationTestsOnSqlite(SqliteStorage storage) : MigrationTests(storage), IClassFixture<SqliteStorage>;

public sealed class MigrationTestsOnPostgres(PostgresStorage storage) : MigrationTests(storage), IClassFixture<PostgresStorage>;
