using Zintra.Server.Tests.Support;

namespace Zintra.Server.Tests;

public abstract class CrashTests(StorageFixture storage)
{
    [SkippableFact]
    public async Task EveryAcknowledgedStarTotalSurvivesAKillOfTheServer()
    {
        storage.Require();
        var folder = Path.Combine(Path.GetTempPath(), "zintra-crash-" + Guid.NewGuid().ToString("N"));
        var settings = storage.ProcessSettings(folder);
        try
        {
            var players = new List<GameClient>();
            var acknowledged = new int[8];
            await using (var server = await ServerProcess.StartAsync(settings))
            {
                for (var i = 0; i < acknowledged.Length; i++)
                    players.Add(await StorageFixture.NewPlayerAsync(server.BaseAddress));

                // Each player uploads rising totals one after another, as the game does, all players at once.
                using var killed = new CancellationTokenSource();
                var uploads = players.Select((player, i) => Task.Run(async () =>
                {
                    for (var total = 1; !killed.IsCancellationRequested; total++)
                    {
                        Reply reply;
                        try
                        {
                            reply = await player.PostAsync("/AggiornaPunti.php", ("nickname", player.Nickname), ("punti", total.ToString()));
                        }
                        catch (HttpRequestException)
                        {
                            return;
                        }
                        Assert.Equal(new Reply(200, "OK"), reply);
                        acknowledged[i] = total;
                    }
                })).ToList();

                var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
                while (acknowledged.Sum() < 400 && DateTime.UtcNow < deadline)
                    await Task.Delay(20);
                server.Kill();
                killed.Cancel();
                await Task.WhenAll(uploads);
            }
            Assert.All(acknowledged, total => Assert.True(total > 10, "too few uploads before the kill"));

            await using var restarted = await ServerProcess.StartAsync(settings);
            for (var i = 0; i < players.Count; i++)
            {
                using var reader = players[i].On(restarted.BaseAddress);
                var stored = int.Parse((await reader.PostAsync("/Punti.php", ("nickname", reader.Nickname))).Body);
                // The total in flight at the kill may or may not have been written; every acknowledged one was.
                Assert.InRange(stored, acknowledged[i], acknowledged[i] + 1);
                // The session survived too.
                Assert.Equal("OK", (await reader.PostAsync("/AggiornaPunti.php", ("nickname", reader.Nickname), ("punti", "1"))).Body);
            }
            foreach (var player in players)
                player.Dispose();
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }
}

public sealed class CrashTestsOnSqlite(SqliteStorage storage) : CrashTests(storage), IClassFixture<SqliteStorage>;

public sealed class CrashTestsOnPostgres(PostgresStorage storage) : CrashTests(storage), IClassFixture<PostgresStorage>;
