using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Zintra.Contract;

namespace Zintra.Server.Bench;

/// <summary>A reply as the game reads it: the status (0: no reply at all) and the body.</summary>
internal readonly record struct Answer(int Status, string Body)
{
    public bool Ok => Status is >= 200 and < 300;
}

/// <summary>What the players of one run met: outages they lived through, and anything the game would not have retried.</summary>
internal sealed class Ledger
{
    private readonly Lock gate = new();
    public readonly List<string> Faults = [];
    public long Requests;
    public long Outages;

    /// <summary>What the cluster was going through (the phase outages are counted in).</summary>
    public volatile string Phase = "steady";
    public readonly Dictionary<string, long> OutagesByPhase = [];
    public double LongestRecoveryMs;
    public int MostRetries;
    public readonly Dictionary<int, long> OutageStatuses = [];

    public void Fault(string text)
    {
        lock (gate)
        {
            if (Faults.Count < 200)
                Faults.Add(text);
        }
    }

    public void Outage(int status)
    {
        Interlocked.Increment(ref Outages);
        lock (gate)
        {
            OutageStatuses[status] = OutageStatuses.GetValueOrDefault(status) + 1;
            OutagesByPhase[Phase] = OutagesByPhase.GetValueOrDefault(Phase) + 1;
        }
    }

    public void Recovered(double ms, int retries)
    {
        lock (gate)
        {
            LongestRecoveryMs = Math.Max(LongestRecoveryMs, ms);
            MostRetries = Math.Max(MostRetries, retries);
        }
    }
}

/// <summary>
/// One player's game client, speaking to the balancer as the game does: its own connections and session cookie, and
/// after an outage (no reply, or a 5xx) the same request sent again after the game's pause (0.25 s, doubling up to
/// 4 s). Any other refusal goes back to the caller, which decides whether the game would have expected it.
/// </summary>
internal sealed class GameClient : IDisposable
{
    private readonly HttpClient http;
    private readonly Ledger ledger;

    public GameClient(string nickname, Uri front, TimeSpan timeout, Ledger ledger, IPAddress? from = null)
    {
        Nickname = nickname;
        this.ledger = ledger;
        var handler = new SocketsHttpHandler
        {
            UseCookies = false,
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5),
        };
        if (from is not null)
        {
            // Another loopback source address: to the balancer, another client machine.
            handler.ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(from, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            };
        }
        http = new HttpClient(handler) { BaseAddress = front, Timeout = timeout };
    }

    public string Nickname { get; }

    public string? Cookie { get; set; }

    /// <summary>Sent once more after each outage, as the game does, until a reply that is not one, or <paramref name="stop"/>.</summary>
    public async Task<Answer> SendAsync(string path, CancellationToken stop, params (string Name, string Value)[] fields)
    {
        var pause = 0.25;
        var retries = 0;
        long? firstFailure = null;
        while (true)
        {
            // Timed to the sending of the attempt that is answered: a held poll's hold is not an outage.
            var sentAt = Stopwatch.GetTimestamp();
            var answer = await OnceAsync(path, fields, stop, null);
            if (answer.Status != 0 && answer.Status < 500)
            {
                if (firstFailure is { } at)
                    ledger.Recovered(Stopwatch.GetElapsedTime(at, sentAt).TotalMilliseconds, retries);
                return answer;
            }
            // The run's own end cuts polls: no outage.
            if (stop.IsCancellationRequested)
                return answer;
            ledger.Outage(answer.Status);
            firstFailure ??= Stopwatch.GetTimestamp();
            if (Environment.GetEnvironmentVariable("ZINTRA_CLUSTER_VERBOSE") is not null)
                Console.Error.WriteLine($"outage ({ledger.Phase}) {Nickname} {path}: {answer.Status} {answer.Body}");
            retries++;
            if (stop.IsCancellationRequested)
                return answer;
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(pause), stop);
            }
            catch (OperationCanceledException)
            {
                return answer;
            }
            pause = Math.Min(pause * 2, 4);
        }
    }

    /// <summary>A request that must be answered with a success; anything else is a fault of the run.</summary>
    public async Task<string?> MustAsync(string path, CancellationToken stop, params (string Name, string Value)[] fields)
    {
        var answer = await SendAsync(path, stop, fields);
        if (answer.Ok)
            return answer.Body;
        if (!stop.IsCancellationRequested)
            ledger.Fault($"{Nickname} {path}: {answer.Status} {answer.Body}");
        return null;
    }

    /// <summary>One attempt, with optional extra headers; the headers of the reply are handed to <paramref name="headers"/>.</summary>
    public async Task<Answer> OnceAsync(string path, (string Name, string Value)[] fields, CancellationToken stop,
        Action<HttpResponseMessage>? headers, params (string Name, string Value)[] extra)
    {
        Interlocked.Increment(ref ledger.Requests);
        using var request = new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/'))
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))),
        };
        if (Cookie is not null)
            request.Headers.Add("Cookie", Cookie);
        foreach (var (name, value) in extra)
            request.Headers.TryAddWithoutValidation(name, value);
        try
        {
            using var response = await http.SendAsync(request, stop);
            var body = await response.Content.ReadAsStringAsync(stop);
            headers?.Invoke(response);
            return new Answer((int)response.StatusCode, body);
        }
        catch (Exception e) when (e is HttpRequestException or IOException || (e is OperationCanceledException && !stop.IsCancellationRequested))
        {
            return new Answer(0, e.Message);
        }
        catch (OperationCanceledException)
        {
            return new Answer(0, "stopped");
        }
    }

    /// <summary>Signs up and logs in through the balancer; the session cookie is kept.</summary>
    public async Task<bool> SignUpAndLogInAsync(string password, CancellationToken stop)
    {
        if (await MustAsync(Paths.SignIn, stop, ("nickname", Nickname), ("password", password)) is null)
            return false;
        string? session = null;
        for (var pause = 0.25; ; pause = Math.Min(pause * 2, 4))
        {
            var answer = await OnceAsync(Paths.Login, [("nickname", Nickname), ("password", password)], stop, response =>
            {
                if (response.Headers.TryGetValues("Set-Cookie", out var cookies))
                    session = cookies.Select(c => c.Split(';')[0]).FirstOrDefault(c => c.StartsWith(Cookies.Session + "=", StringComparison.Ordinal));
            });
            if (answer.Status != 0 && answer.Status < 500)
            {
                if (answer.Body != Words.Success || session is null)
                {
                    ledger.Fault($"{Nickname} {Paths.Login}: {answer.Status} {answer.Body}");
                    return false;
                }
                Cookie = session;
                return true;
            }
            ledger.Outage(answer.Status);
            if (stop.IsCancellationRequested)
                return false;
            await Task.Delay(TimeSpan.FromSeconds(pause), CancellationToken.None);
        }
    }

    public void Dispose() => http.Dispose();
}

/// <summary>Cracks a code from its marks alone: each guess is one the marks so far still allow.</summary>
internal sealed class Solver(int digits, Random random)
{
    private List<string> candidates = All(digits).ToList();

    public string Next() => candidates[random.Next(candidates.Count)];

    public void Marked(string guess, string marks) => candidates = candidates.Where(c => CodeMarks.Of(guess, c) == marks).ToList();

    private static IEnumerable<string> All(int length, string prefix = "")
    {
        if (prefix.Length == length)
        {
            yield return prefix;
            yield break;
        }
        for (var d = '1'; d <= '9'; d++)
            if (!prefix.Contains(d))
                foreach (var code in All(length, prefix + d))
                    yield return code;
    }
}
