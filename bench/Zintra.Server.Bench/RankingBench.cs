using Zintra.Bench;
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using Zintra.Server.Rooms;
using Zintra.Server.Storage;

namespace Zintra.Server.Bench;

internal sealed record RankingResult(string Storage, int Players, long DistinctTotals, TimeSpan Seeding, TimeSpan Migration,
    List<Measured> Rounds, string MigrationLoad = "");

/// <summary>
/// /Ranking.php beside /Punti.php with many players. The players are written in bulk into a schema as the server
/// before the ranking counts left it (one transaction on SQLite, COPY on PostgreSQL), and the server's own migration
/// then builds their nickname keys and star counts, as it would for an operator's database.
/// </summary>
internal static class RankingBench
{
    /// <summary>Bodies wrk walks round, of players drawn at random.</summary>
    private const int Bodies = 10_000;

    /// <param name="server">The Zintra.Server.dll of another build, to time its migration on the same data; null: this build's.</param>
    public static async Task<RankingResult> RunAsync(int players, bool postgres, bool spread, int seconds, int connections, int rounds,
        string? server = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zintra-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var database = postgres ? await PostgresDatabase.CreateAsync() : null;
        try
        {
            var random = new Random(players);
            // Spread: any 32-bit total, so nearly every player has a total of its own; otherwise 0 to 5,000.
            var totals = Enumerable.Range(0, players).Select(_ => spread ? random.Next(int.MinValue, int.MaxValue) : random.Next(0, 5001)).ToArray();
            var seeding = Stopwatch.StartNew();
            if (database is null)
                await SeedSqliteAsync(Path.Combine(folder, "game-server.db"), totals);
            else
                await SeedPostgresAsync(database.ConnectionString, totals);
            seeding.Stop();

            // The server migrates the older schema itself as it starts: timed from its start to its first answer.
            var migrationLoad = Rounds.LoadAverage().Split(' ')[0];
            var migration = Stopwatch.StartNew();
            await using var process = await ServerProcess.StartAsync(folder, 20, database?.ServerEnvironment, serverAssembly: server);
            migration.Stop();
            Console.Error.WriteLine($"{players} players seeded in {seeding.Elapsed.TotalSeconds:F1} s; the server answered " +
                $"{migration.Elapsed.TotalSeconds:F1} s after its start, the migration included");
            var wrk = Throughput.FindWrk();
            var sample = Enumerable.Range(0, Bodies).Select(_ => Name(random.Next(players))).ToArray();
            var measured = await Throughput.AlternateAsync(process, wrk,
                [("/Punti.php", "/Punti.php", i => "nickname=" + sample[i % Bodies]), ("/Ranking.php", "/Ranking.php", i => "nickname=" + sample[i % Bodies])],
                rounds, seconds, connections, Bodies);
            return new RankingResult(postgres ? "PostgreSQL" : "SQLite", players, totals.Distinct().LongCount(), seeding.Elapsed,
                migration.Elapsed, measured, migrationLoad);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
            if (database is not null)
                await database.DropAsync();
        }
    }

    private static string Name(int i) => $"r{i:D7}";

    /// <summary>The first schema version, the one before nickname keys and star counts.</summary>
    private static async Task CreateOlderSchemaAsync(IGameStore store)
    {
        await using (store)
            await store.InitializeAsync(default);
    }

    private static async Task SeedSqliteAsync(string file, int[] totals)
    {
        await CreateOlderSchemaAsync(new SqliteGameStore(SqliteGameStore.ConnectionStringFor(file), new RoomSignals()) { LastVersion = 1 });
        await using var connection = new SqliteConnection(SqliteGameStore.ConnectionStringFor(file));
        await connection.OpenAsync();
        await using var transaction = connection.BeginTransaction();
        await using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO players (nickname, password_hash, stars, created_at) VALUES ($n, 'x', $s, 0)";
        var name = insert.Parameters.Add("$n", SqliteType.Text);
        var stars = insert.Parameters.Add("$s", SqliteType.Integer);
        insert.Prepare();
        for (var i = 0; i < totals.Length; i++)
        {
            name.Value = Name(i);
            stars.Value = totals[i];
            insert.ExecuteNonQuery();
        }
        await transaction.CommitAsync();
    }

    private static async Task SeedPostgresAsync(string connectionString, int[] totals)
    {
        await CreateOlderSchemaAsync(new PostgresGameStore(NpgsqlDataSource.Create(connectionString), new RoomSignals()) { LastVersion = 1 });
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using (var copy = await connection.BeginBinaryImportAsync(
                         "COPY players (nickname, password_hash, stars, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 0; i < totals.Length; i++)
            {
                await copy.StartRowAsync();
                await copy.WriteAsync(Name(i), NpgsqlDbType.Text);
                await copy.WriteAsync("x", NpgsqlDbType.Text);
                await copy.WriteAsync((long)totals[i], NpgsqlDbType.Bigint);
                await copy.WriteAsync(0L, NpgsqlDbType.Bigint);
            }
            await copy.CompleteAsync();
        }
        await using var analyze = new NpgsqlCommand("ANALYZE players", connection);
        await analyze.ExecuteNonQueryAsync();
    }
}
