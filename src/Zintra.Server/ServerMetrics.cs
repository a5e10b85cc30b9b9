using System.Diagnostics.Metrics;

namespace Zintra.Server;

/// <summary>
/// The server's own instruments, beside ASP.NET Core's request metrics and the runtime's. Made through the host's
/// meter factory, so two servers in one process (tests, the desktop game) count apart.
/// </summary>
internal sealed class ServerMetrics
{
    public const string MeterName = "Zintra.Server";

    /// <summary>Instruments nobody listens to, for a store made outside a host (benchmark seeding, tests).</summary>
    public static readonly ServerMetrics Unobserved = new(new Meter(MeterName + ".Unobserved"));

    public ServerMetrics(IMeterFactory factory) : this(factory.Create(MeterName))
    {
    }

    private ServerMetrics(Meter meter)
    {
        HeldPolls = meter.CreateUpDownCounter<long>("zintra.long_poll.held", "{request}",
            "Polls held now, waiting for a change of their room or the end of the hold");
        WakeUp = meter.CreateHistogram("zintra.long_poll.wake_up.duration", "s",
            "From a room change, as this instance learns of it, to the answer of a held poll it woke",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1] });
        RateLimitRefusals = meter.CreateCounter<long>("zintra.rate_limit.refusals", "{request}",
            "Requests refused with 429, by limit: address (requests of one client address) or account (failed logins of one account)");
        StorageErrors = meter.CreateCounter<long>("zintra.storage.errors", "{error}",
            "Database operations that failed or gave up, by kind (timeout, or the exception's type)");
        Transactions = meter.CreateHistogram("zintra.storage.transaction.duration", "s",
            "Write transactions from their begin to their end, by outcome: committed, refused (rolled back by a rule) or failed",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10] });
    }

    public UpDownCounter<long> HeldPolls { get; }
    public Histogram<double> WakeUp { get; }
    public Counter<long> RateLimitRefusals { get; }
    public Counter<long> StorageErrors { get; }
    public Histogram<double> Transactions { get; }

    public void Refused(string limit) => RateLimitRefusals.Add(1, new KeyValuePair<string, object?>("limit", limit));
}
