using System.Threading.RateLimiting;

namespace Zintra.Server.Endpoints;

/// <summary>
/// A fixed window of <c>permits</c> that begins at the first request and, once used up, refuses until it ends,
/// saying in <see cref="MetadataName.RetryAfter"/> how long is left of it (the framework's own fixed window says
/// the whole window, whatever is left).
/// </summary>
internal sealed class FixedWindowLimiter(int permits, TimeSpan window, TimeProvider time) : RateLimiter
{
    private static readonly RateLimitLease Granted = new Lease(null);

    private readonly Lock gate = new();
    private long windowStart = time.GetTimestamp();
    private int used;

    public override TimeSpan? IdleDuration
    {
        get
        {
            // Idle once its window is over: a new one would start afresh anyway.
            lock (gate)
            {
                var over = time.GetElapsedTime(windowStart) - window;
                return over > TimeSpan.Zero ? over : null;
            }
        }
    }

    public override RateLimiterStatistics? GetStatistics()
    {
        lock (gate)
            return new RateLimiterStatistics { CurrentAvailablePermits = Math.Max(0, permits - used) };
    }

    protected override RateLimitLease AttemptAcquireCore(int permitCount)
    {
        lock (gate)
        {
            var now = time.GetTimestamp();
            var elapsed = time.GetElapsedTime(windowStart, now);
            if (elapsed >= window)
            {
                windowStart = now;
                used = 0;
                elapsed = TimeSpan.Zero;
            }
            if (used + permitCount <= permits)
            {
                used += permitCount;
                return Granted;
            }
            return new Lease(window - elapsed);
        }
    }

    protected override ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken) =>
        ValueTask.FromResult(AttemptAcquireCore(permitCount));

    private sealed class Lease(TimeSpan? retryAfter) : RateLimitLease
    {
        public override bool IsAcquired => retryAfter is null;

        public override IEnumerable<string> MetadataNames => retryAfter is null ? [] : [MetadataName.RetryAfter.Name];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = retryAfter;
            return retryAfter is not null && metadataName == MetadataName.RetryAfter.Name;
        }
    }
}
