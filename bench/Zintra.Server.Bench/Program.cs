using System.Globalization;
using Zintra.Bench;
using Zintra.Server.Bench;

// Usage: dotnet run -c Release --project bench/Zintra.Server.Bench -- [throughput|longpoll|duels|daily|levels|ranking|all]
//   cluster-waiting [--waiting 50000] [--matched 300] [--seconds 60], cluster-duels [--duels 5000]: through HAProxy, three
//   instances, a PostgreSQL of the run's own (needs haproxy and the postgresql package); cluster-check: the CI's check
//   [--seconds N] [--connections N] [--waiting N] [--matched N] [--hold S]
//   [--duels N] [--finish-within S] [--players N] [--pause S] [--postgres] [--http2] [--seed N]
//   ranking: [--players 1000,100000,1000000] [--totals spread|few] [--postgres | --postgres-only] [--server OTHER-BUILD/Zintra.Server.dll]
//   ratings: [--part both|matchmaking|update] [--waiting 10000] [--searchers 200] [--seconds 60] [--hold 20] [--duels 1000] [--rounds 3]
//     [--postgres] [--seed 1]
//   throughput: [--against OTHER-BUILD/Zintra.Server.dll] (this build and that one in turn)
// --postgres: the long-poll run, the duels or the daily games on two server instances sharing a PostgreSQL database
// named by ZINTRA_BENCH_POSTGRES (or ZINTRA_TEST_POSTGRES), instead of one instance on SQLite; for ranking,
// PostgreSQL as well as SQLite. --http2: the long-poll run's polls over cleartext HTTP/2, many to a connection (for
// more players than a process may open files).
// Loopback only; every phase has a fixed length. Figures go to stdout as Markdown.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

var mode = args.FirstOrDefault(a => !a.StartsWith("--")) ?? "all";
string Option(string name, string fallback)
{
    var i = Array.IndexOf(args, "--" + name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}
string Percentile(double[] sorted, double p) => sorted.Length == 0 ? "-" : $"{sorted[(int)Math.Min(sorted.Length - 1, sorted.Length * p)]:F1} ms";

if (mode == "rate")
{
    // One fixed-rate run against a server already running: --url http://127.0.0.1:PORT/health
    var url = new Uri(Option("url", "http://127.0.0.1:5000/health"));
    var r = await ConstantRate.RunAsync(url, url.AbsolutePath, int.Parse(Option("rate", "5000")), int.Parse(Option("connections", "64")),
        TimeSpan.FromSeconds(double.Parse(Option("seconds", "10"))));
    Console.WriteLine($"{r.AchievedRate:F0}/s, p50 {HealthBench.P(r.LatencyMs, 0.5):F2} ms, p99 {HealthBench.P(r.LatencyMs, 0.99):F2} ms, " +
        $"p99.9 {HealthBench.P(r.LatencyMs, 0.999):F2} ms, max {HealthBench.P(r.LatencyMs, 1):F1} ms, {r.Failed} failed, pacer late at most {r.PacerLateMs:F1} ms, load {Rounds.LoadAverage()}");
    return;
}

if (mode == "burn")
{
    HealthBench.Burn(int.Parse(Option("threads", "1")), int.Parse(Option("seconds", "60")));
    return;
}

if (mode == "cluster-check")
{
    // The CI's check of three instances behind HAProxy: --from and --to name the server executables (or .dll) of the
    // version running and of the next one; by default both are this build's.
    var failedChecks = await ClusterCheck.RunAsync(new ClusterCheck.Options(
        Option("from", ClusterCheck.ServerDll), Option("to", Option("from", ClusterCheck.ServerDll)),
        int.Parse(Option("waiting", "90")), int.Parse(Option("pool", "60")), int.Parse(Option("duels", "60")),
        int.Parse(Option("levels", "30")), int.Parse(Option("daily", "20")), int.Parse(Option("accounts", "12"))));
    Environment.Exit(failedChecks == 0 ? 0 : 1);
}

if (mode is "cluster-waiting" or "cluster-duels")
{
    Console.WriteLine($"Machine: {Environment.ProcessorCount} cores, .NET {Environment.Version}, {DateTime.UtcNow:yyyy-MM-dd}, load average {Rounds.LoadAverage()}");
    Console.WriteLine();
    ClusterBench.Print(mode == "cluster-waiting"
        ? await ClusterBench.WaitingAsync(int.Parse(Option("waiting", "50000")), int.Parse(Option("matched", "300")),
            int.Parse(Option("seconds", "60")), double.Parse(Option("hold", "20")))
        : await ClusterBench.DuelsAsync(int.Parse(Option("duels", "5000")), int.Parse(Option("seconds", "60")),
            double.Parse(Option("hold", "20")), int.Parse(Option("seed", "1"))));
    return;
}

Console.WriteLine($"Machine: {Environment.ProcessorCount} cores, .NET {Environment.Version}, {DateTime.UtcNow:yyyy-MM-dd}, load average {Rounds.LoadAverage()}");
Console.WriteLine();

if (mode is "throughput" or "all")
{
    var seconds = int.Parse(Option("seconds", "10"));
    var connections = int.Parse(Option("connections", "64"));
    var rounds = int.Parse(Option("rounds", "3"));
    var against = Option("against", "");
    var (results, generator) = await Throughput.RunAsync(seconds, connections, rounds, against == "" ? null : Path.GetFullPath(against));
    if (against != "")
    {
        Console.WriteLine($"## Throughput, this build against {against} (SQLite, {Throughput.Players} players; {generator}; {seconds} s per endpoint; " +
            $"{rounds} rounds, the four in turn; load average {Spread.Of(results.Select(r => double.Parse(r.Load.Split(' ')[0]))).Show("F1")})");
        Console.WriteLine();
        Console.WriteLine("Each figure: the median of the rounds (lowest to highest round); the ratio is this build's over the other's, within each round.");
        Console.WriteLine();
        Console.WriteLine("| endpoint | build | requests/s | ratio | p99 ms | server CPU (cores) | client CPU (cores) | load average per round |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var endpoint in new[] { "/health", "/Punti.php" })
            foreach (var build in new[] { "this build", "other build" })
            {
                var mine = results.Where(r => r.Endpoint == $"{endpoint} {build}").ToList();
                var ratio = build == "this build"
                    ? Spread.Of(mine.Select(r => r.Rps / results.Single(o => o.Round == r.Round && o.Endpoint == $"{endpoint} other build").Rps)).Show()
                    : "";
                Console.WriteLine($"| `{endpoint}` | {build} | {Spread.Of(mine.Select(r => r.Rps)).Show("F0")} | {ratio} | {Spread.Of(mine.Select(r => r.P99Ms)).Show()} | " +
                    $"{Spread.Of(mine.Select(r => r.ServerCores)).Show("F1")} | {Spread.Of(mine.Select(r => r.ClientCores)).Show("F1")} | " +
                    $"{string.Join(", ", mine.Select(r => r.Load.Split(' ')[0]))} |");
            }
        Console.WriteLine();
        return;
    }
    Console.WriteLine($"## Throughput (SQLite, {Throughput.Players} players; {generator}; {seconds} s per endpoint; {rounds} rounds, the endpoints in turn; " +
        $"load average {Spread.Of(results.Select(r => double.Parse(r.Load.Split(' ')[0]))).Show("F1")})");
    Console.WriteLine();
    Console.WriteLine("Each figure: the median of the rounds (lowest to highest round); a share is taken against `/health` of the same round.");
    Console.WriteLine();
    Console.WriteLine("| endpoint | requests/s | share of /health | p99 ms | server CPU (cores) | client CPU (cores) |");
    Console.WriteLine("|---|---|---|---|---|---|");
    foreach (var endpoint in results.Select(r => r.Endpoint).Distinct())
    {
        var mine = results.Where(r => r.Endpoint == endpoint).ToList();
        var share = Spread.Of(mine.Select(r => r.Rps / results.Single(h => h.Round == r.Round && h.Endpoint == "/health").Rps));
        Console.WriteLine($"| `{endpoint}` | {Spread.Of(mine.Select(r => r.Rps)).Show("F0")} | {share.Show()} | {Spread.Of(mine.Select(r => r.P99Ms)).Show()} | " +
            $"{Spread.Of(mine.Select(r => r.ServerCores)).Show("F1")} | {Spread.Of(mine.Select(r => r.ClientCores)).Show("F1")} |");
    }
    Console.WriteLine();
}

if (mode is "longpoll" or "all")
{
    var r = await LongPollBench.RunAsync(
        int.Parse(Option("waiting", "2000")), int.Parse(Option("matched", "200")),
        int.Parse(Option("seconds", "60")), double.Parse(Option("hold", "20")), args.Contains("--postgres"), args.Contains("--http2"));
    var where = r.Instances == 1 ? $"{r.Storage}, one instance" : $"{r.Storage}, {r.Instances} instances, half the players on each, every opponent on the other";
    var transport = r.Http2 ? "HTTP/2, up to 100 polls a connection" : "HTTP/1.1, a connection each";
    Console.WriteLine($"## Long-polling ({r.Waiting} players waiting {r.Seconds} s, all starting together; {where}; {transport}; hold {r.HoldSeconds} s; {r.Matched} of them matched during the window)");
    Console.WriteLine();
    Console.WriteLine("| measure | value |");
    Console.WriteLine("|---|---|");
    Console.WriteLine($"| first polls sent within | {r.StartSpreadMs:F0} ms |");
    Console.WriteLine($"| `/CheckAvversario.php` requests per waiting player per minute: sent in the window / between a player's first and last | {r.RequestsPerWaitingPlayerPerMinute:F2} / {r.SteadyRequestsPerMinute:F2} |");
    Console.WriteLine($"| server CPU over the window | {r.ServerCpuTime.TotalSeconds:F2} s ({r.ServerCpuCores * 100:F1} % of one core) |");
    Console.WriteLine($"| server resident memory (largest instance): at window start / peak | {r.MemoryAtStartMiB:F0} MiB / {r.PeakMemoryMiB:F0} MiB |");
    Console.WriteLine($"| second registration sent -> waiting player answered: median / p95 / p99 / max | {Percentile(r.LatencyFromSendMs, 0.5)} / {Percentile(r.LatencyFromSendMs, 0.95)} / {Percentile(r.LatencyFromSendMs, 0.99)} / {Percentile(r.LatencyFromSendMs, 1)} |");
    Console.WriteLine($"| second registration acknowledged -> waiting player answered: median / p95 / p99 / max | {Percentile(r.LatencyFromAckMs, 0.5)} / {Percentile(r.LatencyFromAckMs, 0.95)} / {Percentile(r.LatencyFromAckMs, 0.99)} / {Percentile(r.LatencyFromAckMs, 1)} |");
    Console.WriteLine($"| failed requests | {r.Errors} |");
    Console.WriteLine();
}

if (mode is "duels" or "all")
{
    var r = await DuelBench.RunAsync(int.Parse(Option("duels", "500")), int.Parse(Option("seconds", "60")),
        double.Parse(Option("hold", "20")), Option("finish-within", "") is { Length: > 0 } within ? double.Parse(within) : null,
        args.Contains("--postgres"), int.Parse(Option("seed", "1")));
    string Spread(double[] sorted) =>
        $"{Percentile(sorted, 0.5)} / {Percentile(sorted, 0.95)} / {Percentile(sorted, 0.99)} / {Percentile(sorted, 1)}";
    var where = r.Instances == 1 ? $"{r.Storage}, one instance" : $"{r.Storage}, {r.Instances} instances, the players of a duel on different ones";
    Console.WriteLine($"## Duels ({r.Duels} duels, {2 * r.Duels} players, {where}; window {r.Seconds} s, cracking guesses sent from 5 s to {5 + r.FinishWithin:0.#} s, hold {r.HoldSeconds} s)");
    Console.WriteLine();
    Console.WriteLine("| measure | value |");
    Console.WriteLine("|---|---|");
    Console.WriteLine($"| winner's cracking `/TentativoDuello.php` sent -> loser's `/Check.php` answered: median / p95 / p99 / max | {Spread(r.FromSendMs)} |");
    Console.WriteLine($"| winner's cracking `/TentativoDuello.php` answered -> loser's `/Check.php` answered: median / p95 / p99 / max | {Spread(r.FromAckMs)} |");
    Console.WriteLine($"| winner's cracking `/TentativoDuello.php` sent -> loser's `/Duello.php` answered `lost`: median / p95 / p99 / max | {Spread(r.DuelPollFromSendMs)} |");
    Console.WriteLine($"| winner's cracking `/TentativoDuello.php` answered -> loser's `/Duello.php` answered `lost`: median / p95 / p99 / max | {Spread(r.DuelPollFromAckMs)} |");
    Console.WriteLine($"| `/TentativoDuello.php` sent -> opponent's `/Duello.php` answered with the count ({r.MoveMs.Length} moves): median / p95 / p99 / max | {Spread(r.MoveMs)} |");
    Console.WriteLine($"| `/Check.php` requests, the first of each duel included (a poll is held up to {r.HoldSeconds} s) | {r.Checks} ({r.ChecksPerPlayerMinute:F2} a player a minute) |");
    Console.WriteLine($"| `/Duello.php` requests / `/TentativoDuello.php` requests | {r.DuelPolls} ({r.DuelPollsPerPlayerMinute:F2} a player a minute) / {r.Moves} ({r.MovesPerPlayerMinute:F2} a player a minute) |");
    Console.WriteLine($"| failed requests / wrong answers / losers never answered | {r.Failed} / {r.Wrong} / {r.Unanswered} |");
    Console.WriteLine($"| server CPU over the window | {r.ServerCpuTime.TotalSeconds:F2} s ({r.ServerCpuCores * 100:F1} % of one core) |");
    Console.WriteLine($"| client CPU over the window (every player of this process) | {r.ClientCpuCores * 100:F1} % of one core |");
    Console.WriteLine($"| load average (1, 5, 15 min) at the window's start / end | {r.LoadBefore} / {r.LoadAfter} |");
    Console.WriteLine($"| server resident memory: at window start / peak | {r.MemoryAtStartMiB:F0} MiB / {r.PeakMemoryMiB:F0} MiB |");
    Console.WriteLine($"| set-up: sign-up, login and meeting of every pair | {r.SetupTime.TotalSeconds:F1} s |");
    Console.WriteLine();
}

if (mode is "daily" or "all")
{
    var r = await DailyBench.RunAsync(int.Parse(Option("players", "1000")), mode == "all" ? 120 : int.Parse(Option("seconds", "120")),
        double.Parse(Option("pause", "0")), args.Contains("--postgres"), int.Parse(Option("seed", "1")));
    var where = r.Instances == 1 ? $"{r.Storage}, one instance" : $"{r.Storage}, {r.Instances} instances, the players spread over them";
    var moves = r.GuessMs.Length;
    Console.WriteLine($"## Codes of the day ({r.Players} players at once, half on the 4-digit code and half on the 5-digit one; {where}; {(r.Pause > 0 ? $"a pause of {r.Pause:0.#} s on average before each guess" : "no pause between guesses")}; window {r.Seconds} s)");
    Console.WriteLine();
    Console.WriteLine("| measure | value |");
    Console.WriteLine("|---|---|");
    Console.WriteLine($"| `/TentativoGiornaliero.php` sent -> reply read: median / p95 / p99 / max | {Percentile(r.GuessMs, 0.5)} / {Percentile(r.GuessMs, 0.95)} / {Percentile(r.GuessMs, 0.99)} / {Percentile(r.GuessMs, 1)} |");
    Console.WriteLine($"| guesses (moves recorded) / a player on average | {moves} / {(double)moves / r.Players:F2} |");
    Console.WriteLine($"| from the first guess to the last code cracked | {r.PlayTime.TotalSeconds:F2} s ({moves / r.PlayTime.TotalSeconds:F0} guesses/s) |");
    Console.WriteLine($"| codes cracked / games unfinished at the window's end | {r.Cracked} / {r.Unfinished} |");
    Console.WriteLine($"| failed requests / wrong answers | {r.Failed} / {r.Wrong} |");
    Console.WriteLine($"| server CPU while they played | {r.ServerCpuTime.TotalSeconds:F2} s ({r.ServerCpuCores:F1} cores) |");
    Console.WriteLine($"| the bench's own CPU meanwhile (the players' HTTP and their choice of guesses) | {r.ClientCpuTime.TotalSeconds:F2} s ({r.ClientCpuTime.TotalSeconds / r.PlayTime.TotalSeconds:F1} cores) |");
    Console.WriteLine($"| load average at the end | {r.LoadAtEnd} |");
    Console.WriteLine($"| server peak resident memory | {r.PeakMemoryMiB:F0} MiB{(r.Instances > 1 ? ", both" : "")} |");
    Console.WriteLine($"| set-up: seeding {r.Players} players with sessions, starting the server, every daily state read | {r.SetupTime.TotalSeconds:F1} s |");
    Console.WriteLine();
}

if (mode is "ratings")
{
    string Spread4(double[] sorted) =>
        $"{Percentile(sorted, 0.5)} / {Percentile(sorted, 0.95)} / {Percentile(sorted, 0.99)} / {Percentile(sorted, 1)}";
    var part = Option("part", "both");
    if (part is "both" or "matchmaking")
    {
    var r = await RatingBench.MatchmakingAsync(int.Parse(Option("waiting", "10000")), int.Parse(Option("searchers", "200")),
        int.Parse(Option("seconds", "60")), double.Parse(Option("hold", "20")), args.Contains("--postgres"), int.Parse(Option("seed", "1")));
    var where = r.Instances == 1 ? $"{r.Storage}, one instance" : $"{r.Storage}, {r.Instances} instances, every searcher on another than its room's";
    Console.WriteLine($"## Matchmaking between equals ({r.Waiting} players waiting in pool rooms, ratings spread evenly from 1000 to 2400; " +
        $"{r.Searchers} searchers of spread ratings over {r.Seconds} s, each listing and sitting in the first room listed; {where}; hold {r.HoldSeconds} s; " +
        $"load average {r.LoadBefore} before, {r.LoadAfter} after)");
    Console.WriteLine();
    Console.WriteLine("| measure | value |");
    Console.WriteLine("|---|---|");
    Console.WriteLine($"| `/activeRooms.php` with the searcher named (nearest first), sent -> read: median / p95 / p99 / max | {Spread4(r.ListingMs)} |");
    Console.WriteLine($"| searcher's `/Partita.php` sent -> waiting player answered: median / p95 / p99 / max | {Spread4(r.WakeFromSendMs)} |");
    Console.WriteLine($"| searcher's `/Partita.php` acknowledged -> waiting player answered: median / p95 / p99 / max | {Spread4(r.WakeFromAckMs)} |");
    Console.WriteLine($"| rating distance between searcher and the player met: median / p95 / p99 / max | " +
        $"{string.Join(" / ", new[] { 0.5, 0.95, 0.99, 1 }.Select(p => r.RatingDistance.Length == 0 ? "-" : r.RatingDistance[(int)Math.Min(r.RatingDistance.Length - 1, r.RatingDistance.Length * p)].ToString("F0")))} |");
    Console.WriteLine($"| searches matched / seats taken by another first, listed again / failed requests | {r.WakeFromSendMs.Length} / {r.Retries} / {r.Errors} |");
    Console.WriteLine($"| server CPU over the window / the bench's own CPU (every poller and searcher) | {r.ServerCpuTime.TotalSeconds:F1} s ({r.ServerCpuCores * 100:F0} % of a core) / {r.ClientCpuTime.TotalSeconds:F1} s |");
    Console.WriteLine();
    }
    if (part is "matchmaking")
        return;

    var rounds = await RatingBench.UpdateCostAsync(int.Parse(Option("duels", "1000")), int.Parse(Option("rounds", "3")), args.Contains("--postgres"));
    Console.WriteLine($"## What the rating update adds to a result's transaction ({Option("duels", "1000")} results of each kind a round, without and with the update in turn; the stores in this process)");
    Console.WriteLine();
    Console.WriteLine("Each figure: the median of the rounds (lowest to highest round).");
    Console.WriteLine();
    Console.WriteLine("| storage | load average at each round | transaction without / with the rating: p50 ms | p99 ms | " +
        "the match's write alone / the rating and the match's write: p50 ms | p99 ms | what the rating adds at p99 |");
    Console.WriteLine("|---|---|---|---|---|---|---|");
    foreach (var storage in rounds.Select(x => x.Storage).Distinct())
    {
        var mine = rounds.Where(x => x.Storage == storage).ToList();
        Zintra.Bench.Spread S(Func<RatingUpdateRound, double> f) => Zintra.Bench.Spread.Of(mine.Select(f));
        Console.WriteLine($"| {storage} | {string.Join("; ", mine.Select(x => x.Load.Split(' ')[0]))} | " +
            $"{S(x => HealthBench.P(x.PlainMs, 0.5)).Show()} / {S(x => HealthBench.P(x.RatedMs, 0.5)).Show()} | " +
            $"{S(x => HealthBench.P(x.PlainMs, 0.99)).Show()} / {S(x => HealthBench.P(x.RatedMs, 0.99)).Show()} | " +
            $"{S(x => HealthBench.P(x.PlainStepMs, 0.5)).Show()} / {S(x => HealthBench.P(x.StepMs, 0.5)).Show()} | " +
            $"{S(x => HealthBench.P(x.PlainStepMs, 0.99)).Show()} / {S(x => HealthBench.P(x.StepMs, 0.99)).Show()} | " +
            $"{S(x => HealthBench.P(x.StepMs, 0.99) - HealthBench.P(x.PlainStepMs, 0.99)).Show()} ms |");
    }
    Console.WriteLine();
}

if (mode is "levels" or "all")
{
    var r = await LevelBench.RunAsync(int.Parse(Option("players", "1000")), mode == "all" ? 60 : int.Parse(Option("seconds", "60")),
        double.Parse(Option("pause", "2")), args.Contains("--postgres"), int.Parse(Option("seed", "1")));
    var where = r.Instances == 1 ? $"{r.Storage}, one instance" : $"{r.Storage}, {r.Instances} instances, the players spread over them";
    var guesses = r.GuessMs.Length;
    Console.WriteLine($"## Signed-in levels ({r.Players} players at once, each a guess every {r.Pause:0.#} s on average, a level of the four at random and the next once one ends; {where}; measured over {r.Seconds} s after a warm-up of {LevelBench.Warmup} s; Release build, `dotnet run -c Release --project bench/Zintra.Server.Bench -- levels{(r.Instances > 1 ? " --postgres" : "")}`)");
    Console.WriteLine();
    Console.WriteLine("| measure | value |");
    Console.WriteLine("|---|---|");
    Console.WriteLine($"| `/TentativoLivello.php` sent -> reply read: median / p95 / p99 / max | {Percentile(r.GuessMs, 0.5)} / {Percentile(r.GuessMs, 0.95)} / {Percentile(r.GuessMs, 0.99)} / {Percentile(r.GuessMs, 1)} |");
    Console.WriteLine($"| `/ApriLivello.php` sent -> reply read: median / p95 / p99 / max | {Percentile(r.OpenMs, 0.5)} / {Percentile(r.OpenMs, 0.95)} / {Percentile(r.OpenMs, 0.99)} / {Percentile(r.OpenMs, 1)} |");
    Console.WriteLine($"| guesses / levels opened / cracked / lost (measured) | {guesses} ({guesses / (double)r.Seconds:F0} a second) / {r.Games} / {r.Cracked} / {r.Lost} |");
    Console.WriteLine($"| cost of a guess: requests (the guess and its share of the openings) / committed write transactions | {r.Requests / (double)Math.Max(1, guesses):F2} / {r.Commits / (double)Math.Max(1, guesses):F2} |");
    Console.WriteLine($"| failed requests / wrong answers | {r.Failed} / {r.Wrong} |");
    Console.WriteLine($"| server CPU / client CPU while they played | {r.ServerCpuCores:F2} cores / {r.ClientCpuCores:F2} cores |");
    Console.WriteLine($"| load average (1, 5, 15 min) before / after | {r.LoadBefore} / {r.LoadAfter} |");
    Console.WriteLine();
}

if (mode is "ranking")
{
    var seconds = int.Parse(Option("seconds", "10"));
    var connections = int.Parse(Option("connections", "64"));
    var rounds = int.Parse(Option("rounds", "3"));
    var spread = Option("totals", "spread") == "spread";
    var results = new List<RankingResult>();
    foreach (var postgres in args.Contains("--postgres-only") ? [true] : args.Contains("--postgres") ? new[] { false, true } : [false])
        foreach (var players in Option("players", "1000,100000,1000000").Split(',').Select(int.Parse))
            results.Add(await RankingBench.RunAsync(players, postgres, spread, seconds, connections, rounds,
                Option("server", "") is { Length: > 0 } other ? Path.GetFullPath(other) : null));
    var loads = results.SelectMany(r => r.Rounds).Select(r => double.Parse(r.Load.Split(' ')[0]));
    Console.WriteLine($"## Ranking ({(spread ? "totals drawn from the whole 32-bit range" : "totals from 0 to 5,000")}; " +
        $"{(Throughput.FindWrk() is null ? "built-in HttpClient loop" : "wrk 4 threads")}, {connections} connections; {seconds} s per endpoint; " +
        $"{rounds} rounds, the two in turn; load average {Spread.Of(loads).Show("F1")})");
    Console.WriteLine();
    Console.WriteLine("Each figure: the median of the rounds (lowest to highest round); the share is taken within each round.");
    Console.WriteLine();
    Console.WriteLine("| storage | players | distinct totals | seeding / first answer after the start (migration included) | `/Punti.php` requests/s | `/Ranking.php` requests/s | share | `/Ranking.php` p99 ms | server CPU (cores) | client CPU (cores) | load average (at the start; in the rounds) |");
    Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
    foreach (var r in results)
    {
        var punti = r.Rounds.Where(m => m.Endpoint == "/Punti.php").ToList();
        var ranking = r.Rounds.Where(m => m.Endpoint == "/Ranking.php").ToList();
        var share = Spread.Of(ranking.Select(m => m.Rps / punti.Single(p => p.Round == m.Round).Rps));
        Console.WriteLine($"| {r.Storage} | {r.Players:N0} | {r.DistinctTotals:N0} | {r.Seeding.TotalSeconds:F1} s / {r.Migration.TotalSeconds:F1} s | " +
            $"{Spread.Of(punti.Select(m => m.Rps)).Show("N0")} | {Spread.Of(ranking.Select(m => m.Rps)).Show("N0")} | {share.Show()} | {Spread.Of(ranking.Select(m => m.P99Ms)).Show()} | " +
            $"{Spread.Of(ranking.Select(m => m.ServerCores)).Show("F1")} | {Spread.Of(ranking.Select(m => m.ClientCores)).Show("F1")} | " +
            $"{r.MigrationLoad}; {Spread.Of(r.Rounds.Select(m => double.Parse(m.Load.Split(' ')[0]))).Show("F1")} |");
    }
    Console.WriteLine();
}

if (mode is "health")
{
    var rates = Option("rates", "5000,20000").Split(',').Select(int.Parse).ToList();
    var rounds = int.Parse(Option("rounds", "3"));
    var seconds = int.Parse(Option("seconds", "10"));
    var connections = int.Parse(Option("connections", "64"));
    var burners = int.Parse(Option("burn", "0"));
    var targets = Option("targets", "built,plain").Split(',').Select(HealthTargets.Named).ToList();
    var results = await HealthBench.RunAsync(targets, rates, rounds, seconds, connections, burners);
    Console.WriteLine($"## /health at a fixed rate ({connections} connections, {seconds} s a round, {rounds} rounds, the targets in turn" +
        $"{(burners > 0 ? $"; {burners} busy threads beside them" : "")}; load average over the rounds {Spread.Of(results.Select(r => double.Parse(r.LoadBefore.Split(' ')[0]))).Show("F1")})");
    Console.WriteLine();
    Console.WriteLine("Each figure: the median of the rounds (lowest to highest round). Latency from the moment a request fell due.");
    Console.WriteLine();
    Console.WriteLine("| rate | target | p50 ms | p99 ms | p99.9 ms | max ms | p99 / plain API's p99 | served/s | server CPU (cores) | client CPU (cores) | failed |");
    Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
    var plainName = targets.FirstOrDefault(t => t.Plain)?.Name;
    foreach (var rate in rates)
        foreach (var target in targets)
        {
            var mine = results.Where(r => r.Rate == rate && r.Target == target.Name).ToList();
            Spread S(Func<HealthRound, double> f) => Spread.Of(mine.Select(f));
            var ratio = plainName is null ? "-" : Spread.Of(mine.Select(r =>
                HealthBench.P(r.Result.LatencyMs, 0.99) / HealthBench.P(results.Single(p => p.Rate == rate && p.Round == r.Round && p.Target == plainName).Result.LatencyMs, 0.99))).Show();
            Console.WriteLine($"| {rate:N0}/s | {target.Name} | {S(r => HealthBench.P(r.Result.LatencyMs, 0.5)).Show()} | {S(r => HealthBench.P(r.Result.LatencyMs, 0.99)).Show()} | " +
                $"{S(r => HealthBench.P(r.Result.LatencyMs, 0.999)).Show()} | {S(r => HealthBench.P(r.Result.LatencyMs, 1)).Show("F1")} | {ratio} | {S(r => r.Result.AchievedRate).Show("F0")} | " +
                $"{S(r => r.ServerCores).Show()} | {S(r => r.ClientCores).Show()} | {mine.Sum(r => r.Result.Failed)} |");
        }
    Console.WriteLine();
}
