using System.Diagnostics;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;
using Zintra.Server.Tests.Support;

namespace Zintra.Server.Tests;

/// <summary>
/// Backups taken while players sign up and change their totals, restored to a server that must answer with every
/// account and total acknowledged before the backup, and with ranks that agree with the totals.
/// </summary>
public sealed class BackupTests
{
    private sealed record Player(string Nickname, string Password, List<int> Totals);

    /// <summary>
    /// Players signed up and given totals by a level each, then more of both until stopped; every acknowledged total is
    /// kept. Totals change only through play: a level's stake and reward.
    /// </summary>
    private static async Task<(List<Player> Before, Task Load, CancellationTokenSource Stop)> StartLoadAsync(Uri server)
    {
        var before = new List<Player>();
        for (var i = 0; i < 12; i++)
        {
            using var client = await StorageFixture.NewPlayerAsync(server);
            var level = new LevelPlayer(client, 1);
            Assert.Equal(200, (await level.OpenAsync()).Status);
            await level.PlayToTheEndAsync();
            before.Add(new Player(client.Nickname, client.Password, [0, level.Total]));
        }
        var stop = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var load = Task.WhenAll(Enumerable.Range(0, 4).Select(async worker =>
        {
            var random = new Random(worker);
            while (!stop.IsCancellationRequested)
            {
                var player = before[random.Next(before.Count)];
                using var client = new GameClient(server, player.Nickname, player.Password);
                if ((await client.PostAsync("/Login.php", ("nickname", player.Nickname), ("password", player.Password))).Status != 200)
                    continue;
                var level = new LevelPlayer(client, random.Next(1, 5));
                if ((await level.OpenAsync()).Status == 200)
                {
                    lock (player.Totals)
                        player.Totals.Add(level.Total);
                    // The totals the reward could make, before its answer is seen.
                    for (var move = 1; move <= level.Row.MoveLimit; move++)
                        lock (player.Totals)
                            player.Totals.Add(level.Total + level.Stake + level.Row.Reward(move));
                    try { await level.PlayToTheEndAsync(); }
                    catch (InvalidOperationException) { }
                }
                using var newcomer = await StorageFixture.NewPlayerAsync(server);
            }
        }));
        return (before, load, stop);
    }

    /// <summary>Every player of before logs in with its password and has one of its totals; ranks agree with totals.</summary>
    private static async Task CheckRestoredAsync(Uri server, List<Player> before)
    {
        using var anonymous = new GameClient(server);
        var totals = new Dictionary<string, int>();
        foreach (var player in before)
        {
            using var client = new GameClient(server, player.Nickname, player.Password);
            Assert.Equal(new Reply(200, "Success"), await client.PostAsync("/Login.php", ("nickname", player.Nickname), ("password", player.Password)));
            var total = int.Parse((await anonymous.PostAsync("/Punti.php", ("nickname", player.Nickname))).Body);
            Assert.Contains(total, player.Totals);
            totals[player.Nickname] = total;
        }
        var board = (await anonymous.PostAsync("/Leaderboard.php")).Body.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(' ')).ToDictionary(p => p[1], p => (Rank: int.Parse(p[0]), Stars: int.Parse(p[2])));
        foreach (var (nickname, total) in totals)
        {
            var ranking = (await anonymous.PostAsync("/Ranking.php", ("nickname", nickname))).Body;
            var above = board.Values.Count(b => b.Stars > total);
            if (board.Count < 100)
                Assert.Equal($"#{above + 1} of {board.Count}", ranking);
        }
    }

    [Fact]
    public async Task ASqliteBackupTakenUnderLoadRestoresEveryAcknowledgedAccountAndTotal()
    {
        var root = Directory.CreateTempSubdirectory("zintra-backup-").FullName;
        try
        {
            var live = Path.Combine(root, "live");
            var settings = new Dictionary<string, string?> { ["Data:Folder"] = live, ["Daily:Key"] = StorageFixture.TestDailyKey, ["RateLimit:AccountPermitsPerMinute"] = "100000" };
            List<Player> before;
            var backup = Path.Combine(root, "backup.db");
            await using (var server = await ServerProcess.StartAsync(settings))
            {
                var (players, load, stop) = await StartLoadAsync(server.BaseAddress);
                before = players;
                await Task.Delay(1000);
                var (status, output, errors) = await ServerProcess.RunAsync(["backup", backup], new() { ["Data__Folder"] = live });
                Assert.True(status == 0, errors);
                Assert.StartsWith($"Backed up {Path.Combine(live, "game-server.db")} to {backup}: schema version ", output);
                await Task.Delay(500);
                stop.Cancel();
                await load;
            }
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(backup));
            Assert.Equal(1, (await ServerProcess.RunAsync(["backup", backup], new() { ["Data__Folder"] = live })).Status);

            // Restored over the live database: the one it replaces is kept beside it.
            var restored = await ServerProcess.RunAsync(["restore", backup], new() { ["Data__Folder"] = live });
            Assert.True(restored.Status == 0, restored.Errors);
            Assert.Contains("; the database it replaced is ", restored.Output);
            Assert.Single(Directory.GetFiles(live, "game-server.db.replaced-*").Where(f => f.EndsWith('Z')));
            await using (var server = await ServerProcess.StartAsync(settings))
                await CheckRestoredAsync(server.BaseAddress, before);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(root, recursive: true);
        }
    }

    [SkippableFact]
    public async Task APostgresDumpTakenUnderLoadRestoresAsServerMdSays()
    {
        var admin = Environment.GetEnvironmentVariable(PostgresStorage.Variable);
        Skip.If(string.IsNullOrWhiteSpace(admin), $"{PostgresStorage.Variable} is not set");
        var pgDump = Tool("pg_dump");
        var pgRestore = Tool("pg_restore");
        Skip.If(pgDump is null || pgRestore is null, "pg_dump and pg_restore are not installed");
        var names = new[] { "zintra_test_" + Guid.NewGuid().ToString("N")[..12], "zintra_test_" + Guid.NewGuid().ToString("N")[..12] };
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            foreach (var name in names)
                await c.ExecuteAsync($"CREATE DATABASE {name}");
        }
        var root = Directory.CreateTempSubdirectory("zintra-backup-").FullName;
        try
        {
            var live = new NpgsqlConnectionStringBuilder(admin) { Database = names[0] };
            var copy = new NpgsqlConnectionStringBuilder(admin) { Database = names[1] };
            var settings = (NpgsqlConnectionStringBuilder c) => new Dictionary<string, string?>
            {
                ["Storage:Provider"] = "Postgres", ["ConnectionStrings:Game"] = c.ToString(), ["Data:Folder"] = root,
                ["Daily:Key"] = StorageFixture.TestDailyKey, ["RateLimit:AccountPermitsPerMinute"] = "100000",
            };
            var dump = Path.Combine(root, "zintra.dump");
            List<Player> before;
            await using (var server = await ServerProcess.StartAsync(settings(live)))
            {
                var (players, load, stop) = await StartLoadAsync(server.BaseAddress);
                before = players;
                await Task.Delay(1000);
                // As server.md says: one consistent snapshot in the custom format, taken while the server writes.
                Run(pgDump!, live, "--format=custom", $"--file={dump}", $"--dbname={live.Database}");
                stop.Cancel();
                await load;
            }
            Run(pgRestore!, copy, "--no-owner", $"--dbname={copy.Database}", dump);
            await using (var server = await ServerProcess.StartAsync(settings(copy)))
                await CheckRestoredAsync(server.BaseAddress, before);
        }
        finally
        {
            NpgsqlConnection.ClearAllPools();
            Directory.Delete(root, recursive: true);
            await using var c = new NpgsqlConnection(admin);
            await c.OpenAsync();
            foreach (var name in names)
                await PostgresStorage.DropDatabaseAsync(c, name);
        }
    }

    private static string? Tool(string name) =>
        new[] { "/usr/bin" }.Concat(Directory.Exists("/usr/lib/postgresql") ? Directory.GetDirectories("/usr/lib/postgresql").Order().Reverse().Select(d => Path.Combine(d, "bin")) : [])
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private static void Run(string tool, NpgsqlConnectionStringBuilder c, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { $"--host={c.Host}", $"--port={c.Port}", $"--username={c.Username}" }.Concat(args))
            start.ArgumentList.Add(a);
        // The password in the environment, as server.md tells operators, never on the command line.
        start.Environment["PGPASSWORD"] = c.Password ?? "";
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), $"{tool} did not end");
        Assert.True(p.ExitCode == 0, $"{Path.GetFileName(tool)}: {errors.Result}");
    }
}
