using System.Buffers.Text;
using System.Security.Cryptography;
using Dapper;
using Npgsql;
using Zintra.Server.Accounts;
using Zintra.Server.Rooms;
using Zintra.Server.Storage;

namespace Zintra.Server.Bench;

internal sealed record SeededPlayer(string Nickname, string Cookie)
{
    /// <summary>A form of this player's, posted as the game posts one: the body form-encoded already, the session's cookie.</summary>
    public HttpRequestMessage Post(string path, string body)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/'))
        {
            Content = new StringContent(body, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"),
        };
        request.Headers.Add("Cookie", Cookie);
        return request;
    }

    /// <summary>The reply body, or null (said on standard error) on a refusal or no reply.</summary>
    public async Task<string?> ReplyAsync(HttpClient http, string path, string form, CancellationToken ct)
    {
        using var request = Post(path, form);
        try
        {
            using var response = await http.SendAsync(request, ct);
            var body = await response.Content.ReadAsStringAsync(ct);
            if (response.StatusCode == System.Net.HttpStatusCode.OK)
                return body;
            Console.Error.WriteLine($"{Nickname} {path}: {(int)response.StatusCode} {body}");
        }
        catch (HttpRequestException e)
        {
            Console.Error.WriteLine($"{Nickname} {path}: {e.Message}");
        }
        return null;
    }
}

/// <summary>
/// Players written straight into a fresh SQLite file before the server starts: one password hash shared by all
/// (hashing thousands at full cost would only time the hasher) and a session each, as a login would leave it.
/// </summary>
internal static class Seeding
{
    public static async Task<List<SeededPlayer>> SeedAsync(string folder, int count, string prefix)
    {
        Directory.CreateDirectory(folder);
        await using var store = new SqliteGameStore(SqliteGameStore.ConnectionStringFor(Path.Combine(folder, "game-server.db")), new RoomSignals());
        return await SeedAsync(store, count, prefix);
    }

    /// <summary>The same into any store (PostgreSQL, say); the schema is made first.</summary>
    public static async Task<List<SeededPlayer>> SeedAsync(IGameStore store, int count, string prefix)
    {
        await store.InitializeAsync(default);
        var hash = AccountService.Hasher.HashPassword(new PlayerAccount(), "bench-password");
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var players = new List<SeededPlayer>(count);
        for (var i = 0; i < count; i++)
        {
            var nickname = $"{prefix}{i:D5}";
            await store.TryCreatePlayerAsync(nickname, hash, now, default);
            var stars = Random.Shared.Next(0, 5000);
            await ((IStarStore)store).UpdatePlayerStarsAsync(nickname,
                async w => (object)await w.ChangeStarsAsync(stars, LedgerReason.OpeningBalance, null, now), default);
            var token = RandomNumberGenerator.GetBytes(32);
            await store.CreateSessionAsync(SessionService.Hash(token), nickname, now, now + 86_400_000, default);
            players.Add(new SeededPlayer(nickname, $"{SessionService.CookieName}={Base64Url.EncodeToString(token)}"));
        }
        return players;
    }

    /// <summary>The same players in a PostgreSQL database, written in two statements.</summary>
    public static async Task<List<SeededPlayer>> SeedPostgresAsync(string connectionString, int count, string prefix)
    {
        var store = new PostgresGameStore(NpgsqlDataSource.Create(PostgresGameStore.ConnectionSettings(connectionString)), new RoomSignals());
        try
        {
            await store.InitializeAsync(default);
            var hash = AccountService.Hasher.HashPassword(new PlayerAccount(), "bench-password");
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            var names = Enumerable.Range(0, count).Select(i => $"{prefix}{i:D5}").ToArray();
            var tokens = names.Select(_ => RandomNumberGenerator.GetBytes(32)).ToArray();
            await using var connection = await store.DataSource.OpenConnectionAsync();
            // As sign-ups leave them: each name with its key, every player counted at 0 stars.
            await connection.ExecuteAsync(
                "INSERT INTO players (nickname, nickname_key, password_hash, stars, created_at) " +
                "SELECT n, k, @hash, 0, @now FROM unnest(@names, @keys) AS t(n, k)",
                new { hash, now, names, keys = names.Select(Nickname.Key).ToArray() });
            foreach (var fill in StarCounts.FillSql())
                await connection.ExecuteAsync(fill);
            await connection.ExecuteAsync(
                "INSERT INTO sessions (token_hash, nickname, created_at, expires_at) SELECT h, n, @now, @until FROM unnest(@hashes, @names) AS t(h, n)",
                new { now, until = now + 86_400_000, hashes = tokens.Select(SessionService.Hash).ToArray(), names });
            return names.Select((n, i) => new SeededPlayer(n, $"{SessionService.CookieName}={Base64Url.EncodeToString(tokens[i])}")).ToList();
        }
        finally
        {
            await store.DisposeAsync();
        }
    }
}
