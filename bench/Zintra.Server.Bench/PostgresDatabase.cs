using Npgsql;

namespace Zintra.Server.Bench;

/// <summary>
/// A database of its own on the PostgreSQL server named by ZINTRA_BENCH_POSTGRES (or ZINTRA_TEST_POSTGRES): an
/// Npgsql connection string of a role that may create databases. The servers get it through their environment.
/// </summary>
internal sealed class PostgresDatabase(string admin, string name)
{
    public string ConnectionString { get; } = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();

    public IReadOnlyDictionary<string, string> ServerEnvironment => new Dictionary<string, string>
    {
        ["Storage__Provider"] = "Postgres",
        ["ConnectionStrings__Game"] = ConnectionString,
    };

    public static async Task<PostgresDatabase> CreateAsync()
    {
        var admin = Environment.GetEnvironmentVariable("ZINTRA_BENCH_POSTGRES");
        if (string.IsNullOrWhiteSpace(admin))
            admin = Environment.GetEnvironmentVariable("ZINTRA_TEST_POSTGRES");
        if (string.IsNullOrWhiteSpace(admin))
            throw new InvalidOperationException("--postgres needs ZINTRA_BENCH_POSTGRES or ZINTRA_TEST_POSTGRES (an Npgsql connection string).");
        var name = "zintra_bench_" + Guid.NewGuid().ToString("N")[..12];
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        // The name is made here of hex digits; nothing from outside goes into the statement.
        await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
        await command.ExecuteNonQueryAsync();
        return new PostgresDatabase(admin, name);
    }

    public async Task DropAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        await command.ExecuteNonQueryAsync();
    }
}
