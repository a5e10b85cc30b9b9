namespace Zintra.Platform.Engine;

/// Everything class-wide for one run of the game. Each host owns one and makes it current
/// while it steps, so class-wide fields start from their launch values in every run and two
/// game instances can live in one process.
public sealed class RunState
{
    [ThreadStatic] private static RunState? current;
    private readonly Dictionary<Type, object> parts = [];

    public static RunState Current
    {
        get => current ?? throw new InvalidOperationException("No game run is current on this thread.");
        set => current = value;
    }

    public static bool HasCurrent => current != null;

    /// The state object of type T for this run, created with its launch values on first use.
    public T Of<T>() where T : class, new()
    {
        if (!parts.TryGetValue(typeof(T), out var o)) parts[typeof(T)] = o = new T();
        return (T)o;
    }

    /// Runs an action with this run current, restoring the previous one after.
    public void Enter(Action action)
    {
        var previous = current;
        current = this;
        try { action(); }
        finally { current = previous; }
    }

    public TResult Enter<TResult>(Func<TResult> action)
    {
        var previous = current;
        current = this;
        try { return action(); }
        finally { current = previous; }
    }
}
