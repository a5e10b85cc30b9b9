using System.Diagnostics;
using System.Text;

namespace Zintra.Server.Bench;

internal sealed record LongPollResult(
    int Waiting, int Matched, int Seconds, double HoldSeconds, string Storage, int Instances, bool Http2, double StartSpreadMs,
    double RequestsPerWaitingPlayerPerMinute, double SteadyRequestsPerMinute, double ServerCpuCores, TimeSpan ServerCpuTime,
    double PeakMemoryMiB, double MemoryAtStartMiB, double[] LatencyFromSendMs, double[] LatencyFromAckMs, int Errors);

/// <summary>
/// Players wait in rooms of their own, each sending /CheckAvversario.php again as soon as it is answered; every
/// poller starts at the same moment, so their holds end together, as after a restart or a network blip. During the
/// window some of them get an opponent, whose registration is timed to the waiting player's answer. With
/// PostgreSQL, two instances share the database, half the waiting players on each, and every opponent registers
/// on the other instance than the one holding the waiting player's poll.
/// </summary>
internal static class LongPollBench
{
    /// <param name="http2">The polls over cleartext HTTP/2, up to 100 to a connection, instead of a connection each: on a
    /// machine that limits a process to fewer open files than there are players.</param>
    public static async Task<LongPollResult> RunAsync(int waiting, int matched, int seconds, double hold, bool postgres, bool http2)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zintra-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var database = postgres ? await PostgresDatabase.CreateAsync() : null;
        var servers = new List<ServerProcess>();
        var clients = new List<HttpClient>();
        // The opponents are other players, on connections of their own: none waits behind a burst of polls.
        var joinerClients = new List<HttpClient>();
        try
        {
            var players = database is null
                ? await Seeding.SeedAsync(folder, waiting + matched, "w")
                : await Seeding.SeedPostgresAsync(database.ConnectionString, waiting + matched, "w");
            var waiters = players[..waiting];
            var joiners = players[waiting..];
            for (var i = 0; i < (database is null ? 1 : 2); i++)
            {
                servers.Add(await ServerProcess.StartAsync(folder, hold, database?.ServerEnvironment, http2));
                HttpClient Client() => new(new SocketsHttpHandler
                {
                    UseCookies = false,
                    MaxConnectionsPerServer = int.MaxValue,
                    PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5),
                    EnableMultipleHttp2Connections = true,
                })
                {
                    BaseAddress = servers[i].BaseAddress,
                    Timeout = TimeSpan.FromSeconds(hold * 3 + 30),
                    DefaultRequestVersion = http2 ? System.Net.HttpVersion.Version20 : System.Net.HttpVersion.Version11,
                    DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact,
                };
                clients.Add(Client());
                joinerClients.Add(Client());
            }
            var rooms = waiters.Select((_, i) => $"9{i:D19}").ToArray();
            var errors = 0;

            async Task<string> PostAsync(int server, SeededPlayer player, string path, string body, CancellationToken ct = default,
                bool joiner = false)
            {
                var client = (joiner ? joinerClients : clients)[server];
                using var request = player.Post(path, body);
                request.Version = client.DefaultRequestVersion;
                request.VersionPolicy = HttpVersionPolicy.RequestVersionExact;
                using var response = await client.SendAsync(request, ct);
                var text = await response.Content.ReadAsStringAsync(ct);
                if (!response.IsSuccessStatusCode)
                {
                    Interlocked.Increment(ref errors);
                    throw new InvalidOperationException($"{path}: {(int)response.StatusCode} {text}");
                }
                return text;
            }

            int ServerOf(int waiter) => waiter % servers.Count;

            await Parallel.ForEachAsync(waiters.Index(), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (w, _) =>
                await PostAsync(ServerOf(w.Index), w.Item, "/Partita.php", $"room={rooms[w.Index]}&utente={w.Item.Nickname}&punteggio=0&level=4"));
            Console.Error.WriteLine($"{waiting} rooms registered on {servers.Count} instance(s); polling for {seconds} s");

            using var stop = new CancellationTokenSource();
            var answeredAt = new long[waiting];
            var pollsInWindow = new int[waiting];
            var firstSentAt = new long[waiting];
            var lastSentAt = new long[waiting];
            var cpuStart = servers.Aggregate(TimeSpan.Zero, (sum, s) => sum + s.CpuTime);
            var memoryStart = servers.Max(s => s.Memory.Now);
            var peak = memoryStart;

            // Every poller starts at the same moment: they wait on one gate, opened at once.
            var startLine = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var window = new Stopwatch();
            var windowEnd = TimeSpan.FromSeconds(seconds);
            var pollers = waiters.Select((player, i) => Task.Run(async () =>
            {
                var body = $"room={rooms[i]}&utente={player.Nickname}&level=4";
                await startLine.Task;
                firstSentAt[i] = Stopwatch.GetTimestamp();
                while (!stop.IsCancellationRequested)
                {
                    if (window.Elapsed < windowEnd)
                    {
                        pollsInWindow[i]++;
                        lastSentAt[i] = Stopwatch.GetTimestamp();
                    }
                    string reply;
                    try
                    {
                        reply = await PostAsync(ServerOf(i), player, "/CheckAvversario.php", body, stop.Token);
                    }
                    catch (OperationCanceledException) when (stop.IsCancellationRequested)
                    {
                        return;
                    }
                    catch (Exception e) when (e is HttpRequestException or InvalidOperationException)
                    {
                        await Task.Delay(500);
                        continue;
                    }
                    if (reply != "0")
                    {
                        answeredAt[i] = Stopwatch.GetTimestamp();
                        return;
                    }
                }
            })).ToArray();
            await Task.Delay(500);
            window.Start();
            startLine.SetResult();

            // The opponents arrive spread over the window, away from its edges, on the other instance.
            var sentAt = new long[matched];
            var ackedAt = new long[matched];
            var joins = joiners.Select((player, j) => Task.Run(async () =>
            {
                var at = TimeSpan.FromSeconds(5 + (seconds - 10) * (j + 0.5) / matched);
                var wait = at - window.Elapsed;
                if (wait > TimeSpan.Zero)
                    await Task.Delay(wait);
                sentAt[j] = Stopwatch.GetTimestamp();
                await PostAsync((ServerOf(j) + 1) % servers.Count, player, "/Partita.php",
                    $"room={rooms[j]}&utente={player.Nickname}&punteggio=0&level=4", joiner: true);
                ackedAt[j] = Stopwatch.GetTimestamp();
            })).ToArray();

            while (window.Elapsed < windowEnd)
            {
                await Task.Delay(500);
                peak = Math.Max(peak, servers.Max(s => s.Memory.Now));
            }
            var cpu = servers.Aggregate(TimeSpan.Zero, (sum, s) => sum + s.CpuTime) - cpuStart;
            var elapsed = window.Elapsed;
            await Task.WhenAll(joins);
            await stop.CancelAsync();
            await Task.WhenAll(pollers);

            var unmatched = Enumerable.Range(matched, waiting - matched).ToArray();
            var perMinute = unmatched.Sum(i => pollsInWindow[i]) / (double)unmatched.Length / elapsed.TotalMinutes;
            // The same without the window's edges: polls after the first, over the time from the first to the last.
            var steady = unmatched.Sum(i => pollsInWindow[i] - 1)
                / unmatched.Sum(i => Stopwatch.GetElapsedTime(firstSentAt[i], lastSentAt[i]).TotalMinutes);
            double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;
            var spread = Ms(firstSentAt.Min(), firstSentAt.Max());
            return new LongPollResult(waiting, matched, seconds, hold, database is null ? "SQLite" : "PostgreSQL", servers.Count, http2, spread,
                perMinute, steady, cpu.TotalSeconds / elapsed.TotalSeconds, cpu, Math.Max(peak, servers.Max(s => s.Memory.Peak)), memoryStart,
                Enumerable.Range(0, matched).Select(j => answeredAt[j] == 0 ? double.PositiveInfinity : Ms(sentAt[j], answeredAt[j])).Order().ToArray(),
                Enumerable.Range(0, matched).Select(j => answeredAt[j] == 0 ? double.PositiveInfinity : Ms(ackedAt[j], answeredAt[j])).Order().ToArray(),
                errors);
        }
        finally
        {
            foreach (var client in clients.Concat(joinerClients))
                client.Dispose();
            foreach (var server in servers)
                await server.DisposeAsync();
            if (database is not null)
                await database.DropAsync();
            Directory.Delete(folder, recursive: true);
        }
    }
}
