using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;
using Zintra.Server.Rooms;
using Zintra.Server.Storage;
using Zintra.Server.Tests.Support;

namespace Zintra.Server.Tests;

/// <summary>Rooms and duels that know who is there: nobody meets a player who is gone, and the one who stays is told.</summary>
public abstract class PresenceTests(StorageFixture storage)
{
    private static readonly Reply Ok = new(200, "OK");
    private static readonly TimeSpan Soon = TimeSpan.FromSeconds(5);

    private static Dictionary<string, string?> Settings(params (string Key, string Value)[] settings) =>
        settings.ToDictionary(s => s.Key, s => (string?)s.Value);

    private async Task<(GameClient A, GameClient B, string Room)> DuelAsync(ServerUnderTest server)
    {
        var a = (await storage.NewPlayerAsync()).On(server);
        var b = (await storage.NewPlayerAsync()).On(server);
        var room = Names.Room();
        Assert.Equal(Ok, await a.RegisterAsync(room, 4, "crea"));
        Assert.Equal(Ok, await b.RegisterAsync(room, 4, "entra"));
        return (a, b, room);
    }

    [SkippableFact]
    public async Task AnAbandonedSearchLeavesTheListingAndMeetsNobody()
    {
        storage.Require();
        var server = await storage.StartKestrelAsync(Settings(("LongPoll:HoldSeconds", "15"), ("Rooms:ListingTimeoutSeconds", "1")));
        using var creator = (await storage.NewPlayerAsync()).On(server);
        using var searcher = (await storage.NewPlayerAsync()).On(server);
        var room = Names.MatchmakingRoom();
        Assert.Equal(Ok, await creator.RegisterAsync(room, 3));

        using (var hangUp = new CancellationTokenSource())
        {
            var poll = creator.PollOpponentAsync(room, 3, hangUp.Token);
            await server.HeldAsync(room);
            Assert.Contains(room + " ", (await searcher.ListAsync(3)).Body);
            await hangUp.CancelAsync();
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => poll);
        }
        await WaitUntilAsync(Soon, async () => !(await searcher.ListAsync(3)).Body.Contains(room + " "));

        // A searcher who listed the room before it left meets nobody: the code becomes a new room of the searcher's.
        Assert.Equal(Ok, await searcher.RegisterAsync(room, 3));
        Assert.Equal(new Reply(409, "Error"), await searcher.DuelPollAsync(room));
        Assert.Contains(room + " ", (await creator.ListAsync(3)).Body);
        Assert.Equal(Ok, await searcher.CancelAsync(room));
    }

    [SkippableFact]
    public async Task AWaitNotRenewedLeavesTheListingAfterTheGrace()
    {
        storage.Require();
        var server = await storage.StartServerAsync(Settings(("LongPoll:HoldSeconds", "0.2"), ("Rooms:ListingTimeoutSeconds", "1")));
        using var creator = (await storage.NewPlayerAsync()).On(server);
        using var other = (await storage.NewPlayerAsync()).On(server);
        var room = Names.MatchmakingRoom();
        Assert.Equal(Ok, await creator.RegisterAsync(room, 3));
        Assert.Equal(new Reply(200, "0"), await creator.PollOpponentAsync(room, 3));
        var lastPoll = Stopwatch.StartNew();
        Assert.Contains(room + " ", (await other.ListAsync(3)).Body);
        await WaitUntilAsync(Soon, async () => !(await other.ListAsync(3)).Body.Contains(room + " "));
        Assert.True(lastPoll.Elapsed >= TimeSpan.FromSeconds(0.9), $"unlisted {lastPoll.Elapsed} after a poll that ended normally");

        // Polling again, the creator is back in the listing.
        Assert.Equal(new Reply(200, "0"), await creator.PollOpponentAsync(room, 3));
        Assert.Contains(room + " ", (await other.ListAsync(3)).Body);
        Assert.Equal(Ok, await creator.CancelAsync(room));
    }

    [SkippableFact]
    public async Task APlayerGoingQuietKeepsTheRoomsLastReadAndAJoinStillReadsAfresh()
    {
        storage.Require();
        var server = await storage.StartServerAsync(Settings(("LongPoll:HoldSeconds", "0.2"), ("Rooms:ListingTimeoutSeconds", "1"),
            ("Rooms:GoneAfterSeconds", "30")));
        var reads = server.Services.GetRequiredService<RoomReadCache>();
        using var creator = (await storage.NewPlayerAsync()).On(server);
        using var friend = (await storage.NewPlayerAsync()).On(server);
        var room = Names.Room();
        Assert.Equal(Ok, await creator.RegisterAsync(room, 4));
        Assert.Equal(new Reply(200, "0"), await creator.PollOpponentAsync(room, 4));
        var read = await reads.FindLiveAsync(room, CancellationToken.None);

        // The listing's grace passes: who is here changed, the stored room did not.
        await Task.Delay(1600);
        Assert.Same(read, await reads.FindLiveAsync(room, CancellationToken.None));

        Assert.Equal(Ok, await friend.RegisterAsync(room, 4));
        var after = await reads.FindLiveAsync(room, CancellationToken.None);
        Assert.NotSame(read, after);
        Assert.True(after!.Has(friend.Nickname));
    }

    [SkippableFact]
    public async Task APlayerWaitsInOneRoomAndIsNeverSeatedAgainstThemself()
    {
        storage.Require();
        using var a = await storage.NewPlayerAsync();
        using var b = await storage.NewPlayerAsync();
        var (first, second) = (Names.MatchmakingRoom(), Names.MatchmakingRoom());
        Assert.Equal(Ok, await a.RegisterAsync(first, 3));
        Assert.Equal(Ok, await a.RegisterAsync(second, 3));
        var listing = (await b.ListAsync(3)).Body;
        Assert.DoesNotContain(first + " ", listing);
        Assert.Contains(second + " ", listing);
        // The replaced room's poll is told there is no room of the player.
        Assert.Equal(new Reply(404, "Error"), await a.PollOpponentAsync(first, 3));

        // The listing leaves out the asker's own rooms when it names the asker.
        Assert.DoesNotContain(second + " ", (await a.ListOthersAsync(3)).Body);
        Assert.Contains(second + " ", (await b.ListOthersAsync(3)).Body);

        // A double press: the same registration twice at once, then racing registrations in two rooms.
        var third = Names.MatchmakingRoom();
        Assert.Equal([Ok, Ok], await Task.WhenAll(a.RegisterAsync(third, 3), a.RegisterAsync(third, 3)));
        Assert.Equal(new Reply(200, "0"), await a.PollOpponentAsync(third, 3));
        var (fourth, fifth) = (Names.MatchmakingRoom(), Names.MatchmakingRoom());
        Assert.Equal([Ok, Ok], await Task.WhenAll(a.RegisterAsync(fourth, 3), a.RegisterAsync(fifth, 3)));
        listing = (await b.ListAsync(3)).Body;
        Assert.Equal(1, new[] { first, second, third, fourth, fifth }.Count(r => listing.Contains(r + " ")));

        // The one room left is joined by someone else, never by its creator.
        var waiting = listing.Contains(fourth + " ") ? fourth : fifth;
        Assert.Equal(Ok, await a.RegisterAsync(waiting, 3));
        Assert.Equal(new Reply(200, "0"), await a.PollOpponentAsync(waiting, 3));
        Assert.Equal(Ok, await b.RegisterAsync(waiting, 3));
        Assert.Equal(new Reply(200, b.Nickname), await a.PollOpponentAsync(waiting, 3));
        Assert.Equal(new Reply(200, $"playing {b.Nickname} 0"), await a.DuelPollAsync(waiting));
    }

    public static TheoryData<string> Refusals => new(RefusalCases.Keys);

    private static readonly Dictionary<string, (Func<Scene, Task<Reply>> Send, int Status)> RefusalCases = new()
    {
        ["creating a room on a code in a duel"] = (s => s.Third.RegisterAsync(s.Duel, 4, "crea"), 409),
        ["creating a room on a waiting code"] = (s => s.Third.RegisterAsync(s.Waiting, 4, "crea"), 409),
        ["a pool search on a friend's waiting room"] = (s => s.Third.RegisterAsync(s.Waiting, 4), 409),
        ["joining a room of another level"] = (s => s.Third.RegisterAsync(s.Waiting, 3, "entra"), 409),
        ["joining a room under no code"] = (s => s.Third.RegisterAsync(Names.Room(), 4, "entra"), 404),
        ["a registration of neither kind"] = (s => s.Third.PostAsync("/Partita.php", ("room", Names.Room()), ("utente", s.Third.Nickname),
            ("punteggio", "0"), ("level", "4"), ("privata", "si")), 400),
        ["the code of a duel not cracked"] = (s => s.A.FetchCodeAsync(s.Duel), 409),
        ["the code of a waiting room"] = (s => s.B.FetchCodeAsync(s.Waiting), 409),
        ["the code of a room one is not in"] = (s => s.Third.FetchCodeAsync(s.Waiting), 403),
        ["a result with no cracking guess"] = (s => s.A.FinishAsync(s.Duel, 3), 409),
        ["a guess with no match"] = (s => s.Third.GuessAsync(s.Duel, 1, "1234"), 404),
        ["a guess in a room still waiting"] = (s => s.B.GuessAsync(s.Waiting, 1, "1234"), 409),
        ["a guess out of turn"] = (s => s.A.GuessAsync(s.Duel, 2, "1234"), 409),
        ["a guess of repeated digits"] = (s => s.A.GuessAsync(s.Duel, 1, "1123"), 400),
        ["a guess of 5 digits"] = (s => s.A.GuessAsync(s.Duel, 1, "12345"), 400),
        ["a guess numbered 0"] = (s => s.A.GuessAsync(s.Duel, 0, "1234"), 400),
        ["polling a full room one is not in"] = (s => s.Third.PollOpponentAsync(s.Duel, 4), 409),
        ["polling for an opponent with no room"] = (s => s.Third.PollOpponentAsync(Names.Room(), 4), 404),
        ["cancelling with no room"] = (s => s.Third.CancelAsync(Names.Room()), 404),
        ["the duel poll of a room still waiting"] = (s => s.B.DuelPollAsync(s.Waiting), 409),
        ["the duel poll with no match"] = (s => s.Third.DuelPollAsync(s.Duel), 404),
        ["a move with no match"] = (s => s.Third.MoveAsync(s.Duel, 1), 404),
        ["a move count of 0"] = (s => s.A.MoveAsync(s.Duel, 0), 400),
        ["claiming the win while the opponent is here"] = (s => s.A.ClaimAsync(s.Duel), 409),
        ["a rematch of a duel not over"] = (s => s.A.RematchAsync(s.Duel), 409),
        ["a rematch answer other than 0 or 1"] = (s => s.A.PostAsync("/Rivincita.php", ("room", s.Duel), ("utente", s.A.Nickname), ("rivincita", "2")), 400),
        ["leaving with no match"] = (s => s.Third.LeaveAsync(Names.Room()), 404),
    };

    public sealed record Scene(GameClient A, GameClient B, GameClient Third, string Duel, string Waiting);

    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public async Task EachRefusalHasItsOwnStatus(string name)
    {
        storage.Require();
        var scene = await storage.SharedAsync("refusals", async () =>
        {
            var (a, b, duel) = await DuelAsync(storage.Server);
            var third = await storage.NewPlayerAsync();
            var waiting = Names.Room();
            Assert.Equal(Ok, await b.RegisterAsync(waiting, 4, "crea"));
            return new Scene(a, b, third, duel, waiting);
        });
        var (send, status) = RefusalCases[name];
        Assert.Equal(new Reply(status, "Error"), await send(scene));
    }

    [SkippableFact]
    public async Task TheOpponentsMovesAndResultArriveThroughTheHeldDuelPoll()
    {
        storage.Require();
        var server = await storage.StartKestrelAsync(Settings(("LongPoll:HoldSeconds", "15")));
        var (a, b, room) = await DuelAsync(server);
        using var _ = a;
        using var __ = b;
        var code = await server.SecretAsync(room, a.Nickname);
        var wrong = RoomRequests.WrongGuess(code);
        Assert.Equal(new Reply(200, $"playing {a.Nickname} 0"), await b.DuelPollAsync(room));

        var held = b.DuelPollAsync(room, $"playing {a.Nickname} 0");
        await server.HeldAsync(room);
        Assert.False(held.IsCompleted, "the duel poll was answered while nothing changed");
        Assert.Equal(200, (await a.GuessAsync(room, 1, wrong)).Status);
        Assert.Equal(new Reply(200, $"playing {a.Nickname} 1"), await held.WaitAsync(Soon));

        // The count is the server's, from the guesses it scored: an older game's report of its own changes nothing.
        Assert.Equal(Ok, await a.MoveAsync(room, 9));
        Assert.Equal(200, (await a.GuessAsync(room, 1, wrong)).Status); // sent again: one move still
        Assert.Equal(new Reply(200, $"playing {a.Nickname} 1"), await b.DuelPollAsync(room));

        held = b.DuelPollAsync(room, $"playing {a.Nickname} 1");
        await server.HeldAsync(room);
        Assert.Equal(new Reply(200, $"2 OOOO {code} won"), await a.GuessAsync(room, 2, code));
        // Each side with what the result did to its rating: two new players, 1662? and 1338? after it.
        Assert.Equal(new Reply(200, $"lost {a.Nickname} 2 -162 1338?"), await held.WaitAsync(Soon));
        Assert.Equal(new Reply(200, $"won {b.Nickname} 0 +162 1662?"), await a.DuelPollAsync(room));
        Assert.Equal(new Reply(200, "2"), await b.CheckAsync(room));
    }

    [SkippableFact]
    public async Task AnOpponentWhoGoesQuietIsToldAsLeftAndTheWinClaimed()
    {
        storage.Require();
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var server = await storage.StartKestrelAsync(Settings(("LongPoll:HoldSeconds", "20")), clock: time);
        var (a, b, room) = await DuelAsync(server);
        using var _ = a;
        using var __ = b;

        // The leaver's last poll hangs up (the window closed); the one who stays keeps a poll held.
        using (var hangUp = new CancellationTokenSource())
        {
            var quiet = a.DuelPollAsync(room, $"playing {b.Nickname} 0", hangUp.Token);
            await WaitUntilAsync(Soon, () => Task.FromResult(server.Services.GetRequiredService<Presence>().HeldHere == 1));
            await hangUp.CancelAsync();
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => quiet);
            await WaitUntilAsync(Soon, () => Task.FromResult(server.Services.GetRequiredService<Presence>().HeldHere == 0));
        }
        var held = b.DuelPollAsync(room, $"playing {a.Nickname} 0");
        await server.HeldAsync(room);
        time.Advance(TimeSpan.FromSeconds(9));
        // Whatever the clock woke is read again and held anew, or answered: not on its way.
        await server.HeldAsync(room);
        Assert.False(held.IsCompleted, "told before the opponent had been gone for 10 s");
        time.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(new Reply(200, $"left {a.Nickname} 0"), await held.WaitAsync(Soon));

        Assert.Equal(new Reply(200, "Won"), await b.ClaimAsync(room));
        Assert.Equal(new Reply(200, "Won"), await b.ClaimAsync(room));
        // The one who left cracked nothing: an older game's result of its own is refused, and the claim stands.
        Assert.Equal(new Reply(409, "Error"), await a.FinishAsync(room, 5));
        Assert.Equal(new Reply(200, "Lost"), await a.ClaimAsync(room));
        Assert.Equal(new Reply(200, "-1"), await a.CheckAsync(room));
        Assert.Equal(new Reply(200, $"lost {b.Nickname} 0"), await a.DuelPollAsync(room));
        Assert.Equal(new Reply(200, $"won {a.Nickname} 0"), await b.DuelPollAsync(room));
    }

    [SkippableFact]
    public async Task AnOpponentWhoLeavesIsToldAtOnceAndThePlayerMayStillWin()
    {
        storage.Require();
        var server = await storage.StartKestrelAsync(Settings(("LongPoll:HoldSeconds", "15")));
        var (a, b, room) = await DuelAsync(server);
        using var _ = a;
        using var __ = b;
        var code = await server.SecretAsync(room, a.Nickname);
        await a.GuessAsync(room, 1, RoomRequests.WrongGuesses(code)[0]);
        await a.GuessAsync(room, 2, RoomRequests.WrongGuesses(code)[1]);
        var held = b.DuelPollAsync(room, $"playing {a.Nickname} 2");
        await server.HeldAsync(room);
        Assert.Equal(Ok, await a.LeaveAsync(room));
        Assert.Equal(new Reply(200, $"left {a.Nickname} 2"), await held.WaitAsync(Soon));
        // Leaving is final: the one who left plays no more.
        Assert.Equal(new Reply(409, "Error"), await a.GuessAsync(room, 3, code));

        // Not claimed: the one who stayed plays on and wins as any winner does.
        Assert.Equal(new Reply(200, $"1 OOOO {code} won"), await b.GuessAsync(room, 1, code));
        Assert.Equal(new Reply(200, "1"), await a.CheckAsync(room));
        Assert.Equal(new Reply(200, "Won"), await b.ClaimAsync(room));
    }

    [SkippableFact]
    public async Task ARematchWhenBothAskAndItsRefusals()
    {
        storage.Require();
        async Task<(GameClient A, GameClient B, string Room)> FinishedAsync()
        {
            var duel = await DuelAsync(storage.Server);
            var code = await storage.Server.SecretAsync(duel.Room, duel.A.Nickname);
            for (var move = 1; move <= 3; move++)
                await duel.A.GuessAsync(duel.Room, move, RoomRequests.WrongGuesses(code)[move - 1]);
            Assert.Equal(new Reply(200, $"4 OOOO {code} won"), await duel.A.GuessAsync(duel.Room, 4, code));
            return duel;
        }

        // Both ask: one new room for both, a duel between the same two players, its code drawn and kept by the server.
        var (a, b, room) = await FinishedAsync();
        var both = await Task.WhenAll(a.RematchUntilDecidedAsync(room), b.RematchUntilDecidedAsync(room));
        Assert.Equal(both[0], both[1]);
        Assert.Matches("^room [1-9]{20}$", both[0].Body);
        var newRoom = both[0].Body.Split(' ')[1];
        Assert.Equal(new Reply(409, "Error"), await b.FetchCodeAsync(newRoom));
        Assert.Equal(new Reply(200, "taken"), await b.LookUpAsync(newRoom));
        Assert.Equal(new Reply(200, $"playing {b.Nickname} 0"), await a.DuelPollAsync(newRoom));
        Assert.Equal(both[0], await a.RematchAsync(room));

        // One declines: the other is told, and so is a later request.
        var (c, d, declined) = await FinishedAsync();
        var asking = c.RematchUntilDecidedAsync(declined);
        // The one asked learns it from the duel poll, until answering.
        await WaitUntilAsync(Soon, async () => (await d.DuelPollAsync(declined)).Body == $"lost {c.Nickname} 4 -162 1338? rematch");
        Assert.Equal(new Reply(200, $"won {d.Nickname} 0 +162 1662?"), await c.DuelPollAsync(declined));
        Assert.Equal(Ok, await d.RematchAsync(declined, wants: false));
        Assert.Equal(new Reply(200, "declined"), await asking.WaitAsync(Soon));
        Assert.Equal(new Reply(200, $"lost {c.Nickname} 4 -162 1338?"), await d.DuelPollAsync(declined));
        Assert.Equal(new Reply(200, "declined"), await d.RematchAsync(declined));

        // One left.
        var (e, f, left) = await FinishedAsync();
        Assert.Equal(Ok, await e.LeaveAsync(left));
        Assert.Equal(new Reply(200, "left"), await f.RematchAsync(left));
    }

    [SkippableFact]
    public async Task ARematchNotAnsweredWithinThirtySecondsTimesOut()
    {
        storage.Require();
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        // The other player stays here (its poll held) all along, and the request is held across the whole window.
        var server = await storage.StartServerAsync(Settings(("LongPoll:HoldSeconds", "40"), ("Rooms:GoneAfterSeconds", "120")), clock: time);
        var (a, b, room) = await DuelAsync(server);
        Assert.EndsWith(" won", (await a.CrackAsync(server, room)).Body);

        var asking = a.RematchAsync(room);
        // The window starts when the request is recorded, before it is held.
        await server.HeldAsync(room);
        time.Advance(TimeSpan.FromSeconds(29));
        // Whatever the clock woke is read again and held anew, or answered: not on its way.
        await server.HeldAsync(room);
        Assert.False(asking.IsCompleted, "timed out within the 30 s");
        time.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(new Reply(200, "timeout"), await asking.WaitAsync(Soon));
        Assert.Equal(new Reply(200, "timeout"), await b.RematchAsync(room));
    }

    [SkippableFact]
    public async Task HousekeepingLeavesADuelStillPlayedAlone()
    {
        storage.Require();
        var server = await storage.StartServerAsync(Settings(("LongPoll:HoldSeconds", "15")));
        var (a, b, room) = await DuelAsync(server);
        var services = server.Services;
        var store = services.GetRequiredService<IGameStore>();
        var settings = services.GetRequiredService<ServerSettings>();
        Task SweepLaterAsync() =>
            new Sweeper(store, services.GetRequiredService<Presence>(), settings,
                new ShiftedTime(settings.Retention + TimeSpan.FromMinutes(2)), NullLogger<Sweeper>.Instance,
                services.GetRequiredService<FaultLog>()).SweepOnceAsync(default);

        // Past the retention with one player's poll held: the duel stays.
        using (var hangUp = new CancellationTokenSource())
        {
            var held = a.DuelPollAsync(room, $"playing {b.Nickname} 0", hangUp.Token);
            await WaitUntilAsync(Soon, () => Task.FromResult(services.GetRequiredService<Presence>().HeldHere == 1));
            await SweepLaterAsync();
            Assert.NotNull(await store.FindLatestForPlayerAsync(room, a.Nickname, default));
            await hangUp.CancelAsync();
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => held);
        }

        // Nobody polls any more: the next sweep takes it.
        await WaitUntilAsync(Soon, () => Task.FromResult(services.GetRequiredService<Presence>().HeldHere == 0));
        await SweepLaterAsync();
        Assert.Null(await store.FindLatestForPlayerAsync(room, a.Nickname, default));
    }

    [SkippableFact]
    public async Task AForgottenWaitingRoomIsSweptAndItsCreatorToldSo()
    {
        storage.Require();
        var services = storage.Server.Services;
        var settings = services.GetRequiredService<ServerSettings>();
        using var creator = await storage.NewPlayerAsync();
        var room = Names.Room();
        Assert.Equal(Ok, await creator.RegisterAsync(room, 4));
        Assert.Equal(new Reply(200, "0"), await creator.PollOpponentAsync(room, 4));
        await new Sweeper(services.GetRequiredService<IGameStore>(), services.GetRequiredService<Presence>(), settings,
            new ShiftedTime(settings.ListingTimeout + settings.Retention + TimeSpan.FromMinutes(2)), NullLogger<Sweeper>.Instance,
                services.GetRequiredService<FaultLog>())
            .SweepOnceAsync(default);
        // Coming back, the creator is told the room is gone, not answered from what was read of it before.
        Assert.Equal(new Reply(404, "Error"), await creator.PollOpponentAsync(room, 4));
    }

    protected static async Task WaitUntilAsync(TimeSpan within, Func<Task<bool>> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!await condition())
        {
            Assert.True(clock.Elapsed < within, $"not so within {within}");
            await Task.Delay(50);
        }
    }
}

public sealed class PresenceTestsOnSqlite(SqliteStorage storage) : PresenceTests(storage), IClassFixture<SqliteStorage>;

public sealed class PresenceTestsOnPostgres(PostgresStorage storage) : PresenceTests(storage), IClassFixture<PostgresStorage>
{
    private static readonly TimeSpan Soon = TimeSpan.FromSeconds(5);

    private async Task<(ServerUnderTest First, ServerUnderTest Second)> TwoInstancesAsync(string listingTimeout = "3")
    {
        var settings = new Dictionary<string, string?> { ["LongPoll:HoldSeconds"] = "15", ["Rooms:ListingTimeoutSeconds"] = listingTimeout };
        return (await storage.StartKestrelAsync(settings), await storage.StartKestrelAsync(settings));
    }

    [SkippableFact]
    public async Task AnotherInstanceListsAWaitingRoomOnlyWhileItsCreatorWaits()
    {
        storage.Require();
        var (first, second) = await TwoInstancesAsync();
        using var creator = (await storage.NewPlayerAsync()).On(first);
        using var searcher = (await storage.NewPlayerAsync()).On(second);
        var room = Names.MatchmakingRoom();
        Assert.Equal("OK", (await creator.RegisterAsync(room, 3)).Body);
        using var hangUp = new CancellationTokenSource();
        var poll = creator.PollOpponentAsync(room, 3, hangUp.Token);
        await WaitUntilAsync(Soon, async () => (await searcher.ListAsync(3)).Body.Contains(room + " "));

        await hangUp.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => poll);
        await WaitUntilAsync(Soon, async () => !(await searcher.ListAsync(3)).Body.Contains(room + " "));
    }

    [SkippableFact]
    public async Task AFriendJoiningOnAnotherInstanceAtOnceIsSeatedWithTheCreator()
    {
        storage.Require();
        // A short grace, outlived before the creator registers: an instance just started counts everyone as here.
        var (first, second) = await TwoInstancesAsync(listingTimeout: "0.5");
        using var creator = (await storage.NewPlayerAsync()).On(first);
        using var friend = (await storage.NewPlayerAsync()).On(second);
        await Task.Delay(1000);
        var room = Names.Room();
        // The creator's registration and poll leave together; the friend acts before the first instance has told
        // the other that its creator waits.
        var waiting = creator.PollUntilOpponentAsync(room, 4);
        Assert.Equal("OK", (await creator.RegisterAsync(room, 4, "crea")).Body);
        Assert.Equal(new Reply(200, "free"), await friend.LookUpAsync(room));
        Assert.Equal("OK", (await friend.RegisterAsync(room, 4, "entra")).Body);
        Assert.Equal(new Reply(200, creator.Nickname), await friend.PollOpponentAsync(room, 4));
        Assert.Equal(new Reply(200, friend.Nickname), await waiting.WaitAsync(Soon));
    }

    [SkippableFact]
    public async Task PlayersOfAnInstanceThatStopsStillCountAsHereWhileTheirClientsMoveToAnother()
    {
        storage.Require();
        // The duel's grace is outlived before the instance stops: until then anyone would count as here anyway.
        var settings = new Dictionary<string, string?>
        {
            ["LongPoll:HoldSeconds"] = "15", ["Rooms:ListingTimeoutSeconds"] = "3", ["Rooms:GoneAfterSeconds"] = "4",
        };
        var stopping = await storage.StartKestrelAsync(settings);
        await using var staying = await storage.StartKestrelAsync(settings);
        using var creator = (await storage.NewPlayerAsync()).On(stopping);
        using var friend = (await storage.NewPlayerAsync()).On(staying);
        using var a = (await storage.NewPlayerAsync()).On(stopping);
        using var b = (await storage.NewPlayerAsync()).On(staying);
        var (waitingRoom, duelRoom) = (Names.Room(), Names.Room());
        // Everything that tells the others the creator and a are here happens on the instance that will stop.
        Assert.Equal("OK", (await creator.RegisterAsync(waitingRoom, 4, "crea")).Body);
        var creatorWaits = creator.PollOpponentAsync(waitingRoom, 4);
        Assert.Equal("OK", (await a.RegisterAsync(duelRoom, 4)).Body);
        var aWaits = a.PollUntilOpponentAsync(duelRoom, 4);
        await stopping.HeldAsync(duelRoom);
        Assert.Equal("OK", (await b.RegisterAsync(duelRoom, 4)).Body);
        Assert.Equal(new Reply(200, b.Nickname), await aWaits.WaitAsync(Soon));
        var aPlays = a.DuelPollAsync(duelRoom, $"playing {b.Nickname} 0");
        await Task.Delay(4500);

        await stopping.DisposeAsync();
        Assert.Equal(new Reply(200, "0"), await creatorWaits);
        await aPlays;
        // Before their clients poll again elsewhere: the duel goes on, and the friend who types the code sits with the
        // creator.
        Assert.Equal(new Reply(200, $"playing {a.Nickname} 0"), await b.DuelPollAsync(duelRoom));
        Assert.Equal(new Reply(200, "free"), await friend.LookUpAsync(waitingRoom));
        Assert.Equal("OK", (await friend.RegisterAsync(waitingRoom, 4, "entra")).Body);
        Assert.Equal(new Reply(200, creator.Nickname), await friend.PollOpponentAsync(waitingRoom, 4).WaitAsync(Soon));
    }

    [SkippableFact]
    public async Task APlayerWhosePollsMoveBetweenInstancesLeavesEachInstancesReadOfTheRoomGood()
    {
        storage.Require();
        var settings = new Dictionary<string, string?>
        {
            ["LongPoll:HoldSeconds"] = "0.2", ["Rooms:ListingTimeoutSeconds"] = "1", ["Rooms:GoneAfterSeconds"] = "2",
        };
        var (first, second) = (await storage.StartKestrelAsync(settings), await storage.StartKestrelAsync(settings));
        var reads = first.Services.GetRequiredService<RoomReadCache>();
        using var creator = (await storage.NewPlayerAsync()).On(first);
        using var sameOnSecond = creator.On(second);
        var room = Names.Room();
        Assert.Equal("OK", (await creator.RegisterAsync(room, 4)).Body);
        Assert.Equal(new Reply(200, "0"), await creator.PollOpponentAsync(room, 4));
        var read = await reads.FindLiveAsync(room, CancellationToken.None);

        // As behind a round robin: the next polls go to the other instance while both graces pass on the first.
        var moved = Stopwatch.StartNew();
        while (moved.Elapsed < TimeSpan.FromSeconds(2.8))
            Assert.Equal(new Reply(200, "0"), await sameOnSecond.PollOpponentAsync(room, 4));
        Assert.Same(read, await reads.FindLiveAsync(room, CancellationToken.None));
    }

    [SkippableFact]
    public async Task AnOpponentGoneQuietOnOneInstanceIsToldAtOnceToAPollHeldOnAnother()
    {
        storage.Require();
        var settings = new Dictionary<string, string?>
        {
            ["LongPoll:HoldSeconds"] = "20", ["Rooms:ListingTimeoutSeconds"] = "1", ["Rooms:GoneAfterSeconds"] = "2",
        };
        var (first, second) = (await storage.StartKestrelAsync(settings), await storage.StartKestrelAsync(settings));
        await Task.Delay(2500);
        using var a = (await storage.NewPlayerAsync()).On(first);
        using var b = (await storage.NewPlayerAsync()).On(second);
        var room = Names.Room();
        Assert.Equal("OK", (await a.RegisterAsync(room, 4)).Body);
        Assert.Equal("OK", (await b.RegisterAsync(room, 4)).Body);
        // a's last poll ends on the first instance, and a says nothing more.
        Assert.Equal(new Reply(200, $"playing {b.Nickname} 0"), await a.DuelPollAsync(room));

        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(new Reply(200, $"left {a.Nickname} 0"), await b.DuelPollAsync(room, $"playing {a.Nickname} 0").WaitAsync(Soon));
        Assert.InRange(watch.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(5));
    }

    [SkippableFact]
    public async Task AMoveOnOneInstanceWakesTheDuelPollOnAnother()
    {
        storage.Require();
        var (first, second) = await TwoInstancesAsync();
        using var a = (await storage.NewPlayerAsync()).On(first);
        using var b = (await storage.NewPlayerAsync()).On(second);
        var room = Names.Room();
        Assert.Equal("OK", (await a.RegisterAsync(room, 4)).Body);
        Assert.Equal("OK", (await b.RegisterAsync(room, 4)).Body);

        var held = b.DuelPollAsync(room, $"playing {a.Nickname} 0");
        await second.HeldAsync(room);
        Assert.False(held.IsCompleted);
        Assert.Equal(200, (await a.GuessAsync(room, 1, RoomRequests.WrongGuess(await first.SecretAsync(room, a.Nickname)))).Status);
        Assert.Equal(new Reply(200, $"playing {a.Nickname} 1"), await held.WaitAsync(Soon));
        // And the count is read there afresh, from the match.
        Assert.Equal(new Reply(200, $"playing {a.Nickname} 1"), await b.DuelPollAsync(room));
    }
}
