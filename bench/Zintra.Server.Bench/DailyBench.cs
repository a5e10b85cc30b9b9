using System.Diagnostics;
using System.Globalization;
using System.Net;
using Npgsql;
using Zintra.Bench;
using Zintra.Contract;
using Zintra.Server.Daily;
using Zintra.Server.Rooms;
using Zintra.Server.Storage;

namespace Zintra.Server.Bench;

internal sealed record DailyResult(
    int Players, string Storage, int Instances, int Seconds, double Pause, TimeSpan SetupTime, TimeSpan PlayTime,
    double[] GuessMs, int Cracked, int Unfinished, int Failed, int Wrong, double ServerCpuCores, TimeSpan ServerCpuTime,
    double PeakMemoryMiB, TimeSpan ClientCpuTime, string LoadAtEnd);

/// <summary>
/// Every player plays today's code at once. The players and their sessions are seeded before the server starts;
/// each opens its daily state, and then all of them guess as fast as the replies come, each from its own marks
/// (never knowing the code), until it cracks the code or the window ends. Half play the 4-digit code, half the
/// 5-digit one. Measured: the time of each /TentativoGiornaliero.php, request sent to reply read. With a pause,
/// each player thinks before every guess for a random time of that mean (0 to twice it), as people do.
/// </summary>
internal static class DailyBench
{
    public static async Task<DailyResult> RunAsync(int count, int seconds, double pause, bool postgres, int seed)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zintra-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var database = postgres ? await PostgresDatabase.CreateAsync() : null;
        var servers = new List<ServerProcess>();
        try
        {
            var setup = Stopwatch.StartNew();
            List<SeededPlayer> seeded;
            if (database is null)
            {
                seeded = await Seeding.SeedAsync(folder, count, "y");
            }
            else
            {
                var connection = database.ServerEnvironment["ConnectionStrings__Game"];
                await using var store = new PostgresGameStore(NpgsqlDataSource.Create(connection), new RoomSignals());
                seeded = await Seeding.SeedAsync(store, count, "y");
            }
            // Two instances on PostgreSQL share the key as operators are told to: through the setting.
            var environment = database is null ? null : new Dictionary<string, string>(database.ServerEnvironment)
            {
                ["Daily__Key"] = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)),
            };
            for (var i = 0; i < (database is null ? 1 : 2); i++)
                servers.Add(await ServerProcess.StartAsync(folder, 20, environment));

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
            var players = seeded.Select((p, i) => new Player(p, clients[i % clients.Count], i % 2 == 0 ? 4 : 5, random.Next())).ToList();
            var counters = new Counters();
            // Packed once for every player: choosing a guess is the client's work, not the server's.
            var all = DailyReplies.Lengths.ToDictionary(l => l, l => Enumerable.Range(0, DailyCodes.Count(l))
                .Select(i => DailyCodes.Unrank(i, l)).Select(c => (Text: c, Packed: CodeMarks.Pack(c))).ToArray());

            // The daily screen opens for everyone; then everyone plays at once.
            await Task.WhenAll(players.Select(p => p.OpenAsync(counters)));
            var setupTime = setup.Elapsed;
            Console.Error.WriteLine($"{count} players seeded, their daily state read after {setupTime.TotalSeconds:F1} s; window of {seconds} s");

            using var window = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            var cpuStart = servers.Aggregate(TimeSpan.Zero, (sum, s) => sum + s.CpuTime);
            var clientStart = Rounds.OwnCpu();
            var play = Stopwatch.StartNew();
            await Task.WhenAll(players.Select(p => Task.Run(() => p.PlayAsync(all[p.Length], pause, counters, window.Token))));
            var playTime = play.Elapsed;
            var cpu = servers.Aggregate(TimeSpan.Zero, (sum, s) => sum + s.CpuTime) - cpuStart;
            var clientCpu = Rounds.OwnCpu() - clientStart;

            // Every cracked game is on its leaderboard, and nothing else is.
            var day = players[0].Day;
            foreach (var length in DailyReplies.Lengths)
            {
                var board = await players[0].PostAsync("/ClassificaGiornaliera.php",
                    $"nickname={players[0].Nickname}&giorno={day}&cifre={length}", CancellationToken.None);
                var listed = board?.Split('\n')[0];
                counters.CheckThat(listed == players.Count(p => p.Length == length && p.CrackedIn > 0).ToString(CultureInfo.InvariantCulture));
            }

            foreach (var client in clients)
                client.Dispose();
            return new DailyResult(count, database is null ? "SQLite" : "PostgreSQL", servers.Count, seconds, pause, setupTime, playTime,
                counters.GuessMs.Order().ToArray(), players.Count(p => p.CrackedIn > 0), players.Count(p => p.CrackedIn == 0),
                counters.Failed, counters.Wrong, cpu.TotalSeconds / playTime.TotalSeconds, cpu,
                servers.Sum(s => s.Memory.Peak), clientCpu, Rounds.LoadAverage());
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

    private sealed class Counters
    {
        public readonly List<double> GuessMs = new(16_384);
        public int Failed;
        public int Wrong;

        public void CheckThat(bool right)
        {
            if (!right)
                Interlocked.Increment(ref Wrong);
        }

        public void Took(double ms)
        {
            lock (GuessMs)
                GuessMs.Add(ms);
        }
    }

    private sealed class Player(SeededPlayer seeded, HttpClient http, int length, int seed)
    {
        public string Nickname => seeded.Nickname;
        public int Length => length;
        public string Day { get; private set; } = "";
        public int CrackedIn { get; private set; }

        public async Task OpenAsync(Counters counters)
        {
            var state = await PostAsync("/Giornaliera.php", "nickname=" + Nickname, CancellationToken.None);
            if (state is null)
            {
                Interlocked.Increment(ref counters.Failed);
                return;
            }
            Day = state.Split('\n')[0];
            counters.CheckThat(state == $"{Day}\n4 new 0\n5 new 0\n");
        }

        /// <summary>Guesses a code its marks still allow, until one cracks it.</summary>
        public async Task PlayAsync((string Text, PackedCode Packed)[] codes, double pause, Counters counters, CancellationToken window)
        {
            var random = new Random(seed);
            var candidates = codes;
            for (var move = 1; !window.IsCancellationRequested; move++)
            {
                var (guess, packedGuess) = candidates[random.Next(candidates.Length)];
                string? reply;
                long sent;
                try
                {
                    if (pause > 0)
                        await Task.Delay(TimeSpan.FromSeconds(2 * pause * random.NextDouble()), window);
                    sent = Stopwatch.GetTimestamp();
                    reply = await PostAsync("/TentativoGiornaliero.php",
                        $"nickname={Nickname}&giorno={Day}&cifre={length}&mossa={move}&tentativo={guess}", window);
                }
                catch (OperationCanceledException) when (window.IsCancellationRequested)
                {
                    return;
                }
                if (reply is null)
                {
                    Interlocked.Increment(ref counters.Failed);
                    return;
                }
                counters.Took(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                var parts = reply.Split(' ');
                if (parts[0] != move.ToString(CultureInfo.InvariantCulture))
                {
                    counters.CheckThat(false);
                    return;
                }
                if (parts.Length == 3)
                {
                    // The cracking move, and only it, tells the code: the guess just made.
                    counters.CheckThat(parts[1] == CodeMarks.Cracked(length) && parts[2] == guess);
                    CrackedIn = move;
                    return;
                }
                // Counted, not written out: with 1,000 players filtering thousands of codes at once, the client's
                // CPU would be the bench's bottleneck and delay the replies it reads.
                var marks = (parts[1].Count(m => m == CodeMarks.InPlace), parts[1].Count(m => m == CodeMarks.Elsewhere));
                candidates = candidates.Where(c => CodeMarks.Count(packedGuess, c.Packed) == marks).ToArray();
                if (candidates.Length == 0)
                {
                    counters.CheckThat(false);
                    return;
                }
            }
        }

        public Task<string?> PostAsync(string path, string form, CancellationToken ct) => seeded.ReplyAsync(http, path, form, ct);
    }
}
