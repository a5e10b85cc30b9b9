using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Dapper;
using Npgsql;
using Zintra.Contract;

namespace Zintra.Server.Bench;

/// <summary>
/// Three instances behind HAProxy on one PostgreSQL database, under a short load of every kind of play: players
/// waiting in private rooms whose friends come later, players waiting in pool rooms all along, running duels that
/// report their moves and finish one by one, signed-in levels, codes of the day, and players who sign up, log in and
/// out. Meanwhile one instance is killed with SIGKILL and comes back, then every instance in turn is drained with
/// SIGTERM and replaced by the next version. Afterwards the replies the players got are checked against each other
/// and against the database: nothing lost, nothing doubled, nobody told wrong. Each check prints one "ok" or "FAIL"
/// line, as packaging/check.py does, so .ci/run counts them.
/// </summary>
internal static class ClusterCheck
{
    private const string PrivateLevel = "4";
    private const string PoolLevel = "2";
    private const int AccountPermits = 200;

    public sealed record Options(string From, string To, int Waiting, int Pool, int Duels, int Levels, int Daily, int Accounts);

    public static async Task<int> RunAsync(Options o)
    {
        var failed = 0;
        void Check(bool ok, string what, string? detail = null)
        {
            Console.WriteLine($"{(ok ? "ok" : "FAIL")} cluster: {what}{(detail is null ? "" : " (" + detail + ")")}");
            if (!ok)
                failed++;
        }

        Console.Error.WriteLine($"cluster check: {o.From} -> {o.To}; load average {Zintra.Bench.Rounds.LoadAverage()}");
        var hold = 20.0;
        await using var cluster = await Cluster.StartAsync(3, o.From, hold, 5_000, postgresConnections: 300, poolPerInstance: 60,
            settings: new Dictionary<string, string> { ["RateLimit__AccountPermitsPerMinute"] = AccountPermits.ToString() });
        Console.Error.WriteLine($"cluster up in {cluster.Folder}: balancer {cluster.Front}, instances " +
            string.Join(", ", cluster.Instances.Select(i => $"{i.Port} ({i.Version})")));
        var ledger = new Ledger();
        var timeout = TimeSpan.FromSeconds(hold + 30);
        using var stop = new CancellationTokenSource();
        var random = new Random(24);

        // Seeded players (a session each, as a login leaves it); account players sign up through the balancer.
        var seeded = await Seeding.SeedPostgresAsync(cluster.ConnectionString, 2 * o.Waiting + o.Pool + 2 * o.Duels + o.Levels + o.Daily, "c");
        var next = 0;
        GameClient Seeded()
        {
            var s = seeded[next++];
            return new GameClient(s.Nickname, cluster.Front, timeout, ledger) { Cookie = s.Cookie };
        }
        var creators = Enumerable.Range(0, o.Waiting).Select(_ => Seeded()).ToList();
        var friends = Enumerable.Range(0, o.Waiting).Select(_ => Seeded()).ToList();
        var pool = Enumerable.Range(0, o.Pool).Select(_ => Seeded()).ToList();
        var duelists = Enumerable.Range(0, 2 * o.Duels).Select(_ => Seeded()).ToList();
        var levelPlayers = Enumerable.Range(0, o.Levels).Select(_ => Seeded()).ToList();
        var dailyPlayers = Enumerable.Range(0, o.Daily).Select(_ => Seeded()).ToList();
        var all = creators.Concat(friends).Concat(pool).Concat(duelists).Concat(levelPlayers).Concat(dailyPlayers).ToList();
        var tasks = new List<Task>();

        // Private rooms whose friends come later; pool rooms that wait all along.
        var waits = creators.Select((c, i) => new Wait(c, friends[i], $"friend{i:D4}")).ToList();
        foreach (var w in waits)
            await w.Creator.MustAsync(Paths.Partita, stop.Token, ("room", w.Room), ("utente", w.Creator.Nickname), ("punteggio", "0"),
                ("level", PrivateLevel), ("privata", PrivateRoom.Create));
        foreach (var w in waits)
            tasks.Add(WaitForFriendAsync(w, ledger, stop.Token));
        var poolRooms = pool.Select((p, i) => (Player: p, Room: $"7{i:D19}")).ToList();
        foreach (var (p, room) in poolRooms)
            await p.MustAsync(Paths.Partita, stop.Token, ("room", room), ("utente", p.Nickname), ("punteggio", "0"), ("level", PoolLevel));
        var poolAnswers = new ConcurrentBag<string>();
        foreach (var (p, room) in poolRooms)
            tasks.Add(WaitInPoolAsync(p, room, poolAnswers, stop.Token));

        // Duels, met in private rooms before the load starts; both players hold /Duello.php and make guesses that miss,
        // until A sends the code (which the check reads from the database: no player is told it before its time).
        var duels = new List<Duel>();
        for (var d = 0; d < o.Duels; d++)
        {
            var duel = new Duel(duelists[2 * d], duelists[2 * d + 1], $"duel{d:D4}", d % 3);
            await duel.A.MustAsync(Paths.Partita, stop.Token, ("room", duel.Room), ("utente", duel.A.Nickname), ("punteggio", "0"),
                ("level", PrivateLevel), ("privata", PrivateRoom.Create));
            await duel.B.MustAsync(Paths.Partita, stop.Token, ("room", duel.Room), ("utente", duel.B.Nickname), ("punteggio", "0"),
                ("level", PrivateLevel), ("privata", PrivateRoom.Join));
            duels.Add(duel);
        }
        await using (var codes = new NpgsqlConnection(cluster.ConnectionString))
        {
            foreach (var (room, code) in await codes.QueryAsync<(string, string)>(
                         "SELECT room, code FROM matches WHERE freed = 0 AND room = ANY(@rooms)", new { rooms = duels.Select(d => d.Room).ToArray() }))
                duels.First(d => d.Room == room).Code = code;
        }
        foreach (var duel in duels)
            foreach (var (me, other) in new[] { (duel.A, duel.B), (duel.B, duel.A) })
            {
                tasks.Add(DuelPollAsync(duel, me, other, ledger, stop.Token));
                tasks.Add(GuessAsync(duel, me, new Random(random.Next()), ledger, stop.Token));
            }

        // Signed-in levels and codes of the day, played to the end, game after game.
        // They stop between two guesses (quiet), not in the middle of one: what they were told is then all there is.
        using var quiet = new CancellationTokenSource();
        var players = new List<Task>();
        var levelRecords = new ConcurrentBag<LevelRecord>();
        foreach (var p in levelPlayers)
            players.Add(PlayLevelsAsync(p, levelRecords, new Random(random.Next()), ledger, quiet.Token, stop.Token));
        var dailyRecords = new ConcurrentDictionary<string, List<DailyMove>>();
        foreach (var p in dailyPlayers)
            players.Add(PlayDailyAsync(p, dailyRecords, new Random(random.Next()), ledger, quiet.Token, stop.Token));

        // Accounts made, used on every instance in turn, logged out: sessions live in the database.
        var accounts = Enumerable.Range(0, o.Accounts).Select(i => new GameClient($"acct{i:D3}", cluster.Front, timeout, ledger)).ToList();
        var accountTasks = accounts.Select((a, i) => UseAccountAsync(a, "pw-" + i + "-" + Guid.NewGuid().ToString("N")[..10], ledger, stop.Token)).ToList();

        var clock = Stopwatch.StartNew();
        var events = new List<string>();
        void Event(string text)
        {
            events.Add($"{clock.Elapsed.TotalSeconds,6:F1} s  {text}");
            Console.Error.WriteLine(events[^1]);
        }
        Event($"load running: {o.Waiting} waiting for a friend, {o.Pool} in pool rooms, {o.Duels} duels, {o.Levels} level players, " +
            $"{o.Daily} daily players, {o.Accounts} accounts");

        // The friends of each third of the waiting rooms, and each third of the duels' results, come at one of the moments below.
        async Task ThirdAsync(int third)
        {
            var joins = waits.Where((_, i) => i % 3 == third).Select(w => JoinAsync(w, ledger, random.Next(0, 3000), stop.Token));
            var results = duels.Where(d => d.Third == third).Select(d => FinishAsync(d, ledger, random.Next(0, 3000), stop.Token));
            await Task.WhenAll(joins.Concat(results));
        }

        await Task.Delay(TimeSpan.FromSeconds(8));
        ledger.Phase = "kill";
        var victim = cluster.Instances[1];
        Event($"kill -9 instance {victim.Index} (port {victim.Port}), {victim.MemoryMiB:F0} MiB");
        await cluster.KillAsync(victim);
        var afterKill = ThirdAsync(0);
        var down = await cluster.WaitForStateAsync(victim, up: false, TimeSpan.FromSeconds(30));
        Event($"HAProxy has instance {victim.Index} down after {down.TotalSeconds:F1} s");
        await afterKill;
        Event("the first third of the friends joined and duels finished, with one instance gone");
        await Task.Delay(TimeSpan.FromSeconds(4));
        var back = await cluster.ReplaceAsync(victim, o.From);
        await cluster.WaitForTrafficAsync(back, TimeSpan.FromSeconds(60));
        Event($"instance {back.Index} back (restarted after the kill)");
        await Task.Delay(TimeSpan.FromSeconds(3));
        ledger.Phase = "steady";

        // The rolling upgrade, one instance at a time, each back behind the balancer before the next one goes.
        Task? duringUpgrade = null;
        ledger.Phase = "upgrade";
        foreach (var index in new[] { 0, 1, 2 })
        {
            var old = cluster.Instances[index];
            var drained = await cluster.StopAsync(old, TimeSpan.FromSeconds(60));
            Event($"instance {index} drained with SIGTERM, exited after {drained.TotalSeconds:F1} s");
            if (index == 1)
                duringUpgrade = ThirdAsync(1);
            var upgraded = await cluster.ReplaceAsync(old, o.To);
            var up = await cluster.WaitForTrafficAsync(upgraded, TimeSpan.FromSeconds(60));
            Event($"instance {index} replaced by {upgraded.Version}, serving players through the balancer {up.TotalSeconds:F1} s after it was ready");
        }
        await duringUpgrade!;
        ledger.Phase = "steady";
        Event("the second third joined and finished during the upgrade");
        await ThirdAsync(2);
        Event("the last third joined and finished after the upgrade");
        await Task.Delay(TimeSpan.FromSeconds(3));

        // What the pool waiters' rooms look like now, to a player who lists them.
        var lister = friends[0];
        var listing = await lister.MustAsync(Paths.ActiveRooms, stop.Token, ("level", PoolLevel)) ?? "";
        var accountResults = await Task.WhenAll(accountTasks);
        var forwarded = await ForwardedAddressAsync(cluster, timeout, ledger, stop.Token);

        var resent = await cluster.ResentAsync();
        Event("load stopped");
        await quiet.CancelAsync();
        await Task.WhenAll(players);
        await stop.CancelAsync();
        await Task.WhenAll(tasks);

        // What the players were told.
        Check(ledger.Faults.Count is 0, "no request failed that the game would not have retried by itself",
            ledger.Faults.Count == 0 ? null : string.Join("; ", ledger.Faults.Take(10)));
        Check(ledger.MostRetries <= 4, "every player whose request was cut carried on through another instance within the game's retry pause",
            $"{ledger.Outages} outages answered by a retry ({string.Join(", ", ledger.OutageStatuses.OrderBy(s => s.Key).Select(s => $"{(s.Key == 0 ? "no reply" : s.Key)}: {s.Value}"))}; " +
            $"{string.Join(", ", ledger.OutagesByPhase.OrderBy(s => s.Key).Select(s => $"{s.Value} in the {s.Key}"))}), " +
            $"at most {ledger.MostRetries} retries and {ledger.LongestRecoveryMs:F0} ms in a row; {ledger.Requests} requests, {resent} of them sent again by HAProxy itself");
        var taken = waits.Where(w => w.FriendSaw != w.Creator.Nickname || w.CreatorSaw != w.Friend.Nickname).ToList();
        Check(taken.Count == 0, $"every one of {waits.Count} waiting creators met the friend who typed its code, none lost its room",
            string.Join("; ", taken.Take(5).Select(w => $"{w.Room}: friend saw {w.FriendSaw ?? "nothing"}, creator saw {w.CreatorSaw ?? "nothing"}")));
        var listed = poolRooms.Count(p => listing.Split(' ', StringSplitOptions.RemoveEmptyEntries).Contains(p.Room));
        Check(poolAnswers.IsEmpty && listed == poolRooms.Count, $"the {poolRooms.Count} players waiting in pool rooms all along are still listed and were never told otherwise",
            $"{listed} listed, answers other than 0: {string.Join(", ", poolAnswers.Take(5))}");
        var toldLeft = duels.SelectMany(d => d.Left).ToList();
        Check(toldLeft.Count == 0, "no duel player was told \"left\" for an opponent still playing", string.Join("; ", toldLeft.Take(5)));
        var unfinished = duels.Where(d => d.WinnerSaid != $"{d.WinnerMoves} {CodeMarks.Cracked(4)} {d.Code} {DuelStates.Won}"
            || d.LoserSaw != $"{DuelStates.Lost} {d.A.Nickname} {d.WinnerMoves}").ToList();
        Check(unfinished.Count == 0, $"every one of {duels.Count} duels was won by the player who finished and lost by the other, who was told so",
            string.Join("; ", unfinished.Take(5).Select(d => $"{d.Room}: {d.WinnerSaid} / {d.LoserSaw}")));
        Check(accountResults.All(r => r), $"{accounts.Count} accounts signed up, logged in, played on every instance and logged out; the session refused after");
        Check(forwarded.Ok, "the rate limit and the refusal log count the client's address behind the balancer, never a forwarded address a client made up", forwarded.Detail);

        // What the database keeps.
        await using var db = new NpgsqlConnection(cluster.ConnectionString);
        await db.OpenAsync();
        var matchRows = (await db.QueryAsync<(string Room, string? Winner, long? WinnerMoves, long Count)>(
            "SELECT room, MAX(winner), MAX(winner_moves), COUNT(*) FROM matches WHERE room = ANY(@rooms) GROUP BY room",
            new { rooms = duels.Select(d => d.Room).ToArray() })).ToDictionary(r => r.Room);
        var wrongRows = duels.Where(d => !matchRows.TryGetValue(d.Room, out var r) || r.Count != 1 || r.Winner != d.A.Nickname || r.WinnerMoves != d.WinnerMoves).ToList();
        Check(wrongRows.Count == 0, "each duel is one row with its one winner and the winner's moves: none lost, none doubled",
            string.Join("; ", wrongRows.Take(5).Select(d => d.Room)));
        var rated = (await db.QueryAsync<(long Match, long Rows)>(
            "SELECT h.match_id, COUNT(*) FROM rating_history h JOIN matches m ON m.id = h.match_id WHERE m.room = ANY(@rooms) GROUP BY h.match_id",
            new { rooms = duels.Select(d => d.Room).ToArray() })).ToList();
        var ratingMismatch = await db.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM players p WHERE p.rated_duels <> (SELECT COUNT(*) FROM rating_history h WHERE h.player = p.nickname)");
        Check(rated.Count == duels.Count && rated.All(r => r.Rows == 2) && ratingMismatch == 0,
            "each duel rated both its players once, and every player's count of rated duels is the rows of its history",
            $"{rated.Count} of {duels.Count} duels rated, {rated.Count(r => r.Rows != 2)} with other than 2 rows, {ratingMismatch} players off");

        var records = levelRecords.ToList();
        var moves = (await db.QueryAsync<(string Game, long Move, string Guess, string Marks)>(
            "SELECT game, move_number, guess, marks FROM level_moves")).ToDictionary(m => (m.Game, (int)m.Move));
        var lostMoves = records.SelectMany(r => r.Moves.Select(m => (r.Game, m))).Count(x =>
            !moves.TryGetValue((x.Game, x.m.Move), out var row) || row.Guess != x.m.Guess || row.Marks != x.m.Marks);
        var games = (await db.QueryAsync<(string Player, long Games)>(
            "SELECT player, COUNT(*) FROM level_games WHERE player = ANY(@players) GROUP BY player",
            new { players = levelPlayers.Select(p => p.Nickname).ToArray() })).ToDictionary(g => g.Player, g => g.Games);
        var doubled = levelPlayers.Count(p => games.GetValueOrDefault(p.Nickname) != records.Where(r => r.Player == p.Nickname).Select(r => r.Game).Distinct().Count());
        Check(lostMoves == 0 && doubled == 0 && records.Count > 0,
            $"every acknowledged level guess is on record as answered, every game opened once ({records.Count} games, {records.Sum(r => r.Moves.Count)} guesses)",
            $"{lostMoves} guesses missing or different, {doubled} players with games opened twice or lost");
        var totals = (await db.QueryAsync<(string Nickname, long Stars, long Ledger)>(
            "SELECT p.nickname, p.stars, COALESCE((SELECT SUM(change) FROM star_ledger l WHERE l.player = p.nickname), 0) FROM players p")).ToList();
        var offLedger = totals.Count(t => t.Stars != t.Ledger);
        var lastTotals = records.GroupBy(r => r.Player).Select(g => (Player: g.Key, Total: g.OrderBy(r => r.Order).Last().LastTotal)).ToList();
        var offAck = lastTotals.Count(t => t.Total is { } total && totals.First(x => x.Nickname == t.Player).Stars != total);
        Check(offLedger == 0 && offAck == 0, "every total is its ledger's sum, and the last total a level player was told is the one on record",
            $"{offLedger} totals off their ledger, {offAck} players whose last acknowledged total is not the server's");

        var dailyRows = (await db.QueryAsync<(string Player, long Moves)>(
            "SELECT player, COUNT(*) FROM daily_moves GROUP BY player")).ToDictionary(r => r.Player, r => r.Moves);
        var dailyOff = dailyRecords.Count(r => dailyRows.GetValueOrDefault(r.Key) != r.Value.Count);
        Check(dailyOff == 0 && dailyRecords.Count > 0, $"every acknowledged guess at a code of the day is on record ({dailyRecords.Sum(r => r.Value.Count)} guesses)",
            $"{dailyOff} players whose guesses on record are not the ones acknowledged");

        foreach (var p in all.Concat(accounts))
            p.Dispose();
        Console.Error.WriteLine($"cluster check: {failed} failed; load average {Zintra.Bench.Rounds.LoadAverage()}");
        return failed;
    }

    private sealed class Wait(GameClient creator, GameClient friend, string room)
    {
        public GameClient Creator { get; } = creator;
        public GameClient Friend { get; } = friend;
        public string Room { get; } = room;
        public volatile string? CreatorSaw;
        public volatile string? FriendSaw;
    }

    private static async Task WaitForFriendAsync(Wait w, Ledger ledger, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            var answer = await w.Creator.SendAsync(Paths.CheckAvversario, stop, ("room", w.Room), ("utente", w.Creator.Nickname), ("level", PrivateLevel));
            if (stop.IsCancellationRequested)
                return;
            if (!answer.Ok)
            {
                ledger.Fault($"{w.Creator.Nickname} waiting in {w.Room}: {answer.Status} {answer.Body}");
                return;
            }
            if (answer.Body != Words.None)
            {
                w.CreatorSaw = answer.Body;
                return;
            }
        }
    }

    /// <summary>The friend types the room's code: asks whether it waits, takes the seat, and learns the opponent.</summary>
    private static async Task JoinAsync(Wait w, Ledger ledger, int delayMs, CancellationToken stop)
    {
        await Task.Delay(delayMs, stop);
        var found = await w.Friend.MustAsync(Paths.Stanza, stop, ("room", w.Room), ("utente", w.Friend.Nickname));
        if (found != PrivateRoom.Free)
        {
            w.FriendSaw = $"{Paths.Stanza}: {found}";
            return;
        }
        var seat = await w.Friend.SendAsync(Paths.Partita, stop, ("room", w.Room), ("utente", w.Friend.Nickname), ("punteggio", "0"),
            ("level", PrivateLevel), ("privata", PrivateRoom.Join));
        if (seat.Body != Words.OK)
        {
            w.FriendSaw = $"{Paths.Partita}: {seat.Status} {seat.Body}";
            return;
        }
        // A friend who found the room gone would have made a room of its own, and wait there alone.
        using var patience = CancellationTokenSource.CreateLinkedTokenSource(stop);
        patience.CancelAfter(TimeSpan.FromSeconds(10));
        var opponent = await w.Friend.SendAsync(Paths.CheckAvversario, patience.Token, ("room", w.Room), ("utente", w.Friend.Nickname), ("level", PrivateLevel));
        w.FriendSaw = opponent.Ok ? opponent.Body : $"{opponent.Status} {opponent.Body}";
        // The creator's own poll brings the friend's name within a moment.
        for (var i = 0; i < 100 && w.CreatorSaw is null; i++)
            await Task.Delay(100, CancellationToken.None);
    }

    private static async Task WaitInPoolAsync(GameClient p, string room, ConcurrentBag<string> answers, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            var answer = await p.SendAsync(Paths.CheckAvversario, stop, ("room", room), ("utente", p.Nickname), ("level", PoolLevel));
            if (stop.IsCancellationRequested)
                return;
            if (!answer.Ok || answer.Body != Words.None)
            {
                answers.Add($"{p.Nickname}: {answer.Status} {answer.Body}");
                return;
            }
        }
    }

    private sealed class Duel(GameClient a, GameClient b, string room, int third)
    {
        /// <summary>A cracks the code first; B is told the loss.</summary>
        public GameClient A { get; } = a;
        public GameClient B { get; } = b;
        public string Room { get; } = room;
        public string Code { get; set; } = "";
        public int Third { get; } = third;
        public volatile bool Finished;
        public int WinnerMoves;
        public string? WinnerSaid;
        public volatile string? LoserSaw;
        /// <summary>A's guesses, one at a time: the cracking one waits for a miss on its way.</summary>
        public readonly SemaphoreSlim AGuesses = new(1);
        public readonly ConcurrentDictionary<string, int> Moves = new();
        public readonly ConcurrentBag<string> Left = [];
    }

    private static async Task DuelPollAsync(Duel duel, GameClient me, GameClient other, Ledger ledger, CancellationToken stop)
    {
        string? seen = null;
        while (!stop.IsCancellationRequested)
        {
            if (me == duel.A && duel.Finished)
                return;
            var answer = seen is null
                ? await me.SendAsync(Paths.Duello, stop, ("room", duel.Room), ("utente", me.Nickname))
                : await me.SendAsync(Paths.Duello, stop, ("room", duel.Room), ("utente", me.Nickname), ("visto", seen));
            if (stop.IsCancellationRequested)
                return;
            if (!answer.Ok)
            {
                ledger.Fault($"{me.Nickname} {Paths.Duello} in {duel.Room}: {answer.Status} {answer.Body}");
                return;
            }
            var words = answer.Body.Split(' ');
            if (words.Length < 3 || words[1] != other.Nickname)
            {
                ledger.Fault($"{me.Nickname} {Paths.Duello}: {answer.Body}");
                return;
            }
            switch (words[0])
            {
                case DuelStates.Left:
                    duel.Left.Add($"{me.Nickname} in {duel.Room} told {answer.Body}");
                    break;
                case DuelStates.Lost when me == duel.B:
                    duel.LoserSaw = string.Join(' ', words.Take(3));
                    return;
                case DuelStates.Won when me == duel.A:
                    return;
                case DuelStates.Playing:
                    break;
                default:
                    ledger.Fault($"{me.Nickname} {Paths.Duello}: {answer.Body}");
                    return;
            }
            seen = answer.Body;
        }
    }

    /// <summary>A guess that misses every 1 to 3 s, scored by the server, until the duel is decided.</summary>
    private static async Task GuessAsync(Duel duel, GameClient me, Random random, Ledger ledger, CancellationToken stop)
    {
        var moves = 0;
        try
        {
            while (!duel.Finished && duel.LoserSaw is null)
            {
                await Task.Delay(TimeSpan.FromSeconds(1 + 2 * random.NextDouble()), stop);
                var mine = me == duel.A;
                if (mine)
                    await duel.AGuesses.WaitAsync(stop);
                try
                {
                    if (duel.Finished)
                        return;
                    string guess;
                    do
                        guess = Zintra.Server.Rooms.SecretCode.Draw();
                    while (guess == duel.Code);
                    var answer = await me.SendAsync(Paths.TentativoDuello, stop, ("room", duel.Room), ("utente", me.Nickname),
                        ("mossa", (moves + 1).ToString()), ("tentativo", guess));
                    if (stop.IsCancellationRequested)
                        return;
                    // Once the opponent has won, the loser's guess on its way may be refused: the duel is over.
                    if (!answer.Ok)
                    {
                        if (!duel.Finished)
                            ledger.Fault($"{me.Nickname} {Paths.TentativoDuello} in {duel.Room}: {answer.Status} {answer.Body}");
                        return;
                    }
                    moves++;
                    duel.Moves[me.Nickname] = moves;
                }
                finally
                {
                    if (mine)
                        duel.AGuesses.Release();
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>A sends the code as its next guess, and the room's deletion with it, as the game does on a crack.</summary>
    private static async Task FinishAsync(Duel duel, Ledger ledger, int delayMs, CancellationToken stop)
    {
        await Task.Delay(delayMs, stop);
        duel.Finished = true;
        await duel.AGuesses.WaitAsync(stop);
        duel.WinnerMoves = duel.Moves.GetValueOrDefault(duel.A.Nickname) + 1;
        duel.WinnerSaid = await duel.A.MustAsync(Paths.TentativoDuello, stop, ("room", duel.Room), ("utente", duel.A.Nickname),
            ("mossa", duel.WinnerMoves.ToString()), ("tentativo", duel.Code));
        await duel.A.MustAsync(Paths.Elimina, stop, ("room", duel.Room));
        for (var i = 0; i < 150 && duel.LoserSaw is null; i++)
            await Task.Delay(100, CancellationToken.None);
    }

    private sealed record LevelMoveAck(int Move, string Guess, string Marks);

    private sealed class LevelRecord(string player, string game, long order)
    {
        public string Player { get; } = player;
        public string Game { get; } = game;
        public long Order { get; } = order;
        public List<LevelMoveAck> Moves { get; } = [];
        public int? LastTotal { get; set; }
    }

    private static long levelOrder;

    private static async Task PlayLevelsAsync(GameClient p, ConcurrentBag<LevelRecord> records, Random random, Ledger ledger,
        CancellationToken quiet, CancellationToken stop)
    {
        while (!quiet.IsCancellationRequested)
        {
            var opened = await p.MustAsync(Paths.ApriLivello, stop, ("nickname", p.Nickname), ("level", "1"));
            if (opened is null)
                return;
            if (LevelOpenReply.Parse(opened) is not { } game)
            {
                ledger.Fault($"{p.Nickname} {Paths.ApriLivello}: {opened}");
                return;
            }
            var record = new LevelRecord(p.Nickname, game.Game, Interlocked.Increment(ref levelOrder)) { LastTotal = game.Total };
            records.Add(record);
            var solver = new Solver(LevelTable.One.Digits, random);
            foreach (var m in game.Moves)
                solver.Marked(m.Guess, m.Marks);
            for (var move = game.Moves.Count + 1; ; move++)
            {
                await Task.Delay(random.Next(200, 900), CancellationToken.None);
                if (quiet.IsCancellationRequested)
                    return;
                var guess = solver.Next();
                var body = await p.MustAsync(Paths.TentativoLivello, stop, ("nickname", p.Nickname), ("game", game.Game),
                    ("mossa", move.ToString()), ("tentativo", guess));
                if (body is null)
                    return;
                if (LevelGuessReply.Parse(body) is not { } reply || reply.Move != move)
                {
                    ledger.Fault($"{p.Nickname} {Paths.TentativoLivello}: {body}");
                    return;
                }
                lock (record)
                {
                    record.Moves.Add(new LevelMoveAck(move, guess, reply.Marks));
                    if (reply.Total is { } total)
                        record.LastTotal = total;
                }
                solver.Marked(guess, reply.Marks);
                if (reply.Over)
                    break;
            }
        }
    }

    private static async Task PlayDailyAsync(GameClient p, ConcurrentDictionary<string, List<DailyMove>> records, Random random, Ledger ledger,
        CancellationToken quiet, CancellationToken stop)
    {
        var state = await p.MustAsync(Paths.Giornaliera, stop, ("nickname", p.Nickname));
        if (state is null || !DailyReplies.TryReadState(state, out var today))
        {
            ledger.Fault($"{p.Nickname} {Paths.Giornaliera}: {state}");
            return;
        }
        var acked = records.GetOrAdd(p.Nickname, _ => []);
        foreach (var length in DailyReplies.Lengths)
        {
            var solver = new Solver(length, random);
            for (var move = 1; ; move++)
            {
                await Task.Delay(random.Next(300, 1200), CancellationToken.None);
                if (quiet.IsCancellationRequested)
                    return;
                var guess = solver.Next();
                var body = await p.MustAsync(Paths.TentativoGiornaliero, stop, ("nickname", p.Nickname), ("giorno", today.Day),
                    ("cifre", length.ToString()), ("mossa", move.ToString()), ("tentativo", guess));
                if (body is null)
                    return;
                if (!DailyReplies.TryReadGuess(body, out var reply) || reply.Move != move)
                {
                    ledger.Fault($"{p.Nickname} {Paths.TentativoGiornaliero}: {body}");
                    return;
                }
                lock (acked)
                    acked.Add(new DailyMove(guess, reply.Marks));
                solver.Marked(guess, reply.Marks);
                if (reply.Code is not null)
                    break;
            }
        }
    }

    /// <summary>Sign-up, login, requests that need the session spread over the instances, logout, then the session refused.</summary>
    private static async Task<bool> UseAccountAsync(GameClient a, string password, Ledger ledger, CancellationToken stop)
    {
        if (!await a.SignUpAndLogInAsync(password, stop))
            return false;
        for (var i = 0; i < 6; i++)
        {
            if (await a.MustAsync(Paths.Statistiche, stop, ("nickname", a.Nickname)) is null)
                return false;
            await Task.Delay(500, stop);
        }
        if (await a.MustAsync(Paths.Logout, stop) is null)
            return false;
        // Round robin: three requests meet three instances.
        for (var i = 0; i < 3; i++)
        {
            var after = await a.SendAsync(Paths.Statistiche, stop, ("nickname", a.Nickname));
            if (after.Status != 403)
            {
                ledger.Fault($"{a.Nickname} after logout: {after.Status} {after.Body}");
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// A client on another loopback address makes up X-Forwarded-For headers of its own: the balancer adds the real
    /// one, the servers believe only that (the balancer is their known proxy), so the client is held to the permits of one
    /// address, across the instances, and is named by its real address in the refusal log.
    /// </summary>
    private static async Task<(bool Ok, string Detail)> ForwardedAddressAsync(Cluster cluster, TimeSpan timeout, Ledger ledger, CancellationToken stop)
    {
        var client = new GameClient("spoofer", cluster.Front, timeout, new Ledger(), IPAddress.Parse("127.0.0.2"));
        var other = new GameClient("honest", cluster.Front, timeout, new Ledger(), IPAddress.Parse("127.0.0.3"));
        var refused = 0;
        var answered = 0;
        for (var i = 0; i < cluster.Instances.Count * AccountPermits + 50 && refused < 30; i++)
        {
            var a = await client.OnceAsync(Paths.CheckUsername, [("nickname", $"free{i}")], stop, null, ("X-Forwarded-For", $"198.51.100.{i % 250 + 1}"));
            if (a.Status == 429)
                refused++;
            else if (a.Ok)
                answered++;
        }
        var honest = await other.OnceAsync(Paths.CheckUsername, [("nickname", "honest1")], stop, null);
        await Task.Delay(300, CancellationToken.None);
        var logs = string.Join("\n", Directory.GetFiles(cluster.Folder, "instance*.log").Select(File.ReadAllText));
        var named = logs.Contains("from 127.0.0.2", StringComparison.Ordinal);
        var believed = logs.Contains("from 198.51.100.", StringComparison.Ordinal);
        client.Dispose();
        other.Dispose();
        // Each instance counts an address's permits on its own: behind N instances an address has up to N times them
        // (docs/server.md: the balancer can hold an address to one count). The account players' own requests came
        // from 127.0.0.1 and count apart.
        var ok = answered <= AccountPermits * cluster.Instances.Count && refused > 0 && honest.Ok && named && !believed;
        return (ok, $"{answered} answered before 429 (permits {AccountPermits} a minute an address on each of {cluster.Instances.Count} instances), " +
            $"another address then {honest.Status}, the log names 127.0.0.2: {named}, a made-up address: {believed}");
    }

    public static string ServerDll => typeof(GameServerHost).Assembly.Location;

    public static int AccountPermitsSetting => AccountPermits;
}
