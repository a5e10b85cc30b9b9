using System.Diagnostics;

namespace Zintra.Server.Rooms;

/// <summary>
/// In-process wake-ups for held polls, one signal per room code. A watcher takes the room's current signal
/// before it reads the room, so a change committed between the read and the wait still wakes it. A signal carries
/// the timestamp of its change, for the wake-up time of held polls.
/// </summary>
internal sealed class RoomSignals
{
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    // Changes counted per stripe of room codes, and for all at once: a read taken at one count is still the room's
    // state while the count stays (a collision of stripes only costs a read).
    private readonly long[] changes = new long[4096];
    private long allChanges;

    /// <summary>A number that changes whenever the room may have: read it before reading the room.</summary>
    public long Version(string room) =>
        (Volatile.Read(ref allChanges) << 32) + Volatile.Read(ref changes[Stripe(room)]);

    private static int Stripe(string room) => (StringComparer.Ordinal.GetHashCode(room) & int.MaxValue) % 4096;

    public RoomWatch Watch(string room)
    {
        lock (gate)
        {
            if (!entries.TryGetValue(room, out var entry))
            {
                entry = new Entry();
                entries.Add(room, entry);
            }
            entry.Watchers++;
            return new RoomWatch(this, room, entry, entry.Signal.Task);
        }
    }

    public void Notify(string room)
    {
        // Counted before anyone is woken, so a woken poll reads the room afresh.
        Interlocked.Increment(ref changes[Stripe(room)]);
        Wake(room);
    }

    /// <summary>
    /// Wakes the room's watchers without counting a change of the room: who is here changed, the room as stored did
    /// not, so a read of it taken before stays good. Behind a round robin every poll leaves a player's presence to
    /// end on the instance before; counted as changes, those would make every instance read every room afresh.
    /// </summary>
    public void Wake(string room)
    {
        TaskCompletionSource<long>? fired = null;
        lock (gate)
        {
            if (entries.TryGetValue(room, out var entry))
            {
                fired = entry.Signal;
                entry.Signal = NewSignal();
                entry.Waiting = 0;
            }
        }
        fired?.TrySetResult(Stopwatch.GetTimestamp());
    }

    /// <summary>Wakes every watcher; used when notifications from other instances may have been missed.</summary>
    public void NotifyAll()
    {
        List<TaskCompletionSource<long>> fired;
        Interlocked.Increment(ref allChanges);
        lock (gate)
        {
            fired = new List<TaskCompletionSource<long>>(entries.Count);
            foreach (var entry in entries.Values)
            {
                fired.Add(entry.Signal);
                entry.Signal = NewSignal();
                entry.Waiting = 0;
            }
        }
        var now = Stopwatch.GetTimestamp();
        foreach (var signal in fired)
            signal.TrySetResult(now);
    }

    /// <summary>Rooms with at least one watcher, for tests and diagnostics.</summary>
    public int WatchedRooms
    {
        get { lock (gate) return entries.Count; }
    }

    /// <summary>
    /// Polls of the room waiting for its next change and not woken yet, for tests and diagnostics. A change counts
    /// its polls as woken at once, before they run again, so a test that waits for this count after a change (or
    /// after the clock moved) sees the polls that change woke held again or answered, never a wake-up on its way.
    /// </summary>
    public int WaitingIn(string room)
    {
        lock (gate) return entries.TryGetValue(room, out var entry) ? entry.Waiting : 0;
    }

    private void SetWaiting(Entry entry, Task<long> signal, bool waiting, ref bool counted)
    {
        lock (gate)
        {
            // A poll whose signal fired already is woken, not waiting; a change set the count back for it.
            if (entry.Signal.Task != signal)
                counted = false;
            else if (waiting != counted)
            {
                entry.Waiting += waiting ? 1 : -1;
                counted = waiting;
            }
        }
    }

    private void Release(string room, Entry entry)
    {
        lock (gate)
        {
            if (--entry.Watchers == 0 && entries.TryGetValue(room, out var current) && current == entry)
                entries.Remove(room);
        }
    }

    // Continuations run on the thread pool, so the notifier never runs a woken poll's work inline.
    private static TaskCompletionSource<long> NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal sealed class Entry
    {
        public TaskCompletionSource<long> Signal = NewSignal();
        public int Watchers;
        public int Waiting;
    }

    internal sealed class RoomWatch : IDisposable
    {
        private readonly RoomSignals owner;
        private readonly string room;
        private Entry? entry;

        internal RoomWatch(RoomSignals owner, string room, Entry entry, Task<long> changed)
        {
            this.owner = owner;
            this.room = room;
            this.entry = entry;
            Changed = changed;
        }

        /// <summary>Completes at the first change of the room after this watch was taken, with its <see cref="Stopwatch"/> timestamp.</summary>
        public Task<long> Changed { get; }

        /// <summary>The holder waits on <see cref="Changed"/> from now (true) or no longer (false).</summary>
        public void Waiting(bool waiting)
        {
            if (entry is { } e)
                owner.SetWaiting(e, Changed, waiting, ref counted);
        }

        private bool counted;

        public void Dispose()
        {
            var taken = Interlocked.Exchange(ref entry, null);
            if (taken is not null)
                owner.Release(room, taken);
        }
    }
}
