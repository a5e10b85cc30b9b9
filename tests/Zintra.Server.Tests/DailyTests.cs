using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using CodeMarks = Zintra.Contract.CodeMarks;
using DailyReplies = Zintra.Contract.DailyReplies;
using Zintra.Server.Daily;
using Zintra.Server.Storage;
using Zintra.Server.Tests.Support;

namespace Zintra.Server.Tests;

/// <summary>
/// The codes of the day over the wire, on a server whose clock the test sets (the tests of a class run one after
/// the other, so they share it). Each test plays days of its own, so the leaderboards of one never hold the players
/// of another.
/// </summary>
public abstract class DailyTests(StorageFixture storage)
{
    private static readonly DateTimeOffset Morning = new(2031, 1, 1, 9, 0, 0, TimeSpan.Zero);

    private sealed record Clocked(ServerUnderTest Server, SettableClock Clock);

    /// <summary>The server of the class, its clock set to the morning of <paramref name="day"/> days after the first.</summary>
    private async Task<(ServerUnderTest Server, SettableClock Clock, DailyCodes Codes)> StartAsync(int day)
    {
        var (server, clock) = await storage.SharedAsync("daily", async () =>
        {
            var clock = new SettableClock(Morning);
            return new Clocked(await storage.StartServerAsync(clock: clock), clock);
        });
        clock.Now = Morning.AddDays(day);
        return (server, clock, server.Services.GetRequiredService<DailyCodes>());
    }

    /// <summary>Another instance on the same database and clock.</summary>
    private Task<ServerUnderTest> SecondServerAsync(SettableClock clock) =>
        storage.SharedAsync("daily-second", () => storage.StartServerAsync(clock: clock));

    [SkippableFact]
    public async Task PlayersMeetTheSameCodeOnADayAndAnotherOneTheNextDay()
    {
        storage.Require();
        var (server, clock, codes) = await StartAsync(0);
        using var anna = await storage.NewPlayerAsync(server);
        using var bruno = await storage.NewPlayerAsync(server);
        var today = clock.Today;

        var history = new Dictionary<int, string>();
        foreach (var length in DailyReplies.Lengths)
        {
            var code = codes.For(today, length);
            var guesses = new[] { "91827", "34567", "13579", "24681", "98765" }.Select(g => g[..length]).Where(g => g != code).ToList();
            for (var i = 0; i < guesses.Count; i++)
            {
                var expected = new Reply(200, $"{i + 1} {CodeMarks.Of(guesses[i], code)}");
                Assert.Equal(expected, await GuessAsync(anna, today, length, i + 1, guesses[i]));
                Assert.Equal(expected, await GuessAsync(bruno, today, length, i + 1, guesses[i]));
            }
            history[length] = $"{guesses.Count} {code}\n" + string.Concat(guesses.Select(g => $"{g} {CodeMarks.Of(g, code)}\n"));
        }
        Assert.Equal(await StateAsync(anna), await StateAsync(bruno));

        clock.Advance(TimeSpan.FromDays(1));
        var tomorrow = clock.Today;
        Assert.NotEqual(codes.For(today, 4), codes.For(tomorrow, 4));
        Assert.NotEqual(codes.For(today, 5), codes.For(tomorrow, 5));
        Assert.Equal(new Reply(200, $"{Day(tomorrow)}\n4 new 0\n5 new 0\n"), await StateAsync(anna));
        // Yesterday's code is just a guess today.
        var yesterdays = codes.For(today, 4);
        Assert.Equal(new Reply(200, $"1 {CodeMarks.Of(yesterdays, codes.For(tomorrow, 4))}"), await GuessAsync(anna, tomorrow, 4, 1, yesterdays));
        // Yesterday's unfinished games are over, not cracked, and their codes may be shown now.
        Assert.Equal(new Reply(200, $"{Day(today)}\n4 missed {history[4]}5 missed {history[5]}"), await StateAsync(bruno, today));
    }

    [SkippableFact]
    public async Task NoReplyHoldsTheCodeBeforeTheGameIsOver()
    {
        storage.Require();
        var (server, clock, codes) = await StartAsync(10);
        using var player = await storage.NewPlayerAsync(server);
        var today = clock.Today;
        var secret = DailyReplies.Lengths.ToDictionary(l => l, l => codes.For(today, l));
        var cracked = new HashSet<int>();

        async Task<string> SeenAsync(Task<Reply> request)
        {
            var reply = await request;
            Assert.Equal(200, reply.Status);
            foreach (var (length, code) in secret)
                if (!cracked.Contains(length))
                    Assert.DoesNotContain(code, reply.Body);
            return reply.Body;
        }

        // Played as a player would, from the marks alone, with every read of the daily screen in between.
        foreach (var length in DailyReplies.Lengths)
        {
            var candidates = Enumerable.Range(0, DailyCodes.Count(length)).Select(i => DailyCodes.Unrank(i, length)).ToList();
            for (var move = 1; ; move++)
            {
                var guess = candidates[candidates.Count / 2];
                var reply = (await GuessAsync(player, today, length, move, guess)).Body.Split(' ');
                Assert.Equal(move.ToString(CultureInfo.InvariantCulture), reply[0]);
                if (reply[1] == CodeMarks.Cracked(length))
                {
                    Assert.Equal([move.ToString(CultureInfo.InvariantCulture), CodeMarks.Cracked(length), secret[length]], reply);
                    cracked.Add(length);
                    break;
                }
                Assert.Equal(2, reply.Length);
                candidates = candidates.Where(c => CodeMarks.Of(guess, c) == reply[1]).ToList();
                await SeenAsync(StateAsync(player));
                await SeenAsync(BoardAsync(player, today, 4));
                await SeenAsync(BoardAsync(player, today, 5));
                await SeenAsync(StreakAsync(player));
            }
            var state = await SeenAsync(StateAsync(player));
            Assert.Contains($"\n{length} cracked ", state);
            Assert.Contains($" {secret[length]}\n", state);
        }
    }

    [SkippableFact]
    public async Task AGameResumesWithItsHistoryOnAnotherMachine()
    {
        storage.Require();
        var (server, clock, codes) = await StartAsync(20);
        using var first = await storage.NewPlayerAsync(server);
        var today = clock.Today;
        var code = codes.For(today, 5);
        var (g1, g2) = (Rotate(code, 1), Rotate(code, 2));
        var m1 = CodeMarks.Of(g1, code);
        var m2 = CodeMarks.Of(g2, code);
        Assert.Equal(new Reply(200, $"1 {m1}"), await GuessAsync(first, today, 5, 1, g1));
        Assert.Equal(new Reply(200, $"2 {m2}"), await GuessAsync(first, today, 5, 2, g2));

        // Another machine: a login of its own, on another server of the same database.
        using var second = new GameClient(await SecondServerAsync(clock), first.Nickname, first.Password);
        Assert.Equal("Success", (await second.PostAsync("/Login.php", ("nickname", first.Nickname), ("password", first.Password))).Body);
        Assert.Equal(new Reply(200, $"{Day(today)}\n4 new 0\n5 playing 2\n{g1} {m1}\n{g2} {m2}\n"), await StateAsync(second));
        Assert.Equal(new Reply(200, $"3 OOOOO {code}"), await GuessAsync(second, today, 5, 3, code));

        // A move sent again, its reply lost on the way, is answered again and not counted twice.
        Assert.Equal(new Reply(200, $"2 {m2}"), await GuessAsync(first, today, 5, 2, g2));
        Assert.Equal(new Reply(200, $"3 OOOOO {code}"), await GuessAsync(first, today, 5, 3, code));
        Assert.Equal(new Reply(200, $"{Day(today)}\n4 new 0\n5 cracked 3 {code}\n{g1} {m1}\n{g2} {m2}\n{code} OOOOO\n"),
            await StateAsync(first));
    }

    [SkippableFact]
    public async Task RefusedRequestsChangeNothing()
    {
        storage.Require();
        var (server, clock, codes) = await StartAsync(30);
        using var me = await storage.NewPlayerAsync(server);
        using var stranger = await storage.NewPlayerAsync(server);
        using var anonymous = storage.Client(server);
        var today = clock.Today;
        var (code4, code5) = (codes.For(today, 4), codes.For(today, 5));
        // One game in progress with a move, the other one cracked: there is no second game of a day.
        Assert.Equal(200, (await GuessAsync(me, today, 4, 1, Rotate(code4, 1))).Status);
        Assert.Equal(200, (await GuessAsync(me, today, 5, 1, code5)).Status);
        var next = Rotate(code4, 2);
        var cases = new (string Name, GameClient Client, string Path, (string, string)[] Fields, int Status)[]
        {
            ("day not yyyy-MM-dd", me, "/TentativoGiornaliero.php", Move(me, "2031-1-31", "4", "2", next), 400),
            ("day in another form", me, "/TentativoGiornaliero.php", Move(me, "31/01/2031", "4", "2", next), 400),
            ("no code of 3 digits", me, "/TentativoGiornaliero.php", Move(me, Day(today), "3", "2", next[..3]), 400),
            ("no code of 6 digits", me, "/TentativoGiornaliero.php", Move(me, Day(today), "6", "2", next + "9"), 400),
            ("length not a number", me, "/TentativoGiornaliero.php", Move(me, Day(today), "four", "2", next), 400),
            ("repeated digit", me, "/TentativoGiornaliero.php", Move(me, Day(today), "4", "2", "1123"), 400),
            ("not a digit", me, "/TentativoGiornaliero.php", Move(me, Day(today), "4", "2", "12a4"), 400),
            ("a 0", me, "/TentativoGiornaliero.php", Move(me, Day(today), "4", "2", "0123"), 400),
            ("guess longer than the code", me, "/TentativoGiornaliero.php", Move(me, Day(today), "4", "2", "12345"), 400),
            ("move 0", me, "/TentativoGiornaliero.php", Move(me, Day(today), "4", "0", next), 400),
            ("no guess", me, "/TentativoGiornaliero.php", Move(me, Day(today), "4", "2", next)[..4], 400),
            ("yesterday", me, "/TentativoGiornaliero.php", Move(me, Day(today.AddDays(-1)), "4", "1", next), 409),
            ("tomorrow", me, "/TentativoGiornaliero.php", Move(me, Day(today.AddDays(1)), "4", "1", next), 409),
            ("after the cracking move", me, "/TentativoGiornaliero.php", Move(me, Day(today), "5", "2", Rotate(code5, 1)), 409),
            ("a move skipped", me, "/TentativoGiornaliero.php", Move(me, Day(today), "4", "3", next), 409),
            ("a recorded move with another guess", me, "/TentativoGiornaliero.php", Move(me, Day(today), "4", "1", next), 409),
            ("another player's session", stranger, "/TentativoGiornaliero.php", Move(me, Day(today), "4", "2", next), 403),
            ("no session", anonymous, "/TentativoGiornaliero.php", Move(me, Day(today), "4", "2", next), 403),
            ("state of tomorrow", me, "/Giornaliera.php", [("nickname", me.Nickname), ("giorno", Day(today.AddDays(1)))], 409),
            ("state of a day not a day", me, "/Giornaliera.php", [("nickname", me.Nickname), ("giorno", "today")], 400),
            ("state in another player's session", stranger, "/Giornaliera.php", [("nickname", me.Nickname)], 403),
            ("state without a session", anonymous, "/Giornaliera.php", [("nickname", me.Nickname)], 403),
            ("board of tomorrow", me, "/ClassificaGiornaliera.php", Board(me.Nickname, Day(today.AddDays(1)), "4"), 409),
            ("board of no code", me, "/ClassificaGiornaliera.php", Board(me.Nickname, Day(today), "2"), 400),
            ("board for nobody", me, "/ClassificaGiornaliera.php", Board(Names.Nickname(), Day(today), "4"), 404),
            ("streak of nobody", me, "/SerieGiornaliera.php", [("nickname", Names.Nickname())], 404),
        };
        var state = await StateAsync(me);
        var before = await storage.DumpAsync();
        foreach (var (name, client, path, fields, status) in cases)
            Assert.Equal((name, new Reply(status, "Error")), (name, await client.PostAsync(path, fields)));
        Assert.Equal(before, await storage.DumpAsync());
        Assert.Equal(state, await StateAsync(me));
        Assert.DoesNotContain(code4, storage.Logs.All);
    }

    [SkippableFact]
    public async Task TheBoardRanksFewestMovesThenFewestSecondsAndTiesShareARank()
    {
        storage.Require();
        var (server, clock, codes) = await StartAsync(40);
        var today = clock.Today;
        var code = codes.For(today, 4);

        async Task<GameClient> CrackAsync(int moves, double seconds, bool newcomer = false)
        {
            // Accounts of the board were made before the day; one made today plays, but is not placed.
            var now = clock.Now;
            if (!newcomer)
                clock.Now = now.AddDays(-1);
            var player = await storage.NewPlayerAsync(server);
            clock.Now = now;
            for (var move = 1; move < moves; move++)
            {
                Assert.Equal(200, (await GuessAsync(player, today, 4, move, Rotate(code, move % 3 + 1))).Status);
                if (move == 1)
                    clock.Advance(TimeSpan.FromSeconds(seconds));
            }
            Assert.Equal(200, (await GuessAsync(player, today, 4, moves, code)).Status);
            return player;
        }

        var slow = await CrackAsync(2, 30);
        var tiedA = await CrackAsync(2, 10);
        // Whole seconds count: 10.6 s ties with 10 s.
        var tiedB = await CrackAsync(2, 10.6);
        var best = await CrackAsync(1, 0);
        var quickButLonger = await CrackAsync(3, 5);
        using var newcomer = await CrackAsync(1, 0, newcomer: true);
        using var playing = await storage.NewPlayerAsync(server);
        Assert.Equal(200, (await GuessAsync(playing, today, 4, 1, Rotate(code, 1))).Status);
        var (first, second) = string.CompareOrdinal(tiedA.Nickname, tiedB.Nickname) < 0 ? (tiedA, tiedB) : (tiedB, tiedA);

        var rows = $"1 {best.Nickname} 1 0\n2 {first.Nickname} 2 10\n2 {second.Nickname} 2 10\n4 {slow.Nickname} 2 30\n" +
                   $"5 {quickButLonger.Nickname} 3 5\n";
        Assert.Equal(new Reply(200, "5\n4 2 30\n" + rows), await BoardAsync(slow, today, 4));
        Assert.Equal(new Reply(200, "5\n2 2 10\n" + rows), await BoardAsync(tiedB, today, 4));
        Assert.Equal(new Reply(200, "5\n-\n" + rows), await BoardAsync(playing, today, 4));
        Assert.Equal(new Reply(200, "0\n-\n"), await BoardAsync(slow, today, 5));
        // The newcomer's own game stands where it would, off the list and the count.
        Assert.Equal(new Reply(200, "5\n1 1 0\n" + rows), await BoardAsync(newcomer, today, 4));
        Assert.Contains($"\n4 cracked 1 {code}\n{code} OOOO\n", (await StateAsync(newcomer)).Body);
        // Open to anyone: it tells no code, nor anyone's guesses.
        using var anonymous = storage.Client(server);
        Assert.Equal(new Reply(200, "5\n1 1 0\n" + rows), await BoardAsync(anonymous, best.Nickname, today, 4));
        foreach (var player in new[] { slow, tiedA, tiedB, best, quickButLonger })
            player.Dispose();
    }

    [SkippableFact]
    public async Task TheBoardShowsAHundredAndThePlayersOwnPlaceBeyondThem()
    {
        storage.Require();
        var (server, clock, _) = await StartAsync(50);
        var store = server.Services.GetRequiredService<IDailyStore>();
        var accounts = server.Services.GetRequiredService<IGameStore>();
        var day = Day(clock.Today);
        // Written behind the server's back: 102 games cracked in 1 to 102 moves.
        var names = new List<string>();
        for (var i = 1; i <= 102; i++)
        {
            var name = Names.Nickname();
            names.Add(name);
            await accounts.TryCreatePlayerAsync(name, "x", 0, default);
            await store.UpdateDailyGameAsync(name, day, 4, async game =>
            {
                for (var move = 1; move <= i; move++)
                    await game.AddMoveAsync(new DailyMove(4, move, "1234", move == i ? "OOOO" : "", move * 1000L), move == i);
                return 0;
            }, default);
        }

        using var anonymous = storage.Client(server);
        var lines = (await BoardAsync(anonymous, names[^1], clock.Today, 4)).Body.Split('\n');
        Assert.Equal(["102", "102 102 101"], lines[..2]);
        Assert.Equal(2 + 100 + 1, lines.Length);
        Assert.Equal($"100 {names[99]} 100 99", lines[^2]);
    }

    [SkippableFact]
    public async Task TheStreakCountsDaysInARowWithACrackedCode()
    {
        storage.Require();
        var (server, clock, codes) = await StartAsync(60);
        using var player = await storage.NewPlayerAsync(server);

        async Task<int> StreakNowAsync() => int.Parse((await StreakAsync(player)).Body, CultureInfo.InvariantCulture);
        async Task PlayAsync(int length, bool crack)
        {
            var code = codes.For(clock.Today, length);
            Assert.Equal(200, (await GuessAsync(player, clock.Today, length, 1, crack ? code : Rotate(code, 1))).Status);
        }

        Assert.Equal(0, await StreakNowAsync());
        // Day 1: the 4-digit code; day 2: the 5-digit one alone still counts.
        await PlayAsync(4, crack: true);
        Assert.Equal(1, await StreakNowAsync());
        clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(1, await StreakNowAsync());
        await PlayAsync(4, crack: false);
        await PlayAsync(5, crack: true);
        Assert.Equal(2, await StreakNowAsync());
        // Day 3: played, not cracked; by day 4 the streak is broken.
        clock.Advance(TimeSpan.FromDays(1));
        await PlayAsync(4, crack: false);
        Assert.Equal(2, await StreakNowAsync());
        clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(0, await StreakNowAsync());
        // Days 4 and 5: a new streak; day 6, the day still open, keeps it; day 7 ends it.
        await PlayAsync(5, crack: true);
        clock.Advance(TimeSpan.FromDays(1));
        await PlayAsync(4, crack: true);
        await PlayAsync(5, crack: true);
        Assert.Equal(2, await StreakNowAsync());
        clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(2, await StreakNowAsync());
        clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(0, await StreakNowAsync());
    }

    [SkippableFact]
    public async Task TheStatisticsHoldEachGameOnceAsTheServerScoredItAndAGameLeftOpenAsMissedOnceItsDayEnds()
    {
        storage.Require();
        var (server, clock, codes) = await StartAsync(70);
        using var player = await storage.NewPlayerAsync(server);
        var day = clock.Today;
        var (four, five) = (codes.For(day, 4), codes.For(day, 5));
        long Ms(DateTimeOffset at) => at.ToUnixTimeMilliseconds();

        // The 4-digit code cracked in three moves, 10 s apart; the cracking guess sent again, its reply lost.
        Assert.Equal(200, (await GuessAsync(player, day, 4, 1, Rotate(four, 1))).Status);
        clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(200, (await GuessAsync(player, day, 4, 2, Rotate(four, 2))).Status);
        clock.Advance(TimeSpan.FromSeconds(10.5));
        var cracked = clock.Now;
        Assert.Equal(new Reply(200, $"3 OOOO {four}"), await GuessAsync(player, day, 4, 3, four));
        Assert.Equal(new Reply(200, $"3 OOOO {four}"), await GuessAsync(player, day, 4, 3, four));
        // A practice game the game uploads, between; then two moves of the 5-digit code, left open.
        clock.Advance(TimeSpan.FromMinutes(1));
        var practice = Guid.NewGuid().ToString("D");
        Assert.Equal("OK", (await player.PostAsync("/RegistraPartita.php", ("nickname", player.Nickname), ("game", practice), ("level", "0"),
            ("moves", "2"), ("outcome", "won"), ("seconds", "9"), ("finished", Ms(clock.Now).ToString(CultureInfo.InvariantCulture)))).Body);
        var practiceLine = $"{practice} 0 2 won 9 {Ms(clock.Now)}\n";
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(200, (await GuessAsync(player, day, 5, 1, Rotate(five, 1))).Status);
        clock.Advance(TimeSpan.FromSeconds(42));
        Assert.Equal(200, (await GuessAsync(player, day, 5, 2, Rotate(five, 2))).Status);

        var crackedLine = $"daily-{Day(day)}-4 6 3 won 20 {Ms(cracked)}\n";
        // An older game, which does not ask for them, reads the list it always read.
        Assert.Equal(new Reply(200, practiceLine), await StatsAsync(player, daily: null));
        Assert.Equal(new Reply(200, practiceLine), await StatsAsync(player, daily: "0"));
        // The open game is not over: it is in no statistics yet.
        Assert.Equal(new Reply(200, crackedLine + practiceLine), await StatsAsync(player, daily: "1"));

        // Its day over, the open game is missed, by the server's clock alone, ended with its day; a day with no
        // move is no game.
        clock.Now = new DateTimeOffset(day.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).AddMilliseconds(-1);
        Assert.Equal(new Reply(200, crackedLine + practiceLine), await StatsAsync(player, daily: "1"));
        clock.Advance(TimeSpan.FromDays(2));
        var missedLine = $"daily-{Day(day)}-5 7 2 lost 42 {Ms(new DateTimeOffset(day.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero))}\n";
        Assert.Equal(new Reply(200, crackedLine + practiceLine + missedLine), await StatsAsync(player, daily: "1"));
        Assert.Equal(new Reply(200, practiceLine), await StatsAsync(player, daily: null));
        // A move sent for the day that is over changes nothing of it.
        Assert.Equal(409, (await GuessAsync(player, day, 5, 3, five)).Status);
        Assert.Equal(new Reply(200, crackedLine + practiceLine + missedLine), await StatsAsync(player, daily: "1"));
        // Nobody else's.
        using var other = await storage.NewPlayerAsync(server);
        Assert.Equal(new Reply(200, ""), await StatsAsync(other, daily: "1"));
        Assert.Equal(403, (await other.PostAsync("/Statistiche.php", ("nickname", player.Nickname), ("giornaliere", "1"))).Status);
    }

    private static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The code's digits moved round: never the code, every digit misplaced.</summary>
    private static string Rotate(string code, int by) => code[by..] + code[..by];

    private static (string, string)[] Move(GameClient player, string day, string length, string move, string guess) =>
        [("nickname", player.Nickname), ("giorno", day), ("cifre", length), ("mossa", move), ("tentativo", guess)];

    private static (string, string)[] Board(string player, string day, string length) =>
        [("nickname", player), ("giorno", day), ("cifre", length)];

    private static Task<Reply> GuessAsync(GameClient player, DateOnly day, int length, int move, string guess) =>
        player.PostAsync("/TentativoGiornaliero.php",
            Move(player, Day(day), length.ToString(CultureInfo.InvariantCulture), move.ToString(CultureInfo.InvariantCulture), guess));

    private static Task<Reply> StateAsync(GameClient player, DateOnly? day = null) =>
        day is null
            ? player.PostAsync("/Giornaliera.php", ("nickname", player.Nickname))
            : player.PostAsync("/Giornaliera.php", ("nickname", player.Nickname), ("giorno", Day(day.Value)));

    private static Task<Reply> BoardAsync(GameClient player, DateOnly day, int length) => BoardAsync(player, player.Nickname, day, length);

    private static Task<Reply> BoardAsync(GameClient client, string player, DateOnly day, int length) =>
        client.PostAsync("/ClassificaGiornaliera.php", Board(player, Day(day), length.ToString(CultureInfo.InvariantCulture)));

    private static Task<Reply> StatsAsync(GameClient player, string? daily) =>
        daily is null
            ? player.PostAsync("/Statistiche.php", ("nickname", player.Nickname))
            : player.PostAsync("/Statistiche.php", ("nickname", player.Nickname), ("giornaliere", daily));

    private static Task<Reply> StreakAsync(GameClient player) => player.PostAsync("/SerieGiornaliera.php", ("nickname", player.Nickname));
}

public sealed class DailyTestsOnSqlite(SqliteStorage storage) : DailyTests(storage), IClassFixture<SqliteStorage>;

public sealed class DailyTestsOnPostgres(PostgresStorage storage) : DailyTests(storage), IClassFixture<PostgresStorage>;
