using System.Collections.Concurrent;
using Zintra.Server.Storage;

namespace Zintra.Server.Rooms;

/// <summary>
/// The last read of each waiting room, kept while no change of the room was signalled since: when thousands of
/// holds end together, their polls read memory rather than queue for the database. A change made on another
/// instance is signalled by its notification, which also wakes the polls held here, so a poll answers from a read
/// at most as old as a notification takes to arrive, as it would if it had read just before the change.
/// </summary>
internal sealed class RoomReadCache(IGameStore store, RoomSignals signals)
{
    private const int Capacity = 200_000;

    private readonly ConcurrentDictionary<string, (long Version, MatchRecord? Room)> reads = new(StringComparer.Ordinal);

    /// <summary>The live room of this code, as <see cref="IGameStore.FindLiveAsync"/> would read it now. Not to be changed.</summary>
    public async Task<MatchRecord?> FindLiveAsync(string room, CancellationToken ct)
    {
        var version = signals.Version(room);
        if (reads.TryGetValue(room, out var read) && read.Version == version)
            return read.Room;
        var live = await store.FindLiveAsync(room, ct);
        if (reads.Count >= Capacity)
            reads.Clear();
        reads[room] = (version, live);
        return live;
    }
}
