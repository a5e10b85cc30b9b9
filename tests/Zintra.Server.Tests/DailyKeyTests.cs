using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zintra.Server.Daily;
using Zintra.Server.Tests.Support;

namespace Zintra.Server.Tests;

/// <summary>Where the key of the codes of the day comes from, and that the servers of one database share it.</summary>
public abstract class DailyKeyTests(StorageFixture storage)
{
    public const string OtherKey = "another daily key, as long as it must be: 0123456789";

    [SkippableFact]
    public async Task AServerWithAnotherKeyThanTheDatabasesDoesNotStart()
    {
        storage.Require();
        var refused = await Assert.ThrowsAsync<InvalidSettingException>(() =>
            storage.StartServerAsync(new Dictionary<string, string?> { [DailyKey.Setting] = OtherKey }));
        Assert.Contains(DailyKey.Setting, refused.Message);
        Assert.DoesNotContain(OtherKey, refused.Message);

        // With the same key, a second instance gives the same codes.
        var second = await storage.StartServerAsync();
        var day = new DateOnly(2031, 6, 1);
        Assert.Equal(Codes(storage.Server).For(day, 5), Codes(second).For(day, 5));
    }

    private static DailyCodes Codes(ServerUnderTest server) => server.Services.GetRequiredService<DailyCodes>();
}

public sealed class DailyKeyTestsOnSqlite(SqliteStorage storage) : DailyKeyTests(storage), IClassFixture<SqliteStorage>;

public sealed class DailyKeyTestsOnPostgres(PostgresStorage storage) : DailyKeyTests(storage), IClassFixture<PostgresStorage>;

/// <summary>The key of a server of its own, on SQLite in a folder of its own.</summary>
public sealed class DailyKeySettingTests
{
    private const string OtherKey = DailyKeyTests.OtherKey;

    [Theory]
    [InlineData("too short")]
    [InlineData("a key of thirty-one characters.")]
    [InlineData("long enough, but with a line break\nin the middle of it")]
    public async Task AKeyThatIsEasyToFindOrMistypedStopsTheStart(string key)
    {
        var folder = Directory.CreateTempSubdirectory("zintra-daily-key-").FullName;
        try
        {
            var refused = await Assert.ThrowsAsync<InvalidSettingException>(() => GameServerHost.StartAsync(Settings(folder, key)));
            Assert.Contains(DailyKey.Setting, refused.Message);
            Assert.False(File.Exists(Path.Combine(folder, DailyKey.FileName)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task WithoutAKeySetOneIsMadeForTheUserAloneAndKeptForTheNextStart()
    {
        var folder = Directory.CreateTempSubdirectory("zintra-daily-key-").FullName;
        var logs = new LogSink();
        var day = new DateOnly(2031, 6, 1);
        try
        {
            string code;
            await using (var first = await GameServerHost.StartAsync(Settings(folder, ""), Logging(logs)))
                code = Codes(first).For(day, 4);
            var file = Path.Combine(folder, DailyKey.FileName);
            var key = File.ReadAllText(file).Trim();
            Assert.Equal(32, Convert.FromBase64String(key).Length);
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

            await using (var again = await GameServerHost.StartAsync(Settings(folder, ""), Logging(logs)))
                Assert.Equal(code, Codes(again).For(day, 4));
            Assert.Equal(key, File.ReadAllText(file).Trim());
            Assert.Contains(file, logs.All);
            Assert.DoesNotContain(key, logs.All);

            // The key set now is not the one the database's games were played with...
            await Assert.ThrowsAsync<InvalidSettingException>(() => GameServerHost.StartAsync(Settings(folder, OtherKey), Logging(logs)));
            // ...until the operator says the change is meant.
            await using (var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "game-server.db")};Pooling=False"))
            {
                await connection.OpenAsync();
                await using var command = connection.CreateCommand();
                command.CommandText = "DELETE FROM daily_key";
                await command.ExecuteNonQueryAsync();
            }
            await using (var changed = await GameServerHost.StartAsync(Settings(folder, OtherKey), Logging(logs)))
                Assert.Equal(new DailyCodes(DailyKey.FromText(OtherKey)).For(day, 4), Codes(changed).For(day, 4));
            Assert.DoesNotContain(OtherKey, logs.All);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static DailyCodes Codes(GameServer server) => server.Services.GetRequiredService<DailyCodes>();

    private static Dictionary<string, string?> Settings(string folder, string key) => new()
    {
        ["Urls"] = "http://127.0.0.1:0",
        ["Data:Folder"] = folder,
        [DailyKey.Setting] = key,
    };

    private static Action<WebApplicationBuilder> Logging(LogSink logs) => builder =>
    {
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(logs);
    };
}
