using DuelPollReply = Zintra.Contract.DuelPollReply;
using DuelStates = Zintra.Contract.DuelStates;
using Zintra.Server.Endpoints;
using Microsoft.Extensions.DependencyInjection;
using Zintra.Server.Ratings;
using Zintra.Server.Rooms;
using Zintra.Server.Storage;
using Zintra.Server.Tests.Support;

namespace Zintra.Server.Tests;

/// <summary>Ratings as players read them: a player's own, the rating board, the history, and the listing ordered by them.</summary>
public abstract class RatingTests(StorageFixture storage)
{
    private static readonly Reply Ok = new(200, "OK");

    /// <summary>A decided duel's ratings, as the transaction that decides it makes them.</summary>
    private static async Task<DuelRating> RateAsync(ServerUnderTest server, GameClient winner, GameClient loser)
    {
        var store = server.Services.GetRequiredService<IGameStore>();
        var rated = await store.UpdateRoomAsync("rated " + Names.Random(8), tx => tx.RateDuelAsync(0, winner.Nickname, loser.Nickname, 0), default);
        server.Services.GetRequiredService<RatingBoardCache>().Invalidate();
        return rated!;
    }

    private static Task<Reply> RatingOfAsync(GameClient asker, string nickname) => asker.PostAsync("/Rating.php", ("nickname", nickname));

    [SkippableFact]
    public async Task RatingsAreShownRoundedWithAQuestionMarkWhileProvisionalAndTheBoardListsSettledOnesFirst()
    {
        storage.Require();
        using var a = await storage.NewPlayerAsync();
        using var b = await storage.NewPlayerAsync();
        using var c = await storage.NewPlayerAsync();
        using var d = await storage.NewPlayerAsync();
        using var newcomer = await storage.NewPlayerAsync();
        using var anyone = storage.Client();

        Assert.Equal(new Reply(200, "1500?"), await RatingOfAsync(anyone, newcomer.Nickname));
        Assert.Equal(new Reply(404, "Error"), await RatingOfAsync(anyone, Names.Nickname()));
        Assert.Equal(new Reply(400, "Error"), await anyone.PostAsync("/Rating.php"));

        // The issue's own example: two new players, 1500? each; the winner has 1662?, the loser 1338?.
        await RateAsync(storage.Server, c, d);
        Assert.Equal(new Reply(200, "1662?"), await RatingOfAsync(anyone, c.Nickname));
        Assert.Equal(new Reply(200, "1338?"), await RatingOfAsync(anyone, d.Nickname));
        // Fourteen duels won in turn settle both (deviation 107): no "?" any more.
        for (var i = 0; i < 14; i++)
            await (i % 2 == 0 ? RateAsync(storage.Server, a, b) : RateAsync(storage.Server, b, a));
        Assert.Equal(new Reply(200, "1484"), await RatingOfAsync(anyone, a.Nickname));
        Assert.Equal(new Reply(200, "1516"), await RatingOfAsync(anyone, b.Nickname));

        var board = await anyone.PostAsync("/RatingBoard.php");
        Assert.Equal(200, board.Status);
        Assert.EndsWith("\n", board.Body);
        var lines = board.Body.Split('\n')[..^1].Select(l => l.Split(' ')).ToList();
        Assert.All(lines, l => Assert.Equal(3, l.Length));
        // Settled players first, each kind best first, whoever else this database holds.
        var ours = lines.Where(l => new[] { a, b, c, d }.Any(p => p.Nickname == l[1])).Select(l => $"{l[1]} {l[2]}");
        Assert.Equal([$"{b.Nickname} 1516", $"{a.Nickname} 1484", $"{c.Nickname} 1662?", $"{d.Nickname} 1338?"], ours);
        var provisional = lines.Select(l => l[2].EndsWith('?')).ToList();
        Assert.Equal(provisional.OrderBy(p => p), provisional);
        // A player who has never dueled is not on the ladder.
        Assert.DoesNotContain(lines, l => l[1] == newcomer.Nickname);
        // Ranks: the place in the list, shared by equal ratings of the same kind.
        for (var i = 0; i < lines.Count; i++)
        {
            var shared = i > 0 && lines[i][2] == lines[i - 1][2];
            Assert.Equal(shared ? lines[i - 1][0] : (i + 1).ToString(), lines[i][0]);
        }
    }

    /// <summary>Two new players in a private room of their own; the duel is on.</summary>
    private async Task<(GameClient First, GameClient Second, string Room)> DuelAsync()
    {
        var first = await storage.NewPlayerAsync();
        var second = await storage.NewPlayerAsync();
        var room = Names.Room();
        Assert.Equal(Ok, await first.RegisterAsync(room, 4, "crea"));
        Assert.Equal(Ok, await second.RegisterAsync(room, 4, "entra"));
        return (first, second, room);
    }

    /// <summary>How the duel ends; the winner is always the first player.</summary>
    public static TheoryData<string> Endings => ["cracked", "claimed", "near-tie", "no guess"];

    [SkippableTheory]
    [MemberData(nameof(Endings))]
    public async Task EveryDecidedDuelIsOneWinAndOneLossForTheRatingsAndTheDuelPollTellsEachPlayerWhatItDid(string ending)
    {
        storage.Require();
        var (winner, loser, room) = await DuelAsync();
        using var _ = winner;
        using var __ = loser;
        var code = await storage.Server.SecretAsync(room, winner.Nickname);
        switch (ending)
        {
            case "cracked":
                Assert.Equal(Ok.Status, (await loser.GuessAsync(room, 1, RoomRequests.WrongGuess(code))).Status);
                Assert.EndsWith(" won", (await winner.CrackAsync(storage.Server, room)).Body);
                break;
            case "claimed":
                // One guess is enough for a duel to count; then the opponent leaves and the win is claimed.
                Assert.Equal(Ok.Status, (await loser.GuessAsync(room, 1, RoomRequests.WrongGuess(code))).Status);
                Assert.Equal(Ok, await loser.LeaveAsync(room));
                Assert.Equal(new Reply(200, "Won"), await winner.ClaimAsync(room));
                break;
            case "near-tie":
                // Both cracking guesses on their way at once: the first the server scores wins, the other loses.
                var replies = await Task.WhenAll(winner.GuessAsync(room, 1, code), loser.GuessAsync(room, 1, code));
                Assert.Equal([$"1 OOOO {code} lost", $"1 OOOO {code} won"], replies.Select(r => r.Body).Order(StringComparer.Ordinal));
                // The winner is whoever's guess the server scored first.
                if (replies[1].Body.EndsWith(" won"))
                    (winner, loser) = (loser, winner);
                break;
            case "no guess":
                Assert.Equal(Ok, await loser.LeaveAsync(room));
                Assert.Equal(new Reply(200, "Won"), await winner.ClaimAsync(room));
                break;
        }

        using var anyone = storage.Client();
        var (won, lost) = ((await winner.DuelPollAsync(room)).Body, (await loser.DuelPollAsync(room)).Body);
        var (winnerNow, loserNow) = ((await RatingOfAsync(anyone, winner.Nickname)).Body, (await RatingOfAsync(anyone, loser.Nickname)).Body);
        if (ending == "no guess")
        {
            // A duel that never started counts for nobody: no change, and nothing about ratings in its answers.
            Assert.Equal(("1500?", "1500?"), (winnerNow, loserNow));
            Assert.Equal($"won {loser.Nickname} 0", won);
            Assert.Equal($"lost {winner.Nickname} 0", lost);
            Assert.Equal(new Reply(200, "0 1500? 1500 0 0 0 0\n"), await winner.PostAsync("/RatingHistory.php", ("nickname", winner.Nickname)));
            return;
        }
        // Two new players: 1500? each before, 1662? and 1338? after, whatever the kind of win.
        Assert.Equal(("1662?", "1338?"), (winnerNow, loserNow));
        var winnerView = DuelPollReply.Parse(won)!;
        var loserView = DuelPollReply.Parse(lost)!;
        Assert.Equal((DuelStates.Won, 162, "1662?"), (winnerView.State, winnerView.RatingChange, winnerView.Rating?.Write()));
        Assert.Equal((DuelStates.Lost, -162, "1338?"), (loserView.State, loserView.RatingChange, loserView.Rating?.Write()));
        Assert.Contains(" +162 1662?", won);
        Assert.Contains(" -162 1338?", lost);
        // Rated once: a later cracking guess of the loser, or a second claim, rates nothing again.
        if (ending != "near-tie")
            await loser.GuessAsync(room, 2, code);
        await winner.ClaimAsync(room);
        Assert.Equal(("1662?", "1338?"), ((await RatingOfAsync(anyone, winner.Nickname)).Body, (await RatingOfAsync(anyone, loser.Nickname)).Body));
        Assert.StartsWith("1 1662? 1662 0 0 0 0\n1662 won 1500\n", (await winner.PostAsync("/RatingHistory.php", ("nickname", winner.Nickname))).Body);
        Assert.StartsWith("1 1338? 1338 0 0 0 0\n1338 lost 1500\n", (await loser.PostAsync("/RatingHistory.php", ("nickname", loser.Nickname))).Body);
        // On this instance's board at once.
        Assert.Contains($" {winner.Nickname} 1662?\n", (await anyone.PostAsync("/RatingBoard.php")).Body);
    }

    [SkippableFact]
    public async Task TheHistoryHasEachDuelTheBestRatingAndTheRecordAgainstHigherAndLowerRatedOpponents()
    {
        storage.Require();
        using var player = await storage.NewPlayerAsync();
        using var strong = await storage.NewPlayerAsync();
        using var weak = await storage.NewPlayerAsync();
        using var other = await storage.NewPlayerAsync();
        Assert.Equal(new Reply(200, "0 1500? 1500 0 0 0 0\n"), await player.PostAsync("/RatingHistory.php", ("nickname", player.Nickname)));

        await RateAsync(storage.Server, strong, other);
        await RateAsync(storage.Server, other, weak);
        await RateAsync(storage.Server, weak, other);
        var duels = new[]
        {
            await RateAsync(storage.Server, player, strong),
            await RateAsync(storage.Server, weak, player),
            await RateAsync(storage.Server, player, other),
        };
        var opponents = new[] { duels[0].LoserBefore, duels[1].WinnerBefore, duels[2].LoserBefore };
        var after = new[] { duels[0].WinnerAfter, duels[1].LoserAfter, duels[2].WinnerAfter };
        var before = new[] { Rating.New, duels[0].WinnerAfter, duels[1].LoserAfter };
        // Rated higher, lower: by the ratings as shown before the duel.
        Assert.True(opponents[0].Shown > before[0].Shown && opponents[1].Shown < before[1].Shown, "the cases this test needs");
        var higherWon = 1;
        var lowerLost = 1;
        var third = opponents[2].Shown > before[2].Shown ? "higher" : "lower";
        var expected =
            $"3 {after[2].AsShown.Write()} {after.Max(r => r.Shown)} {higherWon + (third == "higher" ? 1 : 0)} 0 {(third == "lower" ? 1 : 0)} {lowerLost}\n" +
            $"{after[0].Shown} won {opponents[0].Shown}\n{after[1].Shown} lost {opponents[1].Shown}\n{after[2].Shown} won {opponents[2].Shown}\n";
        Assert.Equal(new Reply(200, expected), await player.PostAsync("/RatingHistory.php", ("nickname", player.Nickname)));

        // The player's own, as the statistics are.
        Assert.Equal(new Reply(403, "Error"), await other.PostAsync("/RatingHistory.php", ("nickname", player.Nickname)));
        Assert.Equal(new Reply(403, "Error"), await other.PostAsync("/RatingHistory.php", ("nickname", Names.Nickname())));
    }

    [SkippableFact]
    public async Task APoolListingComesNearestTheAskersRatingFirstAndFarRoomsOnlyAfterTenSeconds()
    {
        storage.Require();
        var clock = new SettableClock(DateTimeOffset.UtcNow);
        // Holds long enough that every creator stays here while the clock moves on.
        var server = await storage.StartServerAsync(new Dictionary<string, string?> { ["LongPoll:HoldSeconds"] = "60" }, clock: clock);
        var players = new List<GameClient>();
        async Task<GameClient> NewAsync()
        {
            var p = (await storage.NewPlayerAsync()).On(server);
            players.Add(p);
            return p;
        }
        using var hold = new CancellationTokenSource();
        var presence = server.Services.GetRequiredService<Presence>();
        var rooms = new Dictionary<GameClient, string>();
        async Task WaitInRoomAsync(GameClient creator, string? privata = null)
        {
            rooms[creator] = privata is null ? Names.MatchmakingRoom() : Names.Room();
            var held = presence.HeldHere;
            Assert.Equal(Ok, await creator.RegisterAsync(rooms[creator], 4, privata));
            _ = creator.PollOpponentAsync(rooms[creator], 4, hold.Token);
            await WaitUntilAsync(() => presence.HeldHere == held + 1);
            clock.Advance(TimeSpan.FromMilliseconds(10));
        }
        string Listing(params GameClient[] order) => string.Concat(order.Select(p => rooms[p] + " "));
        try
        {
            // The asker and low have lost once (1338?), high and far have won once (1662?), the equals are new (1500?).
            var (asker, low, high, far, searcher) = (await NewAsync(), await NewAsync(), await NewAsync(), await NewAsync(), await NewAsync());
            var (equal, alsoEqual, friend) = (await NewAsync(), await NewAsync(), await NewAsync());
            await RateAsync(server, high, asker);
            await RateAsync(server, far, low);
            await RateAsync(server, (await NewAsync()), searcher);

            await WaitInRoomAsync(asker);
            await WaitInRoomAsync(high);
            await WaitInRoomAsync(equal);
            await WaitInRoomAsync(low);
            await WaitInRoomAsync(alsoEqual);
            await WaitInRoomAsync(friend, "crea");

            // Nearest first (0, then 162 twice: the longest waiting first); high, 324 away, left out; the private room in no listing.
            Assert.Equal(new Reply(200, Listing(low, equal, alsoEqual)), await asker.ListOthersAsync(4));
            // A listing that names nobody is the oldest first, as before ratings.
            Assert.Equal(new Reply(200, Listing(asker, high, equal, low, alsoEqual)), await searcher.ListAsync(4));

            // Ten seconds on, far rooms are listed too, after the near ones.
            clock.Advance(MatchService.AnyoneAfter);
            Assert.Equal(new Reply(200, Listing(low, equal, alsoEqual, high)), await asker.ListOthersAsync(4));
            // A far room just opened is left out, but not for a player who has waited ten seconds already.
            await WaitInRoomAsync(far);
            Assert.DoesNotContain(rooms[far], (await searcher.ListOthersAsync(4)).Body);
            Assert.Equal(new Reply(200, Listing(low, equal, alsoEqual, high, far)), await asker.ListOthersAsync(4));

            // The nearest is the one a pool search sits down with.
            Assert.Equal(Ok, await searcher.RegisterAsync(rooms[low], 4));
            Assert.Equal(new Reply(200, Listing(equal, alsoEqual, high, far)), await asker.ListOthersAsync(4));
        }
        finally
        {
            await hold.CancelAsync();
            foreach (var p in players)
                p.Dispose();
        }
    }

    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "condition not reached");
            await Task.Delay(20);
        }
    }
}

public sealed class RatingTestsOnSqlite(SqliteStorage storage) : RatingTests(storage), IClassFixture<SqliteStorage>;

public sealed class RatingTestsOnPostgres(PostgresStorage storage) : RatingTests(storage), IClassFixture<PostgresStorage>;
