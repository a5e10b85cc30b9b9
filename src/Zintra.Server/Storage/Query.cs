using System.Data.Common;

namespace Zintra.Server.Storage;

/// <summary>
/// A read statement with its parameter names in order. Providers may keep it prepared: SQLite spends more
/// time compiling a short query than running it.
/// </summary>
internal sealed class Query(string sql, params string[] parameters)
{
    public string Sql { get; } = sql;

    public IReadOnlyList<string> Parameters { get; } = parameters;

    /// <summary>Runs the query on a connection the caller holds (inside a write transaction, say).</summary>
    public async Task<T> RunAsync<T>(DbConnection connection, DbTransaction? transaction, Func<DbDataReader, T> read,
        object?[] args, CancellationToken ct)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = Sql;
        command.Transaction = transaction;
        Bind(command, args);
        await using var reader = await command.ExecuteReaderAsync(ct);
        return read(reader);
    }

    public void Bind(DbCommand command, object?[] args)
    {
        if (args.Length != Parameters.Count)
            throw new ArgumentException($"{Parameters.Count} arguments expected", nameof(args));
        if (command.Parameters.Count == 0)
        {
            foreach (var name in Parameters)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = name;
                command.Parameters.Add(parameter);
            }
        }
        for (var i = 0; i < args.Length; i++)
            command.Parameters[i].Value = args[i] ?? DBNull.Value;
    }
}
