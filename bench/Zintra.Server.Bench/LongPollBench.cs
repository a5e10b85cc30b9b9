using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Zintra.Server.Bench;

internal sealed record LongPollResult(
    int Waiting, int Matched, int Seconds, double HoldSeconds,
    double RequestsPerWaitingPlayerPerMinute, double ServerCpuCores, TimeSpan ServerCpuTime,
    double PeakMemoryMiB, double MemoryAtStartMiB, double[] LatencyFromSendMs, double[] LatencyFromAckMs, int Errors);

/// <summary>
/// Players wait in rooms of their own, each sending /CheckAvversario.php again as soon as it is answered. During
/// the window some of them get an opponent, whose registration is timed to the waiting player's answer.
/// </summary>
internal static class LongPollBench
{
    public static async Task<LongPollResult> RunAsync(int waiting, int matched, int seconds, double hold)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zintra-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var players = await Seeding.SeedAsync(folder, waiting + matched, "w");
            var waiters = players[..waiting];
            var joiners = players[waiting..];
            await using var server = await ServerProcess.StartAsync(folder, hold);
            using var http = new HttpClient(new SocketsHttpHandler
            {
                UseCookies = false,
                MaxConnectionsPerServer = int.MaxValue,
                PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5),
            })
            {
                BaseAddress = server.BaseAddress,
                Timeout = TimeSpan.FromSeconds(hold * 3 + 30),
            };
            var rooms = waiters.Select((_, i) => $"9{i:D19}").ToArray();
            var errors = 0;

            async Task<string> PostAsync(SeededPlayer player, string path, string body, CancellationToken ct = default)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/'))
                {
                    Content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"),
                };
                request.Headers.Add("Cookie", player.Cookie);
                using var response = await http.SendAsync(request, ct);
                var text = await response.Content.ReadAsStringAsync(ct);
                if (!response.IsSuccessStatusCode)
                {
                    Interlocked.Increment(ref errors);
                    throw new InvalidOperationException($"{path}: {(int)response.StatusCode} {text}");
                }
                return text;
            }

            using (var gate = new SemaphoreSlim(64))
            {
                await Task.WhenAll(waiters.Select(async (player, i) =>
                {
                    await gate.WaitAsync();
                    try
                    {
                        await PostAsync(player, "/Partita.php", $"room={rooms[i]}&utente={player.Nickname}&punteggio=0&level=4");
                    }
                    finally
                    {
                        gate.Release();
                    }
                }));
            }
            Console.Error.WriteLine($"{waiting} rooms registered; polling for {seconds} s");

            var window = Stopwatch.StartNew();
            var windowEnd = TimeSpan.FromSeconds(seconds);
            using var stop = new CancellationTokenSource();
            var answeredAt = new long[waiting];
            var pollsInWindow = new int[waiting];
            var cpuStart = server.CpuTime;
            var memoryStart = server.Memory.Now;
            var peak = memoryStart;

            var pollers = waiters.Select((player, i) => Task.Run(async () =>
            {
                var body = $"room={rooms[i]}&utente={player.Nickname}&level=4";
                while (!stop.IsCancellationRequested)
                {
                    if (window.Elapsed < windowEnd)
                        pollsInWindow[i]++;
                    string reply;
                    try
                    {
                        reply = await PostAsync(player, "/CheckAvversario.php", body, stop.Token);
                    }
                    catch (OperationCanceledException) when (stop.IsCancellationRequested)
                    {
                        return;
                    }
                    if (reply != "0")
                    {
                        answeredAt[i] = Stopwatch.GetTimestamp();
                        return;
                    }
                }
            })).ToArray();

            // The opponents arrive spread over the window, away from its edges.
            var sentAt = new long[matched];
            var ackedAt = new long[matched];
            var joins = joiners.Select((player, j) => Task.Run(async () =>
            {
                var at = TimeSpan.FromSeconds(5 + (seconds - 10) * (j + 0.5) / matched);
                var wait = at - window.Elapsed;
                if (wait > TimeSpan.Zero)
                    await Task.Delay(wait);
                sentAt[j] = Stopwatch.GetTimestamp();
                await PostAsync(player, "/Partita.php", $"room={rooms[j]}&utente={player.Nickname}&punteggio=0&level=4");
                ackedAt[j] = Stopwatch.GetTimestamp();
            })).ToArray();

            while (window.Elapsed < windowEnd)
            {
                await Task.Delay(500);
                peak = Math.Max(peak, server.Memory.Now);
            }
            var cpu = server.CpuTime - cpuStart;
            var elapsed = window.Elapsed;
            await Task.WhenAll(joins);
            stop.Cancel();
            await Task.WhenAll(pollers);

            var unmatched = Enumerable.Range(matched, waiting - matched).ToArray();
            var perMinute = unmatched.Sum(i => pollsInWindow[i]) / (double)unmatched.Length / elapsed.TotalMinutes;
            double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;
            return new LongPollResult(waiting, matched, seconds, hold, perMinute,
                cpu.TotalSeconds / elapsed.TotalSeconds, cpu, Math.Max(peak, server.Memory.Peak), memoryStart,
                Enumerable.Range(0, matched).Select(j => Ms(sentAt[j], answeredAt[j])).Order().ToArray(),
                Enumerable.Range(0, matched).Select(j => Ms(ackedAt[j], answeredAt[j])).Order().ToArray(),
                errors);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
