using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Zintra.Server.Storage;
using Zintra.Server.Tests.Support;

namespace Zintra.Server.Tests;

/// <summary>
/// Several instances share one PostgreSQL server, whose default limit is 100 connections: each instance must keep
/// its pool well under that unless the operator says otherwise, and a busy pool makes requests wait, not fail.
/// </summary>
public sealed class PostgresPoolTests(PostgresStorage storage) : IClassFixture<PostgresStorage>
{
    [SkippableTheory]
    [InlineData("", PostgresGameStore.DefaultPoolSize)]
    [InlineData(";Maximum Pool Size=100", 100)]
    [InlineData(";maxpoolsize=7", 7)]
    public async Task AnInstanceOpensAtMostItsPoolOfConnections(string given, int expected)
    {
        storage.Require();
        var server = await storage.StartServerAsync(new Dictionary<string, string?>
        {
            ["ConnectionStrings:Game"] = storage.ConnectionString + given,
        });
        var store = server.Services.GetRequiredService<PostgresGameStore>();
        Assert.Equal(expected, new NpgsqlConnectionStringBuilder(store.DataSource.ConnectionString).MaxPoolSize);
    }

    [SkippableFact]
    public async Task ABurstWiderThanThePoolWaitsForConnections()
    {
        storage.Require();
        var server = await storage.StartServerAsync(new Dictionary<string, string?>
        {
            ["ConnectionStrings:Game"] = storage.ConnectionString + ";Maximum Pool Size=3",
        });
        using var client = storage.Client(server);
        // Listings are read from the database every time (the leaderboard would come from its cache).
        var replies = await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => client.ListAsync(4)));
        Assert.All(replies, r => Assert.Equal(200, r.Status));
    }
}
