/*
 * Benchmarks HTTP endpoints of a real server process for requests per second, latency and CPU use
 * on both sides. RunAsync seeds a temporary database, starts one server or two, and hands a list
 * of targets to AlternateAsync, which warms each up and then measures it once a round through
 * MeasureAsync. That goes to wrk or, without it, to a loop of HttpClient workers. Both generators
 * return latency as text of one shape, from which P99Of takes the number. The databases must be
 * written and copied before a server opens them, and the servers must be gone before the folders
 * are deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Zintra.Bench;

namespace Zintra.Server.Bench;

/// <summary>
/// ServerCores and ClientCores are CPU seconds divided by wall seconds: 30 s of CPU time in a 10 s
/// run is 3 cores. Latency keeps the generator's own text, and P99Ms is NaN when no p99 can be read
/// from it.
/// </summary>
internal sealed record Measured(string Endpoint, int Round, double Rps, string Latency, double P99Ms, double ServerCores,
    double ClientCores, string Load);

/// <summary>
/// Requests per second of /Punti.php and /Leaderboard.php beside /health, one load generator for all three in
/// one run: wrk when installed, otherwise a closed loop of HttpClient requests. Loopback only, fixed duration.
/// The endpoints are taken in turn, a round at a time, the order turned by one each round, so a change of the
/// machine's load falls on every endpoint alike; a share is taken within its round.
/// </summary>
internal static partial class Throughput
{
    /// <summary>
    /// Also the default count of bodies for wrk, so that one lap of its list names each seeded
    /// player once.
    /// </summary>
    public const int Players = 1000;

    /// <param name="against">The Zintra.Server.dll of another build: then /health and /Punti.php of this build and of
    /// that one take turns (each on its own copy of the same database), named "this build" and "other build".</param>
    public static async Task<(List<Measured> Results, string Generator)> RunAsync(int seconds, int connections, int rounds,
        string? against = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zintra-bench-" + Guid.NewGuid().ToString("N"));
        var otherFolder = folder + "-other";
        try
        {
            // The store is disposed when this returns, so the files are complete before the copy
            // below and before a server starts on them.
            var players = await Seeding.SeedAsync(folder, Players, "b");
            if (against is not null)
            {
                Directory.CreateDirectory(otherFolder);
                foreach (var file in Directory.GetFiles(folder))
                    File.Copy(file, Path.Combine(otherFolder, Path.GetFileName(file)));
            }
            // Both servers are disposed on leaving the try block, which kills them and waits for
            // their exit, so the finally block deletes folders they no longer use.
            await using var server = await ServerProcess.StartAsync(folder, 20);
            await using var other = against is null ? null : await ServerProcess.StartAsync(otherFolder, 20, serverAssembly: against);
            var wrk = FindWrk();
            var generator = wrk is null
                ? $"built-in HttpClient loop, {connections} connections"
                : $"wrk 4 threads, {connections} connections";
            // The modulo is for the HttpClient loop, whose index runs on past the number of
            // players. The nicknames are "b" and digits, so they need no form encoding.
            Func<int, string> punti = i => "nickname=" + players[i % players.Count].Nickname;
            // A null body makes the request a GET. A function makes it a POST even when it returns
            // an empty string, as for /Leaderboard.php. In the second list the two builds of a
            // path must stay adjacent, since pairs are taken by position.
            var targets = other is null
                ? new (string Name, ServerProcess Server, string Path, Func<int, string>? Body)[]
                {
                    ("/health", server, "/health", null),
                    ("/Punti.php", server, "/Punti.php", punti),
                    ("/Leaderboard.php", server, "/Leaderboard.php", _ => ""),
                }
                :
                [
                    ("/health this build", server, "/health", null),
                    ("/health other build", other, "/health", null),
                    ("/Punti.php this build", server, "/Punti.php", punti),
                    ("/Punti.php other build", other, "/Punti.php", punti),
                ];
            return (await AlternateAsync(wrk, targets, rounds, seconds, connections, Players, pairs: other is not null), generator);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
            if (Directory.Exists(otherFolder))
                Directory.Delete(otherFolder, recursive: true);
        }
    }

    /// <summary>Every target once a round, after an untimed warm-up of each; the order turned by one each round.</summary>
    internal static Task<List<Measured>> AlternateAsync(ServerProcess server, string? wrk,
        IReadOnlyList<(string Name, string Path, Func<int, string>? Body)> targets, int rounds, int seconds, int connections, int bodies) =>
        AlternateAsync(wrk, targets.Select(t => (t.Name, server, t.Path, t.Body)).ToList(), rounds, seconds, connections, bodies);

    /// <summary>As above, each target on its own server. With <paramref name="pairs"/>, targets 0 and 1, 2 and 3... are
    /// pairs to compare: each pair is measured back to back, which of the two goes first turned each round, so a
    /// machine getting busier or quieter favours neither.</summary>
    internal static async Task<List<Measured>> AlternateAsync(string? wrk,
        IReadOnlyList<(string Name, ServerProcess Server, string Path, Func<int, string>? Body)> targets, int rounds, int seconds,
        int connections, int bodies, bool pairs = false)
    {
        // Two seconds each, with the figures dropped. A target that answers with an error throws
        // here, before any round is spent.
        foreach (var (_, server, path, body) in targets)
            await MeasureAsync(server, wrk, path, body, 2, connections, bodies);
        var results = new List<Measured>();
        for (var round = 1; round <= rounds; round++)
            foreach (var index in Order(targets.Count, round, pairs))
            {
                var (name, server, path, body) = targets[index];
                var load = Rounds.LoadAverage();
                var cpuBefore = server.CpuTime;
                // The HttpClient loop spends its CPU time in this process, wrk in a child.
                // RunWrkAsync waits for wrk to exit, so the second reading comes after that child
                // has ended.
                var clientBefore = wrk is null ? Rounds.OwnCpu() : Rounds.EndedChildrenCpu();
                var clock = Stopwatch.StartNew();
                var (rps, latency) = await MeasureAsync(server, wrk, path, body, seconds, connections, bodies);
                // Wall time is taken around the whole call, including the start of wrk, because
                // the CPU readings span the same stretch.
                var wall = clock.Elapsed.TotalSeconds;
                var client = (wrk is null ? Rounds.OwnCpu() : Rounds.EndedChildrenCpu()) - clientBefore;
                results.Add(new Measured(name, round, rps, latency, P99Of(latency), (server.CpuTime - cpuBefore).TotalSeconds / wall,
                    client.TotalSeconds / wall, load));
                Console.Error.WriteLine($"round {round}, {name}: {rps:F0} requests/s, {latency} (load {load})");
            }
        return results;
    }

    /// <summary>
    /// Gives the indexes of the targets in the order one round measures them; rounds count from 1.
    /// With pairs, count must be even, as a last single target would be left out.
    /// </summary>
    private static IEnumerable<int> Order(int count, int round, bool pairs)
    {
        // Three targets go 0 1 2 in round 1, 1 2 0 in round 2, 2 0 1 in round 3, and then start
        // over.
        if (!pairs)
            return Enumerable.Range(0, count).Select(k => (k + round - 1) % count);
        var pairCount = count / 2;
        // The pairs rotate and odd rounds put the even index first: four targets go 0 1 2 3 in
        // round 1 and 3 2 1 0 in round 2.
        return Enumerable.Range(0, pairCount).Select(k => (k + round - 1) % pairCount)
            .SelectMany(pair => round % 2 == 1 ? new[] { 2 * pair, 2 * pair + 1 } : [2 * pair + 1, 2 * pair]);
    }

    /// <summary>The p99 of a latency text ("p50 0.10ms, p99 2.32ms"; wrk writes us, ms or s), in ms.</summary>
    private static double P99Of(string latency)
    {
        var m = P99Text().Match(latency);
        if (!m.Success)
            return double.NaN;
        var v = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        // So 850us becomes 0.85, 1.20s becomes 1200 and 1.50m, which is minutes, becomes 90000.
        return m.Groups[2].Value switch { "us" => v / 1000, "s" => v * 1000, "m" => v * 60_000, _ => v };
    }

    /// <summary>
    /// "ms" must stand before "m" in the alternation, or 2.32ms would be read as 2.32 minutes.
    /// </summary>
    [GeneratedRegex(@"p99 ([0-9.]+)(us|ms|s|m)")]
    private static partial Regex P99Text();

    /// <param name="bodies">How many different bodies wrk walks round (body(0) to body(bodies - 1)).</param>
    internal static async Task<(double Rps, string Latency)> MeasureAsync(ServerProcess server, string? wrk, string path,
        Func<int, string>? body, int seconds, int connections, int bodies = Players)
    {
        if (wrk is not null)
            return await RunWrkAsync(wrk, server.BaseAddress, path, body is null ? null : body, seconds, connections, bodies);
        // The loop takes no count of bodies: its index keeps growing, so body must accept any
        // index from 0 up.
        return await RunLoopAsync(server.BaseAddress, path, body, seconds, connections);
    }

    private static async Task<(double, string)> RunWrkAsync(string wrk, Uri baseAddress, string path, Func<int, string>? body,
        int seconds, int connections, int count)
    {
        // Created for a GET too, though only a POST passes it to wrk; the finally block deletes it
        // either way.
        var script = Path.GetTempFileName();
        try
        {
            if (body is not null)
            {
                // A Lua list of the bodies, walked round by each wrk thread.
                var bodies = string.Join(",", Enumerable.Range(0, count).Select(i => $"\"{body(i)}\""));
                // Lua lists start at 1, hence the + 1 after the remainder: with 1000 bodies the
                // first request takes entry 2 and the thousandth entry 1. Bodies are put between
                // quotes as they are, so they must hold no quote or backslash.
                await File.WriteAllTextAsync(script, $$"""
                    local bodies = { {{bodies}} }
                    local n = 0
                    local headers = { ["Content-Type"] = "application/x-www-form-urlencoded" }
                    request = function()
                      n = n + 1
                      return wrk.format("POST", "{{path}}", headers, bodies[(n % #bodies) + 1])
                    end
                    """);
            }
            var start = new ProcessStartInfo(wrk) { RedirectStandardOutput = true, UseShellExecute = false };
            // --latency makes wrk print the percentiles read below. wrk wants at least as many
            // connections as threads, so connections must be 4 or more.
            foreach (var argument in new[] { "-t4", $"-c{connections}", $"-d{seconds}s", "--latency" })
                start.ArgumentList.Add(argument);
            if (body is not null)
            {
                start.ArgumentList.Add("-s");
                start.ArgumentList.Add(script);
            }
            start.ArgumentList.Add(new Uri(baseAddress, path.TrimStart('/')).ToString());
            using var process = Process.Start(start)!;
            // Read to the end before waiting for the exit: wrk would block on a full pipe that
            // nobody reads.
            var output = await process.StandardOutput.ReadToEndAsync();
            await process.WaitForExitAsync();
            // Without a Requests/sec line the group is empty and Parse throws, so a run that
            // failed is not recorded as a rate of zero.
            var rps = double.Parse(RequestsPerSecond().Match(output).Groups[1].Value, CultureInfo.InvariantCulture);
            var p50 = Percentile().Matches(output).FirstOrDefault(m => m.Groups[1].Value == "50")?.Groups[2].Value;
            var p99 = Percentile().Matches(output).FirstOrDefault(m => m.Groups[1].Value == "99")?.Groups[2].Value;
            // wrk prints this line only if there were such replies. Quick error replies would pass
            // for a high rate, so the run is given up.
            if (Non2xx().Match(output) is { Success: true } bad)
                throw new InvalidOperationException($"{path}: {bad.Value}\n{output}");
            return (rps, $"p50 {p50}, p99 {p99}");
        }
        finally
        {
            File.Delete(script);
        }
    }

    private static async Task<(double, string)> RunLoopAsync(Uri baseAddress, string path, Func<int, string>? body,
        int seconds, int connections)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, UseCookies = false })
        {
            BaseAddress = baseAddress,
        };
        // One clock for all workers. A request sent just before the end is still finished and
        // counted, which is why the rate divides by the time really elapsed and not by seconds.
        var stop = Stopwatch.StartNew();
        var latencies = new List<double>[connections];
        var workers = Enumerable.Range(0, connections).Select(async worker =>
        {
            // Each worker fills a list of its own, so adding needs no lock.
            var mine = latencies[worker] = [];
            // Workers step by the number of connections and so never share an index: with 64,
            // worker 0 takes 0, 64, 128 and worker 1 takes 1, 65, 129.
            for (var i = worker; stop.Elapsed.TotalSeconds < seconds; i += connections)
            {
                var sent = Stopwatch.GetTimestamp();
                using var response = body is null
                    ? await http.GetAsync(path.TrimStart('/'))
                    : await http.PostAsync(path.TrimStart('/'), new StringContent(body(i), Encoding.UTF8, "application/x-www-form-urlencoded"));
                await response.Content.ReadAsByteArrayAsync();
                if (response.StatusCode != HttpStatusCode.OK)
                    throw new InvalidOperationException($"{path}: {(int)response.StatusCode}");
                // Timed after the body has been read, and only for a 200; any other status fails
                // the whole run through WhenAll.
                mine.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
            }
        });
        await Task.WhenAll(workers);
        var all = latencies.SelectMany(l => l).Order().ToArray();
        // Percentiles are picked by position in the sorted times: of 1000, entries 500 and 990
        // counted from 0.
        return (all.Length / stop.Elapsed.TotalSeconds,
            $"p50 {all[all.Length / 2]:F2}ms, p99 {all[(int)(all.Length * 0.99)]:F2}ms");
    }

    /// <summary>
    /// The first match in PATH order wins; null sends the measuring to the HttpClient loop.
    /// </summary>
    internal static string? FindWrk() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(dir => Path.Combine(dir, "wrk")).FirstOrDefault(File.Exists);

    [GeneratedRegex(@"Requests/sec:\s+([0-9.]+)")]
    private static partial Regex RequestsPerSecond();

    /// <summary>
    /// Matches lines such as "  99%  2.32ms", giving 99 and 2.32ms, and also 99.000%. Multiline
    /// lets ^ match at each line of the output.
    /// </summary>
    [GeneratedRegex(@"^\s+(50|99)(?:\.000)?%\s+(\S+)", RegexOptions.Multiline)]
    private static partial Regex Percentile();

    [GeneratedRegex(@"Non-2xx or 3xx responses: \d+")]
    private static partial Regex Non2xx();
}
