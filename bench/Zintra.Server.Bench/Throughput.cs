using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;

namespace Zintra.Server.Bench;

internal sealed record ThroughputResult(string Endpoint, double RequestsPerSecond, string Latency, double ServerCpuCores);

/// <summary>
/// Requests per second of /Punti.php and /Leaderboard.php beside /health, one load generator for all three in
/// one run: wrk when installed, otherwise a closed loop of HttpClient requests. Loopback only, fixed duration.
/// </summary>
internal static partial class Throughput
{
    public const int Players = 1000;

    public static async Task<(List<ThroughputResult> Results, string Generator)> RunAsync(int seconds, int connections)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zintra-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var players = await Seeding.SeedAsync(folder, Players, "b");
            await using var server = await ServerProcess.StartAsync(folder, 20);
            var wrk = FindWrk();
            var generator = wrk is null
                ? $"built-in HttpClient loop, {connections} connections"
                : $"wrk 4 threads, {connections} connections";
            var results = new List<ThroughputResult>();
            var targets = new (string Name, string Path, Func<int, string>? Body)[]
            {
                ("/health", "/health", null),
                ("/Punti.php", "/Punti.php", i => "nickname=" + players[i % players.Count].Nickname),
                ("/Leaderboard.php", "/Leaderboard.php", _ => ""),
            };
            foreach (var (name, path, body) in targets)
            {
                // A short untimed round first, so the JIT and the connection pools are warm.
                await MeasureAsync(server, wrk, path, body, 2, connections);
                var cpuBefore = server.CpuTime;
                var clock = Stopwatch.StartNew();
                var (rps, latency) = await MeasureAsync(server, wrk, path, body, seconds, connections);
                var cores = (server.CpuTime - cpuBefore).TotalSeconds / clock.Elapsed.TotalSeconds;
                results.Add(new ThroughputResult(name, rps, latency, cores));
                Console.Error.WriteLine($"{name}: {rps:F0} requests/s, {latency}");
            }
            return (results, generator);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <param name="bodies">How many different bodies wrk walks round (body(0) to body(bodies - 1)).</param>
    internal static async Task<(double Rps, string Latency)> MeasureAsync(ServerProcess server, string? wrk, string path,
        Func<int, string>? body, int seconds, int connections, int bodies = Players)
    {
        if (wrk is not null)
            return await RunWrkAsync(wrk, server.BaseAddress, path, body is null ? null : body, seconds, connections, bodies);
        return await RunLoopAsync(server.BaseAddress, path, body, seconds, connections);
    }

    private static async Task<(double, string)> RunWrkAsync(string wrk, Uri baseAddress, string path, Func<int, string>? body,
        int seconds, int connections, int count)
    {
        var script = Path.GetTempFileName();
        try
        {
            if (body is not null)
            {
                // A Lua list of the bodies, walked round by each wrk thread.
                var bodies = string.Join(",", Enumerable.Range(0, count).Select(i => $"\"{body(i)}\""));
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
            foreach (var argument in new[] { "-t4", $"-c{connections}", $"-d{seconds}s", "--latency" })
                start.ArgumentList.Add(argument);
            if (body is not null)
            {
                start.ArgumentList.Add("-s");
                start.ArgumentList.Add(script);
            }
            start.ArgumentList.Add(new Uri(baseAddress, path.TrimStart('/')).ToString());
            using var process = Process.Start(start)!;
            var output = await process.StandardOutput.ReadToEndAsync();
            await process.WaitForExitAsync();
            var rps = double.Parse(RequestsPerSecond().Match(output).Groups[1].Value, CultureInfo.InvariantCulture);
            var p50 = Percentile().Matches(output).FirstOrDefault(m => m.Groups[1].Value == "50")?.Groups[2].Value;
            var p99 = Percentile().Matches(output).FirstOrDefault(m => m.Groups[1].Value == "99")?.Groups[2].Value;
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
        var stop = Stopwatch.StartNew();
        var latencies = new List<double>[connections];
        var workers = Enumerable.Range(0, connections).Select(async worker =>
        {
            var mine = latencies[worker] = [];
            for (var i = worker; stop.Elapsed.TotalSeconds < seconds; i += connections)
            {
                var sent = Stopwatch.GetTimestamp();
                using var response = body is null
                    ? await http.GetAsync(path.TrimStart('/'))
                    : await http.PostAsync(path.TrimStart('/'), new StringContent(body(i), Encoding.UTF8, "application/x-www-form-urlencoded"));
                await response.Content.ReadAsByteArrayAsync();
                if (response.StatusCode != HttpStatusCode.OK)
                    throw new InvalidOperationException($"{path}: {(int)response.StatusCode}");
                mine.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
            }
        });
        await Task.WhenAll(workers);
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return (all.Length / stop.Elapsed.TotalSeconds,
            $"p50 {all[all.Length / 2]:F2}ms, p99 {all[(int)(all.Length * 0.99)]:F2}ms");
    }

    internal static string? FindWrk() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(dir => Path.Combine(dir, "wrk")).FirstOrDefault(File.Exists);

    [GeneratedRegex(@"Requests/sec:\s+([0-9.]+)")]
    private static partial Regex RequestsPerSecond();

    [GeneratedRegex(@"^\s+(50|99)(?:\.000)?%\s+(\S+)", RegexOptions.Multiline)]
    private static partial Regex Percentile();

    [GeneratedRegex(@"Non-2xx or 3xx responses: \d+")]
    private static partial Regex Non2xx();
}
