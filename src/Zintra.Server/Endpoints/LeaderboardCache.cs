using Zintra.Server.Storage;

namespace Zintra.Server.Endpoints;

/// <summary>
/// The leaderboard text is the same for everyone, so it is built once and kept: until a total or an account
/// changes on this instance, and at most a second, which bounds how late another instance's changes show.
/// </summary>
internal sealed class LeaderboardCache(IGameStore store, TimeProvider time)
{
    public static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(1);

    private Entry? current;
    private long version;

    public async Task<string> GetAsync(CancellationToken ct)
    {
        var entry = Volatile.Read(ref current);
        var now = time.GetTimestamp();
        if (entry is not null && entry.Version == Interlocked.Read(ref version) && time.GetElapsedTime(entry.BuiltAt, now) < MaxAge)
            return entry.Text;

        // Read the version first: a change made while the text is built makes it stale at once.
        var building = Interlocked.Read(ref version);
        var text = StarEndpoints.LeaderboardText(await store.GetTopAsync(StarEndpoints.LeaderboardRows, ct));
        Volatile.Write(ref current, new Entry(text, building, now));
        return text;
    }

    public void Invalidate() => Interlocked.Increment(ref version);

    private sealed record Entry(string Text, long Version, long BuiltAt);
}
