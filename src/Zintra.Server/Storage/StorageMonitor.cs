using System.Data.Common;
using System.Net.Sockets;

namespace Zintra.Server.Storage;

/// <summary>
/// What the server keeps track of around its database: how long one operation may wait, whether writes are
/// failing (a failed write marks the storage unhealthy until a write succeeds again) and what it counts.
/// </summary>
internal sealed class StorageMonitor(TimeSpan timeout, ServerMetrics metrics, TimeProvider time)
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    /// <summary>For a store made outside a host.</summary>
    public static StorageMonitor Unobserved() => new(DefaultTimeout, ServerMetrics.Unobserved, TimeProvider.System);

    private volatile string? failingWrite;

    public TimeSpan Timeout => timeout;

    public ServerMetrics Metrics => metrics;

    public TimeProvider Time => time;

    /// <summary>Why the last write failed, while no write has succeeded since; null while writes succeed.</summary>
    public string? FailingWrite => failingWrite;

    public void WriteSucceeded() => failingWrite = null;

    public void Failed(Exception fault, bool write)
    {
        var kind = fault is StorageTimeoutException ? "timeout" : fault.GetType().Name;
        metrics.StorageErrors.Add(1, new KeyValuePair<string, object?>("kind", kind));
        if (write)
            failingWrite = kind;
    }

    /// <summary>A failure of the database rather than a refusal or a bug of the request's own.</summary>
    public static bool IsStorageFault(Exception e) =>
        e is DbException or StorageTimeoutException or TimeoutException or IOException or SocketException;
}

/// <summary>The database did not answer within <see cref="StorageMonitor.Timeout"/>: the request gives up with 503.</summary>
internal sealed class StorageTimeoutException(TimeSpan waited)
    : TimeoutException($"The database did not answer within {waited.TotalSeconds:0.###} s.")
{
    public TimeSpan Waited { get; } = waited;
}
