using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Npgsql;
using Zintra.Contract;
using Zintra.Server.Rooms;
using Zintra.Server.Storage;

namespace Zintra.Server.Bench;

internal sealed record LevelResult(
    int Players, string Storage, int Instances, int Seconds, double Pause, double[] GuessMs, double[] OpenMs, int Requests,
    int Games, int Cracked, int Lost, long Commits, int Failed, int Wrong, double ServerCpuCores, TimeSpan ServerCpuTime,
    double ClientCpuCores, string LoadBefore, string LoadAfter);

/// <summary>
/// Signed-in levels played on the server by many players at once, at people's pace: each player comes at a random
/// moment of the first two pauses, opens a level (one of the four at random), guesses every `pause` seconds on average
/// (a random wait of 0 to twice it), each guess a code its marks still allow (never knowing the code), and opens another
/// level once one ends, until the window ends. Measured after a warm-up of 10 s (the servers' first requests, every
/// player's first opening): the time of each /TentativoLivello.php and /ApriLivello.php, request sent to reply read;
/// what a guess costs the server (requests, committed write transactions, read from its own metrics).
/// </summary>
internal static class LevelBench
{
    /// <summary>Seconds played before anything is measured.</summary>
    public const int Warmup = 10;

    public static async Task<LevelResult> RunAsync(int count, int seconds, double pause, bool postgres, int seed)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zintra-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var database = postgres ? await PostgresDatabase.CreateAsync() : null;
        var servers = new List<ServerProcess>();
        try
        {
            List<SeededPlayer> seeded;
            if (database is null)
            {
                seeded = await Seeding.SeedAsync(folder, count, "v");
            }
            else
            {
                var connection = database.ServerEnvironment["ConnectionStrings__Game"];
                await using var store = new PostgresGameStore(NpgsqlDataSource.Create(connection), new RoomSignals());
                seeded = await Seeding.SeedAsync(store, count, "v");
            }
            for (var i = 0; i < (database is null ? 1 : 2); i++)
                servers.Add(await ServerProcess.StartAsync(folder, 20, database?.ServerEnvironment));

            var clients = servers.Select(s => new HttpClient(new SocketsHttpHandler
            {
                UseCookies = false,
                MaxConnectionsPerServer = int.MaxValue,
                PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5),
            })
            {
                BaseAddress = s.BaseAddress,
                Timeout = TimeSpan.FromSeconds(60),
            }).ToList();
            var random = new Random(seed);
            var players = seeded.Select((p, i) => new Player(p, clients[i % clients.Count], random.Next())).ToList();
            var counters = new Counters();
            var codes = Enumerable.Range(2, 4).ToDictionary(n => n, Codes);
            Console.Error.WriteLine($"{count} players seeded; window of {seconds} s, a guess every {pause:0.#} s on average");

            using var window = new CancellationTokenSource(TimeSpan.FromSeconds(Warmup + seconds));
            var playing = Task.WhenAll(players.Select(p => Task.Run(() => p.PlayAsync(codes, pause, counters, window.Token))));
            await Task.Delay(TimeSpan.FromSeconds(Warmup));
            var loadBefore = LoadAverage();
            var commitsBefore = await CommitsAsync(clients);
            var serverCpu = servers.Aggregate(TimeSpan.Zero, (sum, s) => sum + s.CpuTime);
            var clientCpu = Process.GetCurrentProcess().TotalProcessorTime;
            var play = Stopwatch.StartNew();
            counters.Measuring = true;
            await playing;
            var playTime = play.Elapsed;
            var serverCpuTime = servers.Aggregate(TimeSpan.Zero, (sum, s) => sum + s.CpuTime) - serverCpu;
            var clientCpuTime = Process.GetCurrentProcess().TotalProcessorTime - clientCpu;
            var commits = await CommitsAsync(clients) - commitsBefore;
            var loadAfter = LoadAverage();

            foreach (var client in clients)
                client.Dispose();
            return new LevelResult(count, database is null ? "SQLite" : "PostgreSQL", servers.Count, seconds, pause,
                counters.GuessMs.Order().ToArray(), counters.OpenMs.Order().ToArray(), counters.Requests, counters.Games,
                counters.Cracked, counters.Lost, commits, counters.Failed, counters.Wrong,
                serverCpuTime.TotalSeconds / playTime.TotalSeconds, serverCpuTime, clientCpuTime.TotalSeconds / playTime.TotalSeconds,
                loadBefore, loadAfter);
        }
        finally
        {
            foreach (var s in servers)
                await s.DisposeAsync();
            if (database is not null)
                await database.DropAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The machine's load average over 1, 5 and 15 minutes, as the kernel tells it.</summary>
    public static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    /// <summary>Write transactions the servers committed so far, from their own metrics.</summary>
    private static async Task<long> CommitsAsync(IEnumerable<HttpClient> clients)
    {
        long total = 0;
        foreach (var client in clients)
        {
            var text = await client.GetStringAsync("metrics");
            var match = Regex.Match(text, @"(?m)^zintra_storage_transaction_duration_seconds_count\{[^}]*outcome=""committed""[^}]*\} ([0-9.e+]+)");
            if (match.Success)
                total += (long)double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
        }
        return total;
    }

    private static string[] Codes(int length)
    {
        var codes = new List<string> { "" };
        for (var i = 0; i < length; i++)
            codes = [.. codes.SelectMany(c => "123456789".Where(d => !c.Contains(d)).Select(d => c + d))];
        return [.. codes];
    }

    private sealed class Counters
    {
        public readonly List<double> GuessMs = new(65_536);
        public readonly List<double> OpenMs = new(8_192);
        public int Requests;
        public int Games;
        public int Cracked;
        public int Lost;
        public int Failed;
        public int Wrong;
        public volatile bool Measuring;

        public void CheckThat(bool right)
        {
            if (!right)
                Interlocked.Increment(ref Wrong);
        }

        public void Took(List<double> list, double ms)
        {
            if (!Measuring)
                return;
            Interlocked.Increment(ref Requests);
            lock (list)
                list.Add(ms);
        }
    }

    private sealed class Player(SeededPlayer seeded, HttpClient http, int seed)
    {
        public async Task PlayAsync(Dictionary<int, string[]> codes, double pause, Counters counters, CancellationToken window)
        {
            var random = new Random(seed);
            try
            {
                // People do not all come at the same moment.
                await Task.Delay(TimeSpan.FromSeconds(2 * pause * random.NextDouble()), window);
                while (!window.IsCancellationRequested)
                {
                    var level = random.Next(1, 5);
                    var row = LevelTable.Of(level)!;
                    var sent = Stopwatch.GetTimestamp();
                    var body = await PostAsync(Paths.ApriLivello, $"nickname={seeded.Nickname}&level={level}", window);
                    if (body is null || LevelOpenReply.Parse(body) is not { } open)
                    {
                        Interlocked.Increment(ref counters.Failed);
                        return;
                    }
                    counters.Took(counters.OpenMs, Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                    if (counters.Measuring)
                        Interlocked.Increment(ref counters.Games);
                    var candidates = codes[row.Digits];
                    foreach (var move in open.Moves)
                        candidates = [.. candidates.Where(c => CodeMarks.Of(move.Guess, c) == move.Marks)];
                    for (var number = open.Moves.Count + 1; ; number++)
                    {
                        var guess = candidates[random.Next(candidates.Length)];
                        if (pause > 0)
                            await Task.Delay(TimeSpan.FromSeconds(2 * pause * random.NextDouble()), window);
                        sent = Stopwatch.GetTimestamp();
                        body = await PostAsync(Paths.TentativoLivello,
                            $"nickname={seeded.Nickname}&game={open.Game}&mossa={number}&tentativo={guess}", window);
                        if (body is null || LevelGuessReply.Parse(body) is not { } answer || answer.Move != number)
                        {
                            Interlocked.Increment(ref counters.Failed);
                            return;
                        }
                        counters.Took(counters.GuessMs, Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                        if (answer.Cracked)
                        {
                            counters.CheckThat(answer.Code == guess && answer.Reward == row.Reward(number));
                            if (counters.Measuring)
                                Interlocked.Increment(ref counters.Cracked);
                            break;
                        }
                        if (answer.Over)
                        {
                            counters.CheckThat(number == row.MoveLimit && answer.Code != guess);
                            if (counters.Measuring)
                                Interlocked.Increment(ref counters.Lost);
                            break;
                        }
                        candidates = [.. candidates.Where(c => CodeMarks.Of(guess, c) == answer.Marks)];
                        counters.CheckThat(candidates.Length > 0);
                    }
                }
            }
            catch (OperationCanceledException) when (window.IsCancellationRequested)
            {
            }
        }

        private Task<string?> PostAsync(string path, string form, CancellationToken ct) => seeded.ReplyAsync(http, path, form, ct);
    }
}
