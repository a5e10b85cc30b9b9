/*
 * Runs two measurements of the game server and hands back sorted timings for a caller to report.
 * MatchmakingAsync seeds players, sets their ratings, starts the server processes and seats the
 * waiters; poller and searcher tasks then meet through the answeredAt array, where a poller stamps
 * the moment its wait ends and a searcher reads the stamp. UpdateCostAsync starts no server:
 * UpdateRoundAsync calls a store directly, inside this process, with a new one for each round.
 * Both work in a temporary folder, plus a database created for the run with PostgreSQL, and remove
 * them in finally blocks.
 */
using System.Diagnostics;
using System.Text;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;
using Zintra.Bench;
using Zintra.Server.Rooms;
using Zintra.Server.Storage;

namespace Zintra.Server.Bench;

/// <summary>
/// The four arrays are sorted ascending, each by itself, so equal indexes need not belong to the
/// same search. A waiter that never answered stands as positive infinity in both wake arrays.
/// ServerCpuTime is summed over the instances, and ServerCpuCores is that sum divided by the time
/// elapsed.
/// </summary>
internal sealed record MatchmakingResult(
    int Waiting, int Searchers, int Seconds, double HoldSeconds, string Storage, int Instances, string LoadBefore, string LoadAfter,
    double[] ListingMs, double[] WakeFromSendMs, double[] WakeFromAckMs, double[] RatingDistance, int Retries, int Errors,
    TimeSpan ServerCpuTime, double ServerCpuCores, TimeSpan ClientCpuTime);

/// <summary>One round: whole transactions without and with the rating, and the part of each that the rating changes
/// (the match's write alone, or the rating and the match's write together).</summary>
internal sealed record RatingUpdateRound(string Storage, int Round, string Load, double[] PlainMs, double[] RatedMs, double[] PlainStepMs,
    double[] StepMs);

/// <summary>
/// Matchmaking between equals at scale, and what rating a result costs. The first: players of spread ratings wait
/// in pool rooms of their own, holding /CheckAvversario.php as the game does; searchers of spread ratings list the
/// pool as the game does (naming themselves, so the listing comes nearest their rating first) and sit in the first
/// room listed. Timed: each listing, and from a searcher's /Partita.php to the waiting player's answer. The second:
/// result transactions on the real stores, in turn without and with the rating update of both players, the
/// update's own time taken inside the transaction.
/// </summary>
internal static class RatingBench
{
    private const double LowestRating = 1000, HighestRating = 2400;

    /// <summary>
    /// The searchers' schedule leaves five seconds free at each end of the window, so seconds has
    /// to be above 10 for them to spread out. The seed fixes the ratings, so equal arguments give
    /// equal ratings.
    /// </summary>
    public static async Task<MatchmakingResult> MatchmakingAsync(int waiting, int searchers, int seconds, double hold, bool postgres, int seed)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zintra-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var database = postgres ? await PostgresDatabase.CreateAsync() : null;
        var servers = new List<ServerProcess>();
        var clients = new List<HttpClient>();
        var searcherClients = new List<HttpClient>();
        try
        {
            // One call seeds both groups, since the ratings, the lookups and the slices below all
            // go by position in this one list.
            var players = database is null
                ? await Seeding.SeedAsync(folder, waiting + searchers, "r")
                : await Seeding.SeedPostgresAsync(database.ConnectionString, waiting + searchers, "r");
            // Settled ratings spread evenly over the range, in an order of their own.
            var random = new Random(seed);
            // NextDouble stays below 1, so a draw of 0.5 gives 1000 + 0.5 * 1400 = 1700 and 2400
            // itself is not reached.
            var ratings = players.Select(_ => LowestRating + random.NextDouble() * (HighestRating - LowestRating)).ToArray();
            await SetRatingsAsync(folder, database, players.Select(p => p.Nickname).ToArray(), ratings);
            var waiters = players[..waiting];
            var seekers = players[waiting..];
            // Ratings are rounded to whole points here, so the distances reported are whole
            // numbers, while the database gets the unrounded values.
            var ratingOf = players.Select((p, i) => (p.Nickname, Rating: (int)Math.Round(ratings[i]))).ToDictionary(x => x.Nickname, x => x.Rating);

            // SQLite runs with one server process, PostgreSQL with two on the same database.
            for (var i = 0; i < (database is null ? 1 : 2); i++)
            {
                servers.Add(await ServerProcess.StartAsync(folder, hold, database?.ServerEnvironment));
                // Every call builds its own handler and so its own connection pool, which keeps
                // the searchers' requests off the connections the held polls occupy. Cookies are
                // off because many players share one client.
                HttpClient Client() => new(new SocketsHttpHandler
                {
                    UseCookies = false,
                    MaxConnectionsPerServer = int.MaxValue,
                    PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5),
                })
                {
                    // A held poll must not hit the client's timeout: with a hold of 20 seconds the
                    // client waits up to 90.
                    BaseAddress = servers[i].BaseAddress,
                    Timeout = TimeSpan.FromSeconds(hold * 3 + 30),
                };
                clients.Add(Client());
                searcherClients.Add(Client());
            }
            // The names are a 9 and the index padded to 19 digits, so waiter 12 gets
            // 90000000000000000012. The fixed form keeps them unique, and roomOf leads from a
            // listed name back to the waiter's index.
            var rooms = waiters.Select((_, i) => $"9{i:D19}").ToArray();
            var roomOf = rooms.Select((r, i) => (r, i)).ToDictionary(x => x.r, x => x.i);
            var errors = 0;

            // Status 409 is returned to the caller as a normal outcome, a room already taken. Any
            // other unsuccessful status is counted and thrown. The count is interlocked because
            // pollers and searchers post at the same time.
            async Task<(int Status, string Body)> PostAsync(int server, SeededPlayer player, string path, string body,
                CancellationToken ct = default, bool searcher = false)
            {
                var client = (searcher ? searcherClients : clients)[server];
                using var request = player.Post(path, body);
                using var response = await client.SendAsync(request, ct);
                var text = await response.Content.ReadAsStringAsync(ct);
                if (!response.IsSuccessStatusCode && (int)response.StatusCode != 409)
                {
                    Interlocked.Increment(ref errors);
                    throw new InvalidOperationException($"{path}: {(int)response.StatusCode} {text}");
                }
                return ((int)response.StatusCode, text);
            }

            // With two servers, waiter 3 belongs to server 1. A searcher's server comes from its
            // own index instead, so a pair may meet on one instance or across both.
            int ServerOf(int waiter) => waiter % servers.Count;

            // All rooms exist before the first poll or search starts, so creating them is not in
            // the timings. At most 64 requests run at once.
            await Parallel.ForEachAsync(waiters.Index(), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (w, _) =>
                await PostAsync(ServerOf(w.Index), w.Item, "/Partita.php", $"room={rooms[w.Index]}&utente={w.Item.Nickname}&punteggio=0&level=4"));
            Console.Error.WriteLine($"{waiting} pool rooms of spread ratings on {servers.Count} instance(s); {searchers} searchers over {seconds} s");

            using var stop = new CancellationTokenSource();
            // Zero means not answered yet. Each slot is written once, by its own poller, and read
            // by the searcher that took the room.
            var answeredAt = new long[waiting];
            // One task per waiter asks again as soon as a held request comes back with "0", and
            // ends at the first other reply or when stop is cancelled.
            var pollers = waiters.Select((player, i) => Task.Run(async () =>
            {
                var body = $"room={rooms[i]}&utente={player.Nickname}&level=4";
                while (!stop.IsCancellationRequested)
                {
                    string reply;
                    try
                    {
                        reply = (await PostAsync(ServerOf(i), player, "/CheckAvversario.php", body, stop.Token)).Body;
                    }
                    catch (OperationCanceledException) when (stop.IsCancellationRequested)
                    {
                        // Cancelling stop is the normal end for a waiter nobody joined, so it is
                        // not treated as an error.
                        return;
                    }
                    catch (Exception e) when (e is HttpRequestException or InvalidOperationException)
                    {
                        // A failed poll is tried again after a pause, so a server in trouble is
                        // not flooded; a wake-up in that time is stamped late.
                        await Task.Delay(500);
                        continue;
                    }
                    if (reply != "0")
                    {
                        // Stamped here, in the poller, so the searcher's own waiting loop adds
                        // nothing to the measured time.
                        answeredAt[i] = Stopwatch.GetTimestamp();
                        return;
                    }
                }
            })).ToArray();

            // Load and CPU are read after the rooms are made, so the servers' start-up and the
            // seating stay out of the CPU figures.
            var loadBefore = Rounds.LoadAverage();
            var cpuStart = servers.Aggregate(TimeSpan.Zero, (sum, s) => sum + s.CpuTime);
            var clientCpuStart = Rounds.OwnCpu();
            var window = Stopwatch.StartNew();
            var listing = new List<double>();
            var fromSend = new List<double>();
            var fromAck = new List<double>();
            var distance = new List<double>();
            var retries = 0;
            var results = new object();
            var searches = seekers.Select((player, j) => Task.Run(async () =>
            {
                // Searchers start evenly between second 5 and five seconds before the end. With 60
                // seconds and 100 searchers the first starts at 5.25 s and the last at 54.75 s.
                var at = TimeSpan.FromSeconds(5 + (seconds - 10) * (j + 0.5) / searchers);
                var wait = at - window.Elapsed;
                if (wait > TimeSpan.Zero)
                    await Task.Delay(wait);
                // Searchers on the other instance than the room's, with PostgreSQL: the wake-up crosses the database.
                var server = (j + 1) % servers.Count;
                // Only a 409 leads to another attempt. A searcher refused five times leaves no
                // sample, but adds five to retries.
                for (var attempt = 0; attempt < 5; attempt++)
                {
                    var listed = Stopwatch.GetTimestamp();
                    // PostAsync reads the whole body before returning, so the listing time
                    // includes the transfer.
                    var (_, body) = await PostAsync(server, player, "/activeRooms.php", $"level=4&utente={player.Nickname}", searcher: true);
                    var listMs = Stopwatch.GetElapsedTime(listed).TotalMilliseconds;
                    var first = body.Split(' ')[0];
                    // If the first entry is not a room of this run, as with an empty listing, the
                    // search ends without a sample.
                    if (!roomOf.TryGetValue(first, out var waiter))
                        break;
                    var sent = Stopwatch.GetTimestamp();
                    var (status, _) = await PostAsync(server, player, "/Partita.php", $"room={first}&utente={player.Nickname}&punteggio=0&level=4",
                        searcher: true);
                    // The waiter may be answered before the searcher has its own response, so the
                    // time from here can come out negative.
                    var acked = Stopwatch.GetTimestamp();
                    if (status == 409)
                    {
                        // Another searcher sat down first: look again, as the game does.
                        Interlocked.Increment(ref retries);
                        continue;
                    }
                    // Waits for the poller's stamp, for twice the hold at most. Past that the
                    // wake-up counts as missed.
                    while (answeredAt[waiter] == 0 && Stopwatch.GetElapsedTime(acked) < TimeSpan.FromSeconds(hold * 2))
                        await Task.Delay(1);
                    // The searchers share the four lists. Adding to them under one lock keeps them
                    // intact and of equal length.
                    lock (results)
                    {
                        listing.Add(listMs);
                        // Infinity rather than a dropped sample: missed wake-ups sort last and
                        // show in the highest percentiles.
                        fromSend.Add(answeredAt[waiter] == 0 ? double.PositiveInfinity : Stopwatch.GetElapsedTime(sent, answeredAt[waiter]).TotalMilliseconds);
                        fromAck.Add(answeredAt[waiter] == 0 ? double.PositiveInfinity : Stopwatch.GetElapsedTime(acked, answeredAt[waiter]).TotalMilliseconds);
                        distance.Add(Math.Abs(ratingOf[player.Nickname] - ratingOf[waiters[waiter].Nickname]));
                    }
                    break;
                }
            })).ToArray();

            // The window runs its full length even when the searches finish early, so the CPU
            // figures cover the waiting polls too.
            while (window.Elapsed < TimeSpan.FromSeconds(seconds))
                await Task.Delay(500);
            // An exception in any searcher surfaces here and ends the run without a result.
            await Task.WhenAll(searches);
            var cpu = servers.Aggregate(TimeSpan.Zero, (sum, s) => sum + s.CpuTime) - cpuStart;
            var clientCpu = Rounds.OwnCpu() - clientCpuStart;
            // The loop above can overshoot, so the cores use the measured time: 90 s of CPU over
            // 60 s is 1.5 cores.
            var elapsed = window.Elapsed;
            var loadAfter = Rounds.LoadAverage();
            // Cancelled only after the CPU and load readings, so ending the held polls does not
            // count in them.
            await stop.CancelAsync();
            await Task.WhenAll(pollers);
            return new MatchmakingResult(waiting, searchers, seconds, hold, database is null ? "SQLite" : "PostgreSQL", servers.Count,
                loadBefore, loadAfter, [.. listing.Order()], [.. fromSend.Order()], [.. fromAck.Order()], [.. distance.Order()], retries, errors,
                cpu, cpu.TotalSeconds / elapsed.TotalSeconds, clientCpu);
        }
        finally
        {
            foreach (var client in clients.Concat(searcherClients))
                client.Dispose();
            // The servers stop before the database is dropped and the folder deleted, since they
            // work on both.
            foreach (var server in servers)
                await server.DisposeAsync();
            if (database is not null)
                await database.DropAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Every player settled (deviation 80, ten duels) at the rating given, written before the server starts.</summary>
    private static async Task SetRatingsAsync(string folder, PostgresDatabase? database, string[] names, double[] ratings)
    {
        if (database is not null)
        {
            await using var pg = new NpgsqlConnection(database.ConnectionString);
            await pg.OpenAsync();
            // unnest pairs the two arrays by position, so names and ratings must have the same
            // order and length. One statement updates all players.
            await pg.ExecuteAsync(
                "UPDATE players SET rating = t.r, rating_deviation = 80, rated_duels = 10 FROM unnest(@names, @ratings) AS t(n, r) " +
                "WHERE players.nickname = t.n", new { names, ratings });
            return;
        }
        // Without pooling, disposing the connection closes the file, so no handle is left when the
        // server starts or the folder is deleted.
        await using var sqlite = new SqliteConnection($"Data Source={Path.Combine(folder, "game-server.db")};Pooling=false");
        await sqlite.OpenAsync();
        // One transaction for all rows spares a commit for each player.
        await using var tx = await sqlite.BeginTransactionAsync();
        for (var i = 0; i < names.Length; i++)
            await sqlite.ExecuteAsync("UPDATE players SET rating = @r, rating_deviation = 80, rated_duels = 10 WHERE nickname = @n",
                new { r = ratings[i], n = names[i] }, tx);
        await tx.CommitAsync();
    }

    /// <summary>
    /// Result transactions on a fresh store of each kind, as the duel's decision makes them: the match read and
    /// written under its room's lock, with both players' records of the duel. In turn, one without and one with the rating update of both players; the
    /// update is timed inside the transaction as well as the whole transaction from its begin to its commit.
    /// </summary>
    public static async Task<List<RatingUpdateRound>> UpdateCostAsync(int duels, int rounds, bool postgres)
    {
        var results = new List<RatingUpdateRound>();
        // SQLite is measured in either case and PostgreSQL added on request: three rounds with
        // postgres set give six results.
        foreach (var kind in postgres ? new[] { false, true } : [false])
            for (var round = 1; round <= rounds; round++)
                results.Add(await UpdateRoundAsync(duels, round, kind));
        return results;
    }

    private static async Task<RatingUpdateRound> UpdateRoundAsync(int duels, int round, bool postgres)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zintra-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var database = postgres ? await PostgresDatabase.CreateAsync() : null;
        IGameStore store = database is null
            ? new SqliteGameStore(SqliteGameStore.ConnectionStringFor(Path.Combine(folder, "game-server.db")), new RoomSignals())
            : new PostgresGameStore(NpgsqlDataSource.Create(PostgresGameStore.ConnectionSettings(database.ConnectionString)), new RoomSignals());
        try
        {
            await store.InitializeAsync(default);
            // The round is the seed, so both stores get the same pairs in the same round.
            var random = new Random(round);
            var players = Enumerable.Range(0, 200).Select(i => $"u{i:D4}").ToArray();
            foreach (var p in players)
                await store.TryCreatePlayerAsync(p, "x", 0, default);
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            var rooms = new List<(string Room, string Winner, string Loser)>();
            // Twice the number of duels, because half run plain and half rated: 500 duels make
            // 1,000 rooms.
            for (var i = 0; i < 2 * duels; i++)
            {
                var a = players[random.Next(players.Length)];
                // Drawn from the 199 players left without a, so nobody plays against themselves.
                var b = players.Where(p => p != a).ElementAt(random.Next(players.Length - 1));
                var room = $"bench{round}x{i}";
                // The matches are inserted with both players seated before any timing, so the
                // timed transactions only decide them.
                await store.UpdateRoomAsync(room, async tx =>
                {
                    await tx.InsertAsync(new MatchRecord
                    {
                        Room = room, Level = 4, Code = "1234", Creator = a, Opponent = b, CreatedAt = now, SeenUntil = now, JoinedAt = now,
                    });
                    return true;
                }, default);
                rooms.Add((room, a, b));
            }

            var load = Rounds.LoadAverage();
            var plain = new List<double>();
            var rated = new List<double>();
            var step = new List<double>();
            var plainStep = new List<double>();
            for (var i = 0; i < rooms.Count; i++)
            {
                var (room, winner, loser) = rooms[i];
                // Even indexes run plain and odd ones rated, so a drift in load or a growing
                // database affects both series alike.
                var rate = i % 2 == 1;
                var inside = 0.0;
                // Taken outside the store call, so the total includes whatever UpdateRoomAsync
                // does around the callback.
                var begun = Stopwatch.GetTimestamp();
                await store.UpdateRoomAsync(room, async tx =>
                {
                    // As the decision writes it: the match, and each player's record of the duel.
                    var match = (await tx.FindLatestForPlayerAsync(winner))!;
                    match.Winner = winner;
                    match.WinnerMoves = 5;
                    match.FinishedAt = now;
                    // Both players' records carry the same id, made once per duel.
                    var id = Guid.NewGuid().ToString("D");
                    await tx.RecordGameAsync(winner, new PlayedGame(id, 5, 5, "won", 60, now), now);
                    await tx.RecordGameAsync(loser, new PlayedGame(id, 5, 4, "lost", 60, now), now);
                    // Timed: the rating (whose writes go with the match's) and the match's write, or that write alone.
                    var at = Stopwatch.GetTimestamp();
                    // In a plain turn RateDuelAsync is not called at all. In a rated one a null
                    // result leaves the match as it is; otherwise Keep must come before
                    // UpdateAsync, so that the write sees the change.
                    if (rate && await tx.RateDuelAsync(match.Id, winner, loser, now) is { } change)
                        match.Keep(change);
                    await tx.UpdateAsync(match);
                    // Handed out through the captured variable. It leaves out the lookup and the
                    // two game records, which both series do alike.
                    inside = Stopwatch.GetElapsedTime(at).TotalMilliseconds;
                    return true;
                }, default);
                var total = Stopwatch.GetElapsedTime(begun).TotalMilliseconds;
                (rate ? rated : plain).Add(total);
                (rate ? step : plainStep).Add(inside);
            }
            return new RatingUpdateRound(database is null ? "SQLite" : "PostgreSQL", round, load, [.. plain.Order()], [.. rated.Order()],
                [.. plainStep.Order()], [.. step.Order()]);
        }
        finally
        {
            // The store is disposed first, before the database and the folder it uses are removed.
            await store.DisposeAsync();
            if (database is not null)
                await database.DropAsync();
            Directory.Delete(folder, recursive: true);
        }
    }
}
