using System.Diagnostics;
using Npgsql;
using Zintra.Bench;
using Zintra.Contract;

namespace Zintra.Server.Bench;

internal sealed record DuelResult(
    int Duels, int Seconds, double HoldSeconds, double FinishWithin, string Storage, int Instances, TimeSpan SetupTime,
    double[] FromSendMs, double[] FromAckMs, double[] DuelPollFromSendMs, double[] DuelPollFromAckMs, double[] MoveMs,
    int Failed, int Wrong, int Unanswered, long Checks, double ChecksPerPlayerMinute,
    long DuelPolls, double DuelPollsPerPlayerMinute, long Moves, double MovesPerPlayerMinute,
    double ServerCpuCores, TimeSpan ServerCpuTime, double MemoryAtStartMiB, double PeakMemoryMiB,
    double ClientCpuCores, string LoadBefore, string LoadAfter);

/// <summary>
/// Many duels at once, played over HTTP as the game plays them. Every player signs up and logs in, half the pairs
/// meet in a private room (found by its code) and half by matchmaking. Every move is a guess the server scores
/// (/TentativoDuello.php). In half the duels both players poll /Check.php; in the other half they hold /Duello.php
/// instead and guess every 3 to 8 s, and the time from a guess's sending to the opponent's answer showing its count is
/// taken. At a random moment of the window one player of each duel sends its cracking guess, then the deletion; the
/// time until the other player's poll brings the loss is measured. The codes are read from the database, as an
/// operator could: the guesses must know what not to play, and no reply gives a code before its time.
/// </summary>
internal static class DuelBench
{
    private const string Level = "4";

    /// <param name="finishWithin">The results fall this many seconds after the first 5 s of the window; by
    /// default all of it but its last 5 s, and a short span sends them in a burst.</param>
    public static async Task<DuelResult> RunAsync(int duels, int seconds, double hold, double? finishWithin, bool postgres, int seed)
    {
        if (seconds < 15)
            throw new ArgumentException("a duel window needs at least 15 s", nameof(seconds));
        var spread = Math.Clamp(finishWithin ?? seconds - 10, 0, seconds - 10);
        var folder = Path.Combine(Path.GetTempPath(), "zintra-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var database = postgres ? await PostgresDatabase.CreateAsync() : null;
        var servers = new List<ServerProcess>();
        var players = new List<Player>();
        using var stop = new CancellationTokenSource();
        try
        {
            // Two instances on PostgreSQL, and the two players of a duel on different ones: the loss travels
            // through the database's notification, as it does behind a load balancer.
            for (var i = 0; i < (database is null ? 1 : 2); i++)
                servers.Add(await ServerProcess.StartAsync(folder, hold, database?.ServerEnvironment));
            var counters = new Counters();
            var random = new Random(seed);
            var timeout = TimeSpan.FromSeconds(hold * 3 + 30);
            var matches = new List<Duel>(duels);
            for (var d = 0; d < duels; d++)
            {
                var a = new Player($"d{2 * d:D5}", servers[0].BaseAddress, timeout, counters);
                var b = new Player($"d{2 * d + 1:D5}", servers[^1].BaseAddress, timeout, counters);
                players.Add(a);
                players.Add(b);
                var privateRoom = d % 2 == 0;
                matches.Add(new Duel(a, b, privateRoom,
                    privateRoom ? $"friends{d}" : RandomDigits(random, 20),
                    random.Next(2) == 0 ? a : b, random.Next(1, 21),
                    TimeSpan.FromSeconds(5 + spread * random.NextDouble()))
                {
                    KnowsWhoIsThere = d % 4 >= 2,
                });
            }

            var setup = Stopwatch.StartNew();
            // Logins are costly by design (the password hash); a few at a time keeps the server's pool from starving.
            using (var gate = new SemaphoreSlim(2 * Environment.ProcessorCount))
            {
                await Task.WhenAll(players.Select(async p =>
                {
                    await gate.WaitAsync();
                    try
                    {
                        await p.SignUpAndLogInAsync();
                    }
                    finally
                    {
                        gate.Release();
                    }
                }));
            }
            Console.Error.WriteLine($"{players.Count} players signed up and logged in after {setup.Elapsed.TotalSeconds:F1} s");

            var window = new Stopwatch();
            var polls = new List<Task>(players.Count);
            await Task.WhenAll(matches.Select(async m =>
            {
                await (m.Private ? MeetInPrivateRoomAsync(m, counters) : MeetByMatchmakingAsync(m, counters));
                // Each pair opens its duel as soon as it has met; the window starts when every pair plays.
                lock (polls)
                {
                    foreach (var player in new[] { m.A, m.B })
                    {
                        if (m.KnowsWhoIsThere)
                        {
                            polls.Add(DuelPollAsync(m, player, window, seconds, counters, stop.Token));
                            polls.Add(GuessOnAsync(m, player, window, seconds, new Random(random.Next()), counters, stop.Token));
                        }
                        else
                        {
                            polls.Add(PollAsync(m, player, window, seconds, counters, stop.Token));
                        }
                    }
                }
            }));
            await ReadCodesAsync(matches, folder, database);
            var setupTime = setup.Elapsed;
            Console.Error.WriteLine($"{duels} duels playing after {setupTime.TotalSeconds:F1} s; window of {seconds} s");

            window.Start();
            var windowStartedAt = Stopwatch.GetTimestamp();
            var cpuStart = servers.Aggregate(TimeSpan.Zero, (sum, s) => sum + s.CpuTime);
            var clientCpuStart = Rounds.OwnCpu();
            var loadBefore = Rounds.LoadAverage();
            var memoryStart = servers.Sum(s => s.Memory.Now);
            var peak = memoryStart;
            var finishes = matches.Select(m => FinishAsync(m, window, counters)).ToList();
            while (window.Elapsed < TimeSpan.FromSeconds(seconds))
            {
                await Task.Delay(250);
                peak = Math.Max(peak, servers.Sum(s => s.Memory.Now));
            }
            var cpu = servers.Aggregate(TimeSpan.Zero, (sum, s) => sum + s.CpuTime) - cpuStart;
            var clientCpu = Rounds.OwnCpu() - clientCpuStart;
            var loadAfter = Rounds.LoadAverage();
            var elapsed = window.Elapsed;
            await Task.WhenAll(finishes);
            // Every loser should have its answer by now; a straggler gets at most one more hold.
            await Task.WhenAny(Task.WhenAll(polls), Task.Delay(TimeSpan.FromSeconds(hold + 5)));
            stop.Cancel();
            await Task.WhenAll(polls);

            var answered = matches.Where(m => m.AnsweredAt != 0).ToList();
            var wrong = counters.Wrong + answered.Count(m => m.LoserRead != m.Moves || m.AnsweredAt < m.SentAt);
            double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;
            double[] Spread(bool knows, Func<Duel, long> from) =>
                answered.Where(m => m.KnowsWhoIsThere == knows).Select(m => Ms(from(m), m.AnsweredAt)).Order().ToArray();
            // Requests per minute of a player's time in its duel: from its first poll to its last, within the window.
            var windowEndAt = windowStartedAt + Stopwatch.Frequency * seconds;
            double PerMinute(Func<Player, long> count, bool knows)
            {
                var them = matches.Where(m => m.KnowsWhoIsThere == knows).SelectMany(m => new[] { m.A, m.B }).ToList();
                var minutes = them.Sum(p => Math.Max(0, Ms(p.FirstPollAt, Math.Min(p.LastPollAt, windowEndAt)))) / 60_000;
                return them.Sum(count) / minutes;
            }
            return new DuelResult(duels, seconds, hold, spread, database is null ? "SQLite" : "PostgreSQL", servers.Count, setupTime,
                Spread(false, m => m.SentAt), Spread(false, m => m.AckedAt), Spread(true, m => m.SentAt), Spread(true, m => m.AckedAt),
                counters.MoveMs.Order().ToArray(),
                counters.Failed, wrong, duels - answered.Count,
                players.Sum(p => p.Checks), PerMinute(p => p.Checks, false),
                players.Sum(p => p.DuelPolls), PerMinute(p => p.DuelPolls, true),
                players.Sum(p => p.MovesSent), PerMinute(p => p.MovesSent, true),
                cpu.TotalSeconds / elapsed.TotalSeconds, cpu, memoryStart, Math.Max(peak, servers.Sum(s => s.Memory.Peak)),
                clientCpu.TotalSeconds / elapsed.TotalSeconds, loadBefore, loadAfter);
        }
        finally
        {
            // Polls still held when a run is cut short end quietly.
            await stop.CancelAsync();
            foreach (var p in players)
                p.Dispose();
            foreach (var s in servers)
                await s.DisposeAsync();
            if (database is not null)
                await database.DropAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The creator looks the code up, registers the room and polls; the friend looks the same code up, takes the seat,
    /// asks the room once and frees both entries.
    /// </summary>
    private static async Task MeetInPrivateRoomAsync(Duel m, Counters counters)
    {
        var (creator, friend) = (m.A, m.B);
        var free = await creator.MustAsync("/Stanza.php", ("room", m.Room), ("utente", creator.Nickname));
        var registration = creator.MustAsync("/Partita.php",
            ("room", m.Room), ("utente", creator.Nickname), ("punteggio", "0"), ("level", Level), ("privata", PrivateRoom.Create));
        var waiting = PollUntilOpponentAsync(creator, m.Room);
        await registration;

        // The friend types the room code once the creator has it open.
        var found = await friend.MustAsync("/Stanza.php", ("room", m.Room), ("utente", friend.Nickname));
        await friend.MustAsync("/Partita.php",
            ("room", m.Room), ("utente", friend.Nickname), ("punteggio", "0"), ("level", Level), ("privata", PrivateRoom.Join));
        var opponent = await friend.MustAsync("/CheckAvversario.php", ("room", m.Room), ("utente", friend.Nickname), ("level", Level));
        await friend.MustAsync("/Free.php", ("room", m.Room), ("utente", friend.Nickname));
        await friend.MustAsync("/Free.php", ("room", m.Room), ("utente", opponent));

        counters.CheckThat(free == PrivateRoom.None && found == PrivateRoom.Free && opponent == creator.Nickname && await waiting == friend.Nickname);
    }

    /// <summary>
    /// The game's matchmaking: list, wait 2 s, register, poll; then free both entries and read the opponent's stars.
    /// The joiner takes its partner's room rather than the first one listed, so that the pairs are known in advance.
    /// </summary>
    private static async Task MeetByMatchmakingAsync(Duel m, Counters counters)
    {
        var (creator, joiner) = (m.A, m.B);
        await creator.MustAsync("/activeRooms.php", ("level", Level));
        await Task.Delay(TimeSpan.FromSeconds(2));
        await creator.MustAsync("/Partita.php", ("room", m.Room), ("utente", creator.Nickname), ("punteggio", "0"), ("level", Level));
        var waiting = PollUntilOpponentAsync(creator, m.Room);

        await joiner.MustAsync("/activeRooms.php", ("level", Level));
        await Task.Delay(TimeSpan.FromSeconds(2));
        await joiner.MustAsync("/Partita.php", ("room", m.Room), ("utente", joiner.Nickname), ("punteggio", "0"), ("level", Level));
        var opponent = await joiner.MustAsync("/CheckAvversario.php", ("room", m.Room), ("utente", joiner.Nickname), ("level", Level));
        await Task.WhenAll(AfterMeetingAsync(joiner, m.Room, opponent), AfterMeetingAsync(creator, m.Room, await waiting));

        counters.CheckThat(opponent == creator.Nickname);
    }

    private static Task AfterMeetingAsync(Player player, string room, string opponent) =>
        Task.WhenAll(
            player.MustAsync("/Free.php", ("room", room), ("utente", player.Nickname)),
            player.MustAsync("/Stelle.php", ("utente", opponent)),
            player.MustAsync("/Free.php", ("room", room), ("utente", opponent)));

    /// <summary>Every duel's code, as the server drew it, from its database.</summary>
    private static async Task ReadCodesAsync(List<Duel> matches, string folder, PostgresDatabase? database)
    {
        var codes = new Dictionary<string, string>();
        await using System.Data.Common.DbConnection db = database is null
            ? new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, "game-server.db")};Mode=ReadOnly")
            : new NpgsqlConnection(database.ConnectionString);
        await db.OpenAsync();
        await using var read = db.CreateCommand();
        read.CommandText = "SELECT room, code FROM matches WHERE freed = 0 AND opponent IS NOT NULL";
        await using var rows = await read.ExecuteReaderAsync();
        while (await rows.ReadAsync())
            codes[rows.GetString(0)] = rows.GetString(1);
        foreach (var m in matches)
        {
            m.Code = codes[m.Room];
            m.Wrong = [.. AllCodes.Where(c => c != m.Code).OrderBy(_ => Random.Shared.Next()).Take(40)];
        }
    }

    private static readonly string[] AllCodes =
        [.. Enumerable.Range(1234, 9876 - 1234 + 1).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Where(c => CodeMarks.IsCode(c, 4))];

    private static async Task<string> PollUntilOpponentAsync(Player player, string room)
    {
        while (true)
        {
            var reply = await player.MustAsync("/CheckAvversario.php", ("room", room), ("utente", player.Nickname), ("level", Level));
            if (reply != "0")
                return reply;
        }
    }

    /// <summary>The duel screen's poll: again at once on "0", after a pause on a failure, until a loss or a win.</summary>
    private static async Task PollAsync(Duel m, Player player, Stopwatch window, int seconds, Counters counters,
        CancellationToken stop)
    {
        player.FirstPollAt = Stopwatch.GetTimestamp();
        player.LastPollAt = long.MaxValue;
        try
        {
            await CheckLoopAsync(m, player, window, seconds, counters, stop);
        }
        finally
        {
            player.LastPollAt = Stopwatch.GetTimestamp();
        }
    }

    private static async Task CheckLoopAsync(Duel m, Player player, Stopwatch window, int seconds, Counters counters,
        CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            // The game stops polling once its player has cracked the code.
            if (player == m.Winner && m.Finished)
                return;
            // Every request up to the end of the window, the duel's first one (sent before the window opens) too.
            if (!window.IsRunning || window.Elapsed.TotalSeconds < seconds)
                player.Checks++;
            string? reply;
            try
            {
                reply = await player.TryPostAsync("/Check.php", stop, ("room", m.Room), ("utente", player.Nickname));
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            if (reply is null)
            {
                await Task.Delay(500, CancellationToken.None);
                continue;
            }
            if (!int.TryParse(reply, out var value))
            {
                counters.CheckThat(false);
                return;
            }
            if (value != 0)
            {
                var at = Stopwatch.GetTimestamp();
                if (player == m.Winner)
                {
                    counters.CheckThat(false);
                    return;
                }
                m.LoserRead = value;
                m.AnsweredAt = at;
                return;
            }
        }
    }

    /// <summary>
    /// A client that knows who is there: one /Duello.php held at a time, sent again with the answer it has, until the
    /// loss arrives or its player has cracked the code. A move count seen in an answer times that move's report.
    /// </summary>
    private static async Task DuelPollAsync(Duel m, Player player, Stopwatch window, int seconds, Counters counters,
        CancellationToken stop)
    {
        var opponent = player == m.A ? m.B : m.A;
        string? seen = null;
        var movesSeen = 0;
        player.FirstPollAt = Stopwatch.GetTimestamp();
        player.LastPollAt = long.MaxValue;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                if (player == m.Winner && m.Finished)
                    return;
                if (!window.IsRunning || window.Elapsed.TotalSeconds < seconds)
                    player.DuelPolls++;
                string? reply;
                try
                {
                    reply = seen is null
                        ? await player.TryPostAsync("/Duello.php", stop, ("room", m.Room), ("utente", player.Nickname))
                        : await player.TryPostAsync("/Duello.php", stop, ("room", m.Room), ("utente", player.Nickname), ("visto", seen));
                }
                catch (OperationCanceledException) when (stop.IsCancellationRequested)
                {
                    return;
                }
                var at = Stopwatch.GetTimestamp();
                if (reply is null)
                {
                    await Task.Delay(500, CancellationToken.None);
                    continue;
                }
                var words = reply.Split(' ');
                if (words.Length != 3 || words[1] != opponent.Nickname || !int.TryParse(words[2], out var moves))
                {
                    counters.CheckThat(false);
                    return;
                }
                switch (words[0])
                {
                    case "playing":
                        for (; movesSeen < moves; movesSeen++)
                            if (opponent.MoveSentAt.TryGetValue(movesSeen + 1, out var sentAt))
                                counters.Move(Stopwatch.GetElapsedTime(sentAt, at).TotalMilliseconds);
                        break;
                    case "lost" when player != m.Winner:
                        m.LoserRead = moves;
                        m.AnsweredAt = at;
                        return;
                    case "won" when player == m.Winner:
                        return;
                    default:
                        counters.CheckThat(false);
                        return;
                }
                seen = reply;
            }
        }
        finally
        {
            player.LastPollAt = Stopwatch.GetTimestamp();
        }
    }

    /// <summary>A wrong guess every 3 to 8 s, until the duel is decided or the window ends.</summary>
    private static async Task GuessOnAsync(Duel m, Player player, Stopwatch window, int seconds, Random random, Counters counters,
        CancellationToken stop)
    {
        try
        {
            // The codes are known once every pair has met, when the window opens.
            while (!window.IsRunning)
                await Task.Delay(50, stop);
            while (!m.Finished && m.AnsweredAt == 0)
            {
                await Task.Delay(TimeSpan.FromSeconds(3 + 5 * random.NextDouble()), stop);
                if (m.Finished || (window.IsRunning && window.Elapsed.TotalSeconds >= seconds - 1))
                    return;
                await GuessAsync(m, player, null, counters, stop);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }

    /// <summary>
    /// The player's next move, one on its way at a time as in the game: a wrong guess, or the code; the reply, or
    /// null. The server's marks are checked against the code.
    /// </summary>
    private static async Task<string?> GuessAsync(Duel m, Player player, string? code, Counters counters, CancellationToken stop, Action<int>? sending = null)
    {
        await player.Turn.WaitAsync(CancellationToken.None);
        try
        {
            var move = player.MovesMade + 1;
            var guess = code ?? m.Wrong[(move - 1) % m.Wrong.Length];
            sending?.Invoke(move);
            player.MovesSent++;
            player.MoveSentAt[move] = Stopwatch.GetTimestamp();
            var reply = await player.TryPostAsync("/TentativoDuello.php", stop,
                ("room", m.Room), ("utente", player.Nickname), ("mossa", move.ToString()), ("tentativo", guess));
            if (reply is null)
                return null;
            player.MovesMade = move;
            counters.CheckThat(reply.StartsWith($"{move} {CodeMarks.Of(guess, m.Code)}", StringComparison.Ordinal));
            return reply;
        }
        finally
        {
            player.Turn.Release();
        }
    }

    /// <summary>
    /// The winner cracks the code: in a duel polled through /Check.php it first plays the wrong guesses that bring it to
    /// its number of moves, one after the other; then the cracking guess, and the deletion after it, as the game sends them.
    /// </summary>
    private static async Task FinishAsync(Duel m, Stopwatch window, Counters counters)
    {
        var wait = m.FinishAt - window.Elapsed;
        if (wait > TimeSpan.Zero)
            await Task.Delay(wait);
        var winner = m.Winner;
        if (!m.KnowsWhoIsThere)
            while (winner.MovesMade < m.Moves - 1)
                if (await GuessAsync(m, winner, null, counters, CancellationToken.None) is null)
                    return;
        m.Finished = true;
        var reply = await GuessAsync(m, winner, m.Code, counters, CancellationToken.None, move =>
        {
            m.Moves = move;
            m.SentAt = Stopwatch.GetTimestamp();
        });
        m.AckedAt = Stopwatch.GetTimestamp();
        counters.CheckThat(reply?.EndsWith(" " + DuelGuessReply.Won, StringComparison.Ordinal) == true);
        await winner.TryPostAsync("/Elimina.php", CancellationToken.None, ("room", m.Room));
    }

    private static string RandomDigits(Random random, int length) =>
        string.Concat(Enumerable.Range(0, length).Select(_ => (char)('1' + random.Next(9))));

    private sealed class Duel(Player a, Player b, bool privateRoom, string room, Player winner, int moves, TimeSpan finishAt)
    {
        public Player A { get; } = a;
        public Player B { get; } = b;
        public bool Private { get; } = privateRoom;
        public string Room { get; } = room;
        /// <summary>The server's code, read from its database; the wrong guesses the players play.</summary>
        public string Code { get; set; } = "";
        public string[] Wrong { get; set; } = [];
        public Player Winner { get; } = winner;
        /// <summary>The winner's moves: drawn for a duel polled through /Check.php, the cracking move's number for the others.</summary>
        public int Moves { get; set; } = moves;
        public TimeSpan FinishAt { get; } = finishAt;
        public volatile bool Finished;
        public bool KnowsWhoIsThere { get; init; }
        public long SentAt;
        public long AckedAt;
        public long AnsweredAt;
        public int LoserRead;
    }

    private sealed class Counters
    {
        public int Failed;
        public int Wrong;
        public readonly System.Collections.Concurrent.ConcurrentBag<double> MoveMs = [];

        public void Move(double ms) => MoveMs.Add(ms);

        public void CheckThat(bool right)
        {
            if (!right)
                Interlocked.Increment(ref Wrong);
        }
    }

    /// <summary>One game client: its own connections and its own session cookie.</summary>
    private sealed class Player(string nickname, Uri server, TimeSpan timeout, Counters counters) : IDisposable
    {
        private readonly HttpClient http = new(new SocketsHttpHandler
        {
            UseCookies = false,
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5),
        })
        {
            BaseAddress = server,
            Timeout = timeout,
        };

        private readonly string password = "pw-" + Guid.NewGuid().ToString("N")[..16];
        private string? cookie;

        public string Nickname { get; } = nickname;

        // Each written by this player's own poll or move task only.
        public long Checks;
        public long DuelPolls;
        public long MovesSent;
        /// <summary>Moves the server scored; one guess on its way at a time.</summary>
        public int MovesMade;
        public readonly SemaphoreSlim Turn = new(1, 1);
        public long FirstPollAt;
        public long LastPollAt;
        public readonly System.Collections.Concurrent.ConcurrentDictionary<int, long> MoveSentAt = new();

        public async Task SignUpAndLogInAsync()
        {
            await MustAsync("/signin.php", ("nickname", Nickname), ("password", password));
            using var response = await SendAsync("/Login.php", [("nickname", Nickname), ("password", password)], CancellationToken.None);
            var body = await response.Content.ReadAsStringAsync();
            if (body != "Success" || !response.Headers.TryGetValues("Set-Cookie", out var cookies))
                throw Failure("/Login.php", response, body);
            // The session's cookie and the device's, both sent back as a browser would.
            cookie = string.Join("; ", cookies.Select(c => c.Split(';')[0]));
        }

        /// <summary>A request the set-up cannot go on without: a failure stops the run.</summary>
        public async Task<string> MustAsync(string path, params (string Name, string Value)[] fields)
        {
            using var response = await SendAsync(path, fields, CancellationToken.None);
            var body = await response.Content.ReadAsStringAsync();
            return response.IsSuccessStatusCode ? body : throw Failure(path, response, body);
        }

        /// <summary>The reply body, or null (counted as failed) when there is no reply or a refusal.</summary>
        public async Task<string?> TryPostAsync(string path, CancellationToken ct, params (string Name, string Value)[] fields)
        {
            try
            {
                using var response = await SendAsync(path, fields, ct);
                var body = await response.Content.ReadAsStringAsync(ct);
                if (response.IsSuccessStatusCode)
                    return body;
                Console.Error.WriteLine($"{path}: {(int)response.StatusCode} {body}");
            }
            catch (Exception e) when (e is HttpRequestException || (e is OperationCanceledException && !ct.IsCancellationRequested))
            {
                Console.Error.WriteLine($"{path}: {e.GetType().Name} {e.Message}");
            }
            Interlocked.Increment(ref counters.Failed);
            return null;
        }

        private Task<HttpResponseMessage> SendAsync(string path, (string Name, string Value)[] fields, CancellationToken ct)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/'))
            {
                Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))),
            };
            if (cookie is not null)
                request.Headers.Add("Cookie", cookie);
            return http.SendAsync(request, ct);
        }

        private Exception Failure(string path, HttpResponseMessage response, string body)
        {
            Interlocked.Increment(ref counters.Failed);
            return new InvalidOperationException($"{Nickname} {path}: {(int)response.StatusCode} {body}");
        }

        public void Dispose() => http.Dispose();
    }
}
