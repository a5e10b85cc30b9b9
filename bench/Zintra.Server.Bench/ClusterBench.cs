using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using Npgsql;
using Zintra.Bench;
using Zintra.Contract;

namespace Zintra.Server.Bench;

/// <summary>
/// Load through the balancer: three instances behind HAProxy on one PostgreSQL database (the cluster of
/// <see cref="Cluster"/>), round robin. Waiting players hold /CheckAvversario.php, all starting together so their holds
/// line up, while some of them get an opponent, whose registration is timed to the waiting player's answer; or
/// duels whose players hold /Duello.php and report moves, one of each pair finishing at a random moment, timed to the
/// loser's answer. The database's commits and connections are read from PostgreSQL's own statistics.
/// </summary>
internal static class ClusterBench
{
    public sealed record Figures(string Title, List<(string Measure, string Value)> Rows);

    private sealed class Meter(Cluster cluster)
    {
        private readonly Stopwatch watch = new();
        private (long Commits, long Rows, long Wal) start;
        public double[] StartMiB = [];
        private TimeSpan serverCpu, clientCpu;
        public readonly double[] PeakMiB = new double[cluster.Instances.Count];
        public int PeakConnections;

        public async Task StartAsync()
        {
            StartMiB = cluster.Instances.Select(i => i.MemoryMiB).ToArray();
            start = await CountersAsync();
            serverCpu = ServerCpu();
            clientCpu = Rounds.OwnCpu();
            watch.Start();
        }

        public async Task SampleAsync()
        {
            for (var i = 0; i < cluster.Instances.Count; i++)
                PeakMiB[i] = Math.Max(PeakMiB[i], cluster.Instances[i].MemoryMiB);
            PeakConnections = Math.Max(PeakConnections, await ScalarAsync("SELECT count(*) FROM pg_stat_activity WHERE datname = 'zintra'"));
        }

        /// <summary>Over the window: transactions a second (reads included), rows written a second, WAL bytes a second.</summary>
        public async Task<(double CommitsPerSecond, double RowsPerSecond, double WalPerSecond, double ServerCores, double ClientCores, double Seconds)> StopAsync()
        {
            var seconds = watch.Elapsed.TotalSeconds;
            var end = await CountersAsync();
            return ((end.Commits - start.Commits) / seconds, (end.Rows - start.Rows) / seconds, (end.Wal - start.Wal) / seconds,
                (ServerCpu() - serverCpu).TotalSeconds / seconds, (Rounds.OwnCpu() - clientCpu).TotalSeconds / seconds, seconds);
        }

        private TimeSpan ServerCpu() => cluster.Instances.Aggregate(TimeSpan.Zero, (sum, i) => sum + i.CpuTime);

        private async Task<(long Commits, long Rows, long Wal)> CountersAsync()
        {
            // The statistics are flushed by each backend now and then; the window is long beside that.
            await using var db = new NpgsqlConnection(cluster.ConnectionString);
            await db.OpenAsync();
            await using var read = new NpgsqlCommand(
                "SELECT (SELECT xact_commit FROM pg_stat_database WHERE datname = 'zintra'), " +
                "(SELECT COALESCE(SUM(n_tup_ins + n_tup_upd + n_tup_del), 0)::bigint FROM pg_stat_user_tables), " +
                "pg_wal_lsn_diff(pg_current_wal_lsn(), '0/0')::bigint", db);
            await using var row = await read.ExecuteReaderAsync();
            await row.ReadAsync();
            return (row.GetInt64(0), row.GetInt64(1), row.GetInt64(2));
        }

        private async Task<int> ScalarAsync(string sql)
        {
            await using var db = new NpgsqlConnection(cluster.ConnectionString);
            await db.OpenAsync();
            await using var read = new NpgsqlCommand(sql, db);
            return Convert.ToInt32(await read.ExecuteScalarAsync());
        }
    }

    private static HttpClient Client(Cluster cluster, double hold) => new(new SocketsHttpHandler
    {
        UseCookies = false,
        MaxConnectionsPerServer = int.MaxValue,
        EnableMultipleHttp2Connections = true,
        PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5),
    })
    {
        BaseAddress = cluster.Front,
        Timeout = TimeSpan.FromSeconds(hold * 3 + 30),
        DefaultRequestVersion = HttpVersion.Version20,
        DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact,
    };

    /// <summary>Every reply other than 200 of the run, by path and status (0: no reply).</summary>
    private static readonly ConcurrentDictionary<string, int> Failed = new();

    private static string FailedText() => Failed.IsEmpty ? "0"
        : $"{Failed.Values.Sum()} ({string.Join(", ", Failed.OrderBy(f => f.Key).Select(f => $"{f.Key}: {f.Value}"))})";

    private static async Task<(int Status, string Body)> PostAsync(HttpClient http, SeededPlayer player, string path, string body, CancellationToken ct = default)
    {
        var answer = await SendAsync(http, player, path, body, ct);
        if (answer.Status != 200 && !ct.IsCancellationRequested)
            Failed.AddOrUpdate($"{path} {answer.Status}", 1, (_, n) => n + 1);
        return answer;
    }

    /// <summary>As the game sends: again after an outage (no reply, 5xx), after its pause of 0.25 s doubling to 4 s.</summary>
    private static async Task<(int Status, string Body)> PostRetryingAsync(HttpClient http, SeededPlayer player, string path, string body,
        CancellationToken ct = default)
    {
        for (var pause = 0.25; ; pause = Math.Min(pause * 2, 4))
        {
            var answer = await PostAsync(http, player, path, body, ct);
            if ((answer.Status is not 0 and < 500) || ct.IsCancellationRequested)
                return answer;
            await Task.Delay(TimeSpan.FromSeconds(pause), CancellationToken.None);
        }
    }

    private static async Task<(int Status, string Body)> SendAsync(HttpClient http, SeededPlayer player, string path, string body, CancellationToken ct)
    {
        using var request = player.Post(path, body);
        request.Version = HttpVersion.Version20;
        request.VersionPolicy = HttpVersionPolicy.RequestVersionExact;
        try
        {
            using var response = await http.SendAsync(request, ct);
            return ((int)response.StatusCode, await response.Content.ReadAsStringAsync(ct));
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            return (0, e.Message);
        }
    }

    private static string P(double[] sorted, double p) =>
        sorted.Length == 0 ? "-" : $"{sorted[(int)Math.Min(sorted.Length - 1, sorted.Length * p)]:F0} ms";

    private static string Spread(double[] sorted) => $"{P(sorted, 0.5)} / {P(sorted, 0.95)} / {P(sorted, 0.99)} / {P(sorted, 1)}";

    private static async Task ForEachAsync<T>(IEnumerable<T> items, int parallel, Func<T, int, Task> act)
    {
        using var gate = new SemaphoreSlim(parallel);
        await Task.WhenAll(items.Select(async (item, i) =>
        {
            await gate.WaitAsync();
            try
            {
                await act(item, i);
            }
            finally
            {
                gate.Release();
            }
        }));
    }

    // The tables grew from nothing within a minute, faster than autovacuum looks at them: the window runs with their
    // statistics as a database in service has them, not planned for the empty tables of the start.
    private static async Task AnalyzeAsync(Cluster cluster)
    {
        await using var db = new NpgsqlConnection(cluster.ConnectionString);
        await db.OpenAsync();
        await using var analyze = new NpgsqlCommand("ANALYZE", db) { CommandTimeout = 300 };
        await analyze.ExecuteNonQueryAsync();
    }

    public static async Task<Figures> WaitingAsync(int waiting, int matched, int seconds, double hold)
    {
        await using var cluster = await Cluster.StartAsync(3, ClusterCheck.ServerDll, hold, waiting + 10_000,
            postgresConnections: 400, poolPerInstance: 100, http2: true);
        var load = Rounds.LoadAverage();
        var players = await Seeding.SeedPostgresAsync(cluster.ConnectionString, waiting + matched, "w");
        var (waiters, joiners) = (players[..waiting], players[waiting..]);
        var rooms = waiters.Select((_, i) => $"9{i:D19}").ToArray();
        using var http = Client(cluster, hold);
        using var joinHttp = Client(cluster, hold);
        Failed.Clear();
        var errors = 0;
        var registering = Stopwatch.StartNew();
        await ForEachAsync(waiters, 256, async (p, i) =>
        {
            if ((await PostRetryingAsync(http, p, Paths.Partita, $"room={rooms[i]}&utente={p.Nickname}&punteggio=0&level=4")).Status != 200)
                Interlocked.Increment(ref errors);
        });
        Console.Error.WriteLine($"{waiting} rooms registered through the balancer in {registering.Elapsed.TotalSeconds:F0} s");
        await AnalyzeAsync(cluster);

        using var stop = new CancellationTokenSource();
        var polls = new int[waiting];
        var firstAt = new long[waiting];
        var lastAt = new long[waiting];
        var answeredAt = new long[waiting];
        var window = new Stopwatch();
        var startLine = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var pollers = waiters.Select((p, i) => Task.Run(async () =>
        {
            var body = $"room={rooms[i]}&utente={p.Nickname}&level=4";
            await startLine.Task;
            firstAt[i] = Stopwatch.GetTimestamp();
            while (!stop.IsCancellationRequested)
            {
                if (window.Elapsed.TotalSeconds < seconds)
                {
                    polls[i]++;
                    lastAt[i] = Stopwatch.GetTimestamp();
                }
                var (status, reply) = await PostRetryingAsync(http, p, Paths.CheckAvversario, body, stop.Token);
                if (stop.IsCancellationRequested)
                    return;
                if (status != 200)
                {
                    Interlocked.Increment(ref errors);
                    return;
                }
                if (reply != Words.None)
                {
                    answeredAt[i] = Stopwatch.GetTimestamp();
                    return;
                }
            }
        })).ToArray();
        var meter = new Meter(cluster);
        await Task.Delay(1000);
        await meter.StartAsync();
        window.Start();
        startLine.SetResult();

        var sentAt = new long[matched];
        var ackedAt = new long[matched];
        var joins = joiners.Select((p, j) => Task.Run(async () =>
        {
            var wait = TimeSpan.FromSeconds(5 + (seconds - 10) * (j + 0.5) / matched) - window.Elapsed;
            if (wait > TimeSpan.Zero)
                await Task.Delay(wait);
            sentAt[j] = Stopwatch.GetTimestamp();
            var (status, _) = await PostRetryingAsync(joinHttp, p, Paths.Partita, $"room={rooms[j]}&utente={p.Nickname}&punteggio=0&level=4");
            ackedAt[j] = Stopwatch.GetTimestamp();
            if (status != 200)
                Interlocked.Increment(ref errors);
        })).ToArray();
        while (window.Elapsed.TotalSeconds < seconds)
        {
            await Task.Delay(1000);
            await meter.SampleAsync();
        }
        var (commits, rows, wal, serverCores, clientCores, elapsed) = await meter.StopAsync();
        await Task.WhenAll(joins);
        await stop.CancelAsync();
        await Task.WhenAll(pollers);

        var unmatched = Enumerable.Range(matched, waiting - matched).ToArray();
        var steady = unmatched.Sum(i => polls[i] - 1) / unmatched.Sum(i => Stopwatch.GetElapsedTime(firstAt[i], lastAt[i]).TotalMinutes);
        var perMinute = unmatched.Sum(i => polls[i]) / (double)unmatched.Length / (elapsed / 60);
        double Ms(long from, long to) => to == 0 ? double.PositiveInfinity : Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;
        var fromSend = Enumerable.Range(0, matched).Select(j => Ms(sentAt[j], answeredAt[j])).Order().ToArray();
        var fromAck = Enumerable.Range(0, matched).Select(j => Ms(ackedAt[j], answeredAt[j])).Order().ToArray();
        var perPoll = meter.PeakMiB.Zip(meter.StartMiB, (peak, before) => peak - before).Sum() * 1024 / waiting;
        return new Figures(
            $"Through the balancer: {waiting} players waiting {seconds} s on 3 instances behind HAProxy (round robin), all polls starting together; " +
            $"{matched} of them matched during the window; hold {hold} s; HTTP/2 to the balancer and from it, 100 polls a connection",
            [
                ("load average at the start / the end", $"{load} / {Rounds.LoadAverage()}"),
                ("`/CheckAvversario.php` requests a waiting player a minute: in the window / between a player's first and last", $"{perMinute:F2} / {steady:F2}"),
                ("second registration sent -> waiting player answered: median / p95 / p99 / max", Spread(fromSend)),
                ("second registration acknowledged -> waiting player answered: median / p95 / p99 / max", Spread(fromAck)),
                ("resident memory of each instance, peak", string.Join(", ", meter.PeakMiB.Select(m => $"{m:F0} MiB"))),
                ("resident memory of each instance before the polls (rooms registered)", string.Join(", ", meter.StartMiB.Select(m => $"{m:F0} MiB"))),
                ("memory a held poll (peak less before, all instances, per waiting player)", $"{perPoll:F1} KiB"),
                ("database: transactions a second (reads included) / a waiting player a minute", $"{commits:F0} / {commits * 60 / waiting:F3}"),
                ("database: rows written a second / WAL a second", $"{rows:F0} / {wal / 1024:F0} KiB"),
                ("database: connections at most (all instances)", $"{meter.PeakConnections}"),
                ("instances' CPU / the clients' CPU (cores)", $"{serverCores:F2} / {clientCores:F2}"),
                ("replies other than 200, each sent again after the game's pause / players left without their answer", $"{FailedText()} / {errors}"),
            ]);
    }

    public static async Task<Figures> DuelsAsync(int duels, int seconds, double hold, int seed)
    {
        await using var cluster = await Cluster.StartAsync(3, ClusterCheck.ServerDll, hold, 2 * duels + 10_000,
            postgresConnections: 400, poolPerInstance: 100, http2: true);
        var load = Rounds.LoadAverage();
        var players = await Seeding.SeedPostgresAsync(cluster.ConnectionString, 2 * duels, "d");
        using var http = Client(cluster, hold);
        var random = new Random(seed);
        Failed.Clear();
        var errors = 0;
        var rooms = Enumerable.Range(0, duels).Select(d => $"8{d:D19}").ToArray();
        await ForEachAsync(Enumerable.Range(0, duels), 256, async (d, _) =>
        {
            foreach (var p in new[] { players[2 * d], players[2 * d + 1] })
                if ((await PostRetryingAsync(http, p, Paths.Partita, $"room={rooms[d]}&utente={p.Nickname}&punteggio=0&level=4")).Status != 200)
                    Interlocked.Increment(ref errors);
        });
        Console.Error.WriteLine($"{duels} duels met through the balancer");
        await AnalyzeAsync(cluster);
        // The codes the server drew, read behind its back, so that a chosen player cracks the code at a chosen moment.
        var codes = new Dictionary<string, string>();
        await using (var db = new NpgsqlConnection(cluster.ConnectionString))
        {
            await db.OpenAsync();
            await using var read = new NpgsqlCommand("SELECT room, code FROM matches WHERE freed = 0 AND opponent IS NOT NULL", db);
            await using var found = await read.ExecuteReaderAsync();
            while (await found.ReadAsync())
                codes[found.GetString(0)] = found.GetString(1);
        }

        using var stop = new CancellationTokenSource();
        var winnerOf = Enumerable.Range(0, duels).Select(_ => random.Next(2)).ToArray();
        var finishAt = Enumerable.Range(0, duels).Select(_ => TimeSpan.FromSeconds(5 + (seconds - 10) * random.NextDouble())).ToArray();
        var finished = new bool[duels];
        var moveCount = new int[2 * duels];
        var guessGate = Enumerable.Range(0, 2 * duels).Select(_ => new SemaphoreSlim(1)).ToArray();
        var sentAt = new long[duels];
        var ackedAt = new long[duels];
        var toldAt = new long[duels];
        var leftSeen = 0;
        var requests = 0L;
        var window = new Stopwatch();
        var tasks = new List<Task>();
        for (var d = 0; d < duels; d++)
        {
            var duel = d;
            for (var side = 0; side < 2; side++)
            {
                var me = players[2 * duel + side];
                var other = players[2 * duel + 1 - side];
                var isWinner = side == winnerOf[duel];
                tasks.Add(Task.Run(async () =>
                {
                    string? seen = null;
                    // As the game does, the winner polls until its cracking guess is answered, not only until it sends it.
                    while (!stop.IsCancellationRequested && !(isWinner && Volatile.Read(ref ackedAt[duel]) != 0))
                    {
                        Interlocked.Increment(ref requests);
                        var body = $"room={rooms[duel]}&utente={me.Nickname}" + (seen is null ? "" : "&visto=" + Uri.EscapeDataString(seen));
                        var (status, reply) = await PostRetryingAsync(http, me, Paths.Duello, body, stop.Token);
                        if (stop.IsCancellationRequested)
                            return;
                        if (status != 200)
                        {
                            Interlocked.Increment(ref errors);
                            return;
                        }
                        if (reply.StartsWith(DuelStates.Left, StringComparison.Ordinal))
                            Interlocked.Increment(ref leftSeen);
                        if (!isWinner && reply.StartsWith(DuelStates.Lost, StringComparison.Ordinal))
                        {
                            toldAt[duel] = Stopwatch.GetTimestamp();
                            return;
                        }
                        seen = reply;
                    }
                }));
                // A guess that misses every 3 to 8 s, as people play, scored by the server.
                var moves = new Random(random.Next());
                var seat = 2 * duel + side;
                tasks.Add(Task.Run(async () =>
                {
                    try
                    {
                        while (!Volatile.Read(ref finished[duel]))
                        {
                            await Task.Delay(TimeSpan.FromSeconds(3 + 5 * moves.NextDouble()), stop.Token);
                            await guessGate[seat].WaitAsync(stop.Token);
                            try
                            {
                                if (Volatile.Read(ref finished[duel]))
                                    return;
                                string guess;
                                do
                                    guess = Zintra.Server.Rooms.SecretCode.Draw();
                                while (guess == codes[rooms[duel]]);
                                Interlocked.Increment(ref requests);
                                var (status, _) = await PostRetryingAsync(http, me, Paths.TentativoDuello,
                                    $"room={rooms[duel]}&utente={me.Nickname}&mossa={moveCount[seat] + 1}&tentativo={guess}", stop.Token);
                                if (status == 200)
                                    moveCount[seat]++;
                                else if (!stop.IsCancellationRequested && !Volatile.Read(ref finished[duel]))
                                    Interlocked.Increment(ref errors);
                            }
                            finally
                            {
                                guessGate[seat].Release();
                            }
                        }
                    }
                    catch (OperationCanceledException)
                    {
                    }
                }));
            }
        }
        var meter = new Meter(cluster);
        await Task.Delay(2000);
        await meter.StartAsync();
        window.Start();
        var finishes = Enumerable.Range(0, duels).Select(d => Task.Run(async () =>
        {
            var wait = finishAt[d] - window.Elapsed;
            if (wait > TimeSpan.Zero)
                await Task.Delay(wait);
            var seat = 2 * d + winnerOf[d];
            var winner = players[seat];
            Volatile.Write(ref finished[d], true);
            await guessGate[seat].WaitAsync();
            sentAt[d] = Stopwatch.GetTimestamp();
            var (_, result) = await PostRetryingAsync(http, winner, Paths.TentativoDuello,
                $"room={rooms[d]}&utente={winner.Nickname}&mossa={moveCount[seat] + 1}&tentativo={codes[rooms[d]]}");
            Volatile.Write(ref ackedAt[d], Stopwatch.GetTimestamp());
            if (!result.EndsWith(" " + DuelStates.Won, StringComparison.Ordinal))
                Interlocked.Increment(ref errors);
            await PostAsync(http, winner, Paths.Elimina, $"room={rooms[d]}");
        })).ToArray();
        while (window.Elapsed.TotalSeconds < seconds)
        {
            await Task.Delay(1000);
            await meter.SampleAsync();
        }
        var (commits, rows, wal, serverCores, clientCores, elapsed) = await meter.StopAsync();
        await Task.WhenAll(finishes);
        await Task.WhenAny(Task.WhenAll(tasks), Task.Delay(TimeSpan.FromSeconds(hold + 5)));
        await stop.CancelAsync();
        await Task.WhenAll(tasks);

        double Ms(long from, long to) => to == 0 ? double.PositiveInfinity : Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;
        var fromSend = Enumerable.Range(0, duels).Select(d => Ms(sentAt[d], toldAt[d])).Order().ToArray();
        var fromAck = Enumerable.Range(0, duels).Select(d => Ms(ackedAt[d], toldAt[d])).Order().ToArray();
        return new Figures(
            $"Through the balancer: {duels} duels at once ({2 * duels} players) on 3 instances behind HAProxy; both players hold `/Duello.php` " +
            $"and guess every 3 to 8 s (`/TentativoDuello.php`); one of each pair cracks the code at a random moment of the {seconds} s window; hold {hold} s; HTTP/2 as above",
            [
                ("load average at the start / the end", $"{load} / {Rounds.LoadAverage()}"),
                ("cracking guess sent -> loser told: median / p95 / p99 / max", Spread(fromSend)),
                ("cracking guess answered -> loser told: median / p95 / p99 / max", Spread(fromAck)),
                ("requests a player a minute (held polls and guesses)", $"{requests / (2.0 * duels) / (elapsed / 60):F1}"),
                ("resident memory of each instance, peak", string.Join(", ", meter.PeakMiB.Select(m => $"{m:F0} MiB"))),
                ("database: transactions a second (reads included) / a player a minute", $"{commits:F0} / {commits * 60 / (2 * duels):F2}"),
                ("database: rows written a second / WAL a second", $"{rows:F0} / {wal / 1024:F0} KiB"),
                ("database: connections at most (all instances)", $"{meter.PeakConnections}"),
                ("instances' CPU / the clients' CPU (cores)", $"{serverCores:F2} / {clientCores:F2}"),
                ("players told \"left\"", $"{leftSeen}"),
                ("replies other than 200, each sent again after the game's pause / wrong or missing answers", $"{FailedText()} / {errors}"),
            ]);
    }

    public static void Print(Figures f)
    {
        Console.WriteLine($"## {f.Title}");
        Console.WriteLine();
        Console.WriteLine("| measure | value |");
        Console.WriteLine("|---|---|");
        foreach (var (measure, value) in f.Rows)
            Console.WriteLine($"| {measure} | {value} |");
        Console.WriteLine();
    }
}
