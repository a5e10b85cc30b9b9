namespace Zintra.Server;

/// <summary>
/// Every refused request (a 4xx status, or 503), logged once with its path, status, reason and the client's address
/// (the forwarded one behind a known proxy), in the category <c>Zintra.Server.Refusals</c> so operators can filter it.
/// Under a flood it is condensed: in each <see cref="Window"/> the first refusal of each status, path and address is
/// logged in full, up to <see cref="LinesPerWindow"/>; the rest are counted and summed up once the window ends.
/// </summary>
internal sealed class RefusalLog : IDisposable
{
    public const string Category = "Zintra.Server.Refusals";
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(10);
    public const int LinesPerWindow = 50;
    private const int SummaryLines = 10;

    private readonly ILogger log;
    private readonly TimeProvider time;
    private readonly Lock gate = new();
    private readonly HashSet<(int, string, string)> logged = [];
    private readonly Dictionary<(int Status, string Path, string Address), long> counted = [];
    private ITimer? timer;

    public RefusalLog(ILoggerFactory loggers, TimeProvider time)
    {
        log = loggers.CreateLogger(Category);
        this.time = time;
    }

    public void Refused(HttpContext http, int status, string reason) =>
        Refused(status, http.Request.Path.Value ?? "", http.Connection.RemoteIpAddress?.ToString() ?? "-", reason);

    /// <summary>A refusal known by its connection alone (one the web server made before there was a request to read).</summary>
    public void Refused(int status, string path, string address, string reason)
    {
        var kind = (status, path, address);
        lock (gate)
        {
            timer ??= time.CreateTimer(_ => Tick(), null, Window, Timeout.InfiniteTimeSpan);
            if (logged.Count >= LinesPerWindow || !logged.Add(kind))
            {
                counted[kind] = counted.GetValueOrDefault(kind) + 1;
                return;
            }
        }
        log.LogInformation("Refused {Path} with {Status} from {Address}: {Reason}", path, status, address, reason);
    }

    private void Tick()
    {
        List<KeyValuePair<(int Status, string Path, string Address), long>> rows;
        lock (gate)
        {
            rows = [.. counted.OrderByDescending(c => c.Value)];
            counted.Clear();
            logged.Clear();
            timer?.Dispose();
            timer = null;
        }
        foreach (var ((status, path, address), count) in rows.Take(SummaryLines))
            log.LogInformation("Refused {Path} with {Status} from {Address}: {Count} more in the last {Seconds} s",
                path, status, address, count, Window.TotalSeconds);
        if (rows.Count > SummaryLines)
            log.LogInformation("Refused {Count} more requests from {Addresses} addresses in the last {Seconds} s",
                rows.Skip(SummaryLines).Sum(r => r.Value), rows.Skip(SummaryLines).Select(r => r.Key.Address).Distinct().Count(),
                Window.TotalSeconds);
    }

    public void Dispose()
    {
        lock (gate)
        {
            timer?.Dispose();
            timer = null;
        }
    }
}
