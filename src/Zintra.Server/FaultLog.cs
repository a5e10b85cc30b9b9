using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Zintra.Server;

/// <summary>
/// Faults of the server itself (the database down, say), condensed: the first of a kind in an outage is logged
/// with its stack trace, the rest are counted and logged as one line per kind every <see cref="Window"/>. An outage
/// of a kind ends after a window without one; the next one logs its trace again.
/// </summary>
internal sealed class FaultLog(ILogger<FaultLog> log, TimeProvider time) : IDisposable
{
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

    private readonly Dictionary<string, Outage> outages = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    public void Report(string where, Exception fault)
    {
        var kind = Kind(fault);
        lock (gate)
        {
            if (outages.TryGetValue(kind, out var outage))
            {
                outage.Count++;
                return;
            }
            outage = new Outage();
            outage.Timer = time.CreateTimer(_ => Tick(kind), null, Window, Window);
            outages.Add(kind, outage);
        }
        log.LogError(fault, "Fault {Kind} in {Where}; more of this kind are counted, one line every {Seconds} s",
            kind, where, Window.TotalSeconds);
    }

    private void Tick(string kind)
    {
        long count;
        lock (gate)
        {
            if (!outages.TryGetValue(kind, out var outage))
                return;
            count = outage.Count;
            outage.Count = 0;
            if (count == 0)
            {
                outage.Timer?.Dispose();
                outages.Remove(kind);
            }
        }
        if (count > 0)
            log.LogError("Fault {Kind}: {Count} more in the last {Seconds} s", kind, count, Window.TotalSeconds);
        else
            log.LogInformation("Fault {Kind}: none for {Seconds} s", kind, Window.TotalSeconds);
    }

    /// <summary>The exception's type, its database error code and what it wraps: "NpgsqlException/SocketException".</summary>
    internal static string Kind(Exception fault)
    {
        var kind = fault switch
        {
            SqliteException sqlite => $"SqliteException {sqlite.SqliteErrorCode}",
            DbException { SqlState: { Length: > 0 } state } => $"{fault.GetType().Name} {state}",
            _ => fault.GetType().Name,
        };
        return fault.InnerException is { } inner ? kind + "/" + inner.GetType().Name : kind;
    }

    public void Dispose()
    {
        lock (gate)
        {
            foreach (var outage in outages.Values)
                outage.Timer?.Dispose();
            outages.Clear();
        }
    }

    private sealed class Outage
    {
        public long Count;
        public ITimer? Timer;
    }
}
