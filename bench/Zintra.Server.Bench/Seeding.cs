using System.Buffers.Text;
using System.Security.Cryptography;
using Zintra.Server.Accounts;
using Zintra.Server.Rooms;
using Zintra.Server.Storage;

namespace Zintra.Server.Bench;

internal sealed record SeededPlayer(string Nickname, string Cookie);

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
            await store.SetStarsAsync(nickname, Random.Shared.Next(0, 5000), default);
            var token = RandomNumberGenerator.GetBytes(32);
            await store.CreateSessionAsync(SessionService.Hash(token), nickname, now, now + 86_400_000, default);
            players.Add(new SeededPlayer(nickname, $"{SessionService.CookieName}={Base64Url.EncodeToString(token)}"));
        }
        return players;
    }
}
