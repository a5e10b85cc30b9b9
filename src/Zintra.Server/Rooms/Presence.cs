namespace Zintra.Server.Rooms;

/// <summary>
/// Who is in a room right now, as this instance sees it: soft state, never written to disk. A player is here while
/// one of its polls is held, and for a grace after the last one ended: a waiting room is listed until
/// <see cref="ServerSettings.ListingTimeout"/> after its creator's last poll (at once when the client hung up), and a
/// duel player counts as gone <see cref="ServerSettings.GoneAfter"/> after its last poll. Other instances learn it
/// through <see cref="IPresenceShare"/>; a restart forgets it, and players who keep polling are back within one poll.
/// </summary>
internal sealed class Presence : IDisposable
{
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(250);

    // Entries unseen this long are forgotten; far beyond every grace.
    private const long ForgetAfterMs = 5 * 60_000;

    private readonly Dictionary<(string Room, string Player), Entry> entries = [];
    private readonly PriorityQueue<Alarm, long> alarms = new();
    private readonly Lock gate = new();
    private readonly RoomSignals signals;
    private readonly IPresenceShare share;
    private readonly TimeProvider time;
    private readonly long listingGraceMs;
    private readonly long goneAfterMs;
    private readonly ITimer timer;
    private long nextForget;

    public Presence(RoomSignals signals, IPresenceShare share, ServerSettings settings, TimeProvider time)
    {
        this.signals = signals;
        this.share = share;
        this.time = time;
        listingGraceMs = (long)settings.ListingTimeout.TotalMilliseconds;
        goneAfterMs = (long)settings.GoneAfter.TotalMilliseconds;
        StartedAt = Now;
        nextForget = StartedAt + ForgetAfterMs;
        timer = time.CreateTimer(_ => RingDue(), null, Tick, Tick);
    }

    /// <summary>When this instance started: it knows nothing of anyone from before.</summary>
    public long StartedAt { get; }

    public long GoneAfterMs => goneAfterMs;

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>A poll of the player in the room is held from now until the returned hold is disposed.</summary>
    public Hold Enter(string room, string player, CancellationToken aborted)
    {
        bool arrived;
        lock (gate)
        {
            var entry = EntryOf(room, player);
            arrived = !entry.IsHere(Now, listingGraceMs);
            entry.Held++;
            entry.Generation++;
        }
        if (arrived)
            share.Publish(room, player, here: true, Now);
        return new Hold(this, room, player, aborted);
    }

    /// <summary>The player acted in the room (a registration, a move) without holding a poll.</summary>
    public void Seen(string room, string player)
    {
        var now = Now;
        bool arrived;
        lock (gate)
        {
            var entry = EntryOf(room, player);
            arrived = !entry.IsHere(now, listingGraceMs);
            entry.LastSeen = Math.Max(entry.LastSeen, now);
            entry.HungUp = false;
            entry.Generation++;
            if (entry.Held == 0)
                Schedule(entry, room, player, now);
        }
        if (arrived)
            share.Publish(room, player, here: true, now);
    }

    /// <summary>
    /// Whether the creator of a waiting room created at <paramref name="createdAt"/> is still waiting, as this
    /// instance sees it. A registration counts as seen: another instance may not have told of it yet.
    /// </summary>
    public bool IsWaitingHere(string room, string creator, long createdAt)
    {
        var now = Now;
        if (now < Math.Max(createdAt, StartedAt) + listingGraceMs)
            return true;
        lock (gate)
            return entries.TryGetValue((room, creator), out var entry) && entry.IsHere(now, listingGraceMs);
    }

    /// <summary>As <see cref="IsWaitingHere"/>, asking the other instances too.</summary>
    public async Task<bool> IsWaitingAsync(string room, string creator, long createdAt, CancellationToken ct)
    {
        if (IsWaitingHere(room, creator, createdAt))
            return true;
        var shared = await share.ReadAsync([room], Now, ct);
        return shared.TryGetValue((room, creator), out var seen) && seen.Here;
    }

    /// <summary>
    /// The player's presence in a duel: here while a poll is held or until <see cref="GoneAfterMs"/> after it was
    /// last seen, counting the join (<paramref name="since"/>) and this instance's start as seen.
    /// </summary>
    public async Task<Peer> PeerAsync(string room, string player, long since, CancellationToken ct)
    {
        var now = Now;
        var lastSeen = Math.Max(since, StartedAt);
        var held = false;
        lock (gate)
        {
            if (entries.TryGetValue((room, player), out var entry))
            {
                held = entry.Held > 0;
                lastSeen = Math.Max(lastSeen, entry.LastSeen);
            }
        }
        var shared = await share.ReadAsync([room], now, ct);
        if (shared.TryGetValue((room, player), out var elsewhere))
        {
            held |= elsewhere.Here;
            lastSeen = Math.Max(lastSeen, elsewhere.LastSeen);
        }
        var goneAt = lastSeen + goneAfterMs;
        return new Peer(held || now < goneAt, held ? null : goneAt);
    }

    /// <summary>
    /// Which of the given players are gone from their rooms at <paramref name="now"/> (no poll held anywhere, none
    /// seen for <see cref="GoneAfterMs"/> since the later of <c>Since</c> and this instance's start), asking the other
    /// instances once for all of them.
    /// </summary>
    public async Task<HashSet<(string Room, string Player)>> GoneAsync(IReadOnlyList<(string Room, string Player, long Since)> seats,
        long now, CancellationToken ct)
    {
        var gone = new HashSet<(string, string)>();
        if (seats.Count == 0)
            return gone;
        var shared = await share.ReadAsync(seats.Select(s => s.Room).Distinct().ToList(), now, ct);
        lock (gate)
        {
            foreach (var (room, player, since) in seats)
            {
                var lastSeen = Math.Max(since, StartedAt);
                var held = false;
                if (entries.TryGetValue((room, player), out var entry))
                {
                    held = entry.Held > 0;
                    lastSeen = Math.Max(lastSeen, entry.LastSeen);
                }
                if (shared.TryGetValue((room, player), out var elsewhere))
                {
                    held |= elsewhere.Here;
                    lastSeen = Math.Max(lastSeen, elsewhere.LastSeen);
                }
                if (!held && now >= lastSeen + goneAfterMs)
                    gone.Add((room, player));
            }
        }
        return gone;
    }

    /// <summary>Wakes the room's polls at <paramref name="at"/> (Unix ms), on this instance: a deadline that no change marks.</summary>
    public void WakeAt(string room, long at)
    {
        lock (gate)
            alarms.Enqueue(new Alarm(room, null, 0, Announce: false), at);
    }

    /// <summary>Players with a held poll on this instance, for tests and diagnostics.</summary>
    public int HeldHere
    {
        get
        {
            lock (gate)
                return entries.Values.Count(e => e.Held > 0);
        }
    }

    private Entry EntryOf(string room, string player)
    {
        if (!entries.TryGetValue((room, player), out var entry))
        {
            entry = new Entry();
            entries.Add((room, player), entry);
        }
        return entry;
    }

    private void Exit(string room, string player, bool hungUp)
    {
        var now = Now;
        bool left;
        lock (gate)
        {
            var entry = EntryOf(room, player);
            if (--entry.Held > 0)
                return;
            entry.LastSeen = now;
            entry.HungUp = hungUp;
            entry.Generation++;
            Schedule(entry, room, player, now);
            left = hungUp;
        }
        // A hung-up client is a clear sign: its waiting room leaves the listing at once.
        if (left)
            share.Publish(room, player, here: false, now);
    }

    // The listing's grace ends first, then the duel's: each may change what the room's polls or the listing say.
    private void Schedule(Entry entry, string room, string player, long now)
    {
        alarms.Enqueue(new Alarm(room, player, entry.Generation, Announce: false), now + listingGraceMs);
        alarms.Enqueue(new Alarm(room, player, entry.Generation, Announce: true), now + goneAfterMs);
    }

    private void RingDue()
    {
        var now = Now;
        List<(Alarm Alarm, long LastSeen)>? due = null;
        lock (gate)
        {
            while (alarms.TryPeek(out var alarm, out var at) && at <= now)
            {
                alarms.Dequeue();
                if (alarm.Player is null)
                {
                    (due ??= []).Add((alarm, 0));
                    continue;
                }
                // Stale when the player polled again since it was set.
                if (entries.TryGetValue((alarm.Room, alarm.Player), out var entry) && entry.Held == 0 && entry.Generation == alarm.Generation)
                    (due ??= []).Add((alarm, entry.LastSeen));
            }
            if (now >= nextForget)
            {
                nextForget = now + ForgetAfterMs;
                foreach (var (key, entry) in entries.Where(e => e.Value.Held == 0 && e.Value.LastSeen < now - ForgetAfterMs).ToList())
                    entries.Remove(key);
            }
        }
        if (due is null)
            return;
        foreach (var (alarm, lastSeen) in due)
        {
            if (alarm.Player is not null && !alarm.Announce)
                share.Publish(alarm.Room, alarm.Player, here: false, lastSeen);
            signals.Wake(alarm.Room);
            if (alarm.Announce)
                _ = share.AnnounceAsync(alarm.Room, alarm.Player);
        }
    }

    public void Dispose() => timer.Dispose();

    /// <summary>A player's presence in a duel. <paramref name="GoneAt"/>: when it will count as gone if it does not poll again.</summary>
    internal readonly record struct Peer(bool Here, long? GoneAt);

    private sealed class Entry
    {
        public int Held;
        public long LastSeen;
        public bool HungUp;
        public int Generation;

        public bool IsHere(long now, long graceMs) => Held > 0 || (!HungUp && LastSeen > 0 && now < LastSeen + graceMs);
    }

    private readonly record struct Alarm(string Room, string? Player, int Generation, bool Announce);

    /// <summary>One held poll; disposing it ends the hold, as a hang-up when the client's request was aborted.</summary>
    internal sealed class Hold(Presence owner, string room, string player, CancellationToken aborted) : IDisposable
    {
        private int ended;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref ended, 1) == 0)
                owner.Exit(room, player, aborted.IsCancellationRequested);
        }
    }
}

/// <summary>A player's presence as the other instances see it.</summary>
internal readonly record struct SharedPresence(bool Here, long LastSeen);

/// <summary>
/// What one instance tells the others about who is here: nothing with one SQLite instance, a table without
/// durability on PostgreSQL. Publishing is cheap and may be late by a fraction of a second; it is done only when a
/// player arrives or leaves, never for a poll that follows another.
/// </summary>
internal interface IPresenceShare
{
    void Publish(string room, string player, bool here, long lastSeen);

    /// <summary>
    /// Wakes the room's polls on the other instances, soon (with the next batch of what this instance publishes): the
    /// player went quiet here. Not when the player is here on another instance, where its polls went (behind a round
    /// robin, most of them): what the room's polls answer did not change.
    /// </summary>
    Task AnnounceAsync(string room, string? player);

    Task<IReadOnlyDictionary<(string Room, string Player), SharedPresence>> ReadAsync(IReadOnlyList<string> rooms, long now, CancellationToken ct);
}

/// <summary>One instance: what it holds in memory is all there is.</summary>
internal sealed class NoPresenceShare : IPresenceShare
{
    private static readonly IReadOnlyDictionary<(string, string), SharedPresence> Nothing = new Dictionary<(string, string), SharedPresence>();

    public void Publish(string room, string player, bool here, long lastSeen)
    {
    }

    public Task AnnounceAsync(string room, string? player) => Task.CompletedTask;

    public Task<IReadOnlyDictionary<(string Room, string Player), SharedPresence>> ReadAsync(IReadOnlyList<string> rooms, long now, CancellationToken ct) =>
        Task.FromResult(Nothing);
}
