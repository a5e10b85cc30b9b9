namespace Zintra.Platform;

/// A pause that doubles while failures last, up to a cap, and starts over after a success.
public sealed class RetryDelay
{
    private readonly double first, cap;
    private double next;

    public RetryDelay(double first = 0.25, double cap = 4)
    {
        this.first = first;
        this.cap = cap;
        next = first;
    }

    public double Next()
    {
        var d = next;
        next = Math.Min(next * 2, cap);
        return d;
    }

    public void Reset() => next = first;
}
