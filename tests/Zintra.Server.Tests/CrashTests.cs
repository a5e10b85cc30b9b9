using Dapper;
using Dapper;
using Zintra.Server.Tests.Support;

namespace Zintra.Server.Tests;

public abstract class CrashTests(StorageFixture storage)
{
    /// <summary>
    /// Players play signed-in levels at once while the server is killed: after the restart every answered move and every
    /// answered change of a total is there, and each total is still the sum of its ledger.
    /// </summary>
    [SkippableFact]
    public async Task EveryAnsweredMoveAndStarChangeSurvivesAKillOfTheServerAndTotalsStayTheirLedgersSum()
    {
        storage.Require();
        var folder = Path.Combine(Path.GetTempPath(), "zintra-crash-" + Guid.NewGuid().ToString("N"));
        var settings = storage.ProcessSettings(folder);
        try
        {
            var players = new List<GameClient>();
            var count = 8;
            // As answered: the total and the moves played, and what the request in flight at the kill would make them.
            var total = new int[count];
            var moves = new int[count];
            var inFlight = new (int Total, int Moves)[count];
            await using (var server = await ServerProcess.StartAsync(settings))
            {
                for (var i = 0; i < count; i++)
                    players.Add(await StorageFixture.NewPlayerAsync(server.BaseAddress));

                using var killed = new CancellationTokenSource();
                var play = players.Select((player, i) => Task.Run(async () =>
                {
                    var level = new LevelPlayer(player, 1);
                    try
                    {
                        while (!killed.IsCancellationRequested)
                        {
                            inFlight[i] = (total[i] - level.Row.Stake(total[i]), moves[i]);
                            var opened = await level.OpenAsync();
                            Assert.Equal(200, opened.Status);
                            total[i] = level.Total;
                            while (!level.Over)
                            {
                                // Cracked by this move, it pays the stake back and the reward.
                                inFlight[i] = (total[i] + level.Stake + level.Row.Reward(level.Moves + 1), moves[i] + 1);
                                var (reply, answer) = await level.GuessAsync();
                                Assert.NotNull(answer);
                                moves[i]++;
                                total[i] = level.Total;
                            }
                        }
                    }
                    catch (HttpRequestException)
                    {
                    }
                })).ToList();

                var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
                while (moves.Sum() < 400 && DateTime.UtcNow < deadline)
                    await Task.Delay(20);
                server.Kill();
                killed.Cancel();
                await Task.WhenAll(play);
            }
            Assert.All(moves, m => Assert.True(m > 10, "too few moves before the kill"));

            await using var restarted = await ServerProcess.StartAsync(settings);
            await using (var connection = await StorageFixture.OpenAsync(settings))
            {
                Assert.Empty(await StorageFixture.LedgerMismatchesAsync(connection));
                for (var i = 0; i < players.Count; i++)
                {
                    var stored = await connection.ExecuteScalarAsync<int>(
                        "SELECT COUNT(*) FROM level_moves m JOIN level_games g ON g.id = m.game WHERE g.player = @player",
                        new { player = players[i].Nickname });
                    // The move in flight at the kill may or may not have been written; every answered one was.
                    Assert.True(stored == moves[i] || stored == inFlight[i].Moves, $"{stored} moves stored, {moves[i]} answered");
                }
            }
            for (var i = 0; i < players.Count; i++)
            {
                using var reader = players[i].On(restarted.BaseAddress);
                var stored = int.Parse((await reader.PostAsync("/Punti.php", ("nickname", reader.Nickname))).Body);
                Assert.True(stored == total[i] || stored == inFlight[i].Total, $"total {stored}, {total[i]} answered, {inFlight[i].Total} in flight");
                // The session survived too, and the game goes on where it was.
                Assert.Equal(new Reply(200, "OK"), await reader.PostAsync("/AggiornaPunti.php", ("nickname", reader.Nickname), ("punti", stored.ToString())));
                Assert.Equal(200, (await new LevelPlayer(reader, 1).OpenAsync()).Status);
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

    [SkippableFact]
    public async Task AResultAndItsTwoRatingsAreNeverApartAcrossAKill()
    {
        storage.Require();
        var folder = Path.Combine(Path.GetTempPath(), "zintra-crash-" + Guid.NewGuid().ToString("N"));
        var settings = storage.ProcessSettings(folder);
        var players = new List<GameClient>();
        var won = new System.Collections.Concurrent.ConcurrentBag<string>();
        try
        {
            await using (var server = await ServerProcess.StartAsync(settings))
            {
                for (var i = 0; i < 12; i++)
                    players.Add(await StorageFixture.NewPlayerAsync(server.BaseAddress));

                // Pairs duel again and again: a private room, a wrong guess of the one who will lose, then the
                // other's cracking guess (the code read from the database, as an operator could).
                using var killed = new CancellationTokenSource();
                var pairs = Enumerable.Range(0, players.Count / 2).Select(p => Task.Run(async () =>
                {
                    var (first, second) = (players[2 * p], players[2 * p + 1]);
                    for (var duel = 0; !killed.IsCancellationRequested; duel++)
                    {
                        var (winner, loser) = duel % 2 == 0 ? (first, second) : (second, first);
                        var room = $"k{p}x{duel}{Names.Random(6)}";
                        try
                        {
                            Assert.Equal("OK", (await winner.RegisterAsync(room, 4, "crea")).Body);
                            Assert.Equal("OK", (await loser.RegisterAsync(room, 4, "entra")).Body);
                            var code = await CodeOfAsync(settings, room);
                            await loser.GuessAsync(room, 1, RoomRequests.WrongGuess(code));
                            var reply = await winner.GuessAsync(room, 1, code);
                            Assert.Equal($"1 OOOO {code} won", reply.Body);
                            won.Add(room);
                        }
                        catch (HttpRequestException)
                        {
                            return;
                        }
                    }
                })).ToList();

                var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
                while (won.Count < 60 && DateTime.UtcNow < deadline)
                    await Task.Delay(20);
                server.Kill();
                killed.Cancel();
                await Task.WhenAll(pairs);
            }
            Assert.True(won.Count > 12, $"only {won.Count} duels before the kill");

            await using var restarted = await ServerProcess.StartAsync(settings);
            // The database may hold other tests' rows: only these players'.
            var names = players.Select(p => p.Nickname).ToHashSet();
            await using var db = await StorageFixture.OpenAsync(settings);
            var matches = (await db.QueryAsync<(long Id, string Room, string Creator, string Opponent, string? Winner, long? CreatorChange, long? OpponentChange)>(
                "SELECT id, room, creator, opponent, winner, creator_change, opponent_change FROM matches")).Where(m => names.Contains(m.Creator)).ToList();
            var history = (await db.QueryAsync<(long MatchId, string Player, double Rating)>(
                "SELECT match_id, player, rating FROM rating_history ORDER BY id")).Where(h => names.Contains(h.Player)).ToList();

            // Every result answered before the kill is there, decided.
            var decided = matches.Where(m => m.Winner is not null).ToList();
            Assert.All(won, room => Assert.Contains(decided, m => m.Room == room));
            // Each decided duel has both players' ratings, kept on the match and in the history; no rating without its result.
            foreach (var m in decided)
            {
                var rated = history.Where(h => h.MatchId == m.Id).Select(h => h.Player).Order(StringComparer.Ordinal);
                Assert.Equal(new[] { m.Creator, m.Opponent }.Order(StringComparer.Ordinal), rated);
                Assert.True(m.CreatorChange is not null && m.OpponentChange is not null, $"room {m.Room} decided without its changes");
            }
            Assert.All(history, h => Assert.Contains(decided, m => m.Id == h.MatchId));
            Assert.DoesNotContain(matches, m => m.Winner is null && (m.CreatorChange is not null || m.OpponentChange is not null));
            // And each player's rating is the one its last rated duel left.
            var ratings = (await db.QueryAsync<(string Nickname, double Rating, long Duels)>(
                "SELECT nickname, rating, rated_duels FROM players")).Where(p => names.Contains(p.Nickname)).ToList();
            foreach (var (nickname, rating, duels) in ratings)
            {
                var mine = history.Where(h => h.Player == nickname).ToList();
                Assert.Equal(mine.Count, duels);
                Assert.Equal(mine.Count == 0 ? 1500 : mine[^1].Rating, rating);
            }
        }
        finally
        {
            foreach (var player in players)
                player.Dispose();
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<string> CodeOfAsync(IReadOnlyDictionary<string, string?> settings, string room)
    {
        await using var db = await StorageFixture.OpenAsync(settings);
        return await db.ExecuteScalarAsync<string>("SELECT code FROM matches WHERE room = @room AND freed = 0", new { room }) ?? "";
    }
}

public sealed class CrashTestsOnSqlite(SqliteStorage storage) : CrashTests(storage), IClassFixture<SqliteStorage>;

public sealed class CrashTestsOnPostgres(PostgresStorage storage) : CrashTests(storage), IClassFixture<PostgresStorage>;
